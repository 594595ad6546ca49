using System.Runtime.InteropServices;
using Tiptoe.Engine;

namespace Tiptoe.Desktop;

/// <summary>
/// Holds the display on while someone plays with keys or a gamepad only, when the system sees no pointer
/// input and would start its screensaver or blank the screen. Each system has its own way: the X server's
/// screensaver is reset now and then (Linux), the thread's execution state asks for the display (Windows),
/// a power assertion keeps the display awake (macOS). Where the way is missing, holding does nothing and
/// says so once in the log. Main thread only.
/// </summary>
public abstract class ScreenAwake : IDisposable
{
    /// <summary>The way for the system the game runs on.</summary>
    public static ScreenAwake ForThisSystem()
    {
        if (OperatingSystem.IsWindows()) return new WindowsExecutionState();
        if (OperatingSystem.IsMacOS()) return new MacPowerAssertion();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return new X11ScreenSaverReset();
        return new Nothing();
    }

    /// <summary>True between <see cref="Hold"/> and <see cref="Release"/>.</summary>
    public bool Held { get; private set; }

    /// <summary>Keeps the screen on from now until <see cref="Release"/>; <see cref="Tick"/> is called every frame meanwhile.</summary>
    public void Hold()
    {
        if (Held) return;
        Held = true;
        OnHold();
    }

    /// <summary>Lets the screen sleep again as the system's settings say.</summary>
    public void Release()
    {
        if (!Held) return;
        Held = false;
        OnRelease();
    }

    /// <summary>Called every frame while held, with the real time in seconds.</summary>
    public virtual void Tick(double now) { }

    protected abstract void OnHold();
    protected abstract void OnRelease();

    public void Dispose()
    {
        Release();
        Close();
        GC.SuppressFinalize(this);
    }

    protected virtual void Close() { }

    private sealed class Nothing : ScreenAwake
    {
        protected override void OnHold() { }
        protected override void OnRelease() { }
    }

    /// <summary>
    /// Resets the X server's screensaver (and so its power-saving timer) on holding and then every
    /// <see cref="Period"/> seconds, well inside the shortest timeout anyone sets. Its own display connection,
    /// so the window's is never touched from here.
    /// </summary>
    public sealed class X11ScreenSaverReset : ScreenAwake
    {
        private IntPtr display;
        private bool unavailable;
        private double lastReset = double.NegativeInfinity;

        /// <summary>Seconds between two resets while held.</summary>
        public double Period { get; init; } = 10;

        /// <summary>Resets done so far (for the log and tests).</summary>
        public int Resets { get; private set; }

        protected override void OnHold() => Reset(double.NaN);

        protected override void OnRelease() => lastReset = double.NegativeInfinity;

        public override void Tick(double now)
        {
            if (now - lastReset >= Period) Reset(now);
        }

        private void Reset(double now)
        {
            if (unavailable) return;
            try
            {
                if (display == IntPtr.Zero)
                {
                    display = XOpenDisplay(IntPtr.Zero);
                    if (display == IntPtr.Zero)
                    {
                        unavailable = true;
                        Log.Info("The screen cannot be kept awake: the X display could not be opened");
                        return;
                    }
                }
                XResetScreenSaver(display);
                XFlush(display);
                Resets++;
                lastReset = double.IsNaN(now) ? Environment.TickCount64 / 1000.0 : now;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                Log.Info($"The screen cannot be kept awake: {e.Message}");
            }
        }

        protected override void Close()
        {
            if (display == IntPtr.Zero) return;
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XResetScreenSaver(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    }

    /// <summary>Asks Windows to keep the display (and the machine) on for as long as the state is set.</summary>
    private sealed class WindowsExecutionState : ScreenAwake
    {
        private const uint Continuous = 0x80000000, SystemRequired = 0x00000001, DisplayRequired = 0x00000002;

        protected override void OnHold() => Set(Continuous | SystemRequired | DisplayRequired);

        protected override void OnRelease() => Set(Continuous);

        private static void Set(uint state)
        {
            try
            {
                if (SetThreadExecutionState(state) == 0) Log.Info("The screen cannot be kept awake: SetThreadExecutionState failed");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Info($"The screen cannot be kept awake: {e.Message}");
            }
        }

        [DllImport("kernel32.dll")] private static extern uint SetThreadExecutionState(uint flags);
    }

    /// <summary>A "no display sleep" power assertion, taken on holding and given back on release.</summary>
    private sealed class MacPowerAssertion : ScreenAwake
    {
        private const string IoKit = "/System/Library/Frameworks/IOKit.framework/IOKit";
        private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
        private const uint Utf8 = 0x08000100;
        private const uint LevelOn = 255;
        private uint assertion;

        protected override void OnHold()
        {
            try
            {
                IntPtr type = CFStringCreateWithCString(IntPtr.Zero, "NoDisplaySleepAssertion", Utf8);
                IntPtr name = CFStringCreateWithCString(IntPtr.Zero, "Tiptoe is being played", Utf8);
                int result = IOPMAssertionCreateWithName(type, LevelOn, name, out assertion);
                CFRelease(name);
                CFRelease(type);
                if (result != 0)
                {
                    assertion = 0;
                    Log.Info($"The screen cannot be kept awake: IOPMAssertionCreateWithName returned {result}");
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Info($"The screen cannot be kept awake: {e.Message}");
            }
        }

        protected override void OnRelease()
        {
            if (assertion == 0) return;
            try { IOPMAssertionRelease(assertion); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            assertion = 0;
        }

        [DllImport(IoKit)] private static extern int IOPMAssertionCreateWithName(IntPtr type, uint level, IntPtr name, out uint id);
        [DllImport(IoKit)] private static extern int IOPMAssertionRelease(uint id);
        [DllImport(CoreFoundation, CharSet = CharSet.Ansi)] private static extern IntPtr CFStringCreateWithCString(IntPtr allocator, string value, uint encoding);
        [DllImport(CoreFoundation)] private static extern void CFRelease(IntPtr value);
    }
}
