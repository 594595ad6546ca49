namespace Tiptoe.Engine;

/// <summary>Advances the particle effects of one world in game time, and holds what the world draws.</summary>
public sealed class EffectsSystem
{
    private ParticleEffect[] buffer = new ParticleEffect[16];

    internal EffectsSystem(Runtime runtime)
    {
        Runtime = runtime;
        Rendering = new RenderWorld();
    }

    public Runtime Runtime { get; }

    /// <summary>Every renderer, camera, line and effect of the world.</summary>
    public RenderWorld Rendering { get; }

    /// <summary>Live particles over all effects.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            foreach (var e in Rendering.effects) n += e.ParticleCount;
            return n;
        }
    }

    internal void Update(float dt)
    {
        var list = Rendering.effects;
        int n = list.Count;
        if (n == 0) return;
        // A snapshot: an effect that destroys its object, or content reacting to it, may change the list.
        if (buffer.Length < n) buffer = new ParticleEffect[Math.Max(n, buffer.Length * 2)];
        list.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var e = buffer[i];
            buffer[i] = null!;
            if (!e.Enabled || e.owner is not { IsAlive: true, ActiveInHierarchy: true } o) continue;
            e.Simulate(dt);
            if (e.DestroyWhenDone && e.IsDone) SceneObject.Destroy(o);
        }
    }
}
