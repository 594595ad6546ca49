using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using Tiptoe.Engine;

namespace Tiptoe.Desktop;

/// <summary>The platform as the desktop game sees it: a PC with a browser, a network and no vibration motor.</summary>
public sealed class DesktopPlatform : IPlatformBackend, IScreenSleepBackend, IDisposable
{
    private ScreenAwake? screenAwake;

    private readonly bool offline;
    private readonly Func<string, bool> launcher;
    private readonly string opener;
    private bool onlineCached;
    private long? onlineCheckedAt;

    /// <param name="cacheFolder">The folder behind <see cref="TemporaryCachePath"/>.</param>
    /// <param name="offline">Report no network whatever the system says.</param>
    /// <param name="launcher">Hands an accepted address to the system (tests replace it); true when launched.</param>
    /// <param name="opener">The program that opens addresses on Linux and macOS (default "xdg-open", "open").</param>
    public DesktopPlatform(string cacheFolder, bool offline, Func<string, bool>? launcher = null, string? opener = null)
    {
        TemporaryCachePath = cacheFolder;
        this.offline = offline;
        this.opener = opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        this.launcher = launcher ?? LaunchWithSystemOpener;
        // The desktop program's own assembly carries the build's version and identifier (also under a test host).
        var asm = typeof(DesktopPlatform).Assembly;
        Version = BuildVersion;
        PackageIdentifier = ReadMetadata(asm, "PackageId") ?? "com.tiptoe.game";
    }

    public string Version { get; }
    public PlatformKind Kind => PlatformKind.Desktop;
    public string PackageIdentifier { get; }
    public string TemporaryCachePath { get; }
    public int SleepTimeout { get; set; } = 30;

    /// <summary>True once the game asked to quit; the window loop ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Raised for every vibration the game asks for. A PC cannot vibrate, so the window shakes its camera
    /// a little instead; the game itself never sees this.
    /// </summary>
    public event Action? Vibrated;

    public bool IsOnline
    {
        get
        {
            if (offline) return false;
            // Asking the system walks every interface; the game may ask every frame, so keep the answer a moment.
            long now = Environment.TickCount64;
            // The first question always asks the system (a start value of long.MinValue would overflow here).
            if (onlineCheckedAt is not { } checkedAt || now - checkedAt > 2000)
            {
                onlineCached = SystemReportsNetwork();
                onlineCheckedAt = now;
            }
            return onlineCached;
        }
    }

    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Error($"Refused to open '{url}': only http and https addresses are opened");
            return;
        }
        if (launcher(url)) Log.Info($"Opened '{url}'");
        else
        {
            Log.Error($"Could not open '{url}': no system opener worked");
            LinkFailed?.Invoke(url);
        }
    }

    /// <summary>
    /// Raised when an accepted address could not be opened: no opener could be started, or the opener gave up
    /// (there is no browser). Raised on the main thread or, for an opener that gives up later, on a pool thread.
    /// </summary>
    public event Action<string>? LinkFailed;

    /// <summary>What the window says when a link could not be opened.</summary>
    public const string LinkFailedNotice = "Could not open the browser";

    /// <summary>How long an opener may take to report that it could not open an address.</summary>
    public static readonly TimeSpan OpenerPatience = TimeSpan.FromSeconds(30);

    public void Quit() => QuitRequested = true;

    /// <summary>What holds the screen on; the system's own way unless a test brings another.</summary>
    public ScreenAwake ScreenAwake
    {
        get => screenAwake ??= ScreenAwake.ForThisSystem();
        init => screenAwake = value;
    }

    public void KeepScreenOn(bool on)
    {
        var awake = ScreenAwake;
        if (on != awake.Held)
        {
            if (on) awake.Hold(); else awake.Release();
            Log.Info(on ? "The screen is kept awake while the game is played" : "The screen may sleep again (the game is paused or in the background)");
        }
        if (on) awake.Tick(Environment.TickCount64 / 1000.0);
    }

    public void Dispose() => screenAwake?.Dispose();

    public void Vibrate()
    {
        Log.Info("Vibrate");
        Vibrated?.Invoke();
    }

    /// <summary>An absolute http or https address with a host, and nothing that could read as an option.</summary>
    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.StartsWith('-')) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
    }

    private static bool SystemReportsNetwork()
    {
        try
        {
            if (NetworkInterface.GetIsNetworkAvailable()) return true;
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Starts the system's opener with the address as its single argument. No shell is involved, so
    /// nothing in the address is ever interpreted as a command. An opener that then ends with an error (no
    /// browser to hand the address to) is reported through <see cref="LinkFailed"/>.
    /// </summary>
    private bool LaunchWithSystemOpener(string url)
    {
        Process? p;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                // ShellExecute hands a URL to the default browser; it is the system's opener, not a command shell.
                psi = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo(opener) { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"The system opener could not be started: {e.Message}");
            return false;
        }
        if (p == null) return false;
        _ = WatchOpener(p, url);
        return true;
    }

    private async Task WatchOpener(Process p, string url)
    {
        using (p)
        {
            using var patience = new CancellationTokenSource(OpenerPatience);
            try
            {
                await p.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return; // still busy: it found something to open with
            }
            catch (InvalidOperationException)
            {
                return; // ShellExecute hands over without a process to wait for
            }
            if (p.ExitCode == 0) return;
            Log.Error($"Could not open '{url}': the system opener ended with code {p.ExitCode} (is there a browser?)");
            LinkFailed?.Invoke(url);
        }
    }

    /// <summary>The version this build was made with (the one Version of the build settings).</summary>
    public static string BuildVersion { get; } = ReadVersion(typeof(DesktopPlatform).Assembly);

    private static string ReadVersion(Assembly asm)
    {
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            // The SDK appends "+<commit>" to the informational version; the game shows the plain number.
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = asm.GetName().Version;
        return v == null ? "1.0" : $"{v.Major}.{v.Minor}";
    }

    private static string? ReadMetadata(Assembly asm, string key) =>
        asm.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
}
