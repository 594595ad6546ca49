/*
 * Plays a level with the bot, keeps the recorded win in a BestRuns store, and opens further worlds
 * in which that store supplies a GhostRun. BotRun is the source of the runs: it records one level
 * under a chosen seed and can offer the result to a store or play beside a ghost. A store reaches
 * a world through its services while the world is being configured, since the ghost is looked up
 * as soon as the world is open. The tests make a new store whenever they mean to read what is on
 * disk.
 */
using System.Text;
using Tiptoe.Desktop.Replays;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;
using Tiptoe.Tests.Levels;

namespace Tiptoe.Tests.Ghost;

/// <summary>
/// The best winning run of a layout is kept in the data folder and comes back as a ghost that walks that run
/// exactly, touching nothing: runs played by the bot are kept, then played against.
/// </summary>
[Collection("World")]
public sealed class GhostTests : IDisposable
{
    /// <summary>
    /// The expected text "level 8 has been edited" in RefusedFiles repeats this number, and the
    /// tests rely on the bot winning this layout with seeds 1 and 2.
    /// </summary>
    private const int Layout = 8;
    /// <summary>
    /// The test framework makes a new instance for each test case, so each has a folder name of its
    /// own and starts with no kept run.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"tiptoe-ghosts-{Guid.NewGuid():N}");

    /// <summary>
    /// A test that keeps nothing may never have created the folder, and deleting a missing one
    /// would throw.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Each call gives a separate store over the same folder, so a test can check what another
    /// store left on disk.
    /// </summary>
    private BestRuns Runs() => new(folder, ReplayRunner.GameVersion);

    /// <summary>The bot plays <paramref name="layout"/> once, recorded; the run is offered to <paramref name="keep"/> when the level is left.</summary>
    internal static Replay BotRun(int layout, int seed, BestRuns? keep = null, IBestRuns? ghosts = null, Action<GameWorld>? during = null)
    {
        Replay? done = null;
        // The seed function ignores its argument, so the same seed and layout can be played again
        // and compared pose by pose.
        var recorder = new ReplayRecorder(ReplayRunner.GameVersion, _ => seed);
        recorder.LevelRecorded += r =>
        {
            // Only the first recording counts; a later one would otherwise replace the result and
            // be offered to the store too.
            if (done != null) return;
            done = r;
            keep?.Offer(r);
        };
        using (var w = new GameWorld(LevelFlowTests.Returning(layout), configure: rt =>
        {
            rt.Tap = recorder;
            if (ghosts != null) rt.Services.Set(ghosts);
        }))
        {
            AutoplayTests.StartBot();
            // Runs once the scene is up and before the wait below begins, so a caller can pick up
            // objects of this world, such as its preferences or its ghost.
            during?.Invoke(w);
            w.Host.Until(() => done != null, 110);
            // A bot that has not left the level within the limit has its recording closed here,
            // while the world is still open. The return value relies on that raising
            // LevelRecorded.
            if (done == null) recorder.Finish(w.Host.Runtime);
        }
        return done!;
    }

