using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tiptoe.Desktop.Replays;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Bench;

/// <summary>
/// Gives every level of the window benchmark a ghost: a minute's walk in a ring round the character's start,
/// one pose a thirtieth of a second, as a kept best run would hold it. The first visit of a layout builds its
/// track; later visits take it again, as the game's store keeps what it read.
/// </summary>
public sealed class BenchGhosts : IBestRuns
{
    public const float Seconds = 60, FrameStep = 1f / 30, Radius = 1.5f;

    private readonly Dictionary<int, GhostTrack> tracks = new();

    public GhostTrack? Ghost(int layout)
    {
        if (tracks.TryGetValue(layout, out var track)) return track;
        var start = PlayerMovement.instance is { IsAlive: true } p ? p.Transform.Position : Vector3.Zero;
        return tracks[layout] = Walk(start);
    }

    /// <summary>A walk round a ring that starts where <paramref name="start"/> is.</summary>
    public static GhostTrack Walk(Vector3 start)
    {
        int n = (int)(Seconds / FrameStep) + 1;
        var poses = new GhostPose[n];
        var centre = start + new Vector3(Radius, 0, 0);
        float time = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) time += FrameStep;
            float a = time * 6.5f / Radius;
            var at = centre + new Vector3(-MathF.Cos(a) * Radius, 0, MathF.Sin(a) * Radius);
            poses[i] = new GhostPose(time, at, a * MathUtil.Rad2Deg, i == 0 ? 0 : 1);
        }
        return new GhostTrack(0, ["Idle", "Walk"], poses);
    }

    /// <summary>
    /// Milliseconds to read a kept best run of a minute (its track and its replay of as many frames) from its
    /// text, as the game's worker does for every kept run at start-up; and the text's length.
    /// </summary>
    public static (double Milliseconds, int Bytes) ReadCost(int level, string digest)
    {
        var track = Walk(new Vector3(3, 0, -7));
        var frames = new ReplayFrame[track.Count];
        for (int i = 0; i < frames.Length; i++)
        {
            float a = i * 0.05f;
            frames[i] = new ReplayFrame(FrameStep, FrameInput.None with { Stick = new Vector2(MathF.Sin(a), MathF.Cos(a)) }, Array.Empty<ReplayClick>());
        }
        var replay = new Replay
        {
            GameVersion = ReplayRunner.GameVersion, Level = level, LevelDigest = digest, Seed = 1, Clock = default,
            Integers = new Dictionary<string, int>(), Strings = new Dictionary<string, string>(), Frames = frames,
            Recorded = new ReplayResult("won", frames.Length, "0000000000000000"),
        };
        var text = new GhostFile { Track = track, Replay = replay }.Write();
        GhostFile.Parse(text, "warm-up", ReplayRunner.GameVersion);
        const int reads = 10;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < reads; i++) GhostFile.Parse(text, "bench", ReplayRunner.GameVersion);
        return (sw.Elapsed.TotalMilliseconds / reads, text.Length);
    }

    public static string Describe(double ms, int bytes) => string.Create(CultureInfo.InvariantCulture,
        $"a kept best run of {Seconds:0} s ({bytes / 1024} KB) takes {ms:0.0} ms to read (the game reads them on a worker at start-up, not at a level change)");
}
