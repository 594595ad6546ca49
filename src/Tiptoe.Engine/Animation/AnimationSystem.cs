namespace Tiptoe.Engine;

/// <summary>Advances the animators of one world once per frame, after sequences and before late updates.</summary>
public sealed class AnimationSystem
{
    private readonly List<Animator> animators = new();
    private Animator[] buffer = new Animator[16];

    internal AnimationSystem(Runtime runtime) { Runtime = runtime; }

    public Runtime Runtime { get; }

    /// <summary>Every animator in the world.</summary>
    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);

    internal void Update(float dt)
    {
        int n = animators.Count;
        if (n == 0) return;
        // A snapshot: a clip that activates objects can make behaviours create or destroy animators.
        if (buffer.Length < n) buffer = new Animator[Math.Max(n, buffer.Length * 2)];
        animators.CopyTo(buffer);
        // Held still means still: also the clips that ignore the time scale (menus) wait.
        float unscaled = Runtime.Clock.IsHeld ? 0 : Runtime.Clock.UnscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = buffer[i];
            buffer[i] = null!;
            if (!a.Enabled || a.owner is not { IsAlive: true, ActiveInHierarchy: true } o) continue;
            try
            {
                a.Advance(dt, unscaled);
            }
            catch (Exception e)
            {
                Log.Error($"Animator on '{o.Name}' failed in state '{a.CurrentState}': {e}");
            }
        }
    }
}
