using Tiptoe.Engine;

namespace Tiptoe.Tests.Splash;

/// <summary>Waits for work that finishes in real time (sockets, files) while the headless world keeps running.</summary>
public static class RealTime
{
    /// <summary>Runs frames, a few milliseconds apart, until <paramref name="condition"/> holds; false after <paramref name="seconds"/> of wall time.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            host.Frames(1);
            Thread.Sleep(3);
        }
        return true;
    }
}
