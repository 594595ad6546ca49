using System.Runtime.InteropServices;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// Finds out, before raylib is asked for a window, whether one can be had. raylib does not stop when its
/// window system fails to start or gives no GL context: it goes on and calls GL functions that were never
/// loaded, and the process dies of a segmentation fault with nothing said. On Linux the same steps raylib
/// would take are tried here first (an X connection, GLX, an OpenGL 3.3 core context), each failure named
/// with what to do about it. Elsewhere the system always has a display, and nothing is checked.
/// </summary>
public static unsafe class DisplayCheck
{
    private const string DebianGl = "apt-get install libgl1 libgl1-mesa-dri";

    private static readonly object Gate = new();
    private static Task<string?>? started;

    /// <summary>
    /// The GL's renderer name as the check's own context gave it ("llvmpipe (LLVM 15.0.6, 256 bits)", a
    /// graphics card's name), or null when it was not learnt (not checked yet, not Linux, or not asked).
    /// </summary>
    public static string? Renderer { get; private set; }

    /// <summary>
    /// Starts the check on a worker thread: it spends most of its time loading the GL driver, which the
    /// game's own start-up need not wait for. <see cref="Problem"/> then waits for its answer.
    /// </summary>
    public static void Start()
    {
        lock (Gate)
        {
            InitXlibThreads();
            started ??= Task.Run(Check);
        }
    }

    private static bool xlibThreadsAsked;

    /// <summary>
    /// Xlib must be told before its first call that several threads will use it: the check's worker, the window
    /// (GLFW) on the main thread and the sound device's worker (the sound server's client library reads its
    /// settings from the X server) each open a connection, at the same time. Unprepared, Xlib's own state is
    /// raced and one of them now and then fails to open the display ("X11: Failed to open display").
    /// </summary>
    private static void InitXlibThreads()
    {
        if (xlibThreadsAsked || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        xlibThreadsAsked = true;
        if (!TryLoad(["libX11.so.6", "libX11.so"], out var x11) || !NativeLibrary.TryGetExport(x11, "XInitThreads", out var fn)) return;
        if (((delegate* unmanaged<int>)fn)() == 0) Log.Info("Xlib cannot be prepared for several threads; the window may fail to open now and then");
    }

    /// <summary>Null when a window can be opened; otherwise one sentence saying what is missing and how to get it.</summary>
    public static string? Problem()
    {
        Task<string?>? ahead;
        lock (Gate)
        {
            InitXlibThreads();
            ahead = started;
            // The answer is for this moment: a later call (another window in the same process) checks again.
            started = null;
        }
        return ahead != null ? ahead.GetAwaiter().GetResult() : Check();
    }

    private static string? Check()
    {
        Renderer = null;
        if (!OperatingSystem.IsLinux()) return null;
        // raylib's window system on Linux is X11 only: under Wayland it needs XWayland, which sets DISPLAY.
        try
        {
            return LinuxProblem();
        }
        catch (EntryPointNotFoundException e)
        {
            return $"no usable GL: {e.Message}; install an OpenGL driver (Debian, Ubuntu: {DebianGl})";
        }
    }

    private static string? LinuxProblem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set; run the game in a desktop session (X11, or Wayland with XWayland) or set DISPLAY to a running X server";

        if (!TryLoad(["libX11.so.6", "libX11.so"], out var x11))
            return "no display: the X11 client library (libX11.so.6) is missing; install it (Debian, Ubuntu: apt-get install libx11-6)";
        var openDisplay = (delegate* unmanaged<byte*, nint>)Export(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<nint, int>)Export(x11, "XCloseDisplay");
        nint dpy = openDisplay(null);
        if (dpy == 0) return $"no display: cannot connect to the X server at DISPLAY={display}; start it, or set DISPLAY to one that runs";
        try
        {
            return GlProblem(x11, dpy, display);
        }
        finally
        {
            closeDisplay(dpy);
        }
    }

