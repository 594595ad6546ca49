namespace Tiptoe.Engine;

/// <summary>The physics of one world (placeholder until the Jitter2 world lands).</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Runtime runtime;
    internal PhysicsWorld(Runtime runtime) { this.runtime = runtime; }
    internal void Step(float dt) { _ = runtime; _ = dt; }
    public void Dispose() { }
}

/// <summary>A collider (placeholder).</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>A solid contact that began.</summary>
public sealed class Collision
{
    public Collision(Collider collider) { Collider = collider; }
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
}
