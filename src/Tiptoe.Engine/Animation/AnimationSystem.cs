namespace Tiptoe.Engine;

/// <summary>Advances the animation controllers of one world (placeholder).</summary>
public sealed class AnimationSystem
{
    internal AnimationSystem(Runtime runtime) { Runtime = runtime; }
    public Runtime Runtime { get; }
    internal void Update(float dt) { _ = dt; }
}
