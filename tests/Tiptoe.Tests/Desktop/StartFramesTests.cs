using System.Runtime.CompilerServices;
using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// The longest frame a player sits through from the first picture into play, as the window loop reports its
/// passes: the wait before the first picture is not a frame, a scene built inside a frame counts in it, and
/// the figure covers play's first second (where the level comes to life) and is said once. What keeps those
/// frames short: the window's pacing counts a new frame rate from the start of the long frame that set it,
/// and the game's code is compiled ahead on a worker, not in the frame that first runs it.
/// </summary>
[Collection("World")]
public sealed class StartFramesTests
{
    private const string Splash = "SplashScreen", Play = "PlayScene";

    public static TheoryData<string, (double Seconds, string Scene, bool Drawn)[], double> Starts => new()
    {
        { "smooth", [(0.4, Splash, false), (0.4, Splash, true), (0.016, Splash, true), (0.016, Play, true)], 16 },
        { "the splash's last frame builds play", [(0.016, Splash, true), (0.016, Splash, true), (0.4, Play, true)], 400 },
        { "play halts as it starts", [(0.016, Splash, true), (0.016, Play, true), (0.12, Play, false), (0.03, Play, true)], 120 },
        { "a frame not drawn still lasts", [(0.016, Splash, true), (0.2, Splash, false), (0.016, Splash, true), (0.016, Play, true)], 200 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_longest_frame_to_play_is_said_once_after_plays_first_second(string start, (double Seconds, string Scene, bool Drawn)[] passes, double expectedMs)
    {
        using var host = TestWorld.Create(_ => { });
        var frames = new StartFrames(Play);
        double now = 0;
        foreach (var (seconds, scene, drawn) in passes) frames.FrameEnded(now += seconds, scene, drawn);
        // A long frame late in play's first second still counts; after it, nothing does.
        while (!frames.Done && now < 10) frames.FrameEnded(now += 0.016, Play, true);
        Assert.True(frames.Done, start);
        Assert.Equal(expectedMs, frames.LongestMs, 3);
        for (int i = 0; i < 5; i++) frames.FrameEnded(now += 2, Play, true);
        Assert.Equal(expectedMs, frames.LongestMs, 3);
        var line = Assert.Single(host.LogRecorder.Lines, l => l.Contains("Longest frame from launch to play: "));
        Assert.Contains($"Longest frame from launch to play: {expectedMs:0} ms", line);
    }

    private const double Sixtieth = 1.0 / 60, Thirtieth = 1.0 / 30;

    /// <summary>Frames as (start, end, frames a second asked for) and when the next one is then due.</summary>
    public static TheoryData<string, (double Start, double End, int Rate, double Due)[]> Paces => new()
    {
        { "steady", [(0, 0.002, 60, Sixtieth), (Sixtieth, Sixtieth + 0.003, 60, 2 * Sixtieth)] },
        // The splash (60 a second) opens play, whose first frame builds the level and asks for 30 a second:
        // counted from the long frame's start, the next frame is due at once, not a whole period later.
        { "a long frame sets a new rate", [(0, 0.002, 60, Sixtieth), (Sixtieth, Sixtieth + 0.036, 30, Sixtieth + 0.036),
            (Sixtieth + 0.036, Sixtieth + 0.038, 30, Sixtieth + 2 * Thirtieth)] },
        { "a long frame catches up", [(0, 0.002, 30, Thirtieth), (Thirtieth, Thirtieth + 0.05, 30, Thirtieth + 0.05),
            (Thirtieth + 0.05, Thirtieth + 0.052, 30, 3 * Thirtieth)] },
        { "far behind starts again", [(0, 0.002, 30, Thirtieth), (Thirtieth, 1, 30, 1 + Thirtieth)] },
        { "as fast as it goes", [(0, 0.002, 0, 0.002), (0.002, 0.004, 0, 0.004)] },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void The_next_frame_is_due_a_period_after_the_last_ones_start(string pace, (double Start, double End, int Rate, double Due)[] frames)
    {
        var pacer = new FramePacer();
        foreach (var (start, end, rate, due) in frames)
            Assert.True(Math.Abs(pacer.FrameEnded(start, end, rate) - due) < 1e-9, $"{pace}: the frame {start:0.000}-{end:0.000} s at {rate} a second");
    }

    [Fact]
    public void Code_compiled_ahead_is_not_compiled_again_when_first_called()
    {
        var done = CompileAhead.Types(typeof(CompiledAhead));
        Assert.Equal(2, done.Methods);
        Assert.StartsWith("Compiled 2 methods ahead in ", done.Line);

        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int ahead = new CompiledAhead().Twice(21);
        long afterAhead = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int late = CompiledLate.Thrice(14);
        long afterLate = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

        Assert.Equal((42, 42), (ahead, late));
        Assert.Equal(before, afterAhead);
        // The same call to code nobody compiled ahead is compiled as it is made: the count does see it.
        Assert.True(afterLate > afterAhead, "a first call of code not compiled ahead went uncounted");
    }

    private sealed class CompiledAhead
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Twice(int n) => n * 2;
    }

    private static class CompiledLate
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Thrice(int n) => n * 3;
    }
}
