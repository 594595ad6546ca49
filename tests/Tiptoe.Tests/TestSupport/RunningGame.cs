using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tiptoe.Tests;

/// <summary>
/// The desktop game started as a program of its own and left running, so a test can wait for what it logs,
/// send it a signal as the system does, and then see how it ended.
/// </summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly List<string> stdout = new();
    private readonly System.Text.StringBuilder stderr = new();
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RunningGame(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var start = GameProcess.StartInfo("Tiptoe.dll", "the game", args, environment);
        // A test run started in the background of a shell has Ctrl+C ignored, and a child keeps what its parent
        // ignores (as it should: a game started so does not stop on Ctrl+C). The game is started as from a
        // terminal instead, with the signals at their defaults; env execs it, so the process stays the same.
        if (OperatingSystem.IsLinux() && File.Exists("/usr/bin/env"))
        {
            start.ArgumentList.Insert(0, start.FileName);
            start.ArgumentList.Insert(0, "--default-signal=INT,HUP,TERM");
            start.FileName = "/usr/bin/env";
        }
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { closed.TrySetResult(); return; }
            lock (stdout) stdout.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    /// <summary>Standard output so far, line by line.</summary>
    public string[] Lines { get { lock (stdout) return stdout.ToArray(); } }

    /// <summary>Waits until a line of standard output contains <paramref name="text"/>; false when the game ended or the time ran out first.</summary>
    public bool WaitForLine(string text, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (process.HasExited) break;
            Thread.Sleep(50);
        }
        return Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Sends the game a POSIX signal (SIGTERM 15, SIGINT 2, SIGHUP 1, SIGKILL 9), as kill(1) does.</summary>
    public void Signal(int signal) => Assert.True(TrySignal(signal), $"signal {signal} could not be sent to process {process.Id}");

    /// <summary>Sends a signal as <see cref="Signal"/> does; false when the process is already gone.</summary>
    public bool TrySignal(int signal) => kill(process.Id, signal) == 0;

    /// <summary>Waits for the game to end (killing it after <paramref name="seconds"/>) and returns its exit code and outputs.</summary>
    public GameProcess.Result WaitForExit(double seconds = 30)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {seconds} s of being asked; its last lines: {string.Join(" | ", Lines.TakeLast(5))}");
        }
        closed.Task.Wait(TimeSpan.FromSeconds(5));
        process.WaitForExit();
        lock (stderr) return new GameProcess.Result(process.ExitCode, string.Join("\n", Lines), stderr.ToString()) { ProcessId = process.Id };
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { /* already gone */ }
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);
}
