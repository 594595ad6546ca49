namespace Tiptoe.Engine;

/// <summary>The click listeners of a button, called in the order they were added.</summary>
public sealed class ClickEvent : ICloneState
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    /// <summary>Calls every listener; one that fails is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"A click listener failed: {e}"); }
        }
    }

    public object CloneState(CloneContext context)
    {
        var copy = new ClickEvent();
        foreach (var l in listeners)
        {
            var target = l.Target;
            copy.listeners.Add(target != null && context.Map.TryGetValue(target, out var t)
                ? (Action)Delegate.CreateDelegate(typeof(Action), t, l.Method)
                : l);
        }
        return copy;
    }
}

/// <summary>A pressable user-interface element. A press and release over it (while interactable) is a click.</summary>
public sealed class Button : Component
{
    public ClickEvent OnClick = new();

    /// <summary>Whether the button reacts to the pointer; a non-interactable button is drawn dimmed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Whether a non-interactable button is drawn dimmed. Off for buttons whose disabled look is a state of
    /// its own (the shop's "Selected" button keeps its colours).
    /// </summary>
    public bool DimWhenDisabled { get; set; } = true;

    /// <summary>
    /// The button Enter, Space or a gamepad's A presses when no keyboard focus is shown: the panel's main
    /// action (play, continue, the safe answer of a question).
    /// </summary>
    public bool IsDefault { get; set; }

    /// <summary>Runs the click listeners as a real click would (if interactable and active).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Runtime.Current?.Ui.NotifyClicked(this);
        OnClick.Invoke();
    }
}
