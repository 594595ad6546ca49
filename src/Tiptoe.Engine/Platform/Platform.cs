namespace Tiptoe.Engine;

/// <summary>Kinds of platform the game can run on.</summary>
public enum PlatformKind { Desktop, Android, IPhone }

/// <summary>What the host offers of the device: identity, network, links, quitting, vibration, folders.</summary>
public interface IPlatformBackend
{
    /// <summary>The application's version string, a plain decimal such as "1.0".</summary>
    string Version { get; }
    PlatformKind Kind { get; }
    /// <summary>The application's package identifier (reverse domain form).</summary>
    string PackageIdentifier { get; }
    /// <summary>Whether the internet is reachable by any means.</summary>
    bool IsOnline { get; }
    /// <summary>Opens an address with the system's opener; the platform decides what it accepts.</summary>
    void OpenUrl(string url);
    /// <summary>Asks the application to quit after the current frame.</summary>
    void Quit();
    /// <summary>A per-application folder for temporary files.</summary>
    string TemporaryCachePath { get; }
    /// <summary>One short vibration of the device.</summary>
    void Vibrate();
    /// <summary>Screen sleep timeout in seconds; <see cref="Platform.NeverSleep"/> keeps the screen on.</summary>
    int SleepTimeout { get; set; }
}

/// <summary>
/// A platform that can keep the screen from dimming and sleeping (a desktop's screensaver and power saving).
/// The frame loop tells it every frame whether the screen must stay on: while the game asked for it with
/// <see cref="Platform.NeverSleep"/>, has the focus, is not paused and its time runs. Main thread.
/// </summary>
public interface IScreenSleepBackend
{
    /// <summary>True: hold the screen on (called every frame while so, for platforms that must repeat it); false: let it sleep.</summary>
    void KeepScreenOn(bool on);
}

/// <summary>The platform of the running world.</summary>
public static class Platform
{
    public const int NeverSleep = -1;
    private static IPlatformBackend B => Runtime.Require().Platform;

    public static string Version => B.Version;
    public static PlatformKind Kind => B.Kind;
    public static string PackageIdentifier => B.PackageIdentifier;
    public static bool IsOnline => B.IsOnline;
    public static void OpenUrl(string url) => B.OpenUrl(url);
    public static void Quit()
    {
        Runtime.Require().QuitRequested = true;
        B.Quit();
    }
    public static string TemporaryCachePath => B.TemporaryCachePath;
    public static void Vibrate() => B.Vibrate();
    public static int SleepTimeout { get => B.SleepTimeout; set => B.SleepTimeout = value; }
}

/// <summary>A scriptable platform for tests and tools: records what the game asked of it.</summary>
public sealed class FakePlatform : IPlatformBackend, IScreenSleepBackend
{
    /// <summary>Whether the screen is held on, as the frame loop last said.</summary>
    public bool ScreenKeptOn { get; private set; }
    public void KeepScreenOn(bool on) => ScreenKeptOn = on;

    public string Version { get; set; } = "1.0";
    public PlatformKind Kind { get; set; } = PlatformKind.Android;
    public string PackageIdentifier { get; set; } = "com.example.tiptoe";
    public bool IsOnline { get; set; } = true;
    public List<string> OpenedUrls { get; } = new();
    public int Vibrations { get; private set; }
    public int QuitRequests { get; private set; }
    public string TemporaryCachePath { get; set; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tiptoe-tests-cache");
    public int SleepTimeout { get; set; } = 30;
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Quit() => QuitRequests++;
    public void Vibrate() => Vibrations++;
}
