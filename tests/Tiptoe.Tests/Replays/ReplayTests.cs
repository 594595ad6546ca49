using Tiptoe.Desktop.Replays;
using Tiptoe.Tests.Game;
using Tiptoe.Tests.Levels;

namespace Tiptoe.Tests.Replays;

/// <summary>
/// Levels played by the autoplay bot are recorded as a player's would be, then replayed in fresh headless
/// worlds: the replay must end on the very line the recorded run ended on, every time.
/// </summary>
[Collection("World")]
public sealed class ReplayTests
{
    /// <summary>Lets the bot play one level with a recorder in the loop; returns the finished recording.</summary>
    public static Replay RecordBot(int level, int seed)
    {
        Replay? done = null;
        var recorder = new ReplayRecorder(ReplayRunner.GameVersion, _ => seed);
        recorder.LevelRecorded += r => done ??= r;
        using (var w = new GameWorld(LevelFlowTests.Returning(level), configure: rt => rt.Tap = recorder))
        {
            AutoplayTests.StartBot();
            // Long enough for any level, the result panel and the bot's tap on it (which leaves the level).
            w.Host.Until(() => done != null, 110);
            if (done == null) recorder.Finish(w.Host.Runtime);
        }
        return done!;
    }

    [Theory]
    [MemberData(nameof(LevelData.All), MemberType = typeof(LevelData))]
    public void A_recorded_bot_run_replays_to_the_line_it_ended_on(int level)
    {
        var recorded = RecordBot(level, seed: level * 31 + 7);
        Assert.Equal(level, recorded.Level);
        Assert.NotEqual("unfinished", recorded.Recorded!.Value.Outcome);

        // Through the file, as a player would hand it over; a level of play stays small enough to mail.
        var text = recorded.Write();
        Assert.True(text.Length < 100_000, $"level {level}: {text.Length} bytes for {recorded.Frames.Count} frames");
        var again = Replay.Parse(text, "run.replay", ReplayRunner.GameVersion);
        var outcome = ReplayRunner.PlayHeadless(again, "run.replay");
        Assert.Null(outcome.OffCourse);
        Assert.Equal(recorded.Recorded!.Value, outcome.Result);
        Assert.Equal($"replay run.replay: level {level} {recorded.Recorded.Value.Outcome} at frame {recorded.Recorded.Value.Frame}, state {recorded.Recorded.Value.State}", outcome.Line);
    }

    [Fact]
    public void Levels_played_one_after_another_each_keep_their_own_frames()
    {
        // One recorder through two levels in a row: the second level is recorded over the same memory the
        // first used, and must leave the first one's replay as it was handed over.
        var done = new List<(Replay Replay, string Text)>();
        var recorder = new ReplayRecorder(ReplayRunner.GameVersion, level => level * 13 + 1);
        recorder.LevelRecorded += r => done.Add((r, r.Write()));
        using (var w = new GameWorld(LevelFlowTests.Returning(3, unlocked: 4), configure: rt => rt.Tap = recorder))
        {
            AutoplayTests.StartBot();
            w.Host.Until(() => done.Count >= 2, 220);
        }
        Assert.True(done.Count >= 2, $"{done.Count} levels recorded");
        foreach (var (replay, text) in done.Take(2))
        {
            Assert.Equal(text, replay.Write());
            var outcome = ReplayRunner.PlayHeadless(Replay.Parse(text, "run.replay", ReplayRunner.GameVersion), "run.replay");
            Assert.Null(outcome.OffCourse);
            Assert.Equal(replay.Recorded!.Value, outcome.Result);
        }
        Assert.NotEqual(done[0].Replay.Level, done[1].Replay.Level);
    }

    [Fact]
    public void A_level_left_running_past_what_a_replay_holds_is_no_longer_recorded_and_the_next_one_is()
    {
        // A game left open on a level for hours: the recording stops at the most frames a replay may hold
        // rather than fill memory with one no reader would take.
        var done = new List<Replay>();
        var recorder = new ReplayRecorder(ReplayRunner.GameVersion, _ => 1, maxFrames: 40);
        recorder.LevelRecorded += done.Add;
        using var w = new GameWorld(LevelFlowTests.Returning(2), configure: rt => rt.Tap = recorder);
        int first = recorder.SoFar(w.Host.Runtime)!.Frames.Count;
        w.Host.Frames(20);
        Assert.Equal(first + 20, recorder.SoFar(w.Host.Runtime)!.Frames.Count);
        w.Host.Frames(30);
        Assert.True(recorder.TooLong);
        Assert.Null(recorder.SoFar(w.Host.Runtime));
        Assert.Equal(1, w.Host.LogRecorder.Count("Level 2 has gone on for 40 frames, more than a replay holds: it is no longer recorded"));

        // Leaving the level hands over nothing for it; the level after it is recorded from its start.
        w.Reload();
        Assert.Empty(done);
        Assert.False(recorder.TooLong);
        first = recorder.SoFar(w.Host.Runtime)!.Frames.Count;
        w.Host.Frames(5);
        Assert.Equal(first + 5, recorder.SoFar(w.Host.Runtime)!.Frames.Count);
    }
}
