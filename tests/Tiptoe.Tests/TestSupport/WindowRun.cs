using Tiptoe.Desktop;
using Tiptoe.Engine;

namespace Tiptoe.Tests;

/// <summary>
/// The game's window loop on a thread of its own (the window and its GL context live there), as the window tests
/// start it. A window that does not open, or does not close, in time fails the test with the reason: the loop's
/// exception or exit code, whether it is still running, and the last lines of its log. The waits are long enough
/// for a machine with every core busy (a software GL driver shares the processor with everything else).
/// </summary>
public sealed class WindowRun : IDisposable
{
    /// <summary>How long a window may take to open: the display check, the GL driver and the first scene.</summary>
    public static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(180);

    private readonly ManualResetEventSlim ready = new();
    private readonly string dataDir;
    private volatile DesktopSession? session;
    private Exception? failure;
    private int? exitCode;

    /// <param name="settings">The command-line settings; their data folder holds the log the failures quote.</param>
    /// <param name="scenes">The scenes to run (null: the game's own).</param>
    /// <param name="started">Runs on the window thread once the first scene is in, before the wait returns.</param>
    /// <param name="name">The thread's name, as a debugger shows it.</param>
    public WindowRun(DesktopSettings settings, SceneRegistry? scenes = null, Action<DesktopSession>? started = null, string name = "Game window")
    {
        dataDir = settings.DataDir ?? throw new ArgumentException("a window test keeps its files in a data folder of its own", nameof(settings));
        Thread = new Thread(() =>
        {
            try
            {
                exitCode = DesktopApp.Run(settings, scenes, s =>
                {
                    session = s;
                    try { started?.Invoke(s); }
                    finally { ready.Set(); }
                });
            }
            catch (Exception e) { failure = e; }
            finally { ready.Set(); }
        }) { IsBackground = true, Name = name };
        Thread.Start();
    }

    public Thread Thread { get; }

    /// <summary>The session, once the window is open (null before).</summary>
    public DesktopSession? Session => session;

    /// <summary>Waits until the window is open and its first scene in; fails the test with the reason otherwise.</summary>
    public DesktopSession WaitOpen(TimeSpan? timeout = null)
    {
        var wait = timeout ?? OpenTimeout;
        bool signalled = ready.Wait(wait);
        if (session is { } s && failure == null) return s;
        Assert.Fail(signalled
            ? $"the window did not open: {Why()}"
            : $"the window did not open within {wait.TotalSeconds:0} s: {Why()}");
        return null!;
    }

    /// <summary>Waits until the window loop has ended by itself; fails the test with the reason otherwise.</summary>
    public void WaitClosed(TimeSpan timeout)
    {
        if (!Thread.Join(timeout)) Assert.Fail($"the game window did not close within {timeout.TotalSeconds:0} s: {Why()}");
    }

    /// <summary>The loop's exit code; a loop that threw fails the test with what it threw.</summary>
    public int Result()
    {
        if (failure != null) throw new Xunit.Sdk.XunitException($"The window loop failed: {failure}");
        return exitCode ?? throw new Xunit.Sdk.XunitException($"The window loop has not ended: {Why()}");
    }

    /// <summary>What is known of the loop: running or ended (how), and its log's last lines.</summary>
    public string Why()
    {
        string state = failure != null ? $"the loop threw {failure.GetType().Name}: {failure.Message}"
            : exitCode is { } rc ? $"the loop ended with exit code {rc}"
            : Thread.IsAlive ? "the loop is still running" : "the loop ended without a result";
        var log = Path.Combine(dataDir, "state", "tiptoe.log");
        string[] lines;
        try { lines = File.Exists(log) ? File.ReadAllLines(log) : []; }
        catch (IOException e) { lines = [$"(the log could not be read: {e.Message})"]; }
        var last = lines.Length == 0 ? "the log is empty or missing" : "its log ends:\n  " + string.Join("\n  ", lines.TakeLast(40));
        return $"{state}; load average {LoadAverage()}; {last}";
    }

    private static string LoadAverage()
    {
        try { return File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown"; }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>Asks a still running window to close and waits for it.</summary>
    public void Close()
    {
        if (Thread.IsAlive) session?.Host.RequestClose();
        Thread.Join(TimeSpan.FromSeconds(60));
    }

    public void Dispose()
    {
        Close();
        // A loop that would not close may still signal: leave the event to it.
        if (!Thread.IsAlive) ready.Dispose();
    }
}
