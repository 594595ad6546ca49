using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tiptoe.Engine.Raylib;

/// <summary>How the game window opens and what it does on its own (timed screenshot, timed exit).</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Tiptoe";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int MinWidth { get; init; } = 270;
    public int MinHeight { get; init; } = 480;
    public bool Fullscreen { get; init; }
    /// <summary>
    /// The size above is a default, not the player's choice: once open, the window follows the monitor's scale
    /// and shrinks to fit the monitor (see <see cref="WindowFit"/>).
    /// </summary>
    public bool FitMonitor { get; init; }
    /// <summary>
    /// 4x multisampling: on, off, or (the default) on unless the GL rasterises on the CPU, where every
    /// extra sample costs a core's worth of time.
    /// </summary>
    public Multisampling Multisampling { get; init; } = Multisampling.Auto;
    /// <summary>Folder for F12 screenshots.</summary>
    public string ScreenshotFolder { get; init; } = Path.GetTempPath();
    /// <summary>Real seconds after start at which one screenshot goes to <see cref="ScreenshotFile"/>.</summary>
    public double? ScreenshotAt { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>Real seconds after which the window closes as if the user had closed it.</summary>
    public double? ExitAfter { get; init; }
    /// <summary>The window's icon in a few sizes; the desktop picks the one that fits its title bar or task list.</summary>
    public IReadOnlyList<Picture> Icons { get; init; } = [];
    /// <summary>The scene where play begins; the longest frame until it is first drawn is logged (<see cref="StartFrames"/>).</summary>
    public string? PlayScene { get; init; }
}

/// <summary>Whether the window draws with 4x multisampling.</summary>
public enum Multisampling
{
    /// <summary>On, unless the GL is a software rasteriser.</summary>
    Auto,
    On,
    Off,
}

