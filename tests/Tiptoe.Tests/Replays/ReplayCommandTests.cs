using Tiptoe.Desktop;
using Tiptoe.Desktop.Replays;
using Tiptoe.Tests.Desktop;

namespace Tiptoe.Tests.Replays;

/// <summary>
/// The designer's road through the real executable, each step a fresh process as a person would run it:
/// check-levels proves a folder, a run that is lost leaves a replay, and --replay --headless plays that
/// replay back to the same line every time.
/// </summary>
[Collection("World")]
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tiptoe-replay-cli-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static int Tiptoe(out string output, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        return Tools.Run(dotnet, [typeof(DesktopApp).Assembly.Location, .. args], 180_000, out output);
    }

    [Fact]
    public void A_lost_level_leaves_a_replay_that_replays_to_the_same_line_every_time()
    {
        // Named like a shipped level, but the designer's own: a guard watches the only doorway.
        var level = Path.Combine(dir, "level01.txt");
        File.WriteAllText(level, "map:\n  #######\n  #..X..#\n  ###.###\n  #.....#\n  #..S..#\n  #######\n\nenemy: at 3,2 facing 180 radius 8\n");
        File.WriteAllText(Path.Combine(dir, "level02.txt"), "map:\n  #######\n  #.###.#\n  #.#X#.#\n  #.###.#\n  #..S..#\n  #######\n");
        var report = Path.Combine(dir, "report.txt");

        int code = Tiptoe(out var table, "check-levels", dir, "--seeds", "1", "--report", report);
        Assert.True(code == 1, table);
        Assert.Matches(@"level01\.txt\s+lost", table);
        Assert.Contains("level02.txt:4:6: the exit cannot be reached from the start", table);
        var replay = Path.Combine(dir, "level01-seed1.replay");
        Assert.True(File.Exists(replay), table);

        var recorded = Replay.Parse(File.ReadAllText(replay), replay, ReplayRunner.GameVersion).Recorded!.Value;
        Assert.Equal("lost", recorded.Outcome);
        var expected = recorded.Line(replay, 1);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(0, Tiptoe(out var line, "--replay", replay, "--headless", "--level-file", level));
            Assert.Equal(expected, line.TrimEnd());
        }

        // Without the designer's file it would be the shipped level 1: refused, not played.
        Assert.Equal(1, Tiptoe(out var refused, "--replay", replay, "--headless"));
        Assert.Contains("level 1 has changed since it was recorded", refused);
    }

    [WindowFact]
    public void A_replay_ends_on_the_same_line_in_the_window_as_without_one()
    {
        var path = Path.Combine(dir, "level3.replay");
        var recorded = ReplayTests.RecordBot(3, 17);
        File.WriteAllText(path, recorded.Write());
        var expected = recorded.Recorded!.Value.Line(path, 3);

        Assert.Equal(0, Tiptoe(out var window, "--replay", path, "--data-dir", Path.Combine(dir, "data")));
        // The window's log and the sound system's complaints come too; the replay's line is said once.
        Assert.Equal(expected, window.Split('\n').Select(l => l.TrimEnd()).Single(l => l.StartsWith($"replay {path}:", StringComparison.Ordinal)));
        Assert.Equal(0, Tiptoe(out var headless, "--replay", path, "--headless"));
        Assert.Equal(expected, headless.TrimEnd());
    }

    [Fact]
    public void A_crash_report_keeps_the_replay_of_the_last_level_played()
    {
        var recorded = ReplayTests.RecordBot(2, 5);
        var crashes = new CrashReportsFolder(Path.Combine(dir, "crashes"), "1.0") { ReplayText = recorded.Write };
        var report = crashes.Write(new InvalidOperationException("boom"), "boom");
        Assert.NotNull(report);
        var text = File.ReadAllText(report!);
        var line = text.Split('\n').Single(l => l.StartsWith("Replay of the last level played: ", StringComparison.Ordinal)).Trim();
        var path = line["Replay of the last level played: ".Length..];
        var kept = Replay.Load(path, ReplayRunner.GameVersion);
        Assert.Equal(2, kept.Level);
        Assert.Equal(recorded.Recorded, kept.Recorded);

        // A replay that cannot be made leaves the report as it was.
        var quiet = new CrashReportsFolder(Path.Combine(dir, "crashes2"), "1.0") { ReplayText = () => throw new InvalidOperationException("half a frame") };
        var plain = File.ReadAllText(quiet.Write(null, "boom")!);
        Assert.DoesNotContain("Replay of the last level", plain);
        Assert.Contains("boom", plain);
    }
}
