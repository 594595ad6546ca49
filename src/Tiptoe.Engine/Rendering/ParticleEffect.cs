using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>Where particles fly off to.</summary>
public enum EffectShape
{
    /// <summary>Any direction.</summary>
    Sphere,
    /// <summary>Within <see cref="ParticleEffect.SpreadAngle"/> degrees of <see cref="ParticleEffect.Direction"/>.</summary>
    Cone,
}

/// <summary>How a backend draws a particle.</summary>
public enum ParticleRenderMode
{
    /// <summary>A round dot facing the camera, <see cref="Particle.Size"/> metres across.</summary>
    Billboard,
    /// <summary>A streak along its velocity, <see cref="ParticleEffect.StretchFactor"/> × speed metres long and Size wide.</summary>
    Stretched,
}

/// <summary>One live particle, as the backend draws it (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Diameter in metres.</summary>
    public float Size;
    public Color Color;
    internal Vector3 Local;
    internal float Age;
    internal float Lifetime;
    internal Color Tint;
}

/// <summary>
/// Particle bursts and streams simulated on the CPU in game time, so they freeze while the time scale is 0.
/// Playing starts a cycle of <see cref="Duration"/> seconds: <see cref="BurstCount"/> particles at once,
/// then <see cref="EmissionRate"/> per second; a <see cref="Looping"/> effect starts a new cycle at its end.
/// A fixed <see cref="Seed"/> makes every play of an effect the same.
/// </summary>
public sealed class ParticleEffect : Component
{
    [DoNotClone] private Particle[]? particles;
    [DoNotClone] private int count;
    [DoNotClone] private bool emitting;
    [DoNotClone] private float cycleTime;
    [DoNotClone] private float emitCarry;
    [DoNotClone] private uint rng;
    [DoNotClone] private bool everPlayed;

    /// <summary>Particles spawned at once at the start of each cycle.</summary>
    public int BurstCount { get; set; } = 20;
    /// <summary>Particles per second spawned during a cycle (0: bursts only).</summary>
    public float EmissionRate { get; set; }
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Starts a new cycle at the end of each (until <see cref="Stop"/>).</summary>
    public bool Looping { get; set; }
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;
    /// <summary>Fraction 0..1 by which a particle's life may randomly be shorter.</summary>
    public float LifetimeVariation { get; set; }
    /// <summary>Start speed range in metres per second.</summary>
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 3f;
    public EffectShape Shape { get; set; } = EffectShape.Sphere;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float SpreadAngle { get; set; } = 25f;
    /// <summary>Axis of the cone in the object's local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Particles start anywhere within this many metres of the object.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Acceleration in metres per second² (world space), e.g. (0, -9.81, 0).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Fraction of speed lost per second (air drag).</summary>
    public float Drag { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>When set, each particle picks one of these colours, multiplied by the start/end colour over its life.</summary>
    public Color[]? Palette { get; set; }
    /// <summary>Diameter in metres at birth and at death.</summary>
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; }
    public int MaxParticles { get; set; } = 500;
    public int Seed { get; set; } = 1;
    /// <summary>Plays when its object is created or activated.</summary>
    public bool PlayOnCreate { get; set; } = true;
    /// <summary>Destroys its object once it stopped emitting and every particle died.</summary>
    public bool DestroyWhenDone { get; set; }
    /// <summary>Particles stay where they were born when the object moves (off: they move with it).</summary>
    public bool WorldSpace { get; set; } = true;
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>Seconds of velocity a stretched particle's length covers.</summary>
    public float StretchFactor { get; set; } = 0.05f;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => particles == null ? default : particles.AsSpan(0, count);
    public int ParticleCount => count;
    /// <summary>Spawning new particles (within a cycle).</summary>
    public bool IsEmitting => emitting;
    /// <summary>Played at least once, stopped emitting, and every particle died.</summary>
    public bool IsDone => everPlayed && !emitting && count == 0;

    /// <summary>Starts a new cycle (with its burst) now, keeping particles already alive.</summary>
    public void Play()
    {
        everPlayed = true;
        // A burst-only effect has nothing left to emit once its burst is out.
        emitting = Looping || EmissionRate > 0;
        cycleTime = 0;
        emitCarry = 0;
        rng = (uint)Seed * 2654435761u ^ 0x9E3779B9u;
        if (rng == 0) rng = 1;
        Emit(BurstCount);
    }

