using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// Windows ends a desktop session (sign-out, shutdown, restart) by asking every window whether it may end and
/// then telling it that it does; once the window has answered the second message the process is ended, with no
/// quit hooks run. While watched, the game's window answers it by closing as its quit button does, on the
/// window's thread, before the process goes. Only on Windows (the window library leaves both messages to the
/// default, which lets the session end and the process be ended); elsewhere watching does nothing.
/// </summary>
public static unsafe class SessionEnd
{
    private const int WindowProcedure = -4;
    private const uint QueryEndSession = 0x0011, EndSession = 0x0016;

    private static Func<int>? closing;
    private static IntPtr earlier;

    /// <summary>
    /// From now on, the session ending runs <paramref name="close"/> (on the window's thread) and ends the
    /// process with the exit code it returns. Call on the window's thread once the window is open.
    /// </summary>
    public static void Watch(Func<int> close)
    {
        if (!OperatingSystem.IsWindows()) return;
        closing = close;
        if (earlier != IntPtr.Zero) return;
        var handle = (IntPtr)RL.GetWindowHandle();
        if (handle == IntPtr.Zero) return;
        try
        {
            earlier = SetWindowLongPtrW(handle, WindowProcedure, (IntPtr)(delegate* unmanaged[Stdcall]<IntPtr, uint, IntPtr, IntPtr, IntPtr>)&OnMessage);
            if (earlier == IntPtr.Zero) Log.Info($"The end of the session cannot be caught (error {Marshal.GetLastPInvokeError()})");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"The end of the session cannot be caught: {e.Message}");
        }
    }

    /// <summary>Stops watching: a session that ends from now on ends the process as Windows always does.</summary>
    public static void Unwatch() => closing = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static IntPtr OnMessage(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam)
    {
        // Asked: the game lets the session end (what it keeps is saved as it goes; the closing says the rest).
        if (message == QueryEndSession && closing != null) return 1;
        if (message == EndSession && wParam != IntPtr.Zero && closing is { } close)
        {
            if (ClosingFromOutside.Run("The desktop session is ending: closing as the quit button does", close) is int code) Environment.Exit(code);
            return IntPtr.Zero;
        }
        return CallWindowProcW(earlier, hwnd, message, wParam, lParam);
    }

    [DllImport("user32.dll", SetLastError = true)] private static extern IntPtr SetWindowLongPtrW(IntPtr hwnd, int index, IntPtr value);
    [DllImport("user32.dll")] private static extern IntPtr CallWindowProcW(IntPtr previous, IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam);
}
