using System.Runtime.InteropServices;
using Tiptoe.Engine;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// The real window on an X server: while the game is played with no pointer or key input at all, the
/// server's idle time keeps being reset, so its screensaver never starts; once the game is in the background
/// the idle time runs on.
/// </summary>
[Collection("World")]
public sealed class ScreenSleepWindowTests : WindowTestFolder
{
    public ScreenSleepWindowTests() : base("sleep") { }

    [WindowFact]
    public void The_x_servers_idle_time_is_reset_while_playing_and_runs_on_in_the_background()
    {
        using var idle = IdleClock.Open();
        if (idle == null) return; // no screensaver extension: nothing to watch (said by IdleClock)
        using var game = new RealGame(dataDir, LevelFlowTests.Returning(3), s => s with { Offline = true, ExitAfter = 300 });
        Assert.True(RealGame.WaitFor(() => Platform.SleepTimeout == Platform.NeverSleep, 20), "the game never asked for the screen");

        // Longer than the resets' period, without any input.
        Thread.Sleep(13_000);
        long kept = idle.IdleMilliseconds();
        Assert.True(kept < 11_500, $"the X server has been idle {kept} ms while the game was played");

        game.Session.Runtime.Post(() => game.Session.Runtime.NotifyFocus(false));
        Thread.Sleep(13_000);
        long free = idle.IdleMilliseconds();
        Assert.True(free > 12_000, $"the X server was idle only {free} ms with the game in the background");
    }

    /// <summary>The X server's idle time through the screensaver extension, on a connection of its own.</summary>
    private sealed class IdleClock : IDisposable
    {
        private readonly IntPtr display;
        private readonly IntPtr info;

        private IdleClock(IntPtr display, IntPtr info)
        {
            this.display = display;
            this.info = info;
        }

        public static IdleClock? Open()
        {
            try
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d == IntPtr.Zero) return null;
                if (XScreenSaverQueryExtension(d, out _, out _) == 0)
                {
                    Console.WriteLine("The X server has no screensaver extension; its idle time cannot be read");
                    XCloseDisplay(d);
                    return null;
                }
                return new IdleClock(d, XScreenSaverAllocInfo());
            }
            catch (DllNotFoundException e)
            {
                Console.WriteLine($"No libXss to read the X server's idle time: {e.Message}");
                return null;
            }
        }

        public long IdleMilliseconds()
        {
            Assert.NotEqual(0, XScreenSaverQueryInfo(display, XDefaultRootWindow(display), info));
            // XScreenSaverInfo: window, state, kind, til_or_since, idle (unsigned longs and ints, in this order).
            return Marshal.ReadInt64(info, 24);
        }

        public void Dispose()
        {
            XFree(info);
            XCloseDisplay(display);
        }

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
        [DllImport("libXss.so.1")] private static extern int XScreenSaverQueryExtension(IntPtr display, out int eventBase, out int errorBase);
        [DllImport("libXss.so.1")] private static extern IntPtr XScreenSaverAllocInfo();
        [DllImport("libXss.so.1")] private static extern int XScreenSaverQueryInfo(IntPtr display, IntPtr drawable, IntPtr info);
    }
}
