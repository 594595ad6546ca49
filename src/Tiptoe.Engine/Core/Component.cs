namespace Tiptoe.Engine;

/// <summary>
/// A piece of state or behaviour attached to a <see cref="SceneObject"/>. Public fields of a component are
/// its content values: cloning copies them and remaps references into the cloned tree.
/// </summary>
public abstract class Component
{
    internal SceneObject? owner;
    private bool enabled = true;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The transform of the owning scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>Name of the owning scene object.</summary>
    public string Name => owner?.Name ?? "";

    /// <summary>Tag of the owning scene object.</summary>
    public string Tag => owner?.Tag ?? "Untagged";

    /// <summary>Whether the component takes part in its system (drawn, simulated, updated).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner is { ActiveInHierarchy: true };

    /// <summary>False once the owning object has been asked to be destroyed.</summary>
    public bool IsAlive => owner is { IsAlive: true };

    internal virtual void OnEnabledChanged() { }

    /// <summary>Called when the owner joins a live world (after creation) for engine components that register with systems.</summary>
    internal virtual void Attach(Runtime runtime) { }

    /// <summary>Called when the owner leaves the world.</summary>
    internal virtual void Detach(Runtime runtime) { }

    /// <summary>Called when the owner's active-in-hierarchy state changes while in a live world.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>
    /// Hook for components with state that a field-by-field copy cannot express (native handles, caches).
    /// Runs on the clone after its fields were copied and remapped.
    /// </summary>
    protected internal virtual void OnCloned(Component original) { }

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    internal virtual Component CloneShell()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        return c;
    }

    public override string ToString() => $"{GetType().Name} on {Name}";
}
