using System.Collections;

namespace Tiptoe.Engine;

/// <summary>Yield this from a sequence to wait for seconds of game (scaled) time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
}

/// <summary>Yield this (or null) from a sequence to wait for the next rendered frame.</summary>
public sealed class WaitFrame
{
    public static readonly WaitFrame Next = new();
    private WaitFrame() { }
}

/// <summary>
/// A resumable routine owned by a behaviour. It is resumed at most once per frame, after the frame updates,
/// and is dropped when its owner is destroyed or its object deactivated (not when the behaviour is disabled).
/// </summary>
public sealed class Sequence
{
    internal readonly Behaviour owner;
    private readonly IEnumerator routine;
    private object? wait;
    private double waitStart;
    internal long lastStepFrame;
    internal bool finished;

    internal Sequence(Behaviour owner, IEnumerator routine, string? name)
    {
        this.owner = owner;
        this.routine = routine;
        Name = name;
    }

    /// <summary>The name it was started by, or null.</summary>
    public string? Name { get; }

    public bool IsRunning => !finished;

    public void Stop() => finished = true;

    internal void Step(long frame, double gameTime)
    {
        lastStepFrame = frame;
        try
        {
            if (!routine.MoveNext()) { finished = true; return; }
            wait = routine.Current;
            waitStart = gameTime;
        }
        catch (Exception e)
        {
            finished = true;
            Log.Error($"Sequence '{Name ?? routine.GetType().Name}' of {owner.GetType().Name} on '{owner.Name}' failed: {e}");
        }
    }

    internal bool IsDue(long frame, double gameTime)
    {
        if (frame <= lastStepFrame) return false;
        return wait switch
        {
            null => true,
            WaitFrame => true,
            WaitSeconds w => gameTime - waitStart >= w.Seconds - 1e-9,
            _ => true,
        };
    }
}

/// <summary>Runs the sequences of one world.</summary>
public sealed class SequenceRunner
{
    private readonly Runtime runtime;
    private readonly List<Sequence> active = new();
    private readonly List<Sequence> snapshot = new();

    internal SequenceRunner(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Number of sequences waiting to be resumed.</summary>
    public int PendingCount
    {
        get { int n = 0; foreach (var s in active) if (!s.finished) n++; return n; }
    }

    internal Sequence Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var s = new Sequence(owner, routine, name);
        s.Step(runtime.Clock.FrameCount, runtime.Clock.GameTime);
        if (!s.finished)
        {
            active.Add(s);
            (owner.sequences ??= new List<Sequence>()).Add(s);
        }
        return s;
    }

    internal void ResumeDue()
    {
        long frame = runtime.Clock.FrameCount;
        double t = runtime.Clock.GameTime;
        snapshot.Clear();
        snapshot.AddRange(active);
        foreach (var s in snapshot)
        {
            if (s.finished) continue;
            if (!s.owner.IsAlive || !s.owner.SceneObject.ActiveInHierarchy) { s.finished = true; continue; }
            if (s.IsDue(frame, t)) s.Step(frame, t);
        }
        Compact();
    }

    internal void DropOwnedBy(Behaviour b)
    {
        if (b.sequences == null) return;
        foreach (var s in b.sequences) s.finished = true;
        b.sequences.Clear();
    }

    internal void DropAll()
    {
        foreach (var s in active) s.finished = true;
        active.Clear();
    }

    private void Compact()
    {
        active.RemoveAll(s => s.finished);
        // Owners' lists are trimmed lazily so a behaviour with many finished waits does not grow forever.
        foreach (var s in snapshot)
            if (s.finished && s.owner.sequences is { } l) l.Remove(s);
    }
}

/// <summary>Sequences that can be started by name: what <see cref="Behaviour.NamedSequences"/> offers.</summary>
public interface ISequenceTable
{
    /// <summary>The routine of the sequence called <paramref name="name"/> on <paramref name="owner"/>, or null when there is none.</summary>
    IEnumerator? Start(Behaviour owner, string name, object? argument);
}

/// <summary>
/// The sequences a behaviour type offers to be started (and stopped) by name: each name, written with
/// <c>nameof</c> of its method, and how to call that method. One static table per type is enough.
/// </summary>
public sealed class SequenceTable<T> : ISequenceTable where T : Behaviour
{
    private readonly Dictionary<string, Func<T, object?, IEnumerator>> starts = new(StringComparer.Ordinal);

    /// <summary>A sequence that takes no argument.</summary>
    public SequenceTable<T> Add(string name, Func<T, IEnumerator> start) => Add(name, (owner, _) => start(owner));

    /// <summary>A sequence that takes the argument given to <see cref="Behaviour.StartSequence(string, object?)"/>.</summary>
    public SequenceTable<T> Add(string name, Func<T, object?, IEnumerator> start)
    {
        starts[name] = start;
        return this;
    }

    IEnumerator? ISequenceTable.Start(Behaviour owner, string name, object? argument) =>
        owner is T typed && starts.TryGetValue(name, out var start) ? start(typed, argument) : null;
}
