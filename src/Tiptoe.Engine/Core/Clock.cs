namespace Tiptoe.Engine;

/// <summary>The time of one world. Hosts advance it; the game reads it through <see cref="Time"/>.</summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>At most this many physics steps run in one frame; further backlog is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    private float timeScale = 1f;

    /// <summary>Frame time in seconds of game time (the physics step length during a physics step).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Frame time in seconds of real time.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game (scaled) seconds since the world started.</summary>
    public double GameTime { get; internal set; }
    /// <summary>Real seconds since the world started; runs while the time scale is 0.</summary>
    public double RealTime { get; internal set; }
    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>True while physics steps (and contact callbacks) run.</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>The frame rate the game asks the host to pace at (frames per second; 0 or less: as fast as possible).</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal double Accumulator { get; set; }

    private readonly HashSet<object> holds = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// True while something holds the world still (a full-screen ad over the game): game time, physics steps,
    /// sequences, animations and effects stand, whatever the time scale says, and frame updates see a zero
    /// frame time. The time scale itself is left as the game set it, so it is back the moment the hold ends.
    /// </summary>
    public bool IsHeld => holds.Count > 0;

    /// <summary>Holds the world still for <paramref name="holder"/>; holding twice for one holder is one hold.</summary>
    public void Hold(object holder) => holds.Add(holder);

    /// <summary>Ends the hold of <paramref name="holder"/>; the world moves again once no holder is left.</summary>
    public void Release(object holder) => holds.Remove(holder);

    /// <summary>What the clock reads now, between two frames.</summary>
    public ClockState Save() => new(GameTime, RealTime, FrameCount, Accumulator, TimeScale, TargetFrameRate);

    /// <summary>Sets the clock to a saved reading (a replay starts where its recording started).</summary>
    public void Restore(ClockState s)
    {
        GameTime = s.GameTime;
        RealTime = s.RealTime;
        FrameCount = s.FrameCount;
        Accumulator = s.Accumulator;
        TimeScale = s.TimeScale;
        TargetFrameRate = s.TargetFrameRate;
    }
}

/// <summary>Time of the running world.</summary>
public static class Time
{
    private static Clock C => Runtime.Require().Clock;

    /// <inheritdoc cref="Clock.DeltaTime"/>
    public static float DeltaTime => C.DeltaTime;
    /// <inheritdoc cref="Clock.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    /// <summary>Real seconds since start (32-bit).</summary>
    public static float RealtimeSinceStartup => (float)C.RealTime;
    /// <summary>Game seconds since start (32-bit).</summary>
    public static float TimeSinceStart => (float)C.GameTime;
    /// <inheritdoc cref="Clock.TimeScale"/>
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <inheritdoc cref="Clock.TargetFrameRate"/>
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    /// <inheritdoc cref="Clock.FrameCount"/>
    public static long FrameCount => C.FrameCount;
    public static float FixedDeltaTime => Clock.FixedStep;
    /// <inheritdoc cref="Clock.IsHeld"/>
    public static bool IsHeld => C.IsHeld;
    /// <inheritdoc cref="Clock.Hold"/>
    public static void Hold(object holder) => C.Hold(holder);
    /// <inheritdoc cref="Clock.Release"/>
    public static void Release(object holder) => C.Release(holder);
}
