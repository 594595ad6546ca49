namespace Tiptoe.Game;

/// <summary>
/// The way the character went through a level, frame by frame from the moment play began (its first steered
/// step) to the end of the run: what a ghost needs to walk that run again exactly as it was walked, without
/// simulating anything. Pose 0 is where the character stood just before play began, at time 0.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Most poses a track holds: half an hour of play at 30 frames a second.</summary>
    public const int MaxPoses = 30 * 60 * 30;

    private readonly GhostPose[] poses;
    private readonly string[] states;

    /// <param name="skin">The character skin the run was played with.</param>
    /// <param name="states">Names of the animation states the poses refer to by index.</param>
    /// <param name="poses">At least one pose, in time order.</param>
    public GhostTrack(int skin, IReadOnlyList<string> states, IReadOnlyList<GhostPose> poses)
    {
        ArgumentNullException.ThrowIfNull(states);
        ArgumentNullException.ThrowIfNull(poses);
        if (poses.Count == 0) throw new ArgumentException("A track holds at least the pose play began from", nameof(poses));
        if (poses.Count > MaxPoses) throw new ArgumentException($"A track holds at most {MaxPoses} poses, not {poses.Count}", nameof(poses));
        Skin = skin;
        this.states = states.ToArray();
        this.poses = poses.ToArray();
        for (int i = 0; i < this.poses.Length; i++)
        {
            var p = this.poses[i];
            if (p.State < -1 || p.State >= this.states.Length)
                throw new ArgumentException($"Pose {i} names animation state {p.State}; the track has {this.states.Length}", nameof(poses));
            if (i > 0 && p.Time < this.poses[i - 1].Time)
                throw new ArgumentException($"Pose {i} comes before the pose ahead of it", nameof(poses));
        }
    }

    /// <summary>The character skin the run was played with.</summary>
    public int Skin { get; }

    /// <summary>Names of the animation states, by the index poses give (-1: the character's default state).</summary>
    public IReadOnlyList<string> States => states;

    public ReadOnlySpan<GhostPose> Poses => poses;

    public int Count => poses.Length;

    public GhostPose this[int index] => poses[index];

    /// <summary>The time on the level's clock the run was won in, in milliseconds, as the level's best time keeps it; null for a run not won.</summary>
    public int? WinMilliseconds { get; init; }

    /// <summary>Seconds of play from the start to the last pose (the win, for a kept best run).</summary>
    public float Duration => poses[^1].Time;

    /// <summary>The name of the animation state a pose showed, or null for the character's default state.</summary>
    public string? StateName(in GhostPose pose) => pose.State < 0 ? null : states[pose.State];
}
