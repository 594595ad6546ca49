using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;
using Tiptoe.Tests.Desktop;

namespace Tiptoe.Tests;

/// <summary>
/// The real game in the real window, on a thread of its own (the window and its GL context live there), with
/// preferences seeded before it starts. Window tests drive it with xdotool as a player would.
/// </summary>
public sealed class RealGame : IDisposable
{
    private readonly WindowRun run;
    private string? window;

    /// <param name="dataDir">Preferences, log and screenshots go here.</param>
    /// <param name="prefs">Writes the preferences the game starts from (none: the folder's file is read as it is).</param>
    /// <param name="settings">Changes the command-line settings (the default opens the play scene at 540x960).</param>
    public RealGame(string dataDir, Action<PreferenceFile>? prefs = null, Func<DesktopSettings, DesktopSettings>? settings = null)
    {
        GameWorld.ResetSingletons();
        if (prefs != null)
        {
            var file = new PreferenceFile(Path.Combine(dataDir, "config", "prefs.json"));
            prefs(file);
            file.Flush();
        }
        // The time limit only ends a window a failed test left behind; Dispose closes it first.
        var launch = new DesktopSettings { DataDir = dataDir, Width = 540, Height = 960, ExitAfter = 300, Scene = "PlayScene" };
        if (settings != null) launch = settings(launch);
        run = new WindowRun(launch);
        Session = run.WaitOpen();
        // A few drawn frames, so the window is mapped and takes pointer and key events.
        Assert.True(WaitFor(() => Session.Host.Frames >= 15, 120), $"the window did not draw 15 frames in 120 s: {run.Why()}");
    }

    public DesktopSession Session { get; }

    /// <summary>The window loop, for what it says when something did not happen in time.</summary>
    public WindowRun Run => run;

    public Rect ScreenRect(SceneObject o) => Session.Runtime.Ui.GetScreenRect(o.RectTransform!);

    /// <summary>The X window id of the game's window.</summary>
    public string Window
    {
        get
        {
            if (window != null) return window;
            Assert.Equal(0, Tools.Run("xdotool", new[] { "search", "--sync", "--onlyvisible", "--name", "^Tiptoe$" }, 20_000, out var ids));
            return window = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        }
    }

    /// <summary>Runs xdotool with these arguments and expects it to succeed.</summary>
    public void Xdotool(params string[] args) => Assert.Equal(0, Tools.Run("xdotool", args, 20_000, out _));

    /// <summary>A press held long enough for the X server to report it, at window coordinates.</summary>
    public void Click(int x, int y) =>
        Xdotool("mousemove", "--window", Window, x.ToString(), y.ToString(), "sleep", "0.2", "mousedown", "1", "sleep", "0.15", "mouseup", "1");

    /// <summary>Clicks the middle of <paramref name="element"/> until <paramref name="done"/> holds (three tries).</summary>
    public bool ClickUntil(SceneObject element, Func<bool> done)
    {
        var at = ScreenRect(element).Center;
        for (int attempt = 0; attempt < 3 && !done(); attempt++)
        {
            Click((int)at.X, (int)at.Y);
            WaitFor(done, 5);
        }
        return done();
    }

    /// <summary>Saves the next drawn frame to <paramref name="path"/> and returns it.</summary>
    public Picture Shot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var saved = new ManualResetEventSlim();
        void OnFrame(WindowHost host)
        {
            host.FrameDrawn -= OnFrame;
            Screenshots.SaveFrame(path);
            saved.Set();
        }
        Thread.Sleep(300);
        Session.Host.FrameDrawn += OnFrame;
        Assert.True(saved.Wait(TimeSpan.FromSeconds(10)), "no frame was drawn");
        return Picture.DecodePng(File.ReadAllBytes(path));
    }

    public static bool WaitFor(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    public void Dispose()
    {
        run.Dispose();
        GameWorld.ResetSingletons();
    }
}
