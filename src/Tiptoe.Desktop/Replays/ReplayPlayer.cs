using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Desktop.Replays;

/// <summary>
/// Plays a replay in a world's frame loop, in place of the host's clock and input: each frame lasts the
/// recorded step and reads the recorded input, and the buttons that code pressed are pressed again. Taps
/// are not pressed but checked: the recorded pointer must hit the recorded button, or the replay has gone
/// off course (the world is not the one that was recorded) and says so.
/// </summary>
public sealed class ReplayPlayer : IFrameTap
{
    private readonly Replay replay;
    private int index;
    private bool loaded;
    private Runtime? subscribed;
    private readonly List<string> tapsSeen = new();
    private readonly ReplayJudge judge = new();

    public ReplayPlayer(Replay replay) { this.replay = replay; }

    /// <summary>True once every frame was played (or the run left the level early).</summary>
    public bool Finished { get; private set; }

    /// <summary>How the replayed level ended; set when <see cref="Finished"/>.</summary>
    public ReplayResult? Result { get; private set; }

    /// <summary>Why the replay did not follow its recording, or null when it did.</summary>
    public string? OffCourse { get; private set; }

    /// <summary>Frames played so far.</summary>
    public int Played => index;

    /// <summary>How the level stands now, for a replay stopped before its end.</summary>
    public ReplayResult SoFar(Runtime runtime) => judge.Result(runtime);

    /// <summary>Puts the world in the state the recording started from; call before the play scene loads.</summary>
    public void Prepare(Runtime runtime)
    {
        runtime.Clock.Restore(replay.Clock);
        foreach (var (k, v) in replay.Integers) runtime.Preferences.SetInt(k, v);
        foreach (var (k, v) in replay.Strings) runtime.Preferences.SetString(k, v);
    }

    public float BeginFrame(Runtime runtime, float unscaledDelta)
    {
        if (subscribed != runtime)
        {
            subscribed = runtime;
            runtime.Ui.ButtonClicked += OnClicked;
        }
        tapsSeen.Clear();
        return index < replay.Frames.Count ? replay.Frames[index].Delta : 0;
    }

    public void InputRead(Runtime runtime)
    {
        if (index < replay.Frames.Count) runtime.Input.Apply(replay.Frames[index].Input);
    }

    public void AfterUpdate(Runtime runtime)
    {
        if (index >= replay.Frames.Count) return;
        foreach (var c in replay.Frames[index].Clicks)
        {
            if (c.Tap) continue;
            var button = ReplayLevels.Find(runtime, c.Button)?.GetComponent<Button>();
            if (button == null || !button.Interactable || !button.IsActiveAndEnabled)
            {
                GoneOff($"the button {c.Button} pressed at frame {index + 1} is not there to press");
                continue;
            }
            button.Click();
        }
    }

    public void EndFrame(Runtime runtime)
    {
        if (index >= replay.Frames.Count) return;
        var clicks = replay.Frames[index].Clicks;
        var expected = clicks.Count == 0 ? [] : clicks.Where(c => c.Tap).Select(c => c.Button).ToList();
        if ((expected.Count > 0 || tapsSeen.Count > 0) && !expected.SequenceEqual(tapsSeen))
        {
            string Said(IReadOnlyCollection<string> l) => l.Count == 0 ? "nothing" : string.Join(", ", l);
            GoneOff($"at frame {index + 1} the tap hit {Said(tapsSeen)} where the recorded one hit {Said(expected)}");
        }
        judge.FrameEnded();
        index++;
        if (index == replay.Frames.Count) End(runtime);
    }

    public void SceneLoading(Runtime runtime, SceneDefinition scene)
    {
        if (!loaded)
        {
            loaded = true;
            EnemyMovement.random = new Random(replay.Seed);
            return;
        }
        if (Finished) return;
        // The level was left before the recording ran out: the world did not do what it did when recorded.
        GoneOff($"the level was left at frame {index} of {replay.Frames.Count}");
        End(runtime);
    }

    private void End(Runtime runtime)
    {
        Finished = true;
        Result = judge.Result(runtime);
        if (OffCourse == null && replay.Recorded is { } r && (r.Outcome, r.Frame, r.State) != (Result.Value.Outcome, Result.Value.Frame, Result.Value.State))
            OffCourse = $"the recorded run ended {r.Outcome} at frame {r.Frame}, state {r.State}";
        if (subscribed != null) subscribed.Ui.ButtonClicked -= OnClicked;
    }

    private void GoneOff(string why) => OffCourse ??= why;

    private void OnClicked(Button button, bool tap)
    {
        if (tap && !Finished) tapsSeen.Add(ReplayLevels.PathOf(button.SceneObject));
    }
}
