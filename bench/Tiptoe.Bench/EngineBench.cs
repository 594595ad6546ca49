using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tiptoe.Engine;

namespace Tiptoe.Bench;

/// <summary>
/// Cloning a level-sized template: 300 objects in a tree (rooms of walls, props with colliders and meshes, a few
/// behaviours holding references into the tree and out of it), cloned into a running world and destroyed again.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineBench
{
    private HeadlessHost host = null!;
    private SceneObject template = null!;
    private SceneObject outside = null!;

    /// <summary>A behaviour of the kind levels carry: tuning values, a list of waypoints and a few references.</summary>
    private sealed class Patrol : Behaviour
    {
        public float Speed = 2f;
        public SceneObject? Target;
        public Transform[] WayPoints = Array.Empty<Transform>();
        public List<SceneObject> Seen = new();
        public SceneObject? Camera;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new SceneRegistry().Add("Level", b => outside = b.Create("MainCamera"))) { FrameRate = 30 };
        host.Frames(1);
        template = BuildTemplate(outside);
        int count = template.SelfAndDescendants().Count();
        if (count != 300) throw new InvalidOperationException($"the template has {count} objects, not 300");
    }

    private static SceneObject BuildTemplate(SceneObject outside)
    {
        var cube = Primitives.Cube();
        var root = new SceneObject("Level");
        int made = 1;
        for (int r = 0; made < 300; r++)
        {
            var room = new SceneObject("Room" + r);
            room.SetParent(root, false);
            room.Transform.LocalPosition = new Vector3(r * 12, 0, 0);
            made++;
            var points = new List<Transform>();
            for (int i = 0; i < 23 && made < 299; i++, made++)
            {
                var o = new SceneObject(i % 4 == 0 ? "Waypoint" : "Wall");
                o.SetParent(room, false);
                o.Transform.LocalPosition = new Vector3(i % 5 * 2, 0.5f, i / 5 * 2);
                if (i % 4 == 0) { points.Add(o.Transform); continue; }
                o.Layer = 9;
                o.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 0.3f);
                o.AddComponent<MeshFilter>().Mesh = cube;
                o.AddComponent<MeshRenderer>().Color = new Color(0.6f, 0.6f, 0.7f);
            }
            if (made >= 300) break;
            var guard = new SceneObject("Guard") { Tag = "Enemy", Layer = 11 };
            guard.SetParent(room, false);
            made++;
            guard.AddComponent<CapsuleCollider>();
            guard.AddComponent<Rigidbody>().Motion = Motion.Kinematic;
            var patrol = guard.AddComponent<Patrol>();
            patrol.WayPoints = points.ToArray();
            patrol.Target = room;
            patrol.Camera = outside;
            patrol.Speed = 1.5f + r * 0.1f;
        }
        return root;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private const int ClonesPerInvocation = 20;

    /// <summary>One clone of the 300-object template into the world (the clones are destroyed, uncounted, after each iteration).</summary>
    [Benchmark(OperationsPerInvoke = ClonesPerInvocation)]
    public SceneObject CloneLevelTemplate()
    {
        SceneObject last = null!;
        for (int i = 0; i < ClonesPerInvocation; i++) last = SceneObject.Clone(template, new Vector3(0, 0, i * 20), Quaternion.Identity);
        return last;
    }

    [IterationCleanup]
    public void DropClones()
    {
        foreach (var root in host.Runtime.Roots.ToArray())
            if (root.Name == "Level") SceneObject.Destroy(root);
        host.Frames(1);
    }
}
