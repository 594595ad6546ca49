namespace Tiptoe.Engine;

/// <summary>
/// A switch to <see cref="Target"/> taken when boolean parameter <see cref="Parameter"/> equals
/// <see cref="Value"/> (and, when <see cref="From"/> is set, only from that state). Never re-enters the current state.
/// </summary>
public readonly record struct AnimatorTransition(string Parameter, bool Value, string Target, string? From = null);

/// <summary>
/// Plays named <see cref="AnimationClip"/> states on its object and children, switching by
/// <see cref="Transitions"/> on boolean parameters, in game time (frozen at time scale 0 unless
/// <see cref="UseUnscaledTime"/>). A disabled animator neither advances nor shows requested changes until
/// enabled again. When a non-looping state reaches its end the pose holds and the animator stops writing,
/// so game code may move the objects afterwards.
/// </summary>
public sealed class Animator : Component
{
    [DoNotClone] private string? current;
    [DoNotClone] private float time;
    [DoNotClone] private bool enteredThisUpdate;
    [DoNotClone] private bool holding;
    [DoNotClone] private Dictionary<string, SceneObject?>? targets;
    [DoNotClone] private Func<string, SceneObject?>? resolver;
    [DoNotClone] private HashSet<string>? reported;
    private string? requested;

    /// <summary>States by name.</summary>
    public Dictionary<string, AnimationClip> States { get; } = new();

    /// <summary>State entered first; null means the first state added.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Evaluated in order every update; the first that applies is taken.</summary>
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>Boolean parameters by name.</summary>
    public Dictionary<string, bool> Parameters { get; } = new();

    /// <summary>Names of parameters that reset to false once a transition used them.</summary>
    public HashSet<string> Triggers { get; } = new();

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Runs on real time, for menus that animate while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The state playing (or asked to play from the next update), or null before the first update.</summary>
    public string? CurrentState => requested ?? current;

    /// <summary>Seconds since the current state was entered (scaled by <see cref="Speed"/>).</summary>
    public float StateTime => time;

    /// <summary>Progress through the current state's clip: 0 at its start, 1 at its end (beyond 1 for loops that went round).</summary>
    public float NormalizedTime => CurrentClip is { Duration: > 0 } c ? time / c.Duration : 0f;

    public AnimationClip? CurrentClip => current != null && States.TryGetValue(current, out var c) ? c : null;

    /// <summary>True when the current state does not loop and has reached its end.</summary>
    public bool IsFinished => CurrentClip is { IsLooping: false } c && time >= c.Duration;

    /// <summary>Adds a state named <paramref name="name"/> (the clip's name by default).</summary>
    public Animator AddState(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        States[name ?? clip.Name] = clip;
        DefaultState ??= name ?? clip.Name;
        return this;
    }

    /// <summary>Adds a transition to <paramref name="target"/> when <paramref name="parameter"/> is <paramref name="value"/>.</summary>
    public Animator AddTransition(string parameter, bool value, string target, string? from = null)
    {
        Transitions.Add(new AnimatorTransition(parameter, value, target, from));
        if (!Parameters.ContainsKey(parameter)) Parameters[parameter] = false;
        return this;
    }

    /// <summary>Restarts <paramref name="state"/> from its beginning now. An unknown state logs an error and changes nothing.</summary>
    public void Play(string state)
    {
        if (!States.ContainsKey(state))
        {
            Log.Error($"Animator on '{Name}' has no state '{state}'");
            return;
        }
        requested = state;
    }

    /// <summary>Sets a boolean parameter (creating it when new).</summary>
    public void SetBool(string name, bool value) => Parameters[name] = value;

    /// <summary>A boolean parameter's value; false when it does not exist.</summary>
    public bool GetBool(string name) => Parameters.TryGetValue(name, out var v) && v;

    /// <summary>Sets a parameter that the first transition taking it resets to false.</summary>
    public void SetTrigger(string name)
    {
        Triggers.Add(name);
        Parameters[name] = true;
    }

    public void ResetTrigger(string name)
    {
        if (Triggers.Contains(name)) Parameters[name] = false;
    }

    /// <summary>Whether <paramref name="state"/> is the one playing.</summary>
    public bool IsInState(string state) => current == state;

    internal void Advance(float scaledDt, float unscaledDt)
    {
        enteredThisUpdate = false;
        if (requested != null)
        {
            var s = requested;
            requested = null;
            Enter(s);
        }
        else if (current == null)
        {
            var start = DefaultState;
            if (start == null) foreach (var k in States.Keys) { start = k; break; }
            if (start == null) return;
            if (!States.ContainsKey(start))
            {
                ReportOnce($"Animator on '{Name}' has no default state '{start}'");
                return;
            }
            Enter(start);
        }

        foreach (var tr in Transitions)
        {
            if (tr.Target == current) continue;
            if (tr.From != null && tr.From != current) continue;
            if (GetBool(tr.Parameter) != tr.Value) continue;
            if (!States.ContainsKey(tr.Target))
            {
                ReportOnce($"Animator on '{Name}' has a transition to the missing state '{tr.Target}'");
                continue;
            }
            if (Triggers.Contains(tr.Parameter)) Parameters[tr.Parameter] = false;
            Enter(tr.Target);
            break;
        }

        var clip = CurrentClip;
        if (clip == null) return;
        if (!enteredThisUpdate) time += (UseUnscaledTime ? unscaledDt : scaledDt) * Speed;
        if (holding) return;
        clip.Sample(SceneObject, time, resolver ??= Resolve);
        if (!clip.IsLooping && time >= clip.Duration) holding = true;
    }

    private void Enter(string state)
    {
        current = state;
        time = 0;
        holding = false;
        enteredThisUpdate = true;
        // Children may have been added or removed since the last state began.
        targets?.Clear();
    }

    private SceneObject? Resolve(string path)
    {
        targets ??= new Dictionary<string, SceneObject?>();
        if (!targets.TryGetValue(path, out var o) || o is { IsAlive: false })
        {
            o = path.Length == 0 ? SceneObject : SceneObject.Find(path);
            targets[path] = o;
        }
        return o;
    }

    private void ReportOnce(string message)
    {
        reported ??= new HashSet<string>();
        if (reported.Add(message)) Log.Error(message);
    }

    internal override void Attach(Runtime runtime) => runtime.Animation.Add(this);
    internal override void Detach(Runtime runtime) => runtime.Animation.Remove(this);
}
