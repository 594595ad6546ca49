using System.Globalization;
using System.Text;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Desktop;

/// <summary>
/// Crash reporting on the desktop: reports are text files in a crash folder of the state folder. The check
/// makes sure the folder can be written; once it can, an unhandled exception anywhere in the process is
/// written there as a report (time, version, the exception with its stack) before the process ends.
/// </summary>
public sealed class CrashReportsFolder : ICrashReporting, IDisposable
{
    /// <summary>Name of the crash folder inside the state folder.</summary>
    public const string FolderName = "crashes";

    private readonly object gate = new();
    private bool listening;

    public CrashReportsFolder(string folder, string version)
    {
        Folder = folder;
        Version = version;
    }

    public string Folder { get; }
    public string Version { get; }

    /// <summary>The replay of the last level played, written beside each report; null or returning null for none.</summary>
    public Func<string?>? ReplayText { get; set; }

    /// <summary>True once a check found the folder writable; from then on crashes are written.</summary>
    public bool IsListening { get { lock (gate) return listening; } }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        var status = Probe(Folder);
        if (status == DependencyStatus.Available) Listen();
        return status;
    });

    /// <summary>
    /// Creates the folder when it is missing and writes and removes a probe file. Available when both worked;
    /// otherwise the reason: no permission, a path that is not a folder, or some other failure.
    /// </summary>
    public static DependencyStatus Probe(string folder)
    {
        try
        {
            if (File.Exists(folder)) return DependencyStatus.UnavailableInvalid;
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            try
            {
                File.WriteAllBytes(probe, new byte[] { 0 });
            }
            finally
            {
                // A full disk makes the file and then refuses its byte: the probe must not stay behind either way.
                if (File.Exists(probe)) File.Delete(probe);
            }
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException) { return DependencyStatus.UnavailablePermission; }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    private void Listen()
    {
        lock (gate)
        {
            if (listening) return;
            listening = true;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        var path = Write(e.ExceptionObject as Exception, e.ExceptionObject?.ToString() ?? "(no exception object)");
        // The process is going down; the console is the last place the player may see where the report went.
        if (path == null) return;
        Log.Error($"Unhandled exception; a crash report was written to '{path}'");
        Console.Error.WriteLine($"Tiptoe crashed; a crash report was written to '{path}'");
        // A window program started from the Windows desktop has no console to say it in.
        if (!WindowsConsole.OutputSeen) WindowsConsole.ShowError($"Tiptoe crashed; a crash report was written to '{path}'");
    }

    /// <summary>Writes one report and returns its path, or null when it could not be written.</summary>
    public string? Write(Exception? exception, string description)
    {
        var now = DateTime.UtcNow;
        var text = new StringBuilder()
            .AppendLine("Tiptoe crash report")
            .Append("Time: ").AppendLine(now.ToString("O", CultureInfo.InvariantCulture))
            .Append("Version: ").AppendLine(Version)
            .Append("Process: ").AppendLine(Environment.ProcessId.ToString(CultureInfo.InvariantCulture))
            .Append("Runtime: ").AppendLine(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription)
            .Append("System: ").AppendLine(System.Runtime.InteropServices.RuntimeInformation.OSDescription)
            .AppendLine("Exception:")
            .AppendLine(exception?.ToString() ?? description)
            .ToString();
        var stem = $"crash-{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{Environment.ProcessId}";
        if (WriteReplay(Path.Combine(Folder, stem + ".replay")) is { } replay) text += $"Replay of the last level played: {replay}{Environment.NewLine}";
        var bytes = Encoding.UTF8.GetBytes(text);
        try
        {
            for (int n = 0; n < 100; n++)
            {
                var path = Path.Combine(Folder, n == 0 ? stem + ".txt" : $"{stem}-{n}.txt");
                // A new name only: two crashes in one millisecond never overwrite each other's report. A write that
                // fails (a full disk) is not a name that is taken: it ends the attempt and leaves no file behind.
                if (AtomicFile.WriteNew(path, bytes)) return path;
            }
            Console.Error.WriteLine($"The crash report could not be written to '{Folder}': every name for this moment is taken");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The crash report could not be written to '{Folder}': {e.Message}");
        }
        return null;
    }

    private string? WriteReplay(string path)
    {
        try
        {
            // The game may be half-way through a frame when it crashes; a replay that cannot be made is left out.
            var text = ReplayText?.Invoke();
            if (text == null) return null;
            // A name of its own, never opened as it stands: whatever else holds it is left alone.
            return AtomicFile.WriteNew(path, Encoding.UTF8.GetBytes(text)) ? path : null;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The replay of the last level could not be kept with the crash report: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (!listening) return;
            listening = false;
        }
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
    }
}
