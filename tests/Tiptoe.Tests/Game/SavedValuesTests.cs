using System.Text;
using System.Text.Json;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Game;

/// <summary>
/// A save with one wrong value keeps everything else: the player comes back to their coins, level and skins,
/// the wrong value alone starts over (named in the log) and the file as it was stays beside.
/// </summary>
[Collection("World")]
public sealed class SavedValuesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), $"tiptoe-saved-{Guid.NewGuid():N}");
    private string PrefsPath => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // A player on level 10 with 500 coins and two bought skins, wearing skin 3.
    private static readonly (string Key, string Json)[] Integers =
    [
        ("isgameloadedfirst", "1"), ("Level", "10"), ("SelectLevel", "10"), ("TotalUnlockLevel", "10"), ("totalCoins", "500"),
        ("CurrentSelPlayer", "3"), ("IsPlayerLockCheck0", "1"), ("IsPlayerLockCheck3", "1"), ("IsPlayerLockCheck7", "1"),
        ("isRateUsOpen", "5"), ("SplashScreen", "1"), ("GameOpenCounter", "4"), ("LevelStars3", "2"), ("LevelBestMs3", "41000"),
    ];

    private static readonly (string Key, string Json)[] Strings = [("background_music", "\"OFF\""), ("SFX", "\"ON\""), ("vibrate", "\"OFF\"")];

    // The wrong value replaces the key's own, or joins the integers when the player had none under that key.
    private static string Save(string version, string? key, string? json)
    {
        bool known = Integers.Concat(Strings).Any(v => v.Key == key);
        var integers = known || key == null ? Integers : [.. Integers, (key, json!)];
        return $"{{\"Version\": {version}, \"Integers\": {{{Members(integers, key, json)}}}, \"Strings\": {{{Members(Strings, key, json)}}}}}";
    }

    private static string Members((string Key, string Json)[] values, string? key, string? json) =>
        string.Join(", ", values.Select(v => $"\"{v.Key}\": {(v.Key == key ? json : v.Json)}"));

    private GameWorld Start(string content, LogRecorder log)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(PrefsPath, Encoding.UTF8.GetBytes(content));
        // The file is read before the world's own log recorder exists.
        Log.AddSink(log);
        try { return new GameWorld(prefsPath: PrefsPath); }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>Key, the wrong value written for it, and what the game reads instead ("" for a text key: see the string).</summary>
    public static TheoryData<string, string, object> WrongValues => new()
    {
        { "showAppUpdate", "\"0\"", 0 },                 // a text where a number belongs
        { "totalCoins", "1.5", 70 },                     // not a whole number: the first run's balance
        { "totalCoins", "-5", 0 },                        // below the range: its end
        { "totalCoins", "2147483647", SavedValues.MaxCoins },
        { "totalCoins", "5000000000", SavedValues.MaxCoins },
        { "totalCoins", "null", 70 },
        { "Level", "0", 1 },
        { "Level", "-3", 1 },
        { "TotalUnlockLevel", "75", 50 },
        { "TotalUnlockLevel", "-2", 10 },                // back to 1, then up to the layout being played
        { "CurrentSelPlayer", "15", 0 },                 // no such card: skin 0
        { "CurrentSelPlayer", "-1", 0 },
        { "isgameloadedfirst", "\"yes\"", 1 },           // not a new player: nothing else starts over
        { "IsPlayerLockCheck7", "2", 0 },
        { "LevelStars3", "4", 0 },
        { "LevelBestMs3", "-20", 0 },
        { "isRateUsOpen", "6", 0 },
        { "SFX", "1", "ON" },                            // a number where a switch's text belongs
        { "vibrate", "[\"OFF\"]", "ON" },
    };

    [Theory]
    [MemberData(nameof(WrongValues))]
    public void One_wrong_value_starts_over_alone_named_in_the_log_and_the_original_file_stays_beside(string key, string wrong, object expected)
    {
        var content = Save("1", key, wrong);
        var log = new LogRecorder();
        using var w = Start(content, log);

        // What the player sees: the rest of the progress as it was.
        int coins = key == "totalCoins" ? (int)expected : 500;
        Assert.Equal(w.Home.FormatNumber(coins), w.CoinLabel);
        Assert.Equal("Level 10", w.LevelLabel);
        if (expected is string text) Assert.Equal(text, w.Prefs.GetString(key));
        else Assert.Equal((int)expected, w.Prefs.GetInt(key));
        foreach (var (other, json) in Integers.Where(v => v.Key != key))
            Assert.True(int.Parse(json) == w.Prefs.GetInt(other), $"'{other}' was {json}, reads {w.Prefs.GetInt(other)} after '{key}' was reset");
        foreach (var (other, json) in Strings.Where(v => v.Key != key))
            Assert.Equal(JsonSerializer.Deserialize<string>(json), w.Prefs.GetString(other));

        var reset = Assert.Single(w.Prefs.Resets);
        Assert.Equal(key, reset.Key);
        Assert.Single(log.Errors, l => l.Contains($"'{key}'", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        // The mended values are saved at the end of the first frame, so the next start is a good one.
        w.Host.Frames(1);
        var saved = JsonDocument.Parse(File.ReadAllBytes(PrefsPath)).RootElement;
        Assert.Equal(coins, saved.GetProperty("Integers").GetProperty("totalCoins").GetInt32());
        Assert.Empty(new Tiptoe.Engine.PreferenceFile(PrefsPath, Tiptoe.Content.GameContent.PreferenceRules).Resets);
    }

    [Fact]
    public void A_good_save_loads_as_it_always_did_and_is_not_copied_aside()
    {
        var log = new LogRecorder();
        using var w = Start(Save("1", null, null), log);
        Assert.Equal("500", w.CoinLabel);
        Assert.Equal("Level 10", w.LevelLabel);
        Assert.Equal(1, w.Prefs.GetInt("IsPlayerLockCheck7"));
        Assert.Equal(2, LevelRecords.Stars(3));
        Assert.Empty(w.Prefs.Resets);
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.damaged-*"));
    }

    [Theory]
    [InlineData("\"1\"")]
    [InlineData("true")]
    public void A_version_that_is_no_number_costs_nothing_else(string version)
    {
        var log = new LogRecorder();
        using var w = Start(Save(version, null, null), log);
        Assert.Equal("500", w.CoinLabel);
        Assert.Equal("Version", Assert.Single(w.Prefs.Resets).Key);
    }

    [Fact]
    public void A_layout_past_the_unlocked_levels_unlocks_up_to_it_without_calling_the_save_damaged()
    {
        // What a level jump leaves: the layout played ahead of the levels won.
        var log = new LogRecorder();
        using var w = Start(Save("1", "TotalUnlockLevel", "4"), log);
        Assert.Equal(10, w.Prefs.GetInt("TotalUnlockLevel"));
        Assert.Empty(w.Prefs.Resets);
        Assert.Empty(log.Errors);
        Assert.Contains(log.Lines, l => l.Contains("'TotalUnlockLevel'", StringComparison.Ordinal) && l.Contains("raised to 10", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.damaged-*"));
    }
}
