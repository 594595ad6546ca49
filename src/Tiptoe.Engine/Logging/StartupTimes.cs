using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tiptoe.Engine;

/// <summary>
/// Where the time before the first picture goes. The steps of the start mark their ends here, and the
/// window logs one line when its first frame is on screen: the whole wait from the moment the process was
/// started, then each step. A player waits for this line, so it is worth keeping honest.
/// </summary>
public static class StartupTimes
{
    private static readonly object Gate = new();
    private static readonly List<(string Step, long At)> marks = new();
    private static long? mainAt;
    private static bool reported;

    /// <summary>Notes that the program's own code has begun (the runtime has started); the first mark.</summary>
    public static void MainEntered()
    {
        lock (Gate) mainAt ??= Stopwatch.GetTimestamp();
    }

    /// <summary>Notes that <paramref name="step"/> ended now; a step marked again keeps its first end.</summary>
    public static void Mark(string step)
    {
        long now = Stopwatch.GetTimestamp();
        lock (Gate)
        {
            if (reported || marks.Exists(m => m.Step == step)) return;
            marks.Add((step, now));
        }
    }

    /// <summary>
    /// The line for the first frame drawn at <paramref name="drawnAt"/> (a <see cref="Stopwatch"/> timestamp),
    /// or null when it was given already. Later marks are ignored: the start is over.
    /// </summary>
    public static string? FirstFrameLine(long drawnAt)
    {
        (string Step, long At)[] steps;
        long? main;
        lock (Gate)
        {
            if (reported) return null;
            reported = true;
            steps = marks.Where(m => m.At <= drawnAt).OrderBy(m => m.At).ToArray();
            main = mainAt;
        }
        // How long the process ran before its first timestamp: the runtime starting and loading the program.
        double? beforeMain = main is { } m0 ? SinceProcessStart(m0) : null;
        // A program that did not mark its own start (a test, a tool hosting the game) gets the whole wait only.
        double? total = main is { } m1 ? (beforeMain ?? 0) + Ms(m1, drawnAt) : SinceProcessStart(drawnAt);
        if (total is not { } wait) return null;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"First frame drawn after {wait:0} ms");
        if (main is not { } origin) return text.ToString();
        text.Append(" (");
        if (beforeMain is { } b) text.Append(CultureInfo.InvariantCulture, $"runtime {b:0}, ");
        long last = origin;
        foreach (var (step, at) in steps)
        {
            text.Append(CultureInfo.InvariantCulture, $"{step} {Ms(last, at):0}, ");
            last = Math.Max(last, at);
        }
        text.Append(CultureInfo.InvariantCulture, $"first frame {Ms(last, drawnAt):0} ms; {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)");
        return text.ToString();
    }

    private static double Ms(long from, long to) => Math.Max(0, (to - from) * 1000.0 / Stopwatch.Frequency);

    /// <summary>Milliseconds between the process's start and the timestamp <paramref name="at"/>, or null when the system does not say.</summary>
    private static double? SinceProcessStart(long at)
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var started = self.StartTime.ToUniversalTime();
            double now = (DateTime.UtcNow - started).TotalMilliseconds;
            return Math.Max(0, now - Ms(at, Stopwatch.GetTimestamp()));
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
