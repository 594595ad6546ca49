using Tiptoe.Engine;

namespace Tiptoe.Soak;

/// <summary>
/// Stands in for the log file: counts error lines (keeping the first few to show) and the lines the run
/// looks for, without keeping every line, which would itself grow the heap over a long run.
/// </summary>
public sealed class ErrorCounter : ILogSink
{
    private readonly object gate = new();
    private readonly List<string> firstErrors = new();
    private readonly Dictionary<string, int> watched = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Action<string> OnRest)> followed = new();
    private int errors;

    /// <summary>Counts lines that start with <paramref name="prefix"/>.</summary>
    public void Watch(string prefix)
    {
        lock (gate) watched[prefix] = 0;
    }

    /// <summary>Hands the rest of every line that starts with <paramref name="prefix"/> to <paramref name="rest"/>.</summary>
    public void Follow(string prefix, Action<string> rest)
    {
        lock (gate) followed.Add((prefix, rest));
    }

    public int Errors { get { lock (gate) return errors; } }

    public IReadOnlyList<string> FirstErrors { get { lock (gate) return firstErrors.ToArray(); } }

    public int Count(string prefix) { lock (gate) return watched.TryGetValue(prefix, out var n) ? n : 0; }

    /// <summary>An error the run found itself (a stall, an exception out of a frame).</summary>
    public void Add(string text)
    {
        lock (gate) Note(text);
    }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (entry.Level == LogLevel.Error) Note(entry.Text);
            string? seen = null;
            foreach (var prefix in watched.Keys)
                if (entry.Text.StartsWith(prefix, StringComparison.Ordinal)) { seen = prefix; break; }
            if (seen != null) watched[seen]++;
            foreach (var (prefix, onRest) in followed)
                if (entry.Text.StartsWith(prefix, StringComparison.Ordinal)) onRest(entry.Text[prefix.Length..]);
        }
    }

    private void Note(string text)
    {
        errors++;
        if (firstErrors.Count < 10) firstErrors.Add(text.Length > 400 ? text[..400] + " …" : text);
    }
}
