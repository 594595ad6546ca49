using System.Numerics;
using System.Text.Json;
using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// Opens the real game window on the test's display with <see cref="WindowTestScene"/> and looks at what
/// it drew, clicks it like a person would, and checks that quitting runs the quit hooks.
/// Software GL is slow, so the timeouts are generous.
/// </summary>
[Collection("World")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Given to every window and expected back as the size of its screenshots, so interface
    /// rectangles and projected world points serve directly as pixel coordinates.
    /// </summary>
    private const int Width = 540, Height = 960;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives each test its own
    /// folder. The quit counter in the preferences therefore starts from nothing.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), $"tiptoe-window-test-{Guid.NewGuid():N}");

    public void Dispose()
    {
        WindowTestScene.Clicked = null;
        run?.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The window loop the test started last, for what it says when something did not happen in time.
    private WindowRun? run;

    /// <summary>Runs the desktop game on its own thread (the window and its GL context live there).</summary>
    private (Thread Thread, Func<int> Result) Start(DesktopSettings settings, Action<DesktopSession>? started = null)
    {
        run = new WindowRun(settings, WindowTestScene.Registry(), started);
        return (run.Thread, run.Result);
    }

    /// <summary>Opens the test scene's window for a test that drives it from the window thread's work queue.</summary>
    private (DesktopSession Session, Thread Thread, Func<int> Result) OpenWindow()
    {
        var (thread, result) = Start(new DesktopSettings { DataDir = dataDir, Width = Width, Height = Height, ExitAfter = 300 });
        return (run!.WaitOpen(), thread, result);
    }

    private void Join(Thread thread, DesktopSession? session, TimeSpan timeout)
    {
        if (thread.Join(timeout)) return;
        string why = run?.Why() ?? "no window was started";
        session?.Host.RequestClose();
        thread.Join(TimeSpan.FromSeconds(20));
        Assert.Fail($"The game window did not close within {timeout.TotalSeconds:0} s: {why}");
    }

    /// <summary>Opens the test scene's window and waits until it has drawn a few frames and is mapped; gives its X window id.</summary>
    private (Thread Thread, Func<int> Result, DesktopSession Session, string Window) OpenMappedWindow()
    {
        var (thread, result) = Start(new DesktopSettings { DataDir = dataDir, Width = Width, Height = Height, ExitAfter = 300 });
        var session = run!.WaitOpen();
        return (thread, result, session, MappedWindow(session));
    }

    /// <summary>Waits for a few drawn frames, so the window is mapped and takes pointer events, and gives its X window id.</summary>
    private string MappedWindow(DesktopSession session)
    {
        Assert.True(RealGame.WaitFor(() => session.Host.Frames >= 10, 120), $"the window did not draw 10 frames in 120 s: {run!.Why()}");
        Assert.Equal(0, Tools.Run("xdotool", new[] { "search", "--sync", "--onlyvisible", "--name", "^Tiptoe$" }, 20_000, out var ids));
        return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
    }

    /// <summary>
    /// For finally blocks: it returns at once when the thread has already ended, and it asserts
    /// nothing, so the failure that led here stays the one reported.
    /// </summary>
    private static void Close(Thread thread, DesktopSession session)
    {
        if (!thread.IsAlive) return;
        session.Host.RequestClose();
        thread.Join(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// A run on a timetable: the picture is taken at 1.5 and the window closes by itself at 2.5, so
    /// the test needs no session and looks at the files left behind once the thread has ended.
    /// </summary>
    [WindowFact]
    public void DrawsTheLitSceneAndTheInterfaceAndSavesOnQuit()
    {
        var shot = Path.Combine(dataDir, "shot.png");
        Rect button = default, title = default;
        var (thread, result) = Start(new DesktopSettings
        {
            DataDir = dataDir,
            Width = Width,
            Height = Height,
            ScreenshotAt = 1.5,
            ScreenshotFile = shot,
            ExitAfter = 2.5,
        }, s =>
        {
            // The rectangles are read in the callback, while the scene is loaded; by the time the
            // picture is examined the game has quit.
            button = s.Runtime.Ui.GetScreenRect(SceneObject.FindByName("Button")!.RectTransform!);
            title = s.Runtime.Ui.GetScreenRect(SceneObject.FindByName("Title")!.RectTransform!);
        });
        Join(thread, null, TimeSpan.FromSeconds(90));
        Assert.Equal(0, result());
        Assert.True(File.Exists(shot), "the timed screenshot was not written");

        var pic = Picture.DecodePng(File.ReadAllBytes(shot));
        Assert.Equal((Width, Height), (pic.Width, pic.Height));
        // Stands where the scene's camera stood, with the same target and field of view, so it
        // projects world points to the pixels where the window drew them.
        var probe = WindowTestScene.ProbeCamera();
        var screen = new Vector2(Width, Height);
        Vector2 At(Vector3 world) { var p = probe.WorldToScreenPoint(world, screen); return new Vector2(p.X, p.Y); }

        // Lit floor: an upward face in the directional light plus ambient.
        AssertColor(pic, At(new Vector3(-1.6f, 0, -1.5f)), WindowTestScene.Lit(WindowTestScene.FloorColor, Vector3.UnitY), 24, "floor");
        // The capsule's side facing the camera.
        var capsule = At(WindowTestScene.CapsulePosition);
        // The line of sight from the camera at (0, 6, -8) to the centre (0, 1, 0) meets a capsule
        // of radius 0.5 at z = -0.5, y = 1.31. That is on its straight side, which is why the
        // expected normal is -Z.
        AssertColor(pic, capsule, WindowTestScene.Lit(WindowTestScene.CapsuleColor, -Vector3.UnitZ), 45, "capsule");
        // Its blob shadow darkens the floor in front of its foot.
        var inShadow = At(new Vector3(0, 0, -0.6f));
        var shadowed = pic.GetPixel((int)inShadow.X, (int)inShadow.Y);
        // The comparison point has the same y and z as the shadowed one. The camera looks straight
        // along x = 0, so both lie on the same pixel row and at the same depth, and the blob is
        // what sets them apart.
        var open = pic.GetPixel((int)At(new Vector3(1.6f, 0, -0.6f)).X, (int)inShadow.Y);
        Assert.True(shadowed.G < open.G * 0.92f, $"no blob shadow in front of the capsule: {shadowed} against the open floor's {open}");

        // A box at +X is drawn right of the middle, one at -X left of it (left-handed world, +X to the right).
        var red = Centroid(pic, c => c.R > 0.55f && c.G < 0.3f && c.B < 0.3f, out int redCount);
        // The limits keep other colours out: the background's blue is only 0.3, and the orange
        // button's green of 0.45 is too high for the red match.
        var blue = Centroid(pic, c => c.B > 0.55f && c.R < 0.3f && c.G < 0.45f, out int blueCount);
        // Centroid samples every second pixel both ways, so 300 matches stand for about 1200
        // pixels on the screen. Checking the counts first also gives a clear message when there
        // are no matches and the centre is NaN.
        Assert.True(redCount > 300, $"the red box is missing ({redCount} red pixels)");
        Assert.True(blueCount > 300, $"the blue box is missing ({blueCount} blue pixels)");
        Assert.True(red.X > Width * 0.6f, $"the +X box should be right of centre, its pixels centre on x={red.X:0}");
        Assert.True(blue.X < Width * 0.4f, $"the -X box should be left of centre, its pixels centre on x={blue.X:0}");
        // The 60 pixels of slack are needed because the centroid averages the visible top and
        // sides, which is not quite where the box's centre projects.
        Assert.InRange(red.X, At(WindowTestScene.RedBoxPosition).X - 60, At(WindowTestScene.RedBoxPosition).X + 60);

        // Faces are culled the right way round: the box's top (lit from above) is brighter than its side.
        var redTop = pic.GetPixel((int)At(WindowTestScene.RedBoxPosition + new Vector3(0, 0.6f, 0.2f)).X, (int)At(WindowTestScene.RedBoxPosition + new Vector3(0, 0.6f, 0.2f)).Y);
        // The point is (2.2, 1.2, 1.2): the centre's height of 0.6 plus half the 1.2 edge puts it
        // on the top face. The box's red is 0.9, so by the formula in Lit a value over 0.85 takes
        // a shade of at least 0.94.
        Assert.True(redTop.R > 0.85f, $"the top of the red box should be brightly lit, it is {redTop}");

        // The sky behind the scene is the camera's background colour.
        AssertColor(pic, new Vector2(8, 8), WindowTestScene.Background, 4, "background");

        // The title is drawn in white, from a real font (anti-aliased: many grey levels, not just two).
        int white = 0;
        // Grey levels are gathered in steps of 8 out of 255, at most 32 of them, so tiny
        // differences do not count as new levels. A value of 0.5 becomes 127 / 8 = 15.
        var levels = new HashSet<int>();
        for (int y = (int)title.Y; y < (int)title.MaxY; y++)
            for (int x = (int)title.X; x < (int)title.Right; x++)
            {
                var c = pic.GetPixel(x, y);
                if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) white++;
                if (MathF.Abs(c.R - c.G) < 0.02f) levels.Add((int)(c.R * 255) / 8);
            }
        Assert.True(white > 400, $"the title text is missing ({white} white pixels in {title})");
        Assert.True(levels.Count > 8, $"the title does not look anti-aliased ({levels.Count} grey levels)");

        // The button: its colour near its left end, and dark label pixels in its middle.
        AssertColor(pic, new Vector2(button.X + 30, button.Center.Y), WindowTestScene.ButtonColor, 6, "button");
        // One pixel row through the button's centre is enough: it crosses the letters, and the
        // button's own red of 0.95 cannot count as dark.
        int dark = 0;
        for (int x = (int)button.X; x < (int)button.Right; x++)
        {
            var c = pic.GetPixel(x, (int)button.Center.Y);
            if (c.R < 0.2f && c.G < 0.2f) dark++;
        }
        Assert.True(dark > 20, $"the button's label is missing ({dark} dark pixels across it)");

        // Quitting ran the quit hooks and saved the preferences.
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "config", "prefs.json")));
        // The recorder adds one to the stored number, and the folder is new, so exactly 1 means
        // the hook ran once and its change reached the disk. Running twice would give 2.
        Assert.Equal(1, prefs.RootElement.GetProperty("Integers").GetProperty("window-test-quit").GetInt32());
        Assert.Contains("Screenshot saved", File.ReadAllText(Path.Combine(dataDir, "state", "tiptoe.log")));
    }

    /// <summary>
    /// Compares two counters of the host: Frames for passes of the loop and FramesDrawn for passes
    /// that really drew. The three stages are a still scene, a moving one, and a moving one under
    /// an opaque panel.
    /// </summary>
    [WindowFact]
    public void AStillScreenIsNotRedrawnAndAPanelOverTheWholeWindowHidesTheScene()
    {
        // Set before the window opens, so that no early frame turns the box.
        WindowTestScene.RedBoxSpin = 0;
        var (session, thread, result) = OpenWindow();
        try
        {
            var host = session.Host;
            // Lets the first frames pass, so that drawing at startup is not counted as redrawing a
            // still screen.
            Assert.True(RealGame.WaitFor(() => host.Frames > 30, 30), "the window loop does not run");

            (long Run, long Drawn) Count(double seconds)
            {
                long f0 = host.Frames, d0 = host.FramesDrawn;
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                return (host.Frames - f0, host.FramesDrawn - d0);
            }

            // Nothing moves: the loop runs its frames, but the picture is only refreshed about once a second.
            var still = Count(3);
            // At least 20 frames a second must run; without this check a stalled loop would pass
            // the next one by drawing nothing.
            Assert.True(still.Run > 60, $"only {still.Run} frames ran in 3 s");
            // About one refresh a second makes three or four in this time; 5 leaves a little room.
            Assert.True(still.Drawn <= 5, $"a still screen was drawn {still.Drawn} times in 3 s ({still.Run} frames)");

            // Something moves: every frame is drawn.
            WindowTestScene.RedBoxSpin = 90;
            // Gives the window thread time to notice the new speed, so the count does not begin
            // with still frames.
            Thread.Sleep(300);
            var moving = Count(2);
            // The counters are read one after the other while the loop runs on, so they may differ
            // slightly: of 100 frames, 90 must be drawn.
            Assert.True(moving.Drawn >= moving.Run * 0.9, $"a moving box was drawn in {moving.Drawn} of {moving.Run} frames");

            // An opaque panel over the whole window: the scene under it still moves but is neither drawn nor redrawn.
            WindowTestScene.OnWindowThread.Enqueue(() => WindowTestScene.Cover!.SetActive(true));
            // The queued work runs at the start of a later frame, so the test waits for its effect
            // instead of counting at once.
            Assert.True(RealGame.WaitFor(() => host.Renderer!.SceneHidden, 10), "the full-window panel did not hide the scene");
            Thread.Sleep(300);
            var covered = Count(3);
            Assert.True(covered.Drawn <= 5, $"the covered scene was drawn {covered.Drawn} times in 3 s ({covered.Run} frames)");
            var shot = Path.Combine(dataDir, "covered.png");
            using var saved = new ManualResetEventSlim();
            // Starts at -1 so that the expected 0 can only come from the frame watcher.
            int meshDraws = -1;
            void OnFrame(Tiptoe.Engine.Raylib.WindowHost h)
            {
                // Unsubscribing first makes this a watcher of one frame. The counter and the
                // picture are taken inside the event, so both belong to the frame just drawn, and
                // the event is set last so the test thread reads them only when they are complete.
                h.FrameDrawn -= OnFrame;
                meshDraws = h.Renderer!.LastMeshDrawCalls;
                Tiptoe.Engine.Raylib.Screenshots.SaveFrame(shot);
                saved.Set();
            }
            host.FrameDrawn += OnFrame;
            Assert.True(saved.Wait(TimeSpan.FromSeconds(10)), "a frame watcher did not get a drawn frame");
            Assert.Equal(0, meshDraws);
            var pic = Picture.DecodePng(File.ReadAllBytes(shot));
            AssertColor(pic, new Vector2(Width / 2f, Height / 2f), WindowTestScene.CoverColor, 4, "panel");

            // The panel goes: the scene is back in the picture.
            WindowTestScene.OnWindowThread.Enqueue(() => WindowTestScene.Cover!.SetActive(false));
            Assert.True(RealGame.WaitFor(() => !host.Renderer!.SceneHidden && host.Renderer.LastMeshDrawCalls > 0, 10), "the scene did not come back");
            host.RequestClose();
            Join(thread, session, TimeSpan.FromSeconds(30));
            Assert.Equal(0, result());
        }
        finally
        {
            WindowTestScene.RedBoxSpin = 0;
            // Work left over from a failed test would otherwise run in the next test's window,
            // since the queue is static.
            WindowTestScene.OnWindowThread.Clear();
            if (thread.IsAlive)
            {
                session.Host.RequestClose();
                thread.Join(TimeSpan.FromSeconds(30));
            }
        }
    }

    /// <summary>
    /// The scene builds a new marker mesh on each load, so if old GPU copies were kept, five
    /// reloads would raise the count by five.
    /// </summary>
    [WindowFact]
    public void TheGpuCopiesOfAnUnloadedScenesMeshesAreReleasedWhenItGoes()
    {
        var (session, thread, result) = OpenWindow();
        try
        {
            var host = session.Host;
            Assert.True(RealGame.WaitFor(() => host.FramesDrawn > 3, 30), "the window draws nothing");
            // Taken only after some frames were drawn, since the scene's meshes must be on the GPU
            // before their number can serve as the baseline.
            int first = host.Renderer!.GpuMeshCount;
            Assert.True(first > 0, "no mesh went to the GPU");
            for (int i = 0; i < 5; i++)
            {
                // Read before the load is queued. One more frame may still show the old scene, so
                // the wait asks for two: from 10 drawn frames it goes on until 12.
                long drawn = host.FramesDrawn;
                WindowTestScene.OnWindowThread.Enqueue(() => SceneManager.LoadScene(WindowTestScene.Name));
                Assert.True(RealGame.WaitFor(() => host.FramesDrawn > drawn + 1, 30), "the reloaded scene was not drawn");
            }
            // Every load brought a mesh of its own; the old scene's copies went with it.
            Assert.Equal(first, host.Renderer.GpuMeshCount);
            host.RequestClose();
            Join(thread, session, TimeSpan.FromSeconds(30));
            Assert.Equal(0, result());
        }
        finally
        {
            WindowTestScene.OnWindowThread.Clear();
            if (thread.IsAlive)
            {
                session?.Host.RequestClose();
                thread.Join(TimeSpan.FromSeconds(30));
            }
        }
    }

    [WindowFact("xdotool", "xprop")]
    public void TheWindowShowsTheGamesIconInEverySize()
    {
        var (thread, result, session, window) = OpenMappedWindow();
        try
        {
            // What a task bar or window switcher reads: one picture per size, in the window's _NET_WM_ICON.
            Assert.Equal(0, Tools.Run("xprop", new[] { "-len", "1000000", "-id", window, "_NET_WM_ICON" }, 20_000, out var icon));
            // xprop prints a heading such as "Icon (48 x 48)" for each picture in the property;
            // the large -len above keeps the later ones from being cut off.
            foreach (int size in DesktopIcon.WindowSizes) Assert.Contains($"Icon ({size} x {size})", icon);
            session.Host.RequestClose();
            Join(thread, session, TimeSpan.FromSeconds(30));
            Assert.Equal(0, result());
        }
        finally
        {
            Close(thread, session);
        }
    }

    [WindowFact("xdotool")]
    public void AClickOnTheButtonReachesItsListener()
    {
        using var clicked = new ManualResetEventSlim();
        Rect button = default;
        WindowTestScene.Clicked = () =>
        {
            clicked.Set();
            Tiptoe.Engine.Platform.Quit();
        };
        var (thread, result) = Start(new DesktopSettings { DataDir = dataDir, Width = Width, Height = Height, ExitAfter = 300 },
            s => button = s.Runtime.Ui.GetScreenRect(SceneObject.FindByName("Button")!.RectTransform!));
        DesktopSession? session = null;
        try
        {
            session = run!.WaitOpen();
            var window = MappedWindow(session);
            string x = ((int)button.Center.X).ToString(), y = ((int)button.Center.Y).ToString();
            // X input from xdotool needs the press held a while to be seen as a press at all.
            for (int attempt = 0; attempt < 3 && !clicked.IsSet; attempt++)
            {
                Assert.Equal(0, Tools.Run("xdotool", new[] { "mousemove", "--window", window, x, y, "sleep", "0.2", "mousedown", "1", "sleep", "0.15", "mouseup", "1" }, 20_000, out var output));
                clicked.Wait(TimeSpan.FromSeconds(5));
            }
            Assert.True(clicked.IsSet, "the click on the button did not reach its listener");
            Join(thread, session, TimeSpan.FromSeconds(30));
            Assert.Equal(0, result());
            Assert.Contains("Window test button clicked", File.ReadAllText(Path.Combine(dataDir, "state", "tiptoe.log")));
        }
        finally
        {
            if (thread.IsAlive)
            {
                session?.Host.RequestClose();
                thread.Join(TimeSpan.FromSeconds(30));
            }
        }
    }

    [WindowFact("xdotool")]
    public void F12SavesAScreenshotAndF11SwitchesFullScreenOnAndOff()
    {
        var (thread, result, session, window) = OpenMappedWindow();
        try
        {
            Assert.Equal(0, Tools.Run("xdotool", new[] { "getdisplaygeometry" }, 10_000, out var geometry));
            // The output is the width and the height, so "1920 1080" becomes [1920, 1080].
            var display = geometry.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToArray();

            // A key held long enough for the X server to report it, sent to the focused window.
            void Press(string key)
            {
                Tools.Run("xdotool", new[] { "windowfocus", window }, 10_000, out _);
                Assert.Equal(0, Tools.Run("xdotool", new[] { "keydown", key, "sleep", "0.15", "keyup", key }, 10_000, out _));
            }
            bool WaitFor(Func<bool> condition)
            {
                // Polls for up to 10 seconds, then asks once more, so a condition that comes true
                // during the last sleep still counts.
                var end = DateTime.UtcNow.AddSeconds(10);
                while (!condition() && DateTime.UtcNow < end) Thread.Sleep(50);
                return condition();
            }

            var pictures = session.Folders.Pictures;
            Press("F12");
            Assert.True(WaitFor(() => Directory.Exists(pictures) && Directory.GetFiles(pictures, "tiptoe-*.png").Length == 1), $"F12 saved no screenshot into {pictures}");
            var shot = Directory.GetFiles(pictures, "tiptoe-*.png").Single();
            // The file can be listed before its last bytes are written, so it gets a moment before
            // it is decoded.
            Thread.Sleep(200);
            var pic = Picture.DecodePng(File.ReadAllBytes(shot));
            Assert.Equal((Width, Height), (pic.Width, pic.Height));
            AssertColor(pic, new Vector2(8, 8), WindowTestScene.Background, 4, "background of the F12 screenshot");
            // The window says so: a dark notice across the middle of the next frames, which the saved frame has not.
            Assert.True(WaitFor(() => session.Runtime.Overlay.NoticeAt(session.Runtime.Clock.RealTime) == WindowHost.ScreenshotSavedNotice));
            // Goes to the state folder, away from the pictures that F12 saves.
            var after = Path.Combine(session.Folders.State, "after-f12.png");
            using (var drawn = new ManualResetEventSlim())
            {
                // Also a watcher of one frame, added only once the notice is up, so the saved
                // picture can show it.
                void Grab(WindowHost h) { h.FrameDrawn -= Grab; Screenshots.SaveFrame(after); drawn.Set(); }
                session.Host.FrameDrawn += Grab;
                Assert.True(drawn.Wait(TimeSpan.FromSeconds(10)), "no frame was drawn after F12");
            }
            var noticed = Picture.DecodePng(File.ReadAllBytes(after));
            // Just inside the box's lower edge, under its text: the box's own dark colour.
            int boxRow = (int)HostOverlay.NoticeBox(new Vector2(Width, Height), 0.5f, 10, 1).MaxY - 3;
            var (nr, ng, nb, _) = noticed.GetPixelBytes(Width / 2, boxRow);
            var (pr, pg, pb, _) = pic.GetPixelBytes(Width / 2, boxRow);
            // Being dark is not enough: the background's bytes add up to about 134, already under
            // 200. The pixel must also differ from the same one in the F12 picture, which was
            // saved without the notice.
            Assert.True(nr + ng + nb < 200 && pr + pg + pb != nr + ng + nb, $"no notice box in the window after F12 at row {boxRow} ({nr},{ng},{nb}; before {pr},{pg},{pb})");

            var full = new Vector2(display[0], display[1]);
            Press("F11");
            // Checks the size the game itself works with, so the switch must have reached its
            // input and layout, not just the window.
            Assert.True(WaitFor(() => session.Runtime.Input.ScreenSize == full), $"F11 did not fill the {full} screen (the game sees {session.Runtime.Input.ScreenSize})");
            Press("F11");
            Assert.True(WaitFor(() => session.Runtime.Input.ScreenSize == new Vector2(Width, Height)), $"a second F11 did not bring the window back (the game sees {session.Runtime.Input.ScreenSize})");

            session.Host.RequestClose();
            Join(thread, session, TimeSpan.FromSeconds(30));
            Assert.Equal(0, result());
            // Read after the thread has ended, when the game has finished writing its log.
            var log = File.ReadAllText(Path.Combine(dataDir, "state", "tiptoe.log"));
            Assert.Contains($"Screenshot saved to '{shot}'", log);
            Assert.Contains("Full screen on", log);
            Assert.Contains("Full screen off", log);
        }
        finally
        {
            Close(thread, session);
        }
    }

    /// <summary>
    /// Compares red, green and blue separately in steps of 0 to 255 and ignores alpha. With a
    /// tolerance of 4, an expected 77 accepts 73 to 81. A point outside the picture is moved to the
    /// nearest edge pixel, so it gives a colour mismatch with its position and not an index error.
    /// </summary>
    private static void AssertColor(Picture pic, Vector2 at, Color expected, int tolerance, string what)
    {
        int x = Math.Clamp((int)at.X, 0, pic.Width - 1), y = Math.Clamp((int)at.Y, 0, pic.Height - 1);
        var (r, g, b, _) = pic.GetPixelBytes(x, y);
        var (er, eg, eb, _) = expected.ToBytes();
        bool ok = Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance;
        Assert.True(ok, $"{what} at ({x}, {y}) is ({r}, {g}, {b}), expected about ({er}, {eg}, {eb}) ± {tolerance}");
    }

    /// <summary>
    /// Averages the positions of matching pixels, looking at every second column and row to save
    /// time; count is therefore the number of samples, about a quarter of the real pixels.
    /// </summary>
    private static Vector2 Centroid(Picture pic, Func<Color, bool> match, out int count)
    {
        double sx = 0, sy = 0;
        count = 0;
        for (int y = 0; y < pic.Height; y += 2)
            for (int x = 0; x < pic.Width; x += 2)
                if (match(pic.GetPixel(x, y))) { sx += x; sy += y; count++; }
        // Every comparison with NaN is false, so a position check on a colour that was not found
        // fails, where (0, 0) could pass as being on the left.
        return count == 0 ? new Vector2(float.NaN) : new Vector2((float)(sx / count), (float)(sy / count));
    }
}