    [Fact]
    public void A_win_is_kept_a_slower_one_leaves_it_and_a_faster_one_replaces_it()
    {
        var runs = Runs();
        // Taken out of the world during the run, because the world is already disposed when BotRun
        // returns.
        PreferenceFile? saved = null;
        var a = BotRun(Layout, seed: 1, keep: runs, during: w => saved = w.Prefs);
        Assert.Equal("won", a.Recorded!.Value.Outcome);
        // The kept run is the win the level's best time was kept from.
        Assert.Equal(saved!.GetInt(LevelRecords.BestKey(Layout)), a.Track!.WinMilliseconds);
        var path = runs.PathOf(Layout);
        Assert.True(File.Exists(path));
        // Exactly one file: no temporary or second copy may stay beside the kept run.
        Assert.Equal([path], Directory.GetFiles(folder));

        // Read back by another store, as the next start of the game would: the very poses, bit for bit.
        var kept = Runs().Kept(Layout)!;
        Assert.Equal(a.Track!.Poses.ToArray(), kept.Track.Poses.ToArray());
        Assert.Equal(a.Track.States, kept.Track.States);
        Assert.Equal(a.Write(), kept.Replay.Write());

        var b = BotRun(Layout, seed: 2);
        Assert.Equal("won", b.Recorded!.Value.Outcome);
        // With equal times neither run would be the faster one, and the offers below would prove
        // nothing.
        Assert.NotEqual(a.Track.WinMilliseconds, b.Track!.WinMilliseconds);
        var (slow, fast) = a.Track.WinMilliseconds > b.Track.WinMilliseconds ? (a, b) : (b, a);

        var fresh = Runs();
        // With the file gone the slower run has nothing to beat and is accepted. The offers then
        // go equal, faster, slower, and only the faster one may replace it.
        File.Delete(path);
        Assert.True(fresh.Offer(slow));
        Assert.False(fresh.Offer(slow)); // as fast is not faster
        Assert.True(fresh.Offer(fast));
        Assert.False(fresh.Offer(slow));
        Assert.Equal(fast.Track!.WinMilliseconds, Runs().Kept(Layout)!.WinMilliseconds);
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_lost_or_unfinished_run_is_never_kept()
    {
        var runs = Runs();
        var won = BotRun(Layout, seed: 1);
        foreach (var outcome in new[] { "lost", "unfinished" })
        {
            // Everything but the outcome is copied from a real win, track included, so a refusal
            // can only be due to the outcome.
            var other = new Replay
            {
                GameVersion = won.GameVersion, Level = won.Level, LevelDigest = won.LevelDigest, Seed = won.Seed, Clock = won.Clock,
                Integers = won.Integers, Strings = won.Strings, Frames = won.Frames, Track = won.Track,
                Recorded = won.Recorded!.Value with { Outcome = outcome },
            };
            Assert.False(runs.Offer(other));
        }
        // A folder that was never made is as good as an empty one, and it is tested first because
        // GetFiles throws on a missing folder.
        Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0);
    }

    [Fact]
    public void The_ghost_walks_the_kept_run_frame_for_frame_while_the_player_goes_elsewhere()
    {
        var runs = Runs();
        var best = BotRun(Layout, seed: 1, keep: runs);
        var track = best.Track!;
        // A short run, or one that stayed near its start, would let a ghost that hardly moves pass
        // the checks below.
        Assert.True(track.Count > 100, $"{track.Count} poses");
        Assert.True(Vector3Distance(track[0].Position, track[track.Count - 1].Position) > 5, "the run was meant to go somewhere");

        var store = Runs();
        var reading = store.ReadAhead();
        // The wait makes sure the kept run has been read before the world opens and asks for its
        // ghost.
        Assert.True(SpinWait.SpinUntil(() => reading.IsCompleted, TimeSpan.FromSeconds(30)));
        using var w = new GameWorld(LevelFlowTests.Returning(Layout), configure: rt => rt.Services.Set<IBestRuns>(store));
        var ghost = SceneObject.FindFirstOfType<GhostRun>()!;
        Assert.NotNull(ghost);
        var player = PlayerMovement.instance!;

        // Before play begins it waits at the start, where the run began.
        w.Host.Frames(20);
        Assert.Equal(track[0].Position, ghost.Transform.Position);
        // The ghost's clock stays at zero although twenty frames have passed: it starts with play,
        // not with the scene.
        Assert.Equal(0f, ghost.Time);

        // The player walks off the other way; the ghost keeps to its own route, pose by pose.
        w.Host.Input.SetKey(Key.Down, true);
        var start = player.Transform.Position;
        // Counts frames since play began and doubles as the index into the track. Pose 0 is the
        // start, so after the first frame the ghost stands on pose 1; positions and times are
        // compared exactly, without tolerance.
        int frame = 0;
        while (!ghost.Finished)
        {
            w.Host.Frames(1);
            frame++;
            Assert.Equal(track[frame].Position, ghost.Transform.Position);
            Assert.Equal(track[frame].Time, ghost.Time);
            if (frame == 30) w.Host.Input.SetKey(Key.Down, false);
        }
        // A track of 101 poses takes 100 frames, since the first pose needs none.
        Assert.Equal(track.Count - 1, frame);
        Assert.True(Vector3Distance(player.Transform.Position, track[frame].Position) > 3, "the player was meant to be elsewhere");
        Assert.NotEqual(start, player.Transform.Position);

        // At the end of its run it fades out and is gone.
        var look = ghost.SceneObject.GetComponentsInChildren<MeshRenderer>()[0];
        w.Host.Frames(5);
        // Five frames past the end the fade is under way: less than full strength, but not yet
        // gone.
        Assert.InRange(look.Color.A, 0.01f, GhostRun.Alpha - 0.01f);
        w.Host.Seconds(GhostRun.FadeSeconds);
        Assert.False(ghost.SceneObject.ActiveSelf);
    }

