using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// Follows the character through one level and keeps its track for a ghost: called once at the end of every
/// frame, it notes where the character stands until play begins, then every frame until the run is decided.
/// The buffer is reused level after level, so once it has grown to the longest level played a frame costs
/// no allocation.
/// </summary>
public sealed class GhostTrackRecorder
{
    private GhostPose[] poses = new GhostPose[2048];
    private int count;
    private readonly List<string> states = new();
    private string? lastStateName;
    private int lastState = -1;
    private GhostPose before;
    private bool seenBefore;
    private float time;
    private int skin;
    private int? winMilliseconds;

    /// <summary>True once play has begun in this level.</summary>
    public bool Begun { get; private set; }

    /// <summary>True once the run was decided (won or lost); nothing more is kept after that frame.</summary>
    public bool Ended { get; private set; }

    /// <summary>True when the run ended in a win.</summary>
    public bool Won { get; private set; }

    /// <summary>
    /// Play has begun once the level's clock started (tap to start, or the first step on later levels): the
    /// moment the run that is recorded and the ghost that walks it again both count from.
    /// </summary>
    public static bool PlayHasBegun() => HomeScript.instance is { IsAlive: true } home && (home.LevelClockRunning || home.Win != null);

    /// <summary>Forgets the level before; a new one is about to start.</summary>
    public void Reset()
    {
        count = 0;
        states.Clear();
        lastStateName = null;
        lastState = -1;
        seenBefore = false;
        time = 0;
        skin = 0;
        winMilliseconds = null;
        Begun = Ended = Won = false;
    }

    /// <summary>Called at the end of every frame of the level with the frame's game time step.</summary>
    public void FrameEnded(float deltaTime)
    {
        if (Ended) return;
        var character = PlayerMovement.instance;
        if (character == null || !character.IsAlive) return;
        if (!Begun)
        {
            if (!PlayHasBegun())
            {
                before = PoseOf(character, 0);
                seenBefore = true;
                return;
            }
            Begun = true;
            // The skin shown when play began: the shop may have swapped it on the home screen.
            skin = PreferenceStore.GetInt(ResourceManager.CurrentSelectedPlayer);
            Add(seenBefore ? before : PoseOf(character, 0));
        }
        if (count >= GhostTrack.MaxPoses)
        {
            // A run that long is no best run; what was kept stays as it is.
            Ended = true;
            return;
        }
        time += deltaTime;
        Add(PoseOf(character, time));
        if (character.playerWin || character.playerDead || character.playerDie)
        {
            Ended = true;
            Won = character.playerWin;
            // The time the win was kept with, so the best run and the best time are the same win.
            if (Won) winMilliseconds = HomeScript.instance is { IsAlive: true, Win: { } win } ? win.Milliseconds : null;
        }
    }

    /// <summary>The track kept so far, or null when play has not begun.</summary>
    public GhostTrack? Take() => Begun ? new GhostTrack(skin, states, poses.AsSpan(0, count).ToArray()) { WinMilliseconds = winMilliseconds } : null;

    private void Add(GhostPose pose)
    {
        if (count == poses.Length) Array.Resize(ref poses, poses.Length * 2);
        poses[count++] = pose;
    }

    private GhostPose PoseOf(PlayerMovement character, float at)
    {
        var t = character.Transform;
        var name = character.GetComponent<Animator>()?.CurrentState;
        // State names are the animator's own strings: the same one frame after frame, so a reference check
        // finds most frames unchanged without comparing text.
        if (!ReferenceEquals(name, lastStateName))
        {
            lastStateName = name;
            if (name == null) lastState = -1;
            else
            {
                lastState = states.IndexOf(name);
                if (lastState < 0)
                {
                    states.Add(name);
                    lastState = states.Count - 1;
                }
            }
        }
        return new GhostPose(at, t.Position, t.EulerAngles.Y, lastState);
    }
}
