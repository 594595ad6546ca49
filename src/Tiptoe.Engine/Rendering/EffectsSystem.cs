namespace Tiptoe.Engine;

/// <summary>Advances particle effects of one world (placeholder).</summary>
public sealed class EffectsSystem
{
    internal EffectsSystem(Runtime runtime) { Runtime = runtime; }
    public Runtime Runtime { get; }
    internal void Update(float dt) { _ = dt; }
}