    /// <summary>A store that gives every layout a long walk round a ring from the character's start.</summary>
    private sealed class Ring : IBestRuns
    {
        public GhostTrack? Ghost(int layout)
        {
            // Read when the ghost is asked for, so the player must already be in the scene.
            var start = PlayerMovement.instance!.Transform.Position;
            var poses = new List<GhostPose>();
            float time = 0;
            // 3601 poses at 30 a second make 120 seconds, twice what the allocation test plays, so
            // the ghost cannot finish while it is being measured.
            for (int i = 0; i <= 30 * 120; i++)
            {
                if (i > 0) time += 1f / 30;
                float a = time * 4f;
                // A circle of radius 1.5 that passes through the start: at angle 0 the offset is
                // (0, 0, 0), at half a turn (3, 0, 0). The factor turns radians into degrees, and
                // the last value picks Idle for the first pose and Walk for the rest.
                poses.Add(new GhostPose(time, start + new System.Numerics.Vector3(1.5f - MathF.Cos(a) * 1.5f, 0, MathF.Sin(a) * 1.5f), a * 57.29578f, i == 0 ? 0 : 1));
            }
            return new GhostTrack(0, ["Idle", "Walk"], poses);
        }
    }

    [Fact]
    public void A_walking_ghost_allocates_nothing_frame_after_frame()
    {
        // A fixed seed gives the guards the same random numbers in every run of the test, so the
        // measurement is repeatable.
        EnemyMovement.random = new Random(Layout);
        using var w = new GameWorld(LevelFlowTests.Returning(Layout), configure: rt => rt.Services.Set<IBestRuns>(new Ring()));
        var ghost = SceneObject.FindFirstOfType<GhostRun>()!;
        // No key is pressed here, so the clock that sets the ghost walking is started directly.
        w.Home.StartLevelClock();
        // As the level's own steady-frame check: forty seconds for every buffer to meet its largest case, then twenty measured.
        Run(w, 1200);
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(w, 600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // 1200 and 600 frames make 60 seconds, so a ghost that kept walking is past 55. Without
        // this check a hidden or finished ghost would pass for one that allocates nothing.
        Assert.True(ghost.SceneObject.ActiveInHierarchy && ghost.Time > 55 && !ghost.Finished, $"the ghost was meant to be walking ({ghost.Time} s)");
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames");
    }

    private static void Run(GameWorld w, int frames)
    {
        // Frames go in blocks of 100, so the count should be a multiple of that: 250 would run
        // 300.
        for (int done = 0; done < frames; done += 100)
        {
            // A minute without a touch brings the idle panel, which stops the game's time, so the
            // last touch is moved up to now before each block.
            if (AdsManager.instance is { } ads) ads.LastTime = Time.RealtimeSinceStartup;
            w.Host.Frames(100);
        }
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);

    [Fact]
    public void The_ghost_touches_nothing_a_run_beside_it_ends_as_one_without_it_and_replays_the_same()
    {
        var runs = Runs();
        BotRun(Layout, seed: 1, keep: runs);

        // The same seed on its own and beside the ghost of another run: what the guards, the props and the
        // physics did must not differ in a single bit.
        GhostRun? seen = null;
        // No store is passed to keep, so the run from seed 1 stays the ghost. The ghost is caught
        // while its world is open and examined after the run.
        var beside = BotRun(Layout, seed: 2, ghosts: Runs(), during: _ => seen = SceneObject.FindFirstOfType<GhostRun>());
        var alone = BotRun(Layout, seed: 2);
        // Had no ghost appeared, the comparison would be between two runs that were both alone.
        Assert.NotNull(seen);
        Assert.Equal(alone.Recorded, beside.Recorded);
        Assert.Equal(alone.Track!.Poses.ToArray(), beside.Track!.Poses.ToArray());

        // The ghost is looks alone: nothing in it a contact, a sighting, a search by tag or a sound could meet.
        foreach (var part in seen!.SceneObject.SelfAndDescendants())
        {
            Assert.Equal("Untagged", part.Tag);
            foreach (var c in part.Components)
                Assert.True(c is MeshFilter or MeshRenderer or GhostRun, $"the ghost carries a {c.GetType().Name}");
            if (part.GetComponent<MeshRenderer>() is { } r)
            {
                Assert.True(r.Translucent);
                Assert.False(r.CastsShadow);
                Assert.False(r.Static);
            }
        }

        // Recorded with a ghost running, the run replays without one to the line it ended on.
        var outcome = ReplayRunner.PlayHeadless(Replay.Parse(beside.Write(), "beside.replay", ReplayRunner.GameVersion), "beside.replay");
        // The run went through Write and Parse first, so the text form has to carry all that the
        // replay needs.
        Assert.Null(outcome.OffCourse);
        Assert.Equal(beside.Recorded, outcome.Result);
    }

    /// <summary>
    /// The first text selects the case in the test's switch and must match it exactly; the second
    /// is a piece of the log line expected for it.
    /// </summary>
    public static TheoryData<string, string> RefusedFiles() => new()
    {
        { "another version", "was recorded by Tiptoe 0.0.1" },
        { "an edited level", "level 8 has been edited since that run was recorded" },
        { "a damaged file", "is damaged" },
        { "not a best run", "is not a Tiptoe best run" },
        { "an oversized file", "more than the" },
        { "a folder", "it is a folder" },
        { "a pipe", "it is a pipe" },
        { "a link to endless zeros", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_kept_run_the_game_cannot_show_is_not_shown_and_the_log_says_so_once(string what, string why)
    {
        var runs = Runs();
        // Starts from a good kept run, so the change made below is the only reason for a refusal.
        var best = BotRun(Layout, seed: 1, keep: runs);
        var path = runs.PathOf(Layout);
        var text = File.ReadAllText(path);
        switch (what)
        {
            case "another version":
                var old = new GhostFile { Track = best.Track!, Replay = Rebuilt(best, gameVersion: "0.0.1") };
                File.WriteAllText(path, old.Write());
                break;
            case "an edited level":
                File.WriteAllText(path, new GhostFile { Track = best.Track!, Replay = Rebuilt(best, digest: "0123456789abcdef") }.Write());
                break;
            case "a damaged file":
                // Only lines that open with p are altered, so the first line still marks the file
                // as a best run and it has to be refused as damaged.
                File.WriteAllText(path, text.Replace("\np", "\np1", StringComparison.Ordinal));
                break;
            case "not a best run":
                // The replay on its own, without the GhostFile around it.
                File.WriteAllText(path, best.Write());
                break;
            case "an oversized file":
                // One byte over the limit, reached by stretching the file; the long literal keeps
                // the sum from overflowing an int.
                using (var f = File.OpenWrite(path)) f.SetLength(GhostFile.MaxBytes + 1L);
                break;
            case "a folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case "a pipe":
                File.Delete(path);
                // Where the system cannot make a pipe the case ends here and passes without
                // checking anything.
                if (!HostileFiles.MakePipe(path)) return;
                break;
            case "a link to endless zeros":
                File.Delete(path);
                if (!HostileFiles.LinkToZeros(path)) return;
                break;
        }
        // These cannot be read back for comparison: a folder has no bytes, a pipe would block and
        // the zeros never end. For them the test only checks that something still stands at the
        // path.
        bool special = what is "a folder" or "a pipe" or "a link to endless zeros";
        var before = special ? null : File.ReadAllBytes(path);

        // Read ahead on a worker, as the game reads them at start-up: the line still comes when the level is played.
        var store = Runs();
        var reading = store.ReadAhead();
        // The time limit also turns a reader stuck on a pipe or on endless zeros into a failure
        // instead of a hang.
        Assert.True(SpinWait.SpinUntil(() => reading.IsCompleted, TimeSpan.FromSeconds(30)));
        using var w = new GameWorld(LevelFlowTests.Returning(Layout), configure: rt => rt.Services.Set<IBestRuns>(store));
        Assert.Null(SceneObject.FindFirstOfType<GhostRun>());
        // Loading the level again asks for the ghost a second time, which must not add a second
        // line to the log.
        w.Reload();
        Assert.Null(SceneObject.FindFirstOfType<GhostRun>());
        var lines = w.Host.LogRecorder.Lines.Where(l => l.StartsWith($"The best run of level {Layout} is not shown as a ghost", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains(why, lines[0]);
        // Nothing was lost: the file stands as it was.
        if (before != null) Assert.Equal(before, File.ReadAllBytes(path));
        else Assert.True(Directory.Exists(path) || File.Exists(path));
    }

    /// <summary>
    /// Copies a run with another version or digest; an argument left null keeps the run's own
    /// value.
    /// </summary>
    private static Replay Rebuilt(Replay r, string? gameVersion = null, string? digest = null) => new()
    {
        GameVersion = gameVersion ?? r.GameVersion, Level = r.Level, LevelDigest = digest ?? r.LevelDigest, Seed = r.Seed, Clock = r.Clock,
        Integers = r.Integers, Strings = r.Strings, Frames = r.Frames, Recorded = r.Recorded, Track = r.Track,
    };

    [Fact]
    public void A_win_is_not_kept_over_something_that_is_not_a_regular_file()
    {
        var best = BotRun(Layout, seed: 1);
        var runs = Runs();
        // Nothing has been kept yet, so the folder has to be made before a pipe can be put in the
        // run's place.
        Directory.CreateDirectory(folder);
        var path = runs.PathOf(Layout);
        if (!HostileFiles.MakePipe(path)) return;
        var log = new LogRecorder();
        // No world is open at this point to record the log, so the test adds its own recorder and
        // removes it even when the check fails.
        Log.AddSink(log);
        try { Assert.False(runs.Offer(best)); }
        finally { Log.RemoveSink(log); }
        Assert.Contains(log.Lines, l => l.StartsWith($"The best run of level {Layout} is not kept", StringComparison.Ordinal) && l.Contains("a pipe"));
        // The pipe must still be there: the refused win may not have replaced it with a file.
        Assert.Equal("a pipe", OutsideFile.KindOf(path));
    }

    [Fact]
    public void A_run_that_cannot_be_shown_is_replaced_by_the_next_win_whatever_its_time()
    {
        var runs = Runs();
        var best = BotRun(Layout, seed: 1, keep: runs);
        File.WriteAllText(runs.PathOf(Layout), "TIPTOE-GHOST 1 damaged\n", Encoding.UTF8);
        var next = Runs();
        // This is the very run that was kept, and an equal time does not beat a readable one. Its
        // acceptance shows that an unreadable file does not count as a time to beat.
        Assert.True(next.Offer(best));
        Assert.NotNull(Runs().Kept(Layout));
    }

    [Fact]
    public void The_settings_switch_turns_ghosts_off_at_once_and_is_kept()
    {
        var runs = Runs();
        BotRun(Layout, seed: 1, keep: runs);
        using var w = new GameWorld(LevelFlowTests.Returning(Layout), configure: rt => rt.Services.Set<IBestRuns>(Runs()));
        var ghostSwitch = w.Home.settingPanel.Child(PanelPaths.Settings.Ghost);
        Assert.Equal("Ghost", ghostSwitch.Name);
        // A save from before the switch: never set, and ghosts show.
        Assert.Equal("", w.Prefs.GetString(GhostRun.SettingKey));
        Assert.Equal("ON", w.TextAt(ghostSwitch, PanelPaths.Switch.State));
        var ghost = SceneObject.FindFirstOfType<GhostRun>()!;
        Assert.True(ghost.Shown);

        w.Click(w.Named("SettingButton").GetChild(0));
        w.Host.Frames(10);
        w.Click(ghostSwitch);
        w.Host.Frames(1);
        Assert.Equal("OFF", w.Prefs.GetString(GhostRun.SettingKey));
        Assert.Equal("OFF", w.TextAt(ghostSwitch, PanelPaths.Switch.State));
        // The ghost object stays in the scene and is only hidden; it is the next load that leaves
        // it out.
        Assert.False(ghost.Shown);
        // Hidden, it keeps in step: shown again, it is where the level's clock has it.
        w.Home.StartLevelClock();
        w.Host.Frames(30);
        // Thirty frames are one second, so the time multiplied by 30 gives the frame count back,
        // compared to one decimal place.
        Assert.Equal(30, ghost.Time * 30, 1);

        w.Reload();
        Assert.Null(SceneObject.FindFirstOfType<GhostRun>());
        Assert.Equal("OFF", w.TextAt(w.Home.settingPanel.Child(PanelPaths.Settings.Ghost), PanelPaths.Switch.State));

        w.Click(w.Named("SettingButton").GetChild(0));
        w.Host.Frames(10);
        w.Click(w.Home.settingPanel.Child(PanelPaths.Settings.Ghost));
        Assert.Equal("ON", w.Prefs.GetString(GhostRun.SettingKey));
        // This level was loaded without a ghost, so turning the switch on is checked after another
        // load.
        w.Reload();
        Assert.NotNull(SceneObject.FindFirstOfType<GhostRun>());
    }
}
