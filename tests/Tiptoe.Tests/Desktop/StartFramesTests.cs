using Tiptoe.Engine.Raylib;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// The longest frame a player sits through from the first picture into play, as the window loop reports its
/// passes: the wait before the first picture is not a frame, a scene built inside a frame counts in it, and
/// the figure covers play's first second (where the level comes to life) and is said once.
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
}
