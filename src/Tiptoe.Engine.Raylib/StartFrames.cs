using System.Globalization;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// The frames a player sits through between the first picture and play: the longest of them is what the
/// start feels like once the window shows (a still splash bar while a scene is built, a level that halts as
/// it comes to life). Counted from the first drawn frame through the play scene's first second, and said
/// once then, in the line "Longest frame from launch to play: N ms (...)".
/// </summary>
public sealed class StartFrames(string playScene)
{
    /// <summary>Real seconds of the play scene still counted: its first frames start the level and its behaviours.</summary>
    public const double PlaySeconds = 1;

    private double longest;
    private double lastEnd = double.NaN;
    private double firstDrawn;
    private double playDrawn = double.NaN;
    private long frames;

    /// <summary>Milliseconds of the longest frame so far.</summary>
    public double LongestMs => longest * 1000;

    /// <summary>Whether play has run its first second and the figure is final.</summary>
    public bool Done { get; private set; }

    /// <summary>
    /// A pass of the loop ended at <paramref name="now"/> real seconds, showing <paramref name="scene"/>; a frame
    /// lasts from the end of one pass to the end of the next, so a scene built inside a frame counts in it.
    /// </summary>
    public void FrameEnded(double now, string? scene, bool drawn)
    {
        if (Done) return;
        if (double.IsNaN(lastEnd))
        {
            // The count starts with the first picture: the wait before it is the start time, timed on its own.
            if (!drawn) return;
            lastEnd = firstDrawn = now;
            return;
        }
        frames++;
        longest = Math.Max(longest, now - lastEnd);
        lastEnd = now;
        if (!drawn || scene != playScene) return;
        if (double.IsNaN(playDrawn)) playDrawn = now;
        if (now - playDrawn < PlaySeconds) return;
        Done = true;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Longest frame from launch to play: {LongestMs:0} ms ({frames} frames; play drawn {playDrawn - firstDrawn:0.0} s after the first frame, counted {PlaySeconds:0} s into it)"));
    }
}
