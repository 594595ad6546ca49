using Tiptoe.Content;
using Tiptoe.Content.Levels;
using Tiptoe.Desktop;
using Tiptoe.Desktop.Levels;
using Tiptoe.Desktop.Replays;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// Every file the game takes from outside, put in front of what a careless tool or an attacker leaves under
/// its name: a pipe nobody writes to, a device, a link to endless zeros, a folder, a file far too long. Each
/// reader says in one line what the thing is and why it is not read, nothing waits for ever, and the thing is
/// still there afterwards, as it was.
/// </summary>
[Collection("World")]
public sealed class OutsideFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tiptoe-outside-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// One way in: where the reader finds its file, the most bytes it takes, whether it lists a folder (and so
    /// never meets a folder as one of its files), and what it said about the file (null: it said nothing).
    /// </summary>
    private sealed record Way(string File, int MaxBytes, bool ListsFolder, Func<string, string?> Read)
    {
        /// <summary>How the line names the file; its file name unless said otherwise.</summary>
        public string? Names { get; init; }
    }

    private static readonly Dictionary<string, Way> Ways = new()
    {
        ["best run (ghost)"] = BestRun(),
        ["preferences"] = new("config/prefs.json", PreferenceFile.MaxBytes, false, path =>
        {
            using var w = new GameWorld(prefsPath: path);
            // The game starts as a new player's would, and what it saves never takes the odd file's place.
            Assert.Equal("Level 1", w.LevelLabel);
            Assert.Equal("70", w.CoinLabel);
            w.Prefs.SetInt("totalCoins", 80);
            w.Prefs.Flush();
            return w.Host.LogRecorder.Errors.SingleOrDefault(e => e.StartsWith("Preferences file", StringComparison.Ordinal));
        }),
        ["replay"] = new("run.replay", Replay.MaxBytes, false, path =>
            Assert.Throws<ReplayFileException>(() => ReplayRunner.PlayFile(path)).Message),
        ["level file in the window"] = new("level07.txt", DesignerLevels.MaxFileBytes, false, path =>
        {
            ReplayRunner.ResetGame();
            using var host = new HeadlessHost(GameContent.Scenes, new HeadlessOptions { Platform = new FakePlatform { IsOnline = false }, StartScene = null });
            try
            {
                var session = new LevelFileSession(host.Runtime, path);
                session.Start();
                Assert.Contains("a plain corridor stands in", session.Errors);
                return session.Errors;
            }
            finally
            {
                DesignerLevels.UseShipped();
                ReplayLevels.LevelText = ReplayLevels.ShippedText;
                ReplayRunner.ResetGame();
            }
        }),
        ["check-levels"] = new("level07.txt", DesignerLevels.MaxFileBytes, false, path =>
            CheckLevels.Check(path, 1, Path.GetDirectoryName(path)!).Error),
        ["catalogue entry"] = new("catalogue/game.json", CatalogueFolder.MaxEntryBytes, true, path =>
        {
            using var host = TestWorld.Create(_ => { });
            Assert.Empty(CatalogueFolder.ReadEntries(Path.GetDirectoryName(path)!));
            return host.LogRecorder.Errors.SingleOrDefault();
        }),
        ["push inbox file"] = new("inbox/message.json", PushMessagingInbox.MaxBytes, true, path =>
        {
            using var host = TestWorld.Create(_ => { });
            using var inbox = new PushMessagingInbox(Path.GetDirectoryName(path)!, a => a());
            inbox.MessageReceived += (_, m) => Assert.Fail($"a message came from {m.From}");
            string? Said() => host.LogRecorder.Lines.SingleOrDefault(l => l.StartsWith("The push message", StringComparison.Ordinal));
            inbox.Poll();
            // A link takes the time of what it leads to, which may have changed a moment ago: once it has settled.
            if (Said() == null && new FileInfo(path).LinkTarget != null)
            {
                Thread.Sleep(400);
                inbox.Poll();
            }
            return Said();
        }),
        ["bundled version record"] = new("Remote/VersionManagement.json", RemoteRecordHttpSource.MaxBytes, false, path =>
        {
            using var host = TestWorld.Create(_ => { });
            using var client = new RemoteRecordClient(new RemoteRecordFileSource(Path.GetDirectoryName(path)!));
            Assert.Throws<RemoteRecordException>(() => client.ReadNodeAsync("VersionManagement").GetAwaiter().GetResult());
            return host.LogRecorder.Lines.SingleOrDefault(l => l.StartsWith("The remote record", StringComparison.Ordinal));
        }),
    };

    private static Way BestRun() => new("best-runs/level07.ghost", GhostFile.MaxBytes, false, path =>
    {
        using var host = TestWorld.Create(_ => { });
        Assert.Null(new BestRuns(Path.GetDirectoryName(path)!, ReplayRunner.GameVersion).Ghost(7));
        return host.LogRecorder.Lines.SingleOrDefault(l => l.StartsWith("The best run", StringComparison.Ordinal));
    }) { Names = "level 7" };

    private static readonly string[] Kinds = ["a pipe", "a character device", "a link to /dev/zero", "a folder", "an oversized file"];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var way in Ways.Keys)
            foreach (var kind in Kinds) data.Add(way, kind);
        return data;
    }

    /// <summary>Leaves <paramref name="kind"/> at <paramref name="path"/>; false when this system cannot make one.</summary>
    private static bool Make(string kind, string path, int maxBytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        bool made;
        switch (kind)
        {
            case "a pipe": made = HostileFiles.MakePipe(path); break;
            case "a character device": made = HostileFiles.MakeDevice(path); break;
            case "a link to /dev/zero": made = HostileFiles.LinkToZeros(path); break;
            case "a folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                made = true;
                break;
            default:
                HostileFiles.MakeLong(path, maxBytes + 1L);
                made = true;
                break;
        }
        // Old enough for the inbox to take it as settled (a link is left alone: its time is the device's).
        if (made && new FileInfo(path).LinkTarget == null && kind != "a folder") File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-1));
        return made;
    }

    private static string Reason(string kind, int maxBytes) => kind switch
    {
        "a pipe" => "it is a pipe, not a regular file",
        "a character device" => "it is a character device, not a regular file",
        "a link to /dev/zero" => "it is a character device, not a regular file (a link to '/dev/zero')",
        "a folder" => "it is a folder, not a file",
        _ => $"it is more than the {maxBytes} bytes allowed",
    };

    /// <summary>Where the thing is after the reader saw it: the inbox moves what it refuses aside, preferences keep an unreadable file beside.</summary>
    private static string? Kept(string way, string kind, string path)
    {
        if (way == "push inbox file" && kind != "a folder") return Path.Combine(Path.GetDirectoryName(path)!, "rejected", Path.GetFileName(path));
        if (way == "preferences" && kind == "an oversized file") return Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.damaged-*").SingleOrDefault();
        return path;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_reader_refuses_what_is_not_a_file_of_its_size_with_one_line_without_waiting_or_losing_it(string way, string kind)
    {
        var reader = Ways[way];
        var path = Path.Combine(dir, reader.File);
        if (!Make(kind, path, reader.MaxBytes)) return; // this system cannot make such a file

        var read = Task.Run(() => reader.Read(path));
        bool ended = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))) == read;
        if (!ended && kind == "a pipe") await File.WriteAllTextAsync(path, ""); // let the stuck reader go before failing
        Assert.True(ended, $"the {way} reader was still waiting on {kind} after 30 s");
        var said = await read;

        if (kind == "a folder" && reader.ListsFolder) Assert.Null(said); // a folder among the files is no file: passed over
        else
        {
            Assert.NotNull(said);
            Assert.Contains(Reason(kind, reader.MaxBytes), said);
            Assert.Contains(reader.Names ?? Path.GetFileName(path), said);
            Assert.DoesNotContain('\n', said.Split("\n(")[0]); // one line (the window adds what stands in, below it)
        }

        var kept = Kept(way, kind, path);
        Assert.NotNull(kept);
        switch (kind)
        {
            case "a link to /dev/zero":
                Assert.Equal("/dev/zero", new FileInfo(kept).LinkTarget);
                break;
            case "a folder":
                Assert.Equal("kept", File.ReadAllText(Path.Combine(kept, "inside.txt")));
                break;
            case "an oversized file":
                Assert.Equal(reader.MaxBytes + 1L, new FileInfo(kept).Length);
                break;
            default:
                Assert.Equal(kind == "a pipe" ? "a pipe" : "a character device", OutsideFile.KindOf(kept));
                break;
        }
    }

    private static Replay Short() => new()
    {
        GameVersion = ReplayRunner.GameVersion, Level = 1, LevelDigest = "0123456789abcdef", Seed = 1, Clock = default,
        Integers = new Dictionary<string, int>(), Strings = new Dictionary<string, string>(), Frames = [],
        Recorded = new ReplayResult("unfinished", 0, "none"),
    };

    /// <summary>What the game writes, each told to write where the odd thing is; what it said when it refused.</summary>
    private static readonly Dictionary<string, Func<string, string>> Writers = new()
    {
        ["a recording (--record)"] = path =>
        {
            using var host = TestWorld.Create(_ => { });
            Assert.False(DesktopServices.SaveReplay(Short(), path));
            return Assert.Single(host.LogRecorder.Errors);
        },
        ["the log"] = path =>
        {
            // The log says what is wrong with its own file on standard error: the log is what is not working.
            var said = new StringWriter();
            var stderr = Console.Error;
            Console.SetError(said);
            try
            {
                using var sink = new FileLogSink(path);
                Assert.False(sink.IsWriting);
                sink.Write(new LogEntry(LogLevel.Info, "a line", DateTime.UtcNow));
            }
            finally
            {
                Console.SetError(stderr);
            }
            return Assert.Single(said.ToString().Split('\n'), l => l.StartsWith("The log file", StringComparison.Ordinal));
        },
        ["a screenshot (F12, --screenshot-at)"] = path => Assert.Throws<IOException>(() => new Picture(2, 2).SavePng(path)).Message,
        ["the preferences"] = path =>
        {
            // The file was the game's own when it started; something else has taken its name since.
            var hostile = path + ".odd";
            bool folder = Directory.Exists(path);
            void Move(string from, string to) { if (folder) Directory.Move(from, to); else File.Move(from, to); }
            Move(path, hostile);
            File.WriteAllText(path, """{"Version": 1, "Integers": {"Level": 4}, "Strings": {}}""");
            using var host = TestWorld.Create(_ => { });
            var prefs = new PreferenceFile(path);
            Assert.Equal(4, prefs.GetInt("Level"));
            File.Delete(path);
            Move(hostile, path);
            prefs.SetInt("Level", 5);
            prefs.Flush();
            return Assert.Single(host.LogRecorder.Errors);
        },
    };

    public static TheoryData<string, string> WriteCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var writer in Writers.Keys)
            foreach (var kind in Kinds.Where(k => k != "an oversized file")) data.Add(writer, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(WriteCases))]
    public async Task What_the_game_writes_never_takes_the_place_of_something_that_is_not_a_regular_file(string writer, string kind)
    {
        var path = Path.Combine(dir, "out", "target");
        if (!Make(kind, path, 0)) return;
        var before = OutsideFile.KindOf(path);
        var link = new FileInfo(path).LinkTarget;

        var write = Task.Run(() => Writers[writer](path));
        Assert.True(await Task.WhenAny(write, Task.Delay(TimeSpan.FromSeconds(30))) == write, $"writing {writer} over {kind} was still waiting after 30 s");
        var said = await write;

        Assert.Contains(Reason(kind, 0), said);
        Assert.Contains("the game writes only files", said);
        Assert.Equal(before, OutsideFile.KindOf(path));
        Assert.Equal(link, new FileInfo(path).LinkTarget);
        if (kind == "a folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside.txt")));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!), e => e.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Replays_saved_within_one_second_each_keep_a_file_of_their_own_and_pass_over_a_name_something_else_holds()
    {
        using var host = TestWorld.Create(_ => { });
        var folder = Path.Combine(dir, "replays");
        Directory.CreateDirectory(folder);
        const string stem = "tiptoe-20270104-101500-level03";
        bool pipe = HostileFiles.MakePipe(Path.Combine(folder, stem + "-2.replay"));

        var saved = Enumerable.Range(0, 5).Select(_ => DesktopServices.SaveNewReplay(Short(), folder, stem)).ToList();

        Assert.All(saved, Assert.NotNull);
        Assert.Equal(5, saved.Distinct().Count());
        Assert.Equal(stem + ".replay", Path.GetFileName(saved[0]));
        Assert.Equal(pipe ? stem + "-3.replay" : stem + "-2.replay", Path.GetFileName(saved[1]));
        foreach (var path in saved) Assert.Empty(Replay.Load(path!, ReplayRunner.GameVersion).Frames);
        if (pipe) Assert.Equal("a pipe", OutsideFile.KindOf(Path.Combine(folder, stem + "-2.replay")));
        Assert.Empty(host.LogRecorder.Errors);
    }

    [Fact]
    public async Task Recording_into_a_device_is_refused_at_the_start_with_one_line()
    {
        var result = await GameProcess.RunAsync(["--record", "/dev/full", "--data-dir", Path.Combine(dir, "data"), "--exit-after", "1"],
            new Dictionary<string, string?>());
        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.StderrLines);
        Assert.Equal("Tiptoe: --record /dev/full: it is a character device, not a regular file; a recording is written only into a file", line);
        Assert.Equal("a character device", OutsideFile.KindOf("/dev/full"));
    }
}
