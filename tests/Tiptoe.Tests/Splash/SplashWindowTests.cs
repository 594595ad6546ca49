using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Tests.Desktop;

namespace Tiptoe.Tests.Splash;

/// <summary>The real game in a real window: the splash bar filling, the tutorial on a first run, the play scene after.</summary>
[Collection("World")]
public sealed class SplashWindowTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), $"tiptoe-splash-window-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs the whole game (its own scenes) on a thread of its own until its exit time.</summary>
    private void Run(double screenshotAt, string shot, double exitAfter)
    {
        int rc = -1;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                rc = DesktopApp.Run(new DesktopSettings
                {
                    DataDir = dataDir,
                    Offline = true,
                    ScreenshotAt = screenshotAt,
                    ScreenshotFile = shot,
                    ExitAfter = exitAfter,
                });
            }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true, Name = "Game window" };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(exitAfter + 60)), "The game window did not close");
        Assert.Null(failure);
        Assert.Equal(0, rc);
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, Color c) =>
        Math.Abs(p.R - c.R * 255) < 30 && Math.Abs(p.G - c.G * 255) < 30 && Math.Abs(p.B - c.B * 255) < 30;

    [WindowFact]
    public void The_first_run_ends_on_the_tutorial_and_the_next_run_fills_the_bar_and_opens_the_play_scene()
    {
        var tutorialShot = Path.Combine(dataDir, "tutorial.png");
        Run(6.5, tutorialShot, 7);
        var tutorial = Picture.LoadFile(tutorialShot);
        // The skip button, green, low in the window (left of its caption).
        Assert.True(Near(tutorial.GetPixelBytes(135, 847), Content.UiKit.Go), "no tutorial skip button on the first run");

        var barShot = Path.Combine(dataDir, "bar.png");
        Run(2.5, barShot, 9);
        var bar = Picture.LoadFile(barShot);
        // The bar's row (800 x 64 units, 260 units up from the bottom, half size in a 540 x 960 window).
        int filled = Enumerable.Range(73, 394).Count(x => Near(bar.GetPixelBytes(x, 814), Content.UiKit.Accent));
        Assert.InRange(filled / 394.0, 0.15, 0.85);
        Assert.True(Near(bar.GetPixelBytes(80, 814), Content.UiKit.Accent), "the bar does not fill from the left");

        var log = File.ReadAllText(Path.Combine(dataDir, "state", "tiptoe.log"));
        // The first run opened the splash twice (it reloads itself once), the second once.
        Assert.Equal(3, log.Split('\n').Count(l => l.Contains("Scene 'SplashScreen' loaded", StringComparison.Ordinal)));
        Assert.True(log.Split('\n').Count(l => l.Contains("Scene 'PlayScene' loaded", StringComparison.Ordinal)) == 1, log);
        Assert.Contains("Game Open S---3", log);
    }
}
