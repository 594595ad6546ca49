using System.Collections;

namespace Tiptoe.Engine;

/// <summary>
/// A component with lifecycle callbacks. Callbacks run on the main thread in this order per frame:
/// fixed steps (with contact callbacks), frame updates, due sequences, late updates.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool created;
    internal bool started;
    internal bool enabledCallbackDone;
    internal List<Sequence>? sequences;
    internal int liveIndex = -1;

    /// <summary>Called once when the object is created in an active hierarchy (also for disabled behaviours).</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Called when the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Called when the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnDisabled() { }
    /// <summary>Called once before the first frame update, only while enabled.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Every rendered frame while enabled and active.</summary>
    protected internal virtual void OnUpdate() { }
    /// <summary>Every fixed physics step (0.02 s of game time) while enabled and active.</summary>
    protected internal virtual void OnFixedStep() { }
    /// <summary>Every rendered frame after all frame updates and due sequences.</summary>
    protected internal virtual void OnLateUpdate() { }
    /// <summary>Another collider started overlapping a trigger that this object or the other carries.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Once per physics step while such an overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>The overlap ended (or one of the colliders was disabled, destroyed or made solid).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A solid contact with another collider began (once per contact start).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>The application gained (true) or lost (false) input focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>The application is quitting.</summary>
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>The object is leaving the world.</summary>
    protected internal virtual void OnDestroyed() { }

    internal override Component CloneShell()
    {
        var b = (Behaviour)base.CloneShell();
        b.created = b.started = b.enabledCallbackDone = false;
        b.sequences = null;
        b.liveIndex = -1;
        return b;
    }

    internal override void OnEnabledChanged()
    {
        owner?.runtime?.BehaviourEnabledChanged(this);
    }

    /// <summary>
    /// Starts a sequence owned by this behaviour. Its first step runs inside this call. Starting on an
    /// inactive object starts nothing and logs an error. Returns null when nothing was started.
    /// </summary>
    public Sequence? StartSequence(IEnumerator routine) => StartSequenceCore(routine, null);

    /// <summary>The sequences this behaviour type lets others start by name (none unless it says so).</summary>
    protected internal virtual ISequenceTable? NamedSequences => null;

    /// <summary>
    /// Starts the sequence of that name from <see cref="NamedSequences"/>, called with <paramref name="argument"/>;
    /// an unknown name logs an error and starts nothing.
    /// </summary>
    public Sequence? StartSequence(string methodName, object? argument = null)
    {
        var routine = NamedSequences?.Start(this, methodName, argument);
        if (routine == null)
        {
            Log.Error($"{GetType().Name} has no sequence named '{methodName}'");
            return null;
        }
        return StartSequenceCore(routine, methodName);
    }

    /// <summary>Stops every running sequence of this behaviour that was started by that name.</summary>
    public void StopSequence(string methodName)
    {
        if (sequences == null) return;
        foreach (var s in sequences)
            if (s.Name == methodName) s.Stop();
    }

    /// <summary>Stops every running sequence of this behaviour.</summary>
    public void StopAllSequences()
    {
        if (sequences == null) return;
        foreach (var s in sequences) s.Stop();
    }

    private Sequence? StartSequenceCore(IEnumerator routine, string? name)
    {
        var rt = owner?.runtime;
        if (rt == null || owner == null || !owner.IsAlive || !owner.ActiveInHierarchy)
        {
            Log.Error($"Sequence '{name ?? routine.GetType().Name}' could not be started because the object '{Name}' is inactive");
            return null;
        }
        return rt.Sequences.Start(this, routine, name);
    }
}
