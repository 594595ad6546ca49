using System.Text;
using System.Text.Json;
using Tiptoe.Content;
using Tiptoe.Content.Levels;
using Tiptoe.Desktop;
using Tiptoe.Desktop.Levels;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Fuzz;

/// <summary>The game's readers of outside input, each with the failures it documents.</summary>
public static class Readers
{
    /// <summary>One in this many level inputs that pass the checks is also built.</summary>
    public const int BuildEvery = 25;

    private static int checkedLevels;

    private static string Assets => Path.Combine(AppContext.BaseDirectory, "Assets");

    private static IReadOnlyList<byte[]> FilesIn(string folder, string pattern) =>
        Directory.GetFiles(folder, pattern).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Every reader, in report order.</summary>
    public static IReadOnlyList<Reader> All { get; } =
    [
        new Reader("level parser", () => FilesIn(Path.Combine(Assets, "Levels"), "level*.txt"),
            input =>
            {
                // Level files are read as UTF-8 text, as the catalogue reads them. Every input is parsed and
                // checked; building takes a thousand times longer, so one in BuildEvery checked inputs is built too.
                var text = Encoding.UTF8.GetString(input);
                LevelBuilder.Check("fuzz.txt", text);
                if (Interlocked.Increment(ref checkedLevels) % BuildEvery == 0) LevelBuilder.Build("fuzz.txt", text, "Fuzz");
            },
            e => e is LevelFormatException),

        new Reader("level file check", () => FilesIn(Path.Combine(Assets, "Levels"), "level*.txt"), CheckLevelFile, _ => false),

        new Reader("preferences loader", () =>
            [
                Utf8("""{"Version": 1, "Integers": {"Level": 7, "totalCoins": 350, "SelectLevel": 7}, "Strings": {"SFX": "ON", "BG_MUSIC": "OFF", "name": "Zoë"}}"""),
                Utf8("""{"Version": 1, "Integers": {}, "Strings": {}}"""),
            ],
            input => PreferenceFile.ReadDocument(input),
            e => e is JsonException),

        new Reader("remote record reader", () => FilesIn(Path.Combine(Assets, "Remote"), "*.json"), ReadRecord,
            e => e is RemoteRecordException),

        new Reader("catalogue entries", () => FilesIn(Path.Combine(Assets, "MoreGames"), "*.json"),
            input => CatalogueFolder.ParseEntry(Path.Combine(Assets, "MoreGames"), "fuzz", input),
            e => e is JsonException or InvalidDataException),

        new Reader("catalogue icons", () => FilesIn(Path.Combine(Assets, "MoreGames"), "*.png"),
            input => CatalogueFolder.DecodeIcon(input, "fuzz").ScaledDown(MoreGamesEntries.IconSide),
            e => e is InvalidDataException,
            repair: PngChunks.FixChecksums),

        new Reader("push inbox files", () =>
            [
                Utf8("""{"from": "tiptoe-news", "body": "Ten new levels are out!"}"""),
                Utf8("""{"from": "friend-42", "body": "", "extra": [1, 2, {"deep": null}]}"""),
            ],
            input => PushMessagingInbox.TryParse(input, out _, out _),
            _ => false),

        new Reader("replay reader", ReplayInputs.Seeds, ReplayInputs.Read,
            e => e is Tiptoe.Desktop.Replays.ReplayFileException,
            repair: ReplayInputs.Reseal),

        // The first line's check sits in the same place as a replay's: the same mending judges a mutated body.
        new Reader("ghost reader", ReplayInputs.GhostSeeds, ReplayInputs.ReadGhost,
            e => e is Tiptoe.Desktop.Replays.ReplayFileException,
            repair: ReplayInputs.Reseal),
    ];

    private static readonly string CheckFolder = Directory.CreateTempSubdirectory("tiptoe-fuzz-levels-").FullName;

    // A half of a two-part character in a row would stop the report being written: the row must be whole UTF-8.
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

    /// <summary>
    /// A level file as check-levels takes one: written to disk and read back through its reading path, built, its
    /// exit looked for (everything but the bot's runs), and its row put as it goes into the report. Every
    /// failure of the file is a row, so nothing may escape.
    /// </summary>
    private static void CheckLevelFile(byte[] input)
    {
        var path = Path.Combine(CheckFolder, "fuzz.txt");
        File.WriteAllBytes(path, input);
        var row = CheckLevels.Check(path, 1, CheckFolder, play: false);
        StrictUtf8.GetBytes(CheckLevels.Format(row, 1));
    }

    /// <summary>The record as the game takes it: a fetched answer through the client, then every value the version check reads.</summary>
    private static void ReadRecord(byte[] input)
    {
        using var client = new RemoteRecordClient(new AnswerSource(input));
        var snapshot = client.ReadNodeAsync("VersionManagement").GetAwaiter().GetResult();
        foreach (var path in new[] { "DelayTime", "Android/MinVersion", "iOS/MinVersion", "Android/CurrentVersion", "iOS/CurrentVersion" })
            snapshot.Child(path).TryGetNumber(out _);
        foreach (var path in new[] { "Android/HardMessage", "Android/SoftMessage", "iOS/HardMessage", "iOS/SoftMessage" })
            _ = snapshot.Child(path).Text;
    }

    /// <summary>A server whose answer is the input, decoded as the HTTP source decodes answers.</summary>
    private sealed class AnswerSource(byte[] answer) : IRemoteRecordSource
    {
        public string Describe(string node) => "fuzz/" + node;

        public Task<string> FetchAsync(string node, CancellationToken cancel) => Task.FromResult(RemoteRecordHttpSource.DecodeAnswer(answer));
    }

    static Readers()
    {
        // The level builder's symbols and kinds come from the content.
        GameContent.RegisterResources();
    }
}
