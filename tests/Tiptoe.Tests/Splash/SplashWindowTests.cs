using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Desktop;

namespace Tiptoe.Tests.Splash;

/// <summary>The real game in a real window: the splash bar filling, the tutorial on a first run, the play scene after.</summary>
[Collection("World")]
public sealed class SplashWindowTests : WindowTestFolder
{
    public SplashWindowTests() : base("splash-window") { }

    /// <summary>Runs the whole game (its own scenes) on a thread of its own; <paramref name="during"/> runs on the test's thread meanwhile.</summary>
    private void Run(double screenshotAt, string shot, double exitAfter, Action? during = null)
    {
        // Each run is a fresh launch of the app: nothing of the previous run may stay published.
        GameWorld.ResetSingletons();
        session = null;
        using var run = new WindowRun(new DesktopSettings
        {
            DataDir = dataDir,
            Offline = true,
            ScreenshotAt = screenshotAt,
            ScreenshotFile = shot,
            ExitAfter = exitAfter,
        }, started: s => session = s);
        during?.Invoke();
        run.WaitClosed(TimeSpan.FromSeconds(exitAfter) + WindowRun.OpenTimeout);
        Assert.Equal(0, run.Result());
        GameWorld.ResetSingletons();
    }

    private volatile DesktopSession? session;

    private static bool Near((byte R, byte G, byte B, byte A) p, Color c) =>
        Math.Abs(p.R - c.R * 255) < 30 && Math.Abs(p.G - c.G * 255) < 30 && Math.Abs(p.B - c.B * 255) < 30;

    private string[] LogLines
    {
        get
        {
            var log = Path.Combine(dataDir, "state", "tiptoe.log");
            return File.Exists(log) ? File.ReadAllLines(log) : Array.Empty<string>();
        }
    }

    private int Logged(string text) => LogLines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits for the tutorial and clicks its skip button (centre of its rectangle in the 540 x 960 window).</summary>
    private void SkipTutorialWhenItShows()
    {
        var until = DateTime.UtcNow.AddSeconds(40);
        while (SplashLoad.instance?.tutorialPanel.ActiveSelf != true && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(SplashLoad.instance?.tutorialPanel.ActiveSelf, "the tutorial did not come up on the first run");
        var shot = Path.Combine(dataDir, "tutorial.png");
        while (!File.Exists(shot) && DateTime.UtcNow < until) Thread.Sleep(50);
        Thread.Sleep(300); // the picture of the tutorial comes first
        Assert.Equal(0, Tools.Run("xdotool", new[] { "search", "--sync", "--onlyvisible", "--name", "^Tiptoe$" }, 20_000, out var ids));
        var window = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        for (int attempt = 0; attempt < 3 && Logged("Scene 'PlayScene' loaded") == 0; attempt++)
        {
            Tools.Run("xdotool", new[] { "mousemove", "--window", window, "270", "847", "sleep", "0.2", "mousedown", "1", "sleep", "0.15", "mouseup", "1" }, 20_000, out _);
            RealGame.WaitFor(() => Logged("Scene 'PlayScene' loaded") > 0, 10);
        }
        CloseOncePlaySceneLoaded(1);
    }

    /// <summary>
    /// Runs are given time enough for a slow renderer; once the play scene has loaded <paramref name="times"/> times
    /// in all, the run has shown what it must and the window is closed.
    /// </summary>
    private void CloseOncePlaySceneLoaded(int times)
    {
        RealGame.WaitFor(() => session != null && Logged("Scene 'PlayScene' loaded") >= times, 50);
        // A few frames more, so the play scene has started and written what it writes at start.
        if (session is not { } s) return;
        long loadedAt = s.Host.Frames;
        RealGame.WaitFor(() => s.Host.Frames >= loadedAt + 30, 20);
        s.Host.RequestClose();
    }

    [WindowFact("xdotool")]
    public void The_first_run_shows_the_tutorial_and_the_next_run_fills_the_bar_and_opens_the_play_scene_by_itself()
    {
        var tutorialShot = Path.Combine(dataDir, "tutorial.png");
        Run(screenshotAt: 6.3, tutorialShot, exitAfter: 60, SkipTutorialWhenItShows);
        var tutorial = Picture.LoadFile(tutorialShot);
        // The skip button, green, low in the window (left of its caption).
        Assert.True(Near(tutorial.GetPixelBytes(135, 847), Content.UiKit.Go), "no tutorial skip button on the first run");
        Assert.Equal(1, Logged("Scene 'PlayScene' loaded"));

        var barShot = Path.Combine(dataDir, "bar.png");
        Run(screenshotAt: 2.5, barShot, exitAfter: 60, () => CloseOncePlaySceneLoaded(2));
        var bar = Picture.LoadFile(barShot);
        // The bar's row (800 x 64 units, 260 units up from the bottom, half size in a 540 x 960 window).
        int filled = Enumerable.Range(73, 394).Count(x => Near(bar.GetPixelBytes(x, 814), Content.UiKit.Accent));
        Assert.InRange(filled / 394.0, 0.15, 0.85);
        Assert.True(Near(bar.GetPixelBytes(80, 814), Content.UiKit.Accent), "the bar does not fill from the left");

        // The first run opened the splash twice (it reloads itself once), the second once, and went on alone.
        Assert.Equal(3, Logged("Scene 'SplashScreen' loaded"));
        Assert.Equal(2, Logged("Scene 'PlayScene' loaded"));
        Assert.Equal(1, Logged("Game Open S---3"));
    }
}
