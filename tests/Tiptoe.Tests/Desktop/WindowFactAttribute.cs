using System.Diagnostics;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// A test that opens a real window: skipped, with the reason, when there is no display to open it on
/// (DISPLAY unset) or when a tool it drives the window with is missing.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] tools) => Skip = WhyNoWindow(tools);

    /// <summary>Why a window test cannot run here, or null when it can.</summary>
    internal static string? WhyNoWindow(string[] tools)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "No display: DISPLAY is not set (run under Xvfb, as .ci/run does, to open the game window)";
        if (tools.FirstOrDefault(t => !Tools.OnPath(t)) is { } missing)
            return $"'{missing}' is not installed; it is needed to drive the window";
        return null;
    }
}

/// <summary>A table of cases that each open a real window: skipped, with the reason, as a <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(params string[] tools) => Skip = WindowFactAttribute.WhyNoWindow(tools);
}

/// <summary>A test that listens to the game in its window: skipped, with the reason, without a display or a sound server.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        // Every sound test listens to the real game, which needs a window as well as a sound server.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: DISPLAY is not set (run under Xvfb, as .ci/run does, to open the game window)";
        else if (!Tools.OnPath("pactl") || !Tools.OnPath("parecord"))
            Skip = "No PulseAudio tools (pactl, parecord): cannot listen to what the game plays";
        else if (Tools.Run("pactl", "info") != 0)
            Skip = "No sound server answers (start PulseAudio with a null sink, as .ci/run does)";
    }
}

/// <summary>A test of the XDG folder rules: they only apply on Linux and other Unix systems.</summary>
public sealed class XdgFactAttribute : FactAttribute
{
    public XdgFactAttribute()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            Skip = "Windows and macOS keep their own folders; the XDG base directories apply elsewhere";
    }
}

/// <summary>A table of cases about Linux's own behaviour: skipped, with the reason, elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute(string why)
    {
        if (!OperatingSystem.IsLinux()) Skip = $"Linux only: {why}";
    }
}

/// <summary>A table of cases about handing links to an opener program: skipped, with the reason, on Windows.</summary>
public sealed class OpenerTheoryAttribute : TheoryAttribute
{
    public OpenerTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Windows hands addresses to ShellExecute, not to an opener program";
    }
}

/// <summary>A test that needs the machine to report a network: skipped, with the reason, when it reports none.</summary>
public sealed class NetworkFactAttribute : FactAttribute
{
    public NetworkFactAttribute()
    {
        if (!System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable())
            Skip = "The system reports no network, so the online answer cannot be checked";
    }
}

internal static class Tools
{
    public static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, tool)));
    }

    /// <summary>Runs a tool and returns its exit code (-1 when it could not run or took longer than 10 s).</summary>
    public static int Run(string tool, params string[] args) => Run(tool, args, 10_000, out _);

    public static int Run(string tool, string[] args, int timeoutMs, out string output)
    {
        output = "";
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                try { p.Kill(entireProcessTree: true); } catch { /* gone already */ }
                return -1;
            }
            output = stdout.Result + stderr.Result;
            return p.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return -1;
        }
    }
}
