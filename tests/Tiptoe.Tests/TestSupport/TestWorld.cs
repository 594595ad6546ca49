/*
 * Builds headless worlds from scene lambdas and records which engine callbacks reach a behaviour.
 * Probes that share one Journal add their lines to the same list, so it shows the order of calls
 * across objects.
 */
using Tiptoe.Engine;

namespace Tiptoe.Tests;

/// <summary>Small worlds built from a lambda, for engine tests.</summary>
public static class TestWorld
{
    /// <summary>A host whose scene 0 ("Test") is built by <paramref name="build"/>; further scenes are optional.</summary>
    public static HeadlessHost Create(Action<SceneBuilder> build, int frameRate = 30, params (string name, Action<SceneBuilder> build)[] more)
    {
        // Added ahead of the optional scenes so that it keeps index 0.
        var reg = new SceneRegistry().Add("Test", build);
        foreach (var (n, b) in more) reg.Add(n, b);
        return new HeadlessHost(reg) { FrameRate = frameRate };
    }
}

/// <summary>Writes every callback it receives into a shared journal.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();
    public void Add(string s) => Lines.Add(s);
}

public sealed class ProbeBehaviour : Behaviour
{
    /// <summary>
    /// Callbacks that run before this is assigned leave no line, though the counters still advance.
    /// </summary>
    public Journal? journal;
    public string label = "";
    public int updates, fixedSteps, lateUpdates;

    private void W(string what) => journal?.Add($"{label}.{what}");

    protected override void OnCreated() => W("created");
    protected override void OnEnabled() => W("enabled");
    protected override void OnDisabled() => W("disabled");
    protected override void OnStart() => W("start");
    /// <summary>
    /// Counts each call but logs just the first, so three updates give updates == 3 and one
    /// "update" line.
    /// </summary>
    protected override void OnUpdate() { updates++; if (updates == 1) W("update"); }
    protected override void OnFixedStep() { fixedSteps++; if (fixedSteps == 1) W("fixed"); }
    protected override void OnLateUpdate() { lateUpdates++; if (lateUpdates == 1) W("late"); }
    /// <summary>
    /// A bool formats capitalised: label "a" gives "a.pause:True".
    /// </summary>
    protected override void OnApplicationPause(bool paused) => W($"pause:{paused}");
    protected override void OnApplicationFocus(bool focused) => W($"focus:{focused}");
    protected override void OnApplicationQuit() => W("quit");
    protected override void OnDestroyed() => W("destroyed");
}
