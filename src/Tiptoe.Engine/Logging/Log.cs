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

/// <summary>Appends lines to a file, flushing each one so nothing is lost if the process dies.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which the log starts over, keeping the previous one as "name.1".</summary>
    public const long MaxBytes = 8 * 1024 * 1024;

    private readonly string path;
    private readonly object gate = new();
    private StreamWriter? writer;
    private long written;

    public FileLogSink(string path)
    {
        this.path = path;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // The game logs a lot while online; a log that only ever grows would fill the disk over the weeks.
            if (File.Exists(path) && new FileInfo(path).Length > MaxBytes / 2) Rotate();
            Open();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The log file '{path}' cannot be written: {e.Message}");
        }
    }

    private void Open()
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        written = stream.Length;
        writer = new StreamWriter(stream) { AutoFlush = true };
    }

    private void Rotate() => File.Move(path, path + ".1", overwrite: true);

    public void Write(in LogEntry entry)
    {
        var line = $"{entry.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} [{(entry.Level == LogLevel.Error ? "error" : "info")}] {entry.Text}";
        lock (gate)
        {
            if (writer == null) return;
            writer.WriteLine(line);
            written += line.Length + 1;
            if (written < MaxBytes) return;
            try
            {
                writer.Dispose();
                writer = null;
                Rotate();
                Open();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The log file '{path}' could not start over: {e.Message}");
                try { Open(); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { writer = null; }
            }
        }
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }
}
