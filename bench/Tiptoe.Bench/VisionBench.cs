using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Tiptoe.Content;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Bench;

/// <summary>
/// The busiest vision case: eight guards with 90-degree cones at one ray per degree and six bisection steps,
/// in a level of short walls that cut every cone several times, with the character among them. One operation
/// rebuilds all eight cones and runs all eight sighting checks, as a frame does at worst.
/// </summary>
[MemoryDiagnoser]
public class VisionBench
{

    private HeadlessHost host = null!;
    private Action[] cones = Array.Empty<Action>();
    private Action[] sightings = Array.Empty<Action>();
    private Mesh[] meshes = Array.Empty<Mesh>();

    [GlobalSetup]
    public void Setup()
    {
        GameContent.RegisterResources();
        var level = LevelBuilder.Build("vision.txt", BenchLevels.EightGuards, "Vision");
        host = new HeadlessHost(new SceneRegistry().Add("Vision", _ => { })) { FrameRate = 30 };
        host.Frames(1);
        var live = SceneObject.Clone(level, Vector3.Zero, Quaternion.Identity);
        var start = live.Find("PlayerPrefabObj")!;
        SceneObject.Clone(Characters.Template(0), start.Transform.Position, Quaternion.Identity, start);
        var eyes = live.GetComponentsInChildren<FieldOfView>();
        foreach (var e in eyes)
        {
            e.viewAngle = 90;
            e.meshResolution = 1;
            e.edgeResolveIterations = 6;
            e.viewRadius = 8;
            // The bench calls the checks itself; the guards stand where the level put them.
            e.SceneObject.GetComponent<EnemyMovement>()!.Enabled = false;
        }
        host.Frames(10);
        foreach (var e in eyes) e.StopSequence(FieldOfView.SequenceName);
        cones = eyes.Select(e => Bind(e, "DrawFieldOfView")).ToArray();
        sightings = eyes.Select(e => Bind(e, "FindVisibleTargets")).ToArray();
        meshes = eyes.Select(e => e.viewMesh!).ToArray();
        Rebuild();
        int cuts = eyes.Sum(e => e.viewMesh!.VertexCount - 92);
        Console.WriteLine($"// {eyes.Count} guards, {eyes.Sum(e => e.viewMesh!.VertexCount)} cone vertices ({cuts} from cuts)");
    }

    private static Action Bind(FieldOfView target, string method) =>
        (Action)Delegate.CreateDelegate(typeof(Action), target,
            typeof(FieldOfView).GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Every cone cast again from scratch (a cleared mesh is always rebuilt).</summary>
    [Benchmark]
    public void Rebuild()
    {
        for (int i = 0; i < cones.Length; i++)
        {
            meshes[i].Clear();
            cones[i]();
            sightings[i]();
        }
    }

    /// <summary>Standing guards among still walls: each cone finds its inputs unchanged and is kept.</summary>
    [Benchmark]
    public void Kept()
    {
        for (int i = 0; i < cones.Length; i++)
        {
            cones[i]();
            sightings[i]();
        }
    }
}
