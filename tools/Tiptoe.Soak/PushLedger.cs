using System.Globalization;

namespace Tiptoe.Soak;

/// <summary>
/// Every push message the run dropped into the inbox, when it was dropped and when the game said it arrived,
/// so that the run can tell a message that came late from one that never came. Times are wall-clock: the
/// inbox is looked at on a timer of its own, however fast the headless frames run.
/// </summary>
public sealed class PushLedger
{
    /// <summary>The inbox looks every second and lets a file settle for 0.3 s: later than this is late.</summary>
    public static readonly TimeSpan LateAfter = TimeSpan.FromSeconds(5);

    /// <summary>A message that has not arrived this long after it was dropped is lost.</summary>
    public static readonly TimeSpan LostAfter = TimeSpan.FromSeconds(20);

    private const string SenderPrefix = "soak-";

    private readonly Func<TimeSpan> clock;
    private readonly object gate = new();
    private readonly SortedDictionary<int, Message> messages = new();
    private readonly List<string> strangers = new();

    private sealed class Message(TimeSpan dropped)
    {
        public TimeSpan Dropped { get; } = dropped;
        public TimeSpan? Arrived { get; set; }
        public int Times { get; set; }
    }

    /// <param name="clock">Wall-clock time; a stopwatch by default.</param>
    public PushLedger(Func<TimeSpan>? clock = null)
    {
        if (clock == null)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }
        this.clock = clock;
    }

    /// <summary>The sender written into message <paramref name="n"/>, which the game's log line repeats.</summary>
    public static string Sender(int n) => SenderPrefix + n.ToString("D4", CultureInfo.InvariantCulture);

    public int Count { get { lock (gate) return messages.Count; } }

    /// <summary>Message <paramref name="n"/> has just been dropped into the inbox.</summary>
    public void Dropped(int n)
    {
        lock (gate) messages[n] = new Message(clock());
    }

    /// <summary>The game logged a message from <paramref name="sender"/>.</summary>
    public void Arrived(string sender)
    {
        lock (gate)
        {
            if (sender.StartsWith(SenderPrefix, StringComparison.Ordinal)
                && int.TryParse(sender.AsSpan(SenderPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
                && messages.TryGetValue(n, out var m))
            {
                m.Arrived ??= clock();
                m.Times++;
                return;
            }
            strangers.Add(sender);
        }
    }

    /// <summary>True when every message has arrived or waited past <see cref="LostAfter"/>: nothing more can change.</summary>
    public bool Settled
    {
        get
        {
            lock (gate)
            {
                var now = clock();
                return messages.Values.All(m => m.Arrived != null || now - m.Dropped >= LostAfter);
            }
        }
    }

    /// <summary>What became of the messages, as the run reports it, and the faults among it (lost, twice, unknown).</summary>
    public (string Line, IReadOnlyList<string> Faults) Account()
    {
        lock (gate)
        {
            var now = clock();
            var late = messages.Where(m => m.Value.Arrived is { } a && a - m.Value.Dropped > LateAfter).ToList();
            var lost = messages.Where(m => m.Value.Arrived == null && now - m.Value.Dropped >= LostAfter).Select(m => m.Key).ToList();
            var waiting = messages.Where(m => m.Value.Arrived == null && now - m.Value.Dropped < LostAfter).Select(m => m.Key).ToList();
            var twice = messages.Where(m => m.Value.Times > 1).ToList();
            int arrived = messages.Count(m => m.Value.Arrived != null);

            string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
            var line = $"push messages dropped {messages.Count}, arrived {arrived} ({arrived - late.Count} within {Seconds(LateAfter)} s"
                + (late.Count == 0 ? "" : $", {late.Count} late: " + string.Join(", ", late.Select(m => $"#{m.Key} after {Seconds(m.Value.Arrived!.Value - m.Value.Dropped)} s")))
                + $"), lost {lost.Count}" + (lost.Count == 0 ? "" : ": " + string.Join(", ", lost.Select(n => $"#{n}")));
            if (waiting.Count > 0) line += $", still on their way {waiting.Count}: " + string.Join(", ", waiting.Select(n => $"#{n}"));

            var faults = new List<string>();
            foreach (int n in lost) faults.Add($"Push message #{n} never arrived ({Seconds(LostAfter)} s after it was dropped into the inbox)");
            foreach (var m in twice) faults.Add($"Push message #{m.Key} arrived {m.Value.Times} times");
            foreach (var s in strangers) faults.Add($"A push message from '{s}' arrived that the run never dropped");
            return (line, faults);
        }
    }
}
