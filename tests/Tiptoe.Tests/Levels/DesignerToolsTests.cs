/*
 * Tests check-levels by running it in-process on small maps written to a temporary folder, and a
 * level file session by editing its file under a headless game. The check-levels tests read the
 * exit code (0 when the levels pass, 1 when one does not, 2 for refused arguments), the printed
 * rows, the report and the replays left beside it. The session test goes through one running game,
 * where each edit builds on the state the last one left. Game state and the source of level text
 * are static, so the class shares the "World" collection, whose tests do not run in parallel, and
 * the session test puts both back at its end.
 */
using Tiptoe.Content;
using Tiptoe.Desktop.Levels;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Levels;

/// <summary>
/// The level designer's tools on real level files: check-levels proves a folder of levels (and names what
/// is wrong with file:line:column), and a --level-file session follows the file as it is edited.
/// </summary>
[Collection("World")]
public sealed class DesignerToolsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and no level,
    /// report or replay of one is seen by another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tiptoe-levels-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The exit stands three rows straight above the start. The text is also the base for variants
    /// made with Replace, so changing a row here can leave those replacements matching nothing.
    /// </summary>
    private const string Open = "map:\n  #######\n  #..X..#\n  #.....#\n  #.....#\n  #..S..#\n  #######\n";
    private const string WalledIn = "title: Shut\nmap:\n  #######\n  #.###.#\n  #.#X#.#\n  #.###.#\n  #..S..#\n  #######\n";
    private const string Misspelt = "title: Typo\nmap:\n  #######\n  #..X..#\n  #..S..#\n  #######\n\nenemy: at 2,2 speeed 2\n";

    /// <summary>
    /// Each case gives a file name, its text, the expected exit code and a piece of the printed
    /// row. A par too slow for the bot to miss passes, as 9 does over three cells; the level11 map
    /// is five cells long, so a par of 1 fails the check. The spaces and brackets in " 9.0 (" and "
    /// none (" tie the match to the par column.
    /// </summary>
    public static TheoryData<string, string, int, string> Levels() => new()
    {
        { "level07.txt", Open, 0, "won" },
        { "level08.txt", WalledIn, 1, "level08.txt:5:6: the exit cannot be reached from the start: walls close it in" },
        { "level09.txt", Misspelt, 1, "level09.txt:8:" },
        // The par is printed beside the bot's times on the level clock (three cells' walk, about a second).
        { "level10.txt", "par: 9\n" + Open, 0, " 9.0 (" },
        { "level11.txt", "par: 1\n" + "map:\n  #######\n  #..X..#\n  #.....#\n  #.....#\n  #.....#\n  #.....#\n  #..S..#\n  #######\n", 1,
            "par 1.0 s is not reached by the bot: its slowest win took " },
        { "level12.txt", Open, 0, " none (" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Check_levels_proves_a_level_or_names_what_is_wrong(string name, string text, int exit, string said)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = CheckLevels.Run([path, "--seeds", "2", "--report", Path.Combine(dir, "report.txt")], output, errors);
        Assert.True(exit == code, $"exit {code}; output:\n{output}\n{errors}");
        // Single also demands that the file has exactly one row, so an error has to be told on
        // that row and not on a line of its own.
        var row = output.ToString().Split('\n').Single(l => l.StartsWith(name, StringComparison.Ordinal));
        Assert.Contains(said, row);
        Assert.Equal(output.ToString().ReplaceLineEndings(), File.ReadAllText(Path.Combine(dir, "report.txt")).ReplaceLineEndings());
    }

    [Fact]
    public void A_run_that_is_not_won_leaves_its_replay_beside_the_report()
    {
        // A guard that stands in the only doorway, facing the start: every run is seen.
        var path = Path.Combine(dir, "level12.txt");
        // Cells count from 0, column first: 3,2 is the gap in "###.###", the only way from the
        // start's room to the exit.
        File.WriteAllText(path, "map:\n  #######\n  #..X..#\n  ###.###\n  #.....#\n  #..S..#\n  #######\n\nenemy: at 3,2 facing 180 radius 8\n");
        var output = new StringWriter();
        int code = CheckLevels.Run([path, "--seeds", "1", "--report", Path.Combine(dir, "report.txt")], output, new StringWriter());
        Assert.Equal(1, code);
        var replay = Path.Combine(dir, "level12-seed1.replay");
        Assert.True(File.Exists(replay), output.ToString());
        Assert.Contains("lost", output.ToString());
    }

    /// <summary>
    /// The same level and seed are played by the checker and by the replay recorder. The frame at
    /// which the run ended is compared along with the outcome, since two wins at different frames
    /// would mean two different runs.
    /// </summary>
    [Theory]
    [InlineData(38, 1)]
    [InlineData(46, 1)]
    public void Check_levels_plays_the_very_run_the_bot_tests_play(int level, int k)
    {
        // The bot is sensitive to the frame it comes in at: one frame early, it walks into level 46's first cone.
        int seed = BotTrial.PatrolSeed(k, level);
        var trial = BotTrial.Play(level, seed, BotTrial.LimitFor(level));
        var test = Tiptoe.Tests.Replays.ReplayTests.RecordBot(level, seed);
        Assert.Equal((test.Recorded!.Value.Outcome, test.Recorded.Value.Frame), (trial.Outcome, trial.Replay.Recorded!.Value.Frame));
    }

    [Fact]
    public void Levels_checked_side_by_side_report_the_same_rows_in_the_same_order_as_one_by_one()
    {
        // A level that is won, two that do not parse (one of them with an emoji), one shut in, one that is lost.
        File.WriteAllText(Path.Combine(dir, "level07.txt"), Open);
        File.WriteAllText(Path.Combine(dir, "level08.txt"), WalledIn);
        File.WriteAllText(Path.Combine(dir, "level09.txt"), Misspelt);
        // The emoji is one symbol to the reader but two chars in a .NET string, so a reader going
        // char by char, or an encoding lost on the way to the output, would garble the message
        // expected below.
        File.WriteAllText(Path.Combine(dir, "level10.txt"), Open.Replace("#.....#\n  #..S", "#..😀..#\n  #..S"));
        File.WriteAllText(Path.Combine(dir, "level12.txt"), "map:\n  #######\n  #..X..#\n  ###.###\n  #.....#\n  #..S..#\n  #######\n\nenemy: at 3,2 facing 180 radius 8\n");
        (int Code, string Output, string Report) Check(string jobs, params string[] files)
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            var report = Path.Combine(dir, $"report-{jobs}.txt");
            int code = CheckLevels.Run([.. files.Select(f => Path.Combine(dir, f)), "--seeds", "1", "--jobs", jobs, "--report", report], output, errors);
            // Levels that fail are told in the output rows; the error writer has to stay empty
            // even though the exit code is 1.
            Assert.True(errors.ToString().Length == 0, errors.ToString());
            return (code, output.ToString(), File.ReadAllText(report, System.Text.Encoding.UTF8));
        }

        var all = new[] { "level07.txt", "level08.txt", "level09.txt", "level10.txt", "level12.txt" };
        var alone = Check("1", all);
        var side = Check("3", all);
        // Taking over the other run's Report leaves only the exit code and the output to differ in
        // this comparison. The report of the parallel run is then held against its own output,
        // with line endings evened out.
        Assert.Equal(alone, side with { Report = alone.Report });
        Assert.Equal(side.Output.ReplaceLineEndings(), side.Report.ReplaceLineEndings());
        var rows = side.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The first row is the heading and the last the closing count, so the slice holds one row
        // per file, in the order the files were given. Level10 is therefore rows[4].
        Assert.Equal(all, rows[1..^1].Select(r => r.Split(' ')[0]));
        Assert.Contains("unknown map symbol '😀'", rows[4]);
        Assert.Equal($"1 of 5 levels passed; replays of the runs not won are in '{dir}'", rows[^1]);
        Assert.True(File.Exists(Path.Combine(dir, "level12-seed1.replay")));

        // Only files that do not parse: no replay was written, and the closing line says none.
        var unparsed = Check("2", "level08.txt", "level09.txt", "level10.txt");
        Assert.Equal(1, unparsed.Code);
        Assert.EndsWith("0 of 3 levels passed", unparsed.Output.TrimEnd());
    }

    [Fact]
    public async Task A_worker_process_that_dies_costs_only_the_level_it_was_checking()
    {
        if (!OperatingSystem.IsLinux()) return; // the workers are found through /proc
        // Two levels that keep their workers busy for many seconds, then one that is quickly won.
        var big = Tiptoe.Content.Levels.LargestLevel.Text();
        File.WriteAllText(Path.Combine(dir, "a-big.txt"), big);
        File.WriteAllText(Path.Combine(dir, "b-big.txt"), big);
        File.WriteAllText(Path.Combine(dir, "c-open.txt"), Open);
        var output = new StringWriter();
        // Run returns only when every level is done, so it goes on another thread while the test
        // looks for its workers. The a-, b- and c- names put the two slow levels first, which
        // occupies both jobs and leaves the quick one waiting.
        var run = Task.Run(() => CheckLevels.Run([dir, "--seeds", "1", "--jobs", "2", "--report", Path.Combine(dir, "report.txt")], output, new StringWriter()));

        // Both workers, once they are busy, are killed as a crash would end them.
        var workers = new List<int>();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (workers.Count < 2 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(200);
            // A worker is a process with the whole argument "--worker" (arguments in cmdline end
            // in a NUL) whose parent, the fourth field of stat, is this test process. Without the
            // parent check, workers of another run on the machine could be killed.
            workers = Directory.GetDirectories("/proc").Select(d => int.TryParse(Path.GetFileName(d), out var id) ? id : 0)
                .Where(id => id > 0 && ReadOrEmpty($"/proc/{id}/cmdline").Contains("--worker\0", StringComparison.Ordinal)
                    && ReadOrEmpty($"/proc/{id}/stat").Split(' ').ElementAtOrDefault(3) == Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .ToList();
        }
        // Running into the deadline ends here as a failure, before anything is killed.
        Assert.Equal(2, workers.Count);
        await Task.Delay(1500);
        foreach (var id in workers) System.Diagnostics.Process.GetProcessById(id).Kill();

        // A thread waiting on a dead worker would keep check-levels waiting for ever.
        Assert.Equal(1, await run.WaitAsync(TimeSpan.FromSeconds(60)));
        var rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("the check of this file ended its process (exit code", rows[1]);
        Assert.Contains("the check of this file ended its process (exit code", rows[2]);
        // Both first workers are dead by now, so this win shows that the levels still waiting are
        // checked all the same.
        Assert.StartsWith("c-open.txt       won", rows[3]);
        Assert.Equal("1 of 3 levels passed", rows[^1]);
    }

    /// <summary>
    /// A process may end between the listing of /proc and the read, or may not be readable. Empty
    /// text matches neither worker condition, so such a process is passed over.
    /// </summary>
    private static string ReadOrEmpty(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        // One writer gathers the messages of all three calls, so each Contains has to look for
        // words the earlier calls do not print.
        var errors = new StringWriter();
        Assert.Equal(2, CheckLevels.Run(["--seeds", "none"], new StringWriter(), errors));
        Assert.Contains("--seeds: 'none'", errors.ToString());
        Assert.Equal(2, CheckLevels.Run([Path.Combine(dir, "nothing-here.txt")], new StringWriter(), errors));
        Assert.Contains("is neither a level file nor a folder", errors.ToString());
        Assert.Equal(2, CheckLevels.Run(["--jobs", "0"], new StringWriter(), errors));
        Assert.Contains("--jobs: '0' is not a number of processes from 1 to 256", errors.ToString());
    }

    [Fact]
    public void A_level_file_session_follows_the_file_and_shows_its_errors_over_the_last_good_version()
    {
        var path = Path.Combine(dir, "level04.txt");
        File.WriteAllText(path, Open);
        // Write times are set by hand, counted from this stamp, so each version differs from the
        // last in its time however quickly the edits follow one another.
        var stamp = DateTime.UtcNow.AddMinutes(-10);
        File.SetLastWriteTimeUtc(path, stamp);
        Tiptoe.Desktop.Replays.ReplayRunner.ResetGame();
        using var host = new HeadlessHost(GameContent.Scenes, new HeadlessOptions { Platform = new FakePlatform { IsOnline = false }, StartScene = null }) { FrameRate = 30 };
        try
        {
            var rt = host.Runtime;
            // The order matters: the session gives the level number for the preferences, and it is
            // started before the play scene loads, so that the scene is built from the file.
            // StartScene is null above to keep any scene from loading earlier.
            var session = new LevelFileSession(rt, path);
            BotTrial.ReturningPlayer(rt.Preferences, session.Number);
            session.Start();
            rt.LoadSceneNow(rt.Scenes.ByName(PlayScene.Name)!);
            host.Frames(2);
            var exitBefore = SceneObject.FindByName("Exit")!.Transform.Position;
            Assert.Null(session.Errors);

            // Time runs a little past PollInterval so that the poll is due, and the two frames
            // give a reload time to take effect before the asserts. The minutes count from the
            // stamp, not from the previous edit, so they must grow from call to call.
            void Edit(string text, int minutes)
            {
                File.WriteAllText(path, text);
                File.SetLastWriteTimeUtc(path, stamp.AddMinutes(minutes));
                host.Seconds(LevelFileSession.PollInterval + 0.05);
                session.Poll();
                host.Frames(2);
                session.Poll();
            }

            // The exit moves two cells to the right: the level is built again.
            Edit(Open.Replace("#..X..#", "#....X#"), 1);
            var exitAfter = SceneObject.FindByName("Exit")!.Transform.Position;
            // A cell is 2 units wide: the X goes from index 3 to index 5 of its row, which is 4
            // units.
            Assert.Equal(exitBefore.X + 4, exitAfter.X, 3);
            Assert.Equal(2, session.Loads);
            Assert.Equal(4, rt.Preferences.GetInt("SelectLevel"));

            // A typo: the errors show with their place and line, and the last good level stays.
            Edit(Open.Replace("#.....#\n  #..S", "#..?..#\n  #..S"), 2);
            Assert.NotNull(session.Errors);
            Assert.Contains($"{path}:5:6:", session.Errors);
            Assert.Contains("    #..?..#", session.Errors);
            Assert.Contains("the last good version is still playable", rt.Overlay.Message);
            Assert.Equal(exitAfter, SceneObject.FindByName("Exit")!.Transform.Position);
            // Still 2, the start and the first edit: a version with errors does not count as a
            // load.
            Assert.Equal(2, session.Loads);

            // Mended: the message goes and the new version plays.
            Edit(Open, 3);
            Assert.Null(rt.Overlay.Message);
            Assert.Equal(exitBefore, SceneObject.FindByName("Exit")!.Transform.Position);

            // Winning and going on, or retrying, comes back to the same file.
            Tiptoe.Game.HomeScript.instance!.loadnewLevel();
            host.Frames(2);
            Assert.Equal(4, rt.Preferences.GetInt("SelectLevel"));
            Assert.Equal("Level 4", SceneObject.FindByName("LevelText")!.GetComponent<Text>()!.Value);
            Assert.Equal(exitBefore, SceneObject.FindByName("Exit")!.Transform.Position);
            Tiptoe.Game.HomeScript.instance!.onRetryBtnClk();
            host.Frames(2);
            Assert.Equal(exitBefore, SceneObject.FindByName("Exit")!.Transform.Position);
        }
        finally
        {
            // These settings are static and outlive the host. Left as they are, later tests in the
            // process could get their levels from this test's deleted file.
            Tiptoe.Content.Levels.DesignerLevels.UseShipped();
            Tiptoe.Desktop.Replays.ReplayLevels.LevelText = Tiptoe.Desktop.Replays.ReplayLevels.ShippedText;
            Tiptoe.Desktop.Replays.ReplayRunner.ResetGame();
        }
    }
}
