/*
 * Runs a game without a window against a preference file in a temporary folder and checks what is
 * stored, logged and left on disk. A test may first plant a file, then starts a host, which loads
 * it; values queued on the scene's writer component reach the static preference store in the next
 * frame update, and that frame ends with the file written. The tests then read the JSON back
 * directly, or start a second host on the same path. Since the store is reached through static
 * calls, a test asks it for values only while its host is alive.
 */
using System.Text;
using System.Text.Json;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

/// <summary>Writes what it is told to the preference store in its next frame update, like game code does.</summary>
public sealed class PreferenceWriter : Behaviour
{
    /// <summary>
    /// Each value must be a boxed int or a string; any other type fails at the string cast in the
    /// update.
    /// </summary>
    public readonly List<(string Key, object Value)> Pending = new();
    /// <summary>
    /// Grows in the order of the writes and is not cleared between frames, so a test compares it
    /// with everything written so far.
    /// </summary>
    public readonly List<string> ReadBack = new();

    protected override void OnUpdate()
    {
        foreach (var (key, value) in Pending)
        {
            if (value is int i) PreferenceStore.SetInt(key, i);
            else PreferenceStore.SetString(key, (string)value);
            // Visible at once, before any file is written.
            ReadBack.Add(value is int ? PreferenceStore.GetInt(key).ToString() : PreferenceStore.GetString(key));
        }
        // Cleared after the loop, because changing a list while it is being enumerated throws.
        // Without it the same values would be written again in every later frame.
        Pending.Clear();
    }
}

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with the others in it,
/// which matters because the preference store and the log are static.
/// </summary>
[Collection("World")]
public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row gets a folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), $"tiptoe-prefs-{Guid.NewGuid():N}");
    /// <summary>
    /// The config folder is not created here: tests that plant a file make it first, the others
    /// leave that to the game.
    /// </summary>
    private string PrefsPath => Path.Combine(dir, "config", "prefs.json");

    /// <summary>
    /// A folder that was never created raises DirectoryNotFoundException, which is an IOException
    /// and so is swallowed too.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private HeadlessHost Game(out PreferenceWriter writer)
    {
        // A lambda cannot capture an out parameter, so the scene builder fills this local instead.
        // The scene has to be built inside the host's constructor, or the writer handed out would
        // be null.
        PreferenceWriter w = null!;
        var host = new HeadlessHost(new SceneRegistry().Add("Test", b => w = b.Create("Writer").AddComponent<PreferenceWriter>()),
            new HeadlessOptions { PreferencePath = PrefsPath }) { FrameRate = 30 };
        writer = w;
        return host;
    }

    /// <summary>
    /// Throws when the file is missing or is not complete JSON, so each call also checks that a
    /// whole file was written. The document is not disposed, which keeps the returned element
    /// readable.
    /// </summary>
    private static JsonElement Saved(string path) => JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;

    [Fact]
    public void Values_written_in_a_frame_are_on_disk_after_it_and_read_back_by_the_next_start()
    {
        using (var host = Game(out var writer))
        {
            // With no file yet, missing keys read as 0 and the empty string.
            Assert.Equal(0, PreferenceStore.GetInt("Level"));
            Assert.Equal("", PreferenceStore.GetString("SFX"));
            writer.Pending.AddRange(new (string, object)[] { ("Level", 7), ("totalCoins", -3), ("SFX", "OFF"), ("name", "Zoë \"quoted\"\n") });
            host.Frames(1);
            Assert.Equal(new[] { "7", "-3", "OFF", "Zoë \"quoted\"\n" }, writer.ReadBack);
            // The frame that wrote is followed by the file, with nothing half-written left beside it.
            var saved = Saved(PrefsPath);
            Assert.Equal(7, saved.GetProperty("Integers").GetProperty("Level").GetInt32());
            Assert.Equal("OFF", saved.GetProperty("Strings").GetProperty("SFX").GetString());
            Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!).Select(Path.GetFileName));

            // Frames that write nothing leave the file alone.
            var stamp = File.GetLastWriteTimeUtc(PrefsPath);
            // The count catches a rewrite that falls within the resolution of the file's time
            // stamp.
            int writes = host.Runtime.Preferences.WriteCount;
            host.Frames(30);
            Assert.Equal(writes, host.Runtime.Preferences.WriteCount);
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(PrefsPath));
        }

        // The first host is disposed by now, so these values can only come from the file.
        using (var again = Game(out _))
        {
            Assert.Equal(7, PreferenceStore.GetInt("Level"));
            Assert.Equal(-3, PreferenceStore.GetInt("totalCoins"));
            Assert.Equal("OFF", PreferenceStore.GetString("SFX"));
            Assert.Equal("Zoë \"quoted\"\n", PreferenceStore.GetString("name"));
            Assert.Equal(0, PreferenceStore.GetInt("never written"));
        }
    }

    [Fact]
    public void A_new_file_replaces_the_old_one_whole_and_a_leftover_temporary_file_is_ignored()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, """{"Version":1,"Integers":{"Level":3,"Old":1},"Strings":{}}""");
        // What a write cut off by a crash leaves behind.
        File.WriteAllText(PrefsPath + ".tmp", """{"Version":1,"Integers":{"Lev""");

        using var host = Game(out var writer);
        Assert.Equal(3, PreferenceStore.GetInt("Level"));
        writer.Pending.Add(("Level", 4));
        host.Frames(1);

        var saved = Saved(PrefsPath);
        Assert.Equal(4, saved.GetProperty("Integers").GetProperty("Level").GetInt32());
        // The game never touched this key; it has to be carried over from the loaded file because
        // the new file replaces the old one whole.
        Assert.Equal(1, saved.GetProperty("Integers").GetProperty("Old").GetInt32());
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(host.LogRecorder.Errors);
    }

    /// <summary>
    /// The rows cover text that does not parse as well as valid JSON whose root is null, an array
    /// or a string. Either way the whole file counts as damaged.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"Version":1,"Integers":{"Level":3""")]                  // cut off
    [InlineData("null")]
    [InlineData("""[{"Version":1,"Integers":{"Level":3}}]""")]              // JSON, but no table of preferences
    [InlineData("\"Level\"")]
    [InlineData("\u0000\u0001\u00ff\u0002")]
    public void A_damaged_file_is_kept_aside_untouched_reported_once_and_the_game_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(PrefsPath, bytes);

        using var host = Game(out var writer);
        Assert.Equal(0, PreferenceStore.GetInt("Level"));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "prefs.json.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var error = Assert.Single(host.LogRecorder.Errors);
        Assert.Contains(PrefsPath, error);
        Assert.Contains(aside, error);

        // The game goes on and saves a fresh file beside the one kept aside.
        writer.Pending.Add(("Level", 1));
        host.Frames(1);
        Assert.Equal(1, Saved(PrefsPath).GetProperty("Integers").GetProperty("Level").GetInt32());
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // Still the one error from loading: saving afterwards adds no second report.
        Assert.Single(host.LogRecorder.Errors);
    }

    [Fact]
    public void A_failed_write_is_reported_once_retried_and_loses_nothing()
    {
        // The host starts before the obstacle is placed, so loading finds simply no file and the
        // single error below must come from writing.
        using var host = Game(out var writer);
        // The folder cannot be made: a file stands where it should be (as good as a read-only or full disk,
        // and it holds for every user, root included).
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "config"), "in the way");

        writer.Pending.Add(("Level", 5));
        host.Frames(1);
        writer.Pending.Add(("totalCoins", 120));
        host.Frames(10);
        var error = Assert.Single(host.LogRecorder.Errors);
        Assert.Contains(PrefsPath, error);
        // Meanwhile the game runs on with what it wrote.
        Assert.Equal(5, PreferenceStore.GetInt("Level"));
        Assert.Equal(120, PreferenceStore.GetInt("totalCoins"));
        // 1 + 10 frames: the failing writes stopped none of them.
        Assert.Equal(11, host.Runtime.Clock.FrameCount);

        File.Delete(Path.Combine(dir, "config"));
        // Nothing new is queued for this frame, so the save comes from the changes still waiting
        // since the failed attempts.
        host.Frames(1);
        var saved = Saved(PrefsPath);
        Assert.Equal(5, saved.GetProperty("Integers").GetProperty("Level").GetInt32());
        Assert.Equal(120, saved.GetProperty("Integers").GetProperty("totalCoins").GetInt32());
        Assert.Contains(host.LogRecorder.Lines, l => l.Contains("saved", StringComparison.Ordinal) && l.Contains("again", StringComparison.Ordinal));
    }

    /// <summary>
    /// Level is in turn a string, a fraction and 4294967296, which is beyond the int maximum of
    /// 2147483647; name is an object where a string belongs. The last row has only an unknown
    /// section, which is no error, hence the null.
    /// </summary>
    [Theory]
    [InlineData("""{"Version":1,"Integers":{"Level":"three","totalCoins":120},"Strings":{"SFX":"OFF"}}""", "Level")]
    [InlineData("""{"Version":1,"Integers":{"Level":3.5,"totalCoins":120},"Strings":{"SFX":"OFF"}}""", "Level")]
    [InlineData("""{"Version":1,"Integers":{"Level":4294967296,"totalCoins":120},"Strings":{"SFX":"OFF"}}""", "Level")]
    [InlineData("""{"Version":1,"Integers":{"totalCoins":120},"Strings":{"SFX":"OFF","name":{"first":"Zoë"}}}""", "name")]
    [InlineData("""{"Version":1,"Integers":{"totalCoins":120},"Strings":{"SFX":"OFF"},"Unknown":[1]}""", null)]
    public void A_value_of_the_wrong_kind_is_dropped_alone_and_the_file_is_copied_aside_before_the_rest_is_saved(string content, string? wrong)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);
        var log = new LogRecorder();
        // Added before the host exists, because the file is read and reported on while the host is
        // being constructed. The finally removes it even if that throws, so later tests do not log
        // into it.
        Log.AddSink(log);
        HeadlessHost host;
        try { host = Game(out _); }
        finally { Log.RemoveSink(log); }
        using (host)
        {
            Assert.Equal(120, PreferenceStore.GetInt("totalCoins"));
            Assert.Equal("OFF", PreferenceStore.GetString("SFX"));
            var asides = Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "prefs.json.damaged-*");
            if (wrong == null)
            {
                Assert.Empty(host.Runtime.Preferences.Resets);
                Assert.Empty(asides);
                return;
            }
            Assert.False(host.Runtime.Preferences.HasKey(wrong));
            Assert.Equal(wrong, Assert.Single(host.Runtime.Preferences.Resets).Key);
            Assert.Contains(log.Errors, l => l.Contains($"'{wrong}'", StringComparison.Ordinal));
            Assert.Equal(content, File.ReadAllText(Assert.Single(asides)));
            // No game code writes in this frame, yet the file is saved without the dropped value.
            host.Frames(1);
            Assert.False(Saved(PrefsPath).GetProperty("Integers").TryGetProperty(wrong, out _));
            Assert.Equal(120, Saved(PrefsPath).GetProperty("Integers").GetProperty("totalCoins").GetInt32());
        }
    }

    [Fact]
    public void A_value_as_long_as_the_file_is_named_in_the_log_by_its_first_characters_only()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // The value is valid JSON but the wrong kind for an integer, so the error has to name it
        // without quoting all 100,000 characters.
        File.WriteAllText(PrefsPath, "{\"Version\":1,\"Integers\":{\"Level\":\"" + new string('x', 100_000) + "\"}}");
        var log = new LogRecorder();
        Log.AddSink(log);
        try { using var host = Game(out _); }
        finally { Log.RemoveSink(log); }
        var line = Assert.Single(log.Errors, l => l.Contains("'Level'", StringComparison.Ordinal));
        Assert.True(line.Length < 200, $"a line of {line.Length} characters");
    }
}
