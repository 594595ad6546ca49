using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Desktop.Replays;

/// <summary>
/// Records every level played in a world: from the moment the play scene loads until it loads again (the
/// level was left) or the game stops. Each level gets a fresh patrol seed, so that what the guards do is
/// written down too. The level in progress can be taken at any moment (F9, a crash report).
/// </summary>
public sealed class ReplayRecorder : IFrameTap
{
    private readonly string gameVersion;
    private readonly Func<int, int> seedFor;
    private Runtime? subscribed;
    private Start? start;
    // Frames are kept as structs in one buffer that the next level writes over: once it has grown to the
    // longest level played, recording a frame allocates nothing.
    private ReplayFrame[] frames = new ReplayFrame[2048];
    private int count;
    private bool inFrame;
    private float delta;
    private ReplayJudge judge = new();
    private readonly GhostTrackRecorder track = new();
    private readonly int maxFrames;
    private bool tooLong;

    private sealed record Start(int Level, string Digest, int Seed, ClockState Clock, Dictionary<string, int> Integers, Dictionary<string, string> Strings);

    /// <param name="gameVersion">The game's version, written into every replay.</param>
    /// <param name="seedFor">The patrol seed for a level about to start; a fresh random one when null.</param>
    /// <param name="maxFrames">Frames a level is recorded for at most: past them it could not be replayed.</param>
    public ReplayRecorder(string gameVersion, Func<int, int>? seedFor = null, int maxFrames = Replay.MaxFrames)
    {
        this.gameVersion = gameVersion;
        this.seedFor = seedFor ?? (_ => Random.Shared.Next());
        this.maxFrames = maxFrames;
    }

    /// <summary>Raised when a level's recording is complete (the level was left); the replay holds how it ended.</summary>
    public event Action<Replay>? LevelRecorded;

    /// <summary>The last level whose recording is complete.</summary>
    public Replay? LastRecorded { get; private set; }

    /// <summary>True while a level is being recorded.</summary>
    public bool Recording => start != null && !tooLong;

    /// <summary>True when the level being played has gone on longer than a replay holds, and is no longer recorded.</summary>
    public bool TooLong => start != null && tooLong;

    /// <summary>The level being played, recorded so far, ending in the state of the world now; null outside a level or past the most frames.</summary>
    public Replay? SoFar(Runtime runtime) => !Recording ? null : Build(judge.Result(runtime));

    /// <summary>The level being played so far, or else the last one recorded: what a crash report keeps.</summary>
    public Replay? Latest(Runtime runtime) => SoFar(runtime) ?? LastRecorded;

    /// <summary>Ends the level being recorded (the game stops) and raises <see cref="LevelRecorded"/> for it.</summary>
    public void Finish(Runtime runtime)
    {
        if (start == null) return;
        if (tooLong)
        {
            start = null;
            return;
        }
        var replay = Build(judge.Result(runtime));
        start = null;
        LastRecorded = replay;
        LevelRecorded?.Invoke(replay);
    }

    private Replay Build(ReplayResult result) => new()
    {
        GameVersion = gameVersion, Level = start!.Level, LevelDigest = start.Digest, Seed = start.Seed, Clock = start.Clock,
        Integers = start.Integers, Strings = start.Strings, Frames = frames.AsSpan(0, count).ToArray(), Recorded = result,
        Track = track.Take(),
    };

    public float BeginFrame(Runtime runtime, float unscaledDelta)
    {
        Subscribe(runtime);
        // The loop clamps long frames; the replay must see the step the loop ran, not the one the host measured.
        delta = unscaledDelta < 0 || float.IsNaN(unscaledDelta) ? 0 : Math.Min(unscaledDelta, runtime.Options.MaxFrameDelta);
        return unscaledDelta;
    }

    public void InputRead(Runtime runtime)
    {
        inFrame = Recording;
        if (!inFrame) return;
        if (count == maxFrames)
        {
            // Kept on, the level would fill memory for a replay no reader takes; the frames so far are let go.
            tooLong = true;
            inFrame = false;
            Log.Info($"Level {start!.Level} has gone on for {maxFrames} frames, more than a replay holds: it is no longer recorded");
            Array.Clear(frames, 0, count);
            count = 0;
            return;
        }
        if (count == frames.Length) Array.Resize(ref frames, frames.Length * 2);
        frames[count++] = new ReplayFrame(delta, runtime.Input.Capture(), Array.Empty<ReplayClick>());
    }

    public void AfterUpdate(Runtime runtime) { }

    public void EndFrame(Runtime runtime)
    {
        if (start != null)
        {
            judge.FrameEnded();
            track.FrameEnded(runtime.Clock.DeltaTime);
        }
        inFrame = false;
    }

    public void SceneLoading(Runtime runtime, SceneDefinition scene)
    {
        Subscribe(runtime);
        Finish(runtime);
        if (scene.Name != PlayScene.Name) return;
        int level = ReplayLevels.Selected(runtime.Preferences);
        int seed = seedFor(level);
        // Guards pick their waypoints from this: seeded here, it is part of what the replay gives back.
        EnemyMovement.random = new Random(seed);
        start = new Start(level, ReplayLevels.Digest(level), seed, runtime.Clock.Save(),
            new Dictionary<string, int>(runtime.Preferences.Integers), new Dictionary<string, string>(runtime.Preferences.Strings));
        // The last level's replay has its own copy of the frames (Build), so the buffer is free again.
        Array.Clear(frames, 0, count);
        count = 0;
        tooLong = false;
        judge = new ReplayJudge();
        track.Reset();
    }

    private void Subscribe(Runtime runtime)
    {
        if (subscribed == runtime) return;
        if (subscribed != null) subscribed.Ui.ButtonClicked -= OnClicked;
        subscribed = runtime;
        runtime.Ui.ButtonClicked += OnClicked;
    }

    private void OnClicked(Button button, bool tap)
    {
        // Clicks outside a frame's updates (none today) have no frame to belong to. Most frames have none, so
        // a frame gets a list of its own only when something is clicked in it.
        if (!inFrame || count == 0) return;
        ref var f = ref frames[count - 1];
        f = f with { Clicks = [.. f.Clicks, new ReplayClick(ReplayLevels.PathOf(button.SceneObject), tap)] };
    }
}
