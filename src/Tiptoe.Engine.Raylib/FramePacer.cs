namespace Tiptoe.Engine.Raylib;

/// <summary>
/// When the window's next frame is due at the world's frame rate, which a scene may change. Frames are
/// counted from start to start, so a frame that ran long is followed by a shorter wait (up to four frames
/// behind; further behind, the count starts again rather than rushing to catch up).
/// </summary>
public sealed class FramePacer
{
    private int rate = -1;

    /// <summary>Real seconds at which the next frame is due.</summary>
    public double NextAt { get; private set; }

    /// <summary>Forgets the rate and the count, as before the first frame.</summary>
    public void Reset()
    {
        rate = -1;
        NextAt = 0;
    }

    /// <summary>
    /// The frame that started at <paramref name="frameStart"/> ends at <paramref name="now"/> (real seconds),
    /// with the world asking for <paramref name="target"/> frames a second (0 or less: as fast as it goes).
    /// Returns when the next frame is due: <paramref name="now"/> or later.
    /// </summary>
    public double FrameEnded(double frameStart, double now, int target)
    {
        if (target <= 0) return NextAt = now;
        double period = 1.0 / target;
        if (target != rate)
        {
            // A new rate counts from the start of the frame that set it: counted from its end, a long frame
            // (a scene built, a level started) would be followed by a whole period of waiting on top.
            rate = target;
            NextAt = frameStart;
        }
        else if (now - NextAt > period * 4) NextAt = now;
        NextAt += period;
        return Math.Max(NextAt, now);
    }
}
