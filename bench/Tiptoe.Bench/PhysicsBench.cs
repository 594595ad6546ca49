using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tiptoe.Engine;

namespace Tiptoe.Bench;

/// <summary>
/// A level-sized physics load: 500 static boxes (floor slabs, walls, pillars, props), 20 dynamic bodies (ten walkers
/// moved by code every frame, ten crates they bump into) and 200 behaviours that do next to nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBench
{
    private HeadlessHost host = null!;
    private readonly List<Collider> overlapResults = new(64);
    private Vector3[] rayOrigins = null!;
    private Vector3[] rayDirections = null!;
    private int next;

    private sealed class Idle : Behaviour
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
    }

    private sealed class Walker : Behaviour
    {
        public Vector3 Origin;
        public float Phase;

        protected override void OnUpdate()
        {
            // Back and forth through the crates and against the walls, like a character on patrol.
            float t = Time.TimeSinceStart + Phase;
            var target = Origin + new Vector3(MathF.Sin(t) * 6f, 0, MathF.Cos(t * 0.7f) * 2f);
            var p = Transform.Position;
            var step = target - p;
            step.Y = 0;
            Transform.Position = p + step;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneRegistry().Add("Level", Build);
        host = new HeadlessHost(scenes) { FrameRate = 30 };
        // Past the start-up: crates landed (some asleep), walkers under way, and the physics engine's contact
        // pools grown to what this level needs (they allocate a little now and then for the first minute).
        host.Frames(3000);

        var rng = new Random(7);
        rayOrigins = new Vector3[64];
        rayDirections = new Vector3[64];
        for (int i = 0; i < rayOrigins.Length; i++)
        {
            rayOrigins[i] = new Vector3(rng.NextSingle() * 76 - 38, 1.2f, rng.NextSingle() * 76 - 38);
            float a = rng.NextSingle() * MathF.Tau;
            rayDirections[i] = new Vector3(MathF.Sin(a), -0.02f, MathF.Cos(a));
        }
    }

    private static void Build(SceneBuilder b)
    {
        int statics = 0;
        // 25 floor slabs of 16x16 over an 80x80 level.
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 5; z++, statics++)
            {
                var slab = b.Create("Floor");
                slab.Transform.Position = new Vector3(-32 + x * 16, -0.5f, -32 + z * 16);
                slab.AddComponent<BoxCollider>().Size = new Vector3(16, 1, 16);
            }
        // Walls, pillars and props make up the rest of the 500.
        var rng = new Random(3);
        while (statics < 500)
        {
            int kind = statics % 3;
            var o = b.Create(kind == 0 ? "Wall" : kind == 1 ? "Pillar" : "Prop");
            o.Layer = 1;
            o.Transform.Position = new Vector3(rng.NextSingle() * 76 - 38, kind == 2 ? 0.4f : 1f, rng.NextSingle() * 76 - 38);
            o.Transform.EulerAngles = new Vector3(0, kind == 0 ? rng.Next(2) * 90 : rng.NextSingle() * 360, 0);
            o.AddComponent<BoxCollider>().Size = kind switch
            {
                0 => new Vector3(4, 2, 0.3f),
                1 => new Vector3(0.6f, 2, 0.6f),
                _ => new Vector3(0.8f, 0.8f, 0.8f),
            };
            statics++;
        }
        for (int i = 0; i < 10; i++)
        {
            var w = b.Create("Walker");
            w.Layer = 2;
            var origin = new Vector3(-30 + i * 6.5f, 1, -20 + (i % 3) * 20);
            w.Transform.Position = origin;
            w.AddComponent<CapsuleCollider>();
            w.AddComponent<Rigidbody>().FreezeRotation = true;
            var walker = w.AddComponent<Walker>();
            walker.Origin = origin;
            walker.Phase = i * 0.9f;

            var crate = b.Create("Crate");
            crate.Layer = 3;
            crate.Transform.Position = origin + new Vector3(2, 0.5f, 0);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 200; i++) b.Create("Idle").AddComponent<Idle>();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One rendered frame at 30 frames per second (one or two physics steps).</summary>
    [Benchmark]
    public void Frame() => host.Runtime.Frame(1f / 30f);

    /// <summary>One ray of length 10 through the level, against every layer.</summary>
    [Benchmark]
    public bool Raycast()
    {
        int i = next++ & 63;
        return Physics.Raycast(rayOrigins[i], rayDirections[i], 10f, LayerMask.Everything, out _);
    }

    /// <summary>One sphere of radius 2 somewhere in the level.</summary>
    [Benchmark]
    public int OverlapSphere()
    {
        int i = next++ & 63;
        return Physics.OverlapSphere(rayOrigins[i], 2f, LayerMask.Everything, overlapResults);
    }
}