    private static string? GlProblem(nint x11, nint dpy, string display)
    {
        if (!TryLoad(["libGLX.so.0", "libGL.so.1", "libGL.so"], out var glx))
            return $"no usable GL: the OpenGL library (libGL.so.1) is missing; install an OpenGL driver (Debian, Ubuntu: {DebianGl})";
        var queryExtension = (delegate* unmanaged<nint, int*, int*, int>)Export(glx, "glXQueryExtension");
        int errorBase, eventBase;
        if (queryExtension(dpy, &errorBase, &eventBase) == 0)
            return $"no usable GL: the X server at DISPLAY={display} has no GLX extension; start it with GLX, or use a desktop session with OpenGL";

        var defaultScreen = (delegate* unmanaged<nint, int>)Export(x11, "XDefaultScreen");
        var chooseConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)Export(glx, "glXChooseFBConfig");
        var free = (delegate* unmanaged<void*, int>)Export(x11, "XFree");
        int* attributes = stackalloc int[]
        {
            0x8010, 0x1,  // GLX_DRAWABLE_TYPE: GLX_WINDOW_BIT
            0x8011, 0x1,  // GLX_RENDER_TYPE: GLX_RGBA_BIT
            5, 1,         // GLX_DOUBLEBUFFER
            0,
        };
        int count = 0;
        nint* configs = chooseConfig(dpy, defaultScreen(dpy), attributes, &count);
        if (configs == null || count == 0)
        {
            if (configs != null) free(configs);
            return $"no usable GL: the X server at DISPLAY={display} offers no double-buffered RGBA format for OpenGL; install an OpenGL driver (Debian, Ubuntu: {DebianGl})";
        }
        nint config = configs[0];
        free(configs);

        var getProc = (delegate* unmanaged<byte*, nint>)Export(glx, "glXGetProcAddressARB");
        nint createFn;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8) createFn = getProc(name);
        if (createFn == 0)
            return $"no usable GL: the OpenGL driver cannot make an OpenGL 3.3 context (no GLX_ARB_create_context); install a newer one (Debian, Ubuntu: {DebianGl})";
        var createContext = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)createFn;
        var destroyContext = (delegate* unmanaged<nint, nint, void>)Export(glx, "glXDestroyContext");
        var setErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)Export(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<nint, int, int>)Export(x11, "XSync");
        int* contextAttributes = stackalloc int[]
        {
            0x2091, 3,      // GLX_CONTEXT_MAJOR_VERSION_ARB
            0x2092, 3,      // GLX_CONTEXT_MINOR_VERSION_ARB
            0x9126, 0x1,    // GLX_CONTEXT_PROFILE_MASK_ARB: core
            0,
        };

        // A refused context is reported as an X error, and Xlib's own handler ends the process: catch it here.
        xErrors = 0;
        var previous = setErrorHandler(&OnXError);
        nint context;
        try
        {
            context = createContext(dpy, config, 0, 1, contextAttributes);
            sync(dpy, 0);
            if (context != 0 && xErrors == 0) Renderer = RendererOf(glx, dpy, context, sync);
            if (context != 0) destroyContext(dpy, context);
            sync(dpy, 0);
        }
        finally
        {
            setErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
        }
        if (context == 0 || xErrors > 0)
            return $"no usable GL: an OpenGL 3.3 context cannot be created on DISPLAY={display}; install a driver that offers OpenGL 3.3 (Debian, Ubuntu: {DebianGl})";
        return null;
    }

    private static int xErrors;

    /// <summary>
    /// The renderer's name, read through the check's context made current without a drawable (allowed
    /// from OpenGL 3.0 on); null when the driver refuses. The window then learns it the slow way.
    /// </summary>
    private static string? RendererOf(nint glx, nint dpy, nint context, delegate* unmanaged<nint, int, int> sync)
    {
        if (!NativeLibrary.TryGetExport(glx, "glXMakeContextCurrent", out var fn)) return null;
        var makeCurrent = (delegate* unmanaged<nint, nint, nint, nint, int>)fn;
        int before = xErrors;
        int made = makeCurrent(dpy, 0, 0, context);
        sync(dpy, 0);
        if (made == 0 || xErrors != before)
        {
            xErrors = before;
            return null;
        }
        string name = GlInfo.Renderer();
        makeCurrent(dpy, 0, 0, 0);
        sync(dpy, 0);
        xErrors = before;
        return name.Length > 0 ? name : null;
    }

    [UnmanagedCallersOnly]
    private static int OnXError(nint display, nint errorEvent)
    {
        xErrors++;
        return 0;
    }

    private static bool TryLoad(string[] names, out nint library)
    {
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out library)) return true;
        library = 0;
        return false;
    }

    private static nint Export(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var fn) ? fn
            : throw new EntryPointNotFoundException($"'{name}' is not in the system's X11/GL libraries");
}
