namespace Tiptoe.Engine;

public enum LogLevel { Info, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, DateTime TimeUtc);

/// <summary>Receives log lines; called under the log's lock, from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The game's log: information and error lines, one line each. Safe to call from any thread; every sink
/// sees the lines in one order.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = Array.Empty<ILogSink>();

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        // A line is a line: embedded newlines would let one entry masquerade as several.
        text = text.Replace("\r", "\\r").Replace("\n", "\\n");
        var e = new LogEntry(level, text, DateTime.UtcNow);
        lock (Gate)
        {
            foreach (var s in sinks)
            {
                try { s.Write(e); }
                catch { /* a broken sink must not take the game down */ }
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = sinks.Where(s => s != sink).ToArray();
    }
}

/// <summary>Keeps every line in memory, for tests and for in-game diagnostics.</summary>
public sealed class LogRecorder : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }

    /// <summary>Texts of all lines, in order.</summary>
    public IReadOnlyList<string> Lines { get { lock (entries) return entries.Select(e => e.Text).ToArray(); } }

    public IReadOnlyList<string> Errors { get { lock (entries) return entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray(); } }

    public int Count(string text) { lock (entries) return entries.Count(e => e.Text == text); }

    public void Clear() { lock (entries) entries.Clear(); }
}

/// <summary>Writes lines to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var line = $"{entry.TimeUtc:HH:mm:ss.fff} [{(entry.Level == LogLevel.Error ? "error" : "info")}] {entry.Text}";
        if (entry.Level == LogLevel.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}

/// <summary>
/// Appends lines to a file, each one written through at once so nothing is lost if the process dies. When a
/// line cannot be written (a full disk, a folder made read-only) the file is cut back to its last whole line,
/// the trouble is said once on standard error, and the sink tries again now and then: the game never stops
/// for its log.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which the log starts over, keeping the previous one as "name.1".</summary>
    public const long MaxBytes = 8 * 1024 * 1024;

    /// <summary>Least time between two tries at a log file that failed, unless told otherwise.</summary>
    public static readonly TimeSpan DefaultRetryEvery = TimeSpan.FromSeconds(10);

    private readonly TimeSpan retryEvery;

    private readonly string path;
    private readonly object gate = new();
    private readonly Func<Stream>? openOverride;
    private Stream? stream;
    private long written;
    private bool failing;
    private bool reported;
    private DateTime retryAt;

    public FileLogSink(string path) : this(path, null) { }

    /// <param name="path">The log file.</param>
    /// <param name="open">Opens the file for appending, positioned at its end; tests pass a stream that fails on demand.</param>
    /// <param name="retryEvery">Least time between two tries after a failure.</param>
    public FileLogSink(string path, Func<Stream>? open, TimeSpan? retryEvery = null)
    {
        this.path = path;
        openOverride = open;
        this.retryEvery = retryEvery ?? DefaultRetryEvery;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // The game logs a lot while online; a log that only ever grows would fill the disk over the weeks.
            if (File.Exists(path) && new FileInfo(path).Length > MaxBytes / 2) Rotate();
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail($"cannot be written: {e.Message}");
        }
    }

    /// <summary>False while lines are not reaching the file.</summary>
    public bool IsWriting { get { lock (gate) return stream != null && !failing; } }

    private void Open()
    {
        // No buffer of the stream's own: a line that fails fails here, not again at the next line or at Dispose.
        stream = openOverride?.Invoke() ?? AppendOnlyFile.Open(path);
        written = stream.Length;
    }

    private void Rotate() => File.Move(path, path + ".1", overwrite: true);

    public void Write(in LogEntry entry)
    {
        var line = $"{entry.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} [{(entry.Level == LogLevel.Error ? "error" : "info")}] {entry.Text}\n";
        var bytes = System.Text.Encoding.UTF8.GetBytes(line);
        lock (gate)
        {
            if (stream == null || failing)
            {
                if (DateTime.UtcNow < retryAt) return;
                if (!TryReopen()) return;
            }
            try
            {
                AppendOnlyFile.Append(stream!, bytes);
                written += bytes.Length;
                if (reported) Console.Error.WriteLine($"The log file '{path}' is written again");
                reported = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Fail($"cannot be written: {e.Message}");
                return;
            }
            if (written < MaxBytes) return;
            try
            {
                Close();
                Rotate();
                Open();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The log file '{path}' could not start over: {e.Message}");
                try { Open(); }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { Fail($"cannot be opened again: {again.Message}"); }
            }
        }
    }

    private bool TryReopen()
    {
        try
        {
            if (stream == null) Open();
            failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            retryAt = DateTime.UtcNow + retryEvery;
            return false;
        }
    }

    private void Fail(string why)
    {
        // Said on standard error (the console sink goes on showing the lines) and once per run of failures.
        if (!reported) Console.Error.WriteLine($"The log file '{path}' {why}; lines go to the console only for now");
        reported = true;
        failing = true;
        retryAt = DateTime.UtcNow + retryEvery;
    }

    private void Close()
    {
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing is buffered, so nothing is lost */ }
        stream = null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            Close();
            // A log that never got a line in (the disk was full from the start) is not left behind empty.
            if (openOverride == null) AppendOnlyFile.RemoveIfEmpty(path);
        }
    }
}
