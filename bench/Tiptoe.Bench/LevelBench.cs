using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tiptoe.Content;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;

namespace Tiptoe.Bench;

/// <summary>
/// The level container on first use: every level file read, parsed, checked and built, with every template
/// and mesh made for the first time. Each launch is a fresh process, so each measurement is a true first use:
/// once in a bare process, and once where the game builds it, after the splash scene has run.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
[MemoryDiagnoser]
public class LevelBuildBench
{
    private HeadlessHost? host;

    [GlobalSetup(Target = nameof(AfterTheSplash))]
    public void RunTheSplash()
    {
        GameContent.RegisterResources();
        host = new HeadlessHost(GameContent.Scenes, new HeadlessOptions { StartScene = (0, "SplashScreen") }) { FrameRate = 30 };
        host.Seconds(1);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public int InABareProcess() => BuildAll();

    [Benchmark]
    public int AfterTheSplash() => BuildAll();

    private static int BuildAll()
    {
        var container = LevelCatalogue.BuildContainer();
        if (container.ChildCount < 51) Console.WriteLine($"// only {container.ChildCount - 1} levels were found");
        return container.ChildCount;
    }
}

/// <summary>Cloning the largest level layout into a running scene, as the controller does at every level start.</summary>
[MemoryDiagnoser]
public class LevelBench
{
    private HeadlessHost host = null!;
    private SceneObject largest = null!;
    private int clones;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new SceneRegistry().Add("Empty", _ => { }));
        host.Frames(1);
        var container = LevelCatalogue.BuildContainer();
        int most = 0;
        for (int i = 1; i < container.ChildCount; i++)
        {
            var level = container.GetChild(i);
            int count = level.SelfAndDescendants().Count();
            if (count <= most) continue;
            most = count;
            largest = level;
        }
        Console.WriteLine($"// {largest.Name}: {most} objects");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public SceneObject CloneTheLargestLevel()
    {
        var copy = SceneObject.Clone(largest, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // Out again at once so the world does not grow from one measurement to the next.
        SceneObject.DestroyNow(copy);
        // The world tidies its behaviour and body lists at the next frame; without frames a long run would
        // keep every destroyed copy referenced. An empty frame every 64 clones costs next to nothing.
        if (++clones % 64 == 0) host.Frames(1);
        return copy;
    }
}
