using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// The X server going away under the window (the desktop session ended, the server was stopped) is an I/O
/// error to Xlib, whose own handler ends the process there and then: exit code 1, no quit hooks, nothing
/// saved. While watched, this handler lets the game close first, as its quit button would, on the window's
/// thread, and then ends the process with the code the closing gives. Only where the window is an X window
/// (Linux and the BSDs); elsewhere, and where Xlib cannot be found, watching does nothing.
/// </summary>
public static unsafe class DisplayLoss
{
    private static Func<int>? closing;
    private static int windowThread;
    private static bool installed;

    /// <summary>
    /// From now on, a lost display runs <paramref name="close"/> (on the calling thread, the window's) and
    /// ends the process with the exit code it returns. Call on the window's thread.
    /// </summary>
    public static void Watch(Func<int> close)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        windowThread = Environment.CurrentManagedThreadId;
        closing = close;
        if (installed) return;
        try
        {
            XSetIOErrorHandler(&OnIOError);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"A lost display cannot be caught: {e.Message}");
        }
    }

    /// <summary>Stops watching: a display lost from now on ends the process as Xlib always did.</summary>
    public static void Unwatch() => closing = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(IntPtr display)
    {
        var close = closing;
        // Returning hands over to Xlib, which ends the process.
        if (close == null) return 0;
        // Another thread's connection (the screensaver's) can go first; the window's thread meets the same end
        // at its next call and closes the game there, where the game lives.
        if (Environment.CurrentManagedThreadId != windowThread) Thread.Sleep(Timeout.Infinite);
        // Null: a quit hook reached the dead display again, and what could be saved has been.
        int code = ClosingFromOutside.Run("The display went away (the desktop session ended?): closing as the quit button does", close) ?? 0;
        Environment.Exit(code);
        return code;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
