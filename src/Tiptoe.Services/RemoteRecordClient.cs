using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tiptoe.Engine;

namespace Tiptoe.Services;

/// <summary>
/// The remote record as the game reads it: a client cache in front of a <see cref="IRemoteRecordSource"/>.
/// The game asks for the record on every physics step, so per node at most one fetch is in flight and
/// fetches start at most once per <see cref="Interval"/>; every other read completes at once with the
/// latest record fetched, or is cancelled while there is none yet. A fetch that fails (network error,
/// non-success status, timeout, malformed JSON) faults the read that started it and leaves the latest
/// record in place. Safe to call from any thread; completions come on pool threads or at once.
/// </summary>
public sealed class RemoteRecordClient : IRemoteRecordService, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(5);

    private readonly IRemoteRecordSource source;
    private readonly Func<TimeSpan> clock;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource closing = new();
    private int fetches;

    /// <param name="source">Where the record nodes are read from.</param>
    /// <param name="timeout">Longest a fetch may take before it counts as failed.</param>
    /// <param name="interval">Shortest time between the starts of two fetches of one node.</param>
    /// <param name="clock">Elapsed time, for tests; a monotonic stopwatch by default.</param>
    public RemoteRecordClient(IRemoteRecordSource source, TimeSpan? timeout = null, TimeSpan? interval = null, Func<TimeSpan>? clock = null)
    {
        this.source = source;
        Timeout = timeout ?? DefaultTimeout;
        Interval = interval ?? DefaultInterval;
        if (clock == null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }
        this.clock = clock;
    }

    public TimeSpan Timeout { get; }
    public TimeSpan Interval { get; }

    /// <summary>Fetches started so far (network requests, for the HTTP source).</summary>
    public int Fetches => Volatile.Read(ref fetches);

    private sealed class Entry
    {
        public Task<RemoteSnapshot>? InFlight;
        public TimeSpan? LastStart;
        public RemoteSnapshot? Latest;
    }

    public Task<RemoteSnapshot> ReadNodeAsync(string node)
    {
        if (!IsNodeName(node))
            return Task.FromException<RemoteSnapshot>(new ArgumentException($"'{node}' is not a node name (letters, digits, '-' and '_')", nameof(node)));
        if (closing.IsCancellationRequested) return Task.FromCanceled<RemoteSnapshot>(closing.Token);

        lock (entries)
        {
            if (!entries.TryGetValue(node, out var entry)) entries[node] = entry = new Entry();
            var now = clock();
            bool due = entry.InFlight == null && (entry.LastStart == null || now - entry.LastStart.Value >= Interval);
            if (due)
            {
                entry.LastStart = now;
                Interlocked.Increment(ref fetches);
                var fetch = FetchAsync(node, entry);
                // A source that fails before its first await has already finished and cleared the entry.
                if (!fetch.IsCompleted) entry.InFlight = fetch;
                return fetch;
            }
            if (entry.Latest != null) return Task.FromResult(entry.Latest);
            return Task.FromCanceled<RemoteSnapshot>(new CancellationToken(canceled: true));
        }
    }

    private async Task<RemoteSnapshot> FetchAsync(string node, Entry entry)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        deadline.CancelAfter(Timeout);
        try
        {
            string json;
            try
            {
                json = await source.FetchAsync(node, deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException e) when (deadline.IsCancellationRequested && !closing.IsCancellationRequested)
            {
                throw Failed(node, new RemoteRecordException(string.Create(CultureInfo.InvariantCulture, $"no answer within {Timeout.TotalSeconds:0.#} s"), e));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Whatever else a source throws (a bad redirect, a refused address, a damaged answer) is one failed
                // read with its reason, never an exception that escapes into the game's frame.
                throw Failed(node, e);
            }

            RemoteSnapshot snapshot;
            try
            {
                snapshot = RemoteSnapshot.Parse(node, json);
            }
            catch (JsonException e)
            {
                throw Failed(node, new RemoteRecordException($"the answer is not JSON ({e.Message})", e));
            }
            lock (entries) entry.Latest = snapshot;
            return snapshot;
        }
        finally
        {
            lock (entries) entry.InFlight = null;
        }
    }

    private Exception Failed(string node, Exception e)
    {
        var reason = e is RemoteRecordException ? e.Message : $"{e.GetType().Name}: {e.Message}{InnerReason(e)}";
        Log.Info($"The remote record '{source.Describe(node)}' could not be read: {reason}");
        return e as RemoteRecordException ?? new RemoteRecordException(reason, e);
    }

    /// <summary>
    /// The innermost reason of an exception chain, in brackets, or nothing when there is none: a refused TLS
    /// handshake says only "see inner exception" itself, and the certificate's fault is what an operator needs.
    /// </summary>
    public static string InnerReason(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return ReferenceEquals(inner, e) || e.Message.Contains(inner.Message, StringComparison.Ordinal) ? "" : $" ({inner.Message})";
    }

    /// <summary>Node names become part of an address or a file name, so they keep to a safe alphabet.</summary>
    public static bool IsNodeName(string? node) =>
        !string.IsNullOrEmpty(node) && node.Length <= 128 && node.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Stops fetches in flight; later reads are cancelled.</summary>
    public void Dispose()
    {
        closing.Cancel();
        (source as IDisposable)?.Dispose();
    }
}