/// <summary>
/// The real window around a world. Each pass of its loop reads the window's input into the world, runs
/// exactly the frame the headless host runs (<see cref="Runtime.Frame"/>), draws the world and waits for
/// the next frame at the world's target frame rate.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly Runtime runtime;
    private readonly RaylibInput input = new();
    private readonly Stopwatch clock = new();
    private volatile bool closeRequested;
    private bool open;
    private bool wasMinimized;
    private bool wasFocused = true;
    private bool screenshotTaken;
    private readonly FramePacer pacer = new();
    private double lastFrameAt;
    private double lastDrawnAt = double.NegativeInfinity;
    private bool redrawNext = true;

    public WindowHost(Runtime runtime, WindowOptions options)
    {
        this.runtime = runtime;
        Options = options;
    }

    public WindowOptions Options { get; }

    /// <summary>The frames from the first picture to the first play (null without <see cref="WindowOptions.PlayScene"/>).</summary>
    public StartFrames? StartFrames => startFrames ??= Options.PlayScene is { } play ? new StartFrames(play) : null;
    private StartFrames? startFrames;

    /// <summary>The notice after an F12 screenshot was written, and after it could not be.</summary>
    public const string ScreenshotSavedNotice = "Screenshot saved", ScreenshotFailedNotice = "Could not save the screenshot";

    /// <summary>Draws each frame; made when the window opens (it needs the GL).</summary>
    public Renderer? Renderer { get; private set; }

    /// <summary>The GL's renderer name ("" when it cannot be asked), known once the window is open.</summary>
    public string GlRenderer { get; private set; } = "";

    /// <summary>Real seconds since the loop started.</summary>
    public double RealTime => clock.Elapsed.TotalSeconds;

    /// <summary>Frames the loop has run.</summary>
    public long Frames { get; private set; }

    /// <summary>Seconds spent inside the world's frames (<see cref="Runtime.Frame"/>: the simulation, without drawing or waiting).</summary>
    public double SimulationSeconds => simulationTicks / (double)Stopwatch.Frequency;
    private long simulationTicks;

    /// <summary>Frames the loop has drawn; a frame that would look like the one before it is not drawn again.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Why the loop ended: "window closed", "quit", "exit-after" or "close requested".</summary>
    public string? EndReason { get; private set; }

    /// <summary>Checked after every frame; true ends the loop (the game asked to quit).</summary>
    public Func<bool>? QuitWhen { get; set; }

    /// <summary>Raised after each frame is drawn, before it is shown (tests and tools look at it here).</summary>
    public event Action<WindowHost>? FrameDrawn;

    /// <summary>Raised after every frame the loop ran, drawn or not (tools that watch the game's input use it).</summary>
    public event Action<WindowHost>? FrameRan;

    // One more picture after the overlay goes, so it does not linger on screen.
    private bool overlayWasShown;

    /// <summary>Screen position of the window's top left corner, in desktop pixels.</summary>
    public Vector2 WindowPosition => open ? RL.GetWindowPosition() : Vector2.Zero;

    /// <summary>Asks the loop to end after the current frame, as if the window had been closed. Any thread may call it.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>
    /// Starts, on worker threads, the part of opening the window and drawing its first frame that needs no
    /// window: the display check (see <see cref="DisplayCheck.Problem"/>) and the glyphs of the system's faces.
    /// </summary>
    public static void PrepareAhead()
    {
        DisplayCheck.Start();
        FontLibrary.RasteriseAhead();
    }

    /// <summary>Opens the window. The world's screen size follows it from here on.</summary>
    public void Open()
    {
        if (open) return;
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        bool multisample = Options.Multisampling == Multisampling.On;
        if (Options.Multisampling == Multisampling.Auto && DisplayCheck.Renderer is { } known)
        {
            // The display check has already asked the GL: no need to look through a window first.
            multisample = !GlInfo.IsSoftware(known);
            InitWindow(multisample ? flags | ConfigFlags.Msaa4xHint : flags);
        }
        else if (Options.Multisampling == Multisampling.Auto)
        {
            // Only the GL can say whether it rasterises on the CPU, and multisampling cannot be switched on
            // after the window exists: look through a hidden window first, and open the real one with
            // multisampling only on a graphics card. A software renderer keeps the probe as its window.
            InitWindow(flags | ConfigFlags.HiddenWindow);
            multisample = !GlInfo.IsSoftware(GlInfo.Renderer());
            if (multisample) RL.CloseWindow();
            else RL.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        else
            InitWindow(multisample ? flags | ConfigFlags.Msaa4xHint : flags);
        open = true;
        StartupTimes.Mark("window");
        SetIcons(Options.Icons);
        if (Options.FitMonitor && !Options.Fullscreen) FitMonitor();
        RL.SetWindowMinSize(Math.Min(Options.MinWidth, RL.GetScreenWidth()), Math.Min(Options.MinHeight, RL.GetScreenHeight()));
        // Escape is the game's back key, not a way out of the window.
        RL.SetExitKey(KeyboardKey.Null);
        if (Options.Fullscreen) RL.ToggleBorderlessWindowed();
        Renderer = new Renderer();
        StartupTimes.Mark("renderer");
        runtime.Input.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        wasFocused = RL.IsWindowFocused();
        string renderer = GlRenderer = GlInfo.Renderer();
        string msaa = GlInfo.Samples() switch
        {
            null => "multisampling unknown",
            > 1 and var n => $"{n}x multisampling",
            _ when multisample => "no multisampling offered",
            _ when Options.Multisampling == Multisampling.Auto => "no multisampling on a software renderer",
            _ => "no multisampling",
        };
        Log.Info($"Window open: {RL.GetScreenWidth()}x{RL.GetScreenHeight()}{(Options.Fullscreen ? ", going full screen" : "")}, GL {Rlgl.GetVersion()}{(renderer.Length > 0 ? $" on {renderer}" : "")}, {msaa}");
    }

    private void FitMonitor()
    {
        int monitor = RL.GetCurrentMonitor();
        int monitorWidth = RL.GetMonitorWidth(monitor), monitorHeight = RL.GetMonitorHeight(monitor);
        // macOS sizes windows in points, which already follow the display's scale; elsewhere sizes are pixels.
        float scale = OperatingSystem.IsMacOS() ? 1 : RL.GetWindowScaleDPI().X;
        var (width, height) = WindowFit.Size(Options.Width, Options.Height, monitorWidth, monitorHeight, scale);
        if (width == RL.GetScreenWidth() && height == RL.GetScreenHeight()) return;
        RL.SetWindowSize(width, height);
        var corner = RL.GetMonitorPosition(monitor);
        RL.SetWindowPosition((int)corner.X + (monitorWidth - width) / 2, (int)corner.Y + (monitorHeight - height) / 2);
        Log.Info($"Window fitted to the monitor ({monitorWidth}x{monitorHeight}, scale {scale:0.##}): {width}x{height}");
    }

    private static unsafe void SetIcons(IReadOnlyList<Picture> icons)
    {
        if (icons.Count == 0) return;
        // The windowing layer copies the pixels, so they only need to stay put for the call.
        var pins = icons.Select(p => GCHandle.Alloc(p.Pixels, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Raylib_cs.Image[icons.Count];
            for (int i = 0; i < icons.Count; i++)
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icons[i].Width,
                    Height = icons[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            fixed (Raylib_cs.Image* first = images) RL.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins) pin.Free();
        }
    }

    /// <summary>Runs frames until the window is closed, the game quits or the exit time comes; then runs the quit hooks.</summary>
    public void Run()
    {
        Begin();
        while (Step()) { }
        End();
    }

    /// <summary>Opens the window if it is not yet open and starts the loop's clock; <see cref="Step"/> runs the frames.</summary>
    public void Begin()
    {
        Open();
        clock.Restart();
        lastFrameAt = 0;
        pacer.Reset();
    }

    /// <summary>
    /// One pass of the loop: input, the world's frame, drawing and (when <paramref name="pace"/>) the wait for
    /// the next frame. False when the loop is to end (<see cref="EndReason"/> says why).
    /// </summary>
    public bool Step(bool pace = true)
    {
        if (closeRequested) { EndReason = "close requested"; return false; }
        if (RL.WindowShouldClose()) { EndReason = "window closed"; return false; }
        if (Options.ExitAfter is { } exitAt && RealTime >= exitAt) { EndReason = "exit-after"; return false; }

        double now = RealTime;
        float delta = (float)(now - lastFrameAt);
        lastFrameAt = now;
        // A frame that took ages (the machine stalled, the window was dragged) counts as one long frame.
        if (delta > runtime.Options.MaxFrameDelta) delta = runtime.Options.MaxFrameDelta;

        WatchWindowState();
        input.Read(runtime.Input);
        HandleWindowKeys(out bool f12);

        // A minimised game is suspended, as a phone app in the background is: the pause hook has run and
        // no frame advances (guards, timers, ads) until the window is restored.
        if (!wasMinimized || RL.WindowShouldClose())
        {
            long started = Stopwatch.GetTimestamp();
            runtime.Frame(delta);
            simulationTicks += Stopwatch.GetTimestamp() - started;
            if (FramesDrawn == 0) StartupTimes.Mark("frame");
            Frames++;
            FrameRan?.Invoke(this);
        }
        else Thread.Sleep(20);
        bool quitting = runtime.QuitRequested || (QuitWhen?.Invoke() ?? false);

        bool minimized = RL.IsWindowMinimized();
        bool drawnNow = false;
        if ((!minimized || f12 || WantsTimedScreenshot())
            && Renderer!.Prepare(runtime, RL.GetScreenWidth(), RL.GetScreenHeight()) | MustDraw(f12))
        {
            lastDrawnAt = RealTime;
            drawnNow = true;
            redrawNext = false;
            FramesDrawn++;
            if (FramesDrawn == 1) StartupTimes.Mark("prepare");
            RL.BeginDrawing();
            Renderer.Draw();
            if (FramesDrawn == 1) StartupTimes.Mark("draw");
            overlayWasShown = OverlayRenderer.Draw(runtime, Renderer, RL.GetScreenWidth(), RL.GetScreenHeight());
            Rlgl.DrawRenderBatchActive();
            FrameDrawn?.Invoke(this);
            if (WantsTimedScreenshot())
            {
                screenshotTaken = true;
                if (Screenshots.SaveFrame(Options.ScreenshotFile!)) Log.Info($"Screenshot saved to '{Options.ScreenshotFile}'");
            }
            if (f12)
            {
                var path = Screenshots.NewFileName(Options.ScreenshotFolder, DateTime.Now);
                bool saved = Screenshots.SaveFrame(path);
                if (saved) Log.Info($"Screenshot saved to '{path}'");
                // The player pressed a key and looks at the window, not at the log.
                runtime.Overlay.ShowNotice(saved ? ScreenshotSavedNotice : ScreenshotFailedNotice, runtime.Clock.RealTime);
            }
            // Not EndDrawing: that would also save raylib's own F12 screenshots into the working folder.
            RL.SwapScreenBuffer();
            if (FramesDrawn == 1)
            {
                // Asking the system when the process started takes a while: not on the thread that draws.
                long drawnAt = Stopwatch.GetTimestamp();
                ThreadPool.QueueUserWorkItem(_ => { if (StartupTimes.FirstFrameLine(drawnAt) is { } started) Log.Info(started); });
            }
        }
        StartFrames?.FrameEnded(RealTime, runtime.ActiveScene?.Name, drawnNow);
        if (quitting) { EndReason = "quit"; return false; }
        if (pace) Pace();
        RL.PollInputEvents();
        return true;
    }

    /// <summary>Tries to open the window this many times before giving up.</summary>
    private const int WindowAttempts = 3;

    private void InitWindow(ConfigFlags flags)
    {
        for (int attempt = 1; ; attempt++)
        {
            RL.SetConfigFlags(flags);
            RL.InitWindow(Options.Width, Options.Height, Options.Title);
            if (RL.IsWindowReady()) return;
            if (attempt == WindowAttempts)
                throw new InvalidOperationException("the window system did not give the game a window; check the display and its OpenGL driver");
            // On a busy machine the X server now and then refuses a connection it takes a moment later ("X11:
            // Failed to open display"), just after the display check was let in: a refusal is worth another try.
            Log.Info($"The window system gave no window (attempt {attempt} of {WindowAttempts}); trying again");
            Thread.Sleep(250 * attempt);
        }
    }

    /// <summary>
    /// Ends the game from outside the loop (the display went away, the session ended), as <see cref="End()"/> does,
    /// with <paramref name="reason"/> as the <see cref="EndReason"/>; the caller then ends the process.
    /// </summary>
    public void End(string reason)
    {
        if (ended) return;
        EndReason = reason;
        End();
    }

    private bool ended;

    /// <summary>Ends the loop: logs how it went and runs the quit hooks, once however often it is called.</summary>
    public void End()
    {
        if (ended) return;
        ended = true;
        Log.Info($"Window loop ended ({EndReason}) after {Frames} frames, {RealTime:0.0} s ({Frames / Math.Max(RealTime, 1e-3):0.#} frames a second, {FramesDrawn} drawn)");
        runtime.NotifyQuit();
    }

    /// <summary>
    /// A frame that looks like the last one is still drawn when someone wants to see it (a screenshot, a
    /// frame watcher), after the window changed state, and once a second in case the window system lost
    /// the picture.
    /// </summary>
    private bool MustDraw(bool f12) =>
        f12 || WantsTimedScreenshot() || FrameDrawn != null || redrawNext || RealTime - lastDrawnAt >= 1.0
        || runtime.Overlay.Message != null || runtime.Overlay.NoticeAt(runtime.Clock.RealTime) != null || overlayWasShown;

    private bool WantsTimedScreenshot() =>
        !screenshotTaken && Options.ScreenshotAt is { } at && Options.ScreenshotFile != null && RealTime >= at;

    private void WatchWindowState()
    {
        bool minimized = RL.IsWindowMinimized();
        if (minimized != wasMinimized)
        {
            wasMinimized = minimized;
            Log.Info(minimized ? "Window minimised: the game is paused" : "Window restored: the game resumes");
            runtime.NotifyPause(minimized);
            redrawNext = true;
        }
        bool focused = RL.IsWindowFocused();
        if (focused != wasFocused)
        {
            wasFocused = focused;
            Log.Info(focused ? "Window has the focus again" : "Window lost the focus");
            runtime.NotifyFocus(focused);
            redrawNext = true;
        }
    }

    private static void HandleWindowKeys(out bool screenshot)
    {
        // Borderless windowed rather than exclusive full screen: it reports the same size the picture has.
        if (RL.IsKeyPressed(KeyboardKey.F11))
        {
            RL.ToggleBorderlessWindowed();
            // The new size only arrives with the window system's next events, so none is logged here.
            Log.Info($"Full screen {(RL.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "on" : "off")}");
        }
        screenshot = RL.IsKeyPressed(KeyboardKey.F12);
    }

    /// <summary>Waits until the next frame is due at the world's target frame rate (VSync is off).</summary>
    private void Pace()
    {
        double due = pacer.FrameEnded(lastFrameAt, RealTime, runtime.Clock.TargetFrameRate);
        double wait = due - RealTime;
        // Sleep most of the wait and spin only the last fraction of a millisecond that a sleep may overshoot:
        // spinning the whole wait would keep a core busy on a screen that does nothing.
        if (wait > 0.0008) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0005));
        while (RealTime < due) Thread.SpinWait(32);
    }

    public void Dispose()
    {
        if (!open) return;
        Renderer?.Dispose();
        Renderer = null;
        RL.CloseWindow();
        open = false;
    }
}
