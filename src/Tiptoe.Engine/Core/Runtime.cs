namespace Tiptoe.Engine;

/// <summary>
/// One running world: its objects, clock, sequences and systems, and the frame loop that both hosts drive.
/// Engine facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="PreferenceStore"/>, ...) are bound to
/// <see cref="Current"/>, the world of the running host.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? current;

    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> behaviours = new();
    private Behaviour[] phaseBuffer = new Behaviour[64];
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<(SceneObject obj, double due)> delayedDestroy = new();
    private bool behavioursNeedCompact;
    private SceneDefinition? pendingScene;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Clock = new Clock();
        Sequences = new SequenceRunner(this);
        Index = new ObjectIndex();
        Input = new InputState();
        Preferences = options.Preferences ?? new PreferenceFile(null);
        Platform = options.Platform;
        Scenes = options.Scenes;
        Services = new ServiceBag();
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this, options.Audio ?? new RecordingAudioBackend());
        Animation = new AnimationSystem(this);
        Effects = new EffectsSystem(this);
        Ui = new UiSystem(this);
    }

    /// <summary>The world of the running host.</summary>
    public static Runtime? Current => current;

    internal static Runtime Require() => current ?? throw new InvalidOperationException("No world is running");

    /// <summary>Makes this the world the engine facades talk to.</summary>
    public void MakeCurrent() => current = this;

    public RuntimeOptions Options { get; }
    public Clock Clock { get; }
    public SequenceRunner Sequences { get; }
    internal ObjectIndex Index { get; }
    public InputState Input { get; }
    public PreferenceFile Preferences { get; }
    public IPlatformBackend Platform { get; }
    public SceneRegistry Scenes { get; }
    public ServiceBag Services { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public AnimationSystem Animation { get; }
    public EffectsSystem Effects { get; }
    public UiSystem Ui { get; }

    /// <summary>The scene loaded last.</summary>
    public SceneDefinition? ActiveScene { get; private set; }

    /// <summary>Root objects of the world (scene roots and objects that survive scene loads).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Number of live objects in the world.</summary>
    public int ObjectCount { get; private set; }

    /// <summary>Notices and messages the host draws over the game.</summary>
    public HostOverlay Overlay { get; } = new();

    /// <summary>Raised when the application quits, before the behaviours' quit hooks run.</summary>
    public event Action? Quitting;

    /// <summary>Watches or drives the frame loop (a replay recorder or player); null for none.</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>True once the application was asked to quit.</summary>
    public bool QuitRequested { get; internal set; }

    // ---- scenes --------------------------------------------------------------------------------

    /// <summary>Loads a scene at once (used by hosts to open the first scene).</summary>
    public void LoadSceneNow(SceneDefinition scene)
    {
        // Handlers may still set the stage (saved values the level starts from); the tap records it as set.
        SceneLoading?.Invoke(scene);
        Tap?.SceneLoading(this, scene);
        UnloadScene();
        ActiveScene = scene;
        var builder = new SceneBuilder(this, scene);
        scene.Build(builder);
        foreach (var root in builder.Roots)
        {
            AddRoot(root);
        }
        foreach (var root in builder.Roots) BringToLife(root);
        Log.Info($"Scene '{scene.Name}' loaded");
    }

    /// <summary>Raised before a scene is built, while the old one is still there.</summary>
    public event Action<SceneDefinition>? SceneLoading;

    /// <summary>Asks for a scene load; it takes effect after the current frame.</summary>
    public void RequestSceneLoad(SceneDefinition scene) => pendingScene = scene;

    private void UnloadScene()
    {
        foreach (var root in roots.ToArray())
            if (!root.surviveSceneLoads) RequestDestroy(root, immediate: true);
    }

    // ---- frame loop ------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> real seconds: input, fixed steps, frame updates,
    /// due sequences, animation, late updates, end-of-frame removal and scene loads. Rendering is the host's.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        MakeCurrent();
        if (Tap is { } tap) unscaledDelta = tap.BeginFrame(this, unscaledDelta);
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        // A window that was blocked (dragged, minimised) must not dump seconds of simulation into one frame.
        if (unscaledDelta > Options.MaxFrameDelta) unscaledDelta = Options.MaxFrameDelta;
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = unscaledDelta;
        float dt = c.IsHeld ? 0 : unscaledDelta * c.TimeScale;
        c.RealTime += unscaledDelta;

        Input.BeginFrame();
        Tap?.InputRead(this);
        RunPosted();
        Ui.ProcessInput();

        FlushStarts();

        c.Accumulator += dt;
        int steps = 0;
        while (c.Accumulator >= Clock.FixedStep - 1e-7 && steps < Clock.MaxStepsPerFrame)
        {
            c.Accumulator -= Clock.FixedStep;
            steps++;
            c.InFixedStep = true;
            c.DeltaTime = Clock.FixedStep;
            RunPhase(Phase.Fixed);
            Physics.Step(Clock.FixedStep);
            c.InFixedStep = false;
        }
        if (steps == Clock.MaxStepsPerFrame && c.Accumulator > Clock.FixedStep) c.Accumulator = 0;

        c.DeltaTime = dt;
        c.GameTime += dt;
        FlushStarts();
        RunPhase(Phase.Update);
        Tap?.AfterUpdate(this);
        Sequences.ResumeDue();
        Physics.SyncAfterUpdate();
        Animation.Update(dt);
        Effects.Update(dt);
        RunPhase(Phase.Late);
        Audio.Update();
        Tap?.EndFrame(this);
        EndOfFrame();
        (Platform as IScreenSleepBackend)?.KeepScreenOn(WantsScreenOn);
    }

    /// <summary>
    /// Hands work to the main thread from any thread: it runs at the start of the next frame, in the order
    /// posted. Services use this so their events reach the game on the main thread.
    /// </summary>
    public void Post(Action work) => posted.Enqueue(work);

    private void RunPosted()
    {
        // Only what was queued before this frame began, so work that posts more work cannot stall the frame.
        int n = posted.Count;
        for (int i = 0; i < n && posted.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Error($"Work handed to the main thread failed: {e}"); }
        }
    }

    private enum Phase { Fixed, Update, Late }

    private void RunPhase(Phase phase)
    {
        int n = behaviours.Count;
        if (phaseBuffer.Length < n) phaseBuffer = new Behaviour[Math.Max(n, phaseBuffer.Length * 2)];
        behaviours.CopyTo(phaseBuffer);
        for (int i = 0; i < n; i++)
        {
            var b = phaseBuffer[i];
            phaseBuffer[i] = null!;
            if (!b.started || !b.Enabled) continue;
            var o = b.owner;
            if (o == null || o.destroyed || !o.ActiveInHierarchy) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Fixed: b.OnFixedStep(); break;
                    case Phase.Update: b.OnUpdate(); break;
                    default: b.OnLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name} on '{o.Name}' failed in its {phase} callback: {e}");
            }
        }
    }

    private void FlushStarts()
    {
        for (int guard = 0; pendingStart.Count > 0 && guard < 16; guard++)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.started || b.owner == null || b.owner.destroyed) continue;
                if (!b.Enabled || !b.owner.ActiveInHierarchy) continue; // starts when it becomes enabled
                b.started = true;
                Invoke(b, static x => x.OnStart(), "start");
            }
        }
    }

    private void EndOfFrame()
    {
        if (delayedDestroy.Count > 0)
        {
            double t = Clock.GameTime;
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].due <= t + 1e-9)
                {
                    var o = delayedDestroy[i].obj;
                    delayedDestroy.RemoveAt(i);
                    RequestDestroy(o, immediate: false);
                }
            }
        }
        if (pendingDestroy.Count > 0)
        {
            var list = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in list) FinalizeDestroy(o);
        }
        if (behavioursNeedCompact)
        {
            behaviours.RemoveAll(b => b.owner == null || b.owner.destroyed);
            behavioursNeedCompact = false;
        }
        Preferences.FlushIfDirty();
        if (pendingScene != null)
        {
            var s = pendingScene;
            pendingScene = null;
            LoadSceneNow(s);
            // The host draws right after this frame: the new scene must already show what its start-up sets
            // (labels, the level it builds), not the state it was built with.
            FlushStarts();
        }
    }

    // ---- application hooks -----------------------------------------------------------------------

    public void NotifyPause(bool paused)
    {
        appPaused = paused;
        Broadcast(b => b.OnApplicationPause(paused), "pause");
    }

    public void NotifyFocus(bool focused)
    {
        appFocused = focused;
        Broadcast(b => b.OnApplicationFocus(focused), "focus");
    }

    private bool appPaused, appFocused = true;

    /// <summary>
    /// Whether the screen must stay on now: the game asked for it, and a player is looking at a running game
    /// (focused, not paused, its time not stopped by a pause panel).
    /// </summary>
    public bool WantsScreenOn => Platform.SleepTimeout == global::Tiptoe.Engine.Platform.NeverSleep && appFocused && !appPaused && Clock.TimeScale > 0;

    /// <summary>Runs the quit hooks and flushes the preferences.</summary>
    public void NotifyQuit()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"A quit handler failed: {e}"); }
        Broadcast(b => b.OnApplicationQuit(), "quit");
        Preferences.Flush();
    }

    private void Broadcast(Action<Behaviour> a, string what)
    {
        foreach (var b in behaviours.ToArray())
        {
            if (!b.created || b.owner == null || b.owner.destroyed) continue;
            Invoke(b, a, what);
        }
    }

    private static void Invoke(Behaviour b, Action<Behaviour> a, string what)
    {
        try { a(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.Name}' failed in its {what} callback: {e}"); }
    }

    // ---- object lifecycle ------------------------------------------------------------------------

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>Registers a detached tree in this world and runs the creation callbacks of its active part.</summary>
    internal void BringToLife(SceneObject root)
    {
        var all = root.SelfAndDescendants().ToList();
        foreach (var o in all)
        {
            o.runtime = this;
            Index.Add(o);
            ObjectCount++;
            foreach (var c in o.components)
            {
                if (c is Behaviour b) behaviours.Add(b);
            }
        }
        SceneObject.SetActiveInHierarchyRecursive(root, root.Parent?.ActiveInHierarchy ?? true);
        foreach (var o in all)
            foreach (var c in o.components.ToArray()) c.Attach(this);
        foreach (var o in all)
        {
            if (o.destroyed || !o.ActiveInHierarchy) continue;
            Activate(o);
        }
    }

    private void Activate(SceneObject o)
    {
        foreach (var c in o.components.ToArray())
        {
            if (o.destroyed || !o.ActiveInHierarchy) return;
            if (c is Behaviour b) ActivateBehaviour(b);
        }
    }

    private void ActivateBehaviour(Behaviour b)
    {
        if (!b.created)
        {
            b.created = true;
            Invoke(b, static x => x.OnCreated(), "creation");
        }
        if (b.owner == null || b.owner.destroyed || !b.owner.ActiveInHierarchy) return;
        if (b.Enabled && !b.enabledCallbackDone)
        {
            b.enabledCallbackDone = true;
            Invoke(b, static x => x.OnEnabled(), "enable");
        }
        if (!b.started) pendingStart.Add(b);
    }

    internal void ComponentAdded(Component c)
    {
        var o = c.owner!;
        c.Attach(this);
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            if (o.ActiveInHierarchy && !o.destroyed) ActivateBehaviour(b);
        }
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        var o = b.owner;
        if (o == null || o.destroyed || !o.ActiveInHierarchy || !b.created) return;
        if (b.Enabled)
        {
            if (!b.enabledCallbackDone) { b.enabledCallbackDone = true; Invoke(b, static x => x.OnEnabled(), "enable"); }
            if (!b.started) pendingStart.Add(b);
        }
        else if (b.enabledCallbackDone)
        {
            b.enabledCallbackDone = false;
            Invoke(b, static x => x.OnDisabled(), "disable");
        }
    }

    internal void ChangeActive(SceneObject top, bool _)
    {
        Propagate(top, top.Parent?.ActiveInHierarchy ?? true);
    }

    private void Propagate(SceneObject o, bool parentActive)
    {
        bool now = o.ActiveSelf && parentActive;
        bool was = o.ActiveInHierarchy;
        if (now != was)
        {
            o.SetActiveInHierarchyFlag(now);
            foreach (var c in o.components.ToArray()) c.OnHierarchyActiveChanged(now);
            if (now)
            {
                if (!o.destroyed) Activate(o);
            }
            else
            {
                foreach (var c in o.components.ToArray())
                {
                    if (c is not Behaviour b) continue;
                    Sequences.DropOwnedBy(b);
                    if (b.enabledCallbackDone)
                    {
                        b.enabledCallbackDone = false;
                        Invoke(b, static x => x.OnDisabled(), "disable");
                    }
                }
            }
        }
        foreach (var ch in o.Transform.children.ToArray()) Propagate(ch.SceneObject, o.ActiveInHierarchy);
    }

    internal void RequestDestroy(SceneObject o, bool immediate)
    {
        if (!o.destroyed)
        {
            foreach (var d in o.SelfAndDescendants())
            {
                d.destroyed = true;
                foreach (var c in d.components)
                    if (c is Behaviour b) Sequences.DropOwnedBy(b);
            }
            behavioursNeedCompact = true;
            if (!immediate) { pendingDestroy.Add(o); return; }
        }
        else if (!immediate || o.runtime == null) return;
        pendingDestroy.Remove(o);
        FinalizeDestroy(o);
    }

    internal void DestroyLater(SceneObject o, float delay)
    {
        if (delay <= 0) { RequestDestroy(o, false); return; }
        delayedDestroy.Add((o, Clock.GameTime + delay));
    }

    private void FinalizeDestroy(SceneObject o)
    {
        if (o.runtime != this) return;
        var all = o.SelfAndDescendants().ToList();
        foreach (var d in all)
        {
            foreach (var c in d.components.ToArray())
            {
                if (c is not Behaviour b) continue;
                if (b.enabledCallbackDone) { b.enabledCallbackDone = false; Invoke(b, static x => x.OnDisabled(), "disable"); }
                if (b.created) Invoke(b, static x => x.OnDestroyed(), "destroy");
            }
        }
        foreach (var d in all)
        {
            foreach (var c in d.components.ToArray()) c.Detach(this);
            Index.Remove(d);
            d.runtime = null;
            ObjectCount--;
        }
        behavioursNeedCompact = true;
        if (o.Transform.parent == null) roots.Remove(o);
        else o.Transform.SetParentRaw(null, false);
    }

    internal T? FindFirstOfType<T>() where T : Component
    {
        foreach (var r in roots)
        {
            var found = FindIn<T>(r);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject o) where T : Component
    {
        if (o.destroyed || !o.ActiveInHierarchy) return null;
        foreach (var c in o.components) if (c is T t && t.Enabled) return t;
        foreach (var ch in o.Transform.children)
        {
            var r = FindIn<T>(ch.SceneObject);
            if (r != null) return r;
        }
        return null;
    }

    public void Dispose()
    {
        Sequences.DropAll();
        Physics.Dispose();
        Audio.Dispose();
        Preferences.Flush();
        if (current == this) current = null;
    }
}

/// <summary>Settings of a world, given by its host.</summary>
public sealed class RuntimeOptions
{
    public required SceneRegistry Scenes { get; init; }
    public required IPlatformBackend Platform { get; init; }
    public PreferenceFile? Preferences { get; init; }
    public IAudioBackend? Audio { get; init; }
    /// <summary>Longest real frame time the loop accepts; longer frames are clamped to it.</summary>
    public float MaxFrameDelta { get; init; } = 0.1f;
    /// <summary>Reference resolution of user-interface canvases.</summary>
    public System.Numerics.Vector2 ReferenceResolution { get; init; } = new(1080, 1920);
}
