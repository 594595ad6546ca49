using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// The input the game read in one frame, after the host's raw state went through the frame's start: the
/// pointer, the keys held, the stick, typed characters, wheel travel, whether an overlay owned the input,
/// and the window size. Enough to make that frame again without the host.
/// </summary>
public readonly record struct FrameInput(
    bool Pointer,
    Vector2 Position,
    ulong Keys,
    Vector2 Stick,
    string Typed,
    float Scroll,
    bool Blocked,
    Vector2 ScreenSize)
{
    public static readonly FrameInput None = new(false, Vector2.Zero, 0, Vector2.Zero, "", 0, false, new Vector2(540, 960));

    public bool KeyHeld(Key k) => (Keys & (1UL << (int)k)) != 0;
}

/// <summary>
/// Sits in a world's frame loop (<see cref="Runtime.Tap"/>) to watch or drive it: a recorder keeps what each
/// frame read, a replay puts recorded frames back in place of the host's. Every call is on the main thread.
/// </summary>
public interface IFrameTap
{
    /// <summary>At the start of a frame: returns the real seconds the frame lasts (a replay gives the recorded ones).</summary>
    float BeginFrame(Runtime runtime, float unscaledDelta);

    /// <summary>After the frame's input was read and before anything used it; a replay puts its recorded input here.</summary>
    void InputRead(Runtime runtime);

    /// <summary>After the frame updates, before due sequences: a replay presses the buttons pressed here.</summary>
    void AfterUpdate(Runtime runtime);

    /// <summary>At the end of the frame, before a scene load it asked for.</summary>
    void EndFrame(Runtime runtime);

    /// <summary>Before a scene is built (the old one is still there).</summary>
    void SceneLoading(Runtime runtime, SceneDefinition scene);
}

/// <summary>What the clock of a world reads between two frames; a replay starts from the recorded one.</summary>
public readonly record struct ClockState(
    double GameTime, double RealTime, long FrameCount, double Accumulator, float TimeScale, int TargetFrameRate);
