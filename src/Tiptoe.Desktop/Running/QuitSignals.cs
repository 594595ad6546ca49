using System.Runtime.InteropServices;
using Tiptoe.Engine;

namespace Tiptoe.Desktop;

/// <summary>
/// The ways a desktop program is told to end from outside — SIGTERM (the system, a logout, <c>kill</c>),
/// SIGINT (Ctrl+C), SIGHUP (its terminal closed), and on Windows the console's Ctrl+C, close and shut-down
/// events, which the runtime hands on under the same names — end the game as its quit button does: the loop is asked to
/// stop after its frame, on its own thread, so the quit hooks run and the preferences are saved. The
/// system's default (dying at once) is cancelled; a second signal while quitting changes nothing.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly ManualResetEventSlim finished = new();
    private int received;

    /// <summary>Listens until disposed.</summary>
    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { /* a system without it ends the game its own way */ }
        }
    }

    /// <summary>True once a signal asked the game to quit. Any thread may read it.</summary>
    public bool Requested => Volatile.Read(ref received) > 0;

    /// <summary>Says that the game has saved what it keeps and may now be ended.</summary>
    public void Finished() => finished.Set();

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        int count = Interlocked.Increment(ref received);
        if (count == 1) Log.Info($"Asked to quit ({Name(context.Signal)}): closing as the quit button does");
        else if (count == 2) Log.Info($"Asked to quit again ({Name(context.Signal)}) while closing; the close goes on");
        // Windows ends a process whose console closes, or whose session ends, as soon as this handler returns:
        // held here, the main thread has the few seconds the system allows to save first.
        if (OperatingSystem.IsWindows() && context.Signal != PosixSignal.SIGINT) finished.Wait(TimeSpan.FromSeconds(4));
    }

    private static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => signal.ToString(),
    };

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
        // Not disposed: a handler still running on another thread may be waiting on it.
        finished.Set();
    }
}
