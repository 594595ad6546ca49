using BenchmarkDotNet.Attributes;
using Tiptoe.Content;
using Tiptoe.Engine;

namespace Tiptoe.Bench;

/// <summary>
/// One level change as the player sees it: the play scene reloaded, the controller's start-up with its fifteen
/// skin cards, the largest shipped level and the character cloned in, and the first frame run.
/// </summary>
[MemoryDiagnoser]
public class LevelChangeBench
{
    private HeadlessHost host = null!;
    private PreferenceFile prefs = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameContent.RegisterResources();
        var levels = Resources.Load<SceneObject>(GameContent.LevelsPath)!;
        int largest = 1, most = 0;
        for (int i = 1; i < levels.ChildCount; i++)
        {
            int count = levels.GetChild(i).SelfAndDescendants().Count();
            if (count > most) { most = count; largest = i; }
        }
        prefs = new PreferenceFile(null);
        prefs.SetInt("isgameloadedfirst", 1);
        prefs.SetInt("GameOpenCounter", 1);
        prefs.SetInt("isRateUsOpen", 5);
        prefs.SetInt("Level", largest);
        prefs.SetInt("SelectLevel", largest);
        prefs.SetInt("TotalUnlockLevel", 50);
        prefs.SetInt("totalCoins", 70);
        prefs.SetInt("IsPlayerLockCheck0", 1);
        prefs.SetString("SFX", "ON");
        prefs.SetString("background_music", "ON");
        host = new HeadlessHost(GameContent.Scenes, new HeadlessOptions { Preferences = prefs, StartScene = (1, "PlayScene") }) { FrameRate = 30 };
        host.Frames(3);
        Console.WriteLine($"// level {largest}: {most} objects in its layout");
    }

    private int LiveObjects() => host.Runtime.Roots.Sum(r => r.SelfAndDescendants().Count());

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void ReloadThePlaySceneAndRunItsFirstFrame()
    {
        SceneManager.LoadScene("PlayScene");
        host.Frames(2);
    }

    /// <summary>Live objects after 200 level changes compared with the count after the first; printed, not timed.</summary>
    [Benchmark(OperationsPerInvoke = 200)]
    public int TwoHundredChanges()
    {
        int baseline = LiveObjects();
        for (int i = 0; i < 200; i++)
        {
            SceneManager.LoadScene("PlayScene");
            host.Frames(2);
        }
        int after = LiveObjects();
        if (after != baseline) Console.WriteLine($"// live objects: {baseline} before, {after} after 200 level changes");
        return after - baseline;
    }
}