    /// <summary>Stops spawning; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) count = 0;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Spawns <paramref name="n"/> particles now (up to <see cref="MaxParticles"/> alive).</summary>
    public void Emit(int n)
    {
        if (n <= 0 || owner == null) return;
        int max = Math.Max(0, MaxParticles);
        if (particles == null || particles.Length < Math.Min(max, count + n))
            Array.Resize(ref particles, Math.Min(max, Math.Max(count + n, (particles?.Length ?? 0) * 2)));
        var world = Transform.LocalToWorld;
        var rot = Transform.Rotation;
        for (int i = 0; i < n && count < max; i++)
        {
            ref var p = ref particles[count++];
            var offset = ShapeRadius > 0 ? RandomInSphere() * ShapeRadius : Vector3.Zero;
            Vector3 dir = Shape == EffectShape.Cone ? RandomInCone(Direction, SpreadAngle) : RandomOnSphere();
            float speed = StartSpeedMin + (StartSpeedMax - StartSpeedMin) * Next01();
            p.Local = offset;
            p.Position = Vector3.Transform(offset, world);
            p.Velocity = Vector3.Transform(dir, rot) * speed;
            p.Age = 0;
            p.Lifetime = MathF.Max(1e-3f, Lifetime * (1f - Math.Clamp(LifetimeVariation, 0f, 1f) * Next01()));
            p.Tint = Palette is { Length: > 0 } pal ? pal[(int)(Next01() * pal.Length) % pal.Length] : Color.White;
            Dress(ref p);
        }
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds of game time.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0 || owner == null) return;
        var world = WorldSpace ? default : Transform.LocalToWorld;
        var worldToLocalRot = WorldSpace ? default : Quaternion.Inverse(Transform.Rotation);
        float keep = Drag > 0 ? 1f / (1f + Drag * dt) : 1f;
        var g = Gravity * dt;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles![i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = particles[--count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            if (WorldSpace)
            {
                p.Position += p.Velocity * dt;
            }
            else
            {
                // Velocity is kept in world axes so gravity stays down; the position rides along with the object.
                p.Local += Vector3.Transform(p.Velocity * dt, worldToLocalRot) / SafeScale();
                p.Position = Vector3.Transform(p.Local, world);
            }
            Dress(ref p);
        }
        if (!emitting) return;
        cycleTime += dt;
        float length = MathF.Max(Duration, 1e-3f);
        float emitTime = MathF.Min(dt, MathF.Max(0f, dt - (cycleTime - length)));
        emitCarry += EmissionRate * emitTime;
        int due = (int)emitCarry;
        emitCarry -= due;
        Emit(due);
        if (cycleTime >= length)
        {
            if (Looping)
            {
                cycleTime -= length;
                Emit(BurstCount);
            }
            else
            {
                emitting = false;
            }
        }
    }

    private Vector3 SafeScale()
    {
        var s = Transform.LossyScale;
        return new Vector3(Nz(s.X), Nz(s.Y), Nz(s.Z));
        static float Nz(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
    }

    private void Dress(ref Particle p)
    {
        float t = p.Age / p.Lifetime;
        p.Size = StartSize + (EndSize - StartSize) * t;
        var c = Color.Lerp(StartColor, EndColor, t);
        p.Color = new Color(c.R * p.Tint.R, c.G * p.Tint.G, c.B * p.Tint.B, c.A * p.Tint.A);
    }

    // xorshift32: tiny, fast and the same on every machine.
    private float Next01()
    {
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x == 0 ? 1 : x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomOnSphere()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private Vector3 RandomInSphere() => RandomOnSphere() * MathF.Cbrt(Next01());

    private Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees)
    {
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathUtil.Deg2Rad);
        float cos = 1f - Next01() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float a = Next01() * MathF.Tau;
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(side, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(a) + v * MathF.Sin(a)) * sin;
    }

    internal override void Attach(Runtime runtime)
    {
        runtime.Effects.Rendering.effects.Add(this);
        if (PlayOnCreate && IsActiveAndEnabled) Play();
    }

    internal override void Detach(Runtime runtime)
    {
        runtime.Effects.Rendering.effects.Remove(this);
        Stop(clear: true);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active) Stop(clear: true);
        else if (PlayOnCreate && Enabled) Play();
    }

    internal override void OnEnabledChanged()
    {
        if (owner?.runtime == null || !owner.ActiveInHierarchy) return;
        if (!Enabled) Stop(clear: true);
        else if (PlayOnCreate) Play();
    }

    // ---- presets -------------------------------------------------------------------------------

    /// <summary>A one-off burst of <paramref name="count"/> dots flying out in every direction and fading.</summary>
    public static ParticleEffect Burst(int count, Color color, float speed = 3f, float lifetime = 0.6f, float size = 0.15f) => new()
    {
        BurstCount = count,
        StartColor = color,
        EndColor = color.WithAlpha(0f),
        StartSpeedMin = speed * 0.5f,
        StartSpeedMax = speed,
        Lifetime = lifetime,
        StartSize = size,
        EndSize = size * 0.3f,
        DestroyWhenDone = false,
    };
}
