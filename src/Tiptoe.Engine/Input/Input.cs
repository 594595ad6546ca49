using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>Keys the game and hosts use.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down, W, A, S, D,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

/// <summary>
/// The raw input of one frame. Hosts write the current state (pointer, keys, stick, typed characters);
/// the frame loop turns it into presses and releases at the start of each frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> heldPrev = new();
    private readonly HashSet<Key> rawHeld = new();
    private readonly HashSet<Key> padHeld = new();
    private readonly List<char> typedRaw = new();
    private bool pointerRaw, pointerHeld, pointerPrev;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }
    private Vector2 rawPointerPosition;

    /// <summary>Size of the window in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>Left stick of a gamepad, each axis in [-1, 1]; +Y is up.</summary>
    public Vector2 GamepadStick { get; private set; }
    private Vector2 rawStick;

    /// <summary>
    /// A stick value that takes the gamepad's place from the next frame on (the autoplay bot steers with it,
    /// as a player with a gamepad would); null hands the stick back to the gamepad.
    /// </summary>
    public Vector2? StickOverride { get; set; }

    /// <summary>Characters typed during the frame.</summary>
    public IReadOnlyList<char> Typed => typed;
    private readonly List<char> typed = new();

    /// <summary>Mouse-wheel travel during the frame in notches; positive when the wheel turns away from the user.</summary>
    public float Scroll { get; private set; }
    private float rawScroll;

    /// <summary>
    /// While true the game sees no input at all (a full-screen overlay of the platform, such as an ad, owns it).
    /// </summary>
    public bool Blocked { get; set; }

    /// <summary>The primary pointer as the host last wrote it, also while <see cref="Blocked"/>: for the overlay that owns the input.</summary>
    public bool OverlayPointerHeld => pointerRaw;

    /// <summary>Where the host last put the pointer (window pixels), also while <see cref="Blocked"/>.</summary>
    public Vector2 OverlayPointerPosition => rawPointerPosition;

    // ---- written by hosts ------------------------------------------------------------------

    public void SetPointer(bool down, Vector2 position)
    {
        pointerRaw = down;
        rawPointerPosition = position;
    }

    public void SetPointerPosition(Vector2 position) => rawPointerPosition = position;

    public void SetKey(Key key, bool down)
    {
        if (down) rawHeld.Add(key); else rawHeld.Remove(key);
    }

    public void SetGamepadStick(Vector2 stick) => rawStick = stick;

    /// <summary>
    /// Writes what the first gamepad reports, or <see cref="GamepadReading.None"/> with no pad. Its buttons
    /// stand in for keys (A presses like Enter, B is the back key, the d-pad is the arrows) and are held
    /// beside the keyboard's, so either can be let go without releasing the other.
    /// </summary>
    public void SetGamepad(in GamepadReading pad)
    {
        padHeld.Clear();
        if (pad.A) padHeld.Add(Key.Enter);
        if (pad.B) padHeld.Add(Key.Escape);
        if (pad.Up) padHeld.Add(Key.Up);
        if (pad.Down) padHeld.Add(Key.Down);
        if (pad.Left) padHeld.Add(Key.Left);
        if (pad.Right) padHeld.Add(Key.Right);
        // The pad reports +Y downwards; the game's stick has +Y up. Raw values otherwise: the on-screen
        // joystick applies the one dead zone, so it is not taken twice.
        var stick = new Vector2(pad.StickX, -pad.StickY);
        float len = stick.Length();
        if (len > 1) stick /= len;
        rawStick = stick;
    }

    /// <summary>A key (or the gamepad button standing for it) as the host last wrote it, also while <see cref="Blocked"/>.</summary>
    public bool OverlayKeyHeld(Key k) => rawHeld.Contains(k) || padHeld.Contains(k);

    public void AddTyped(char c) => typedRaw.Add(c);

    /// <summary>Adds wheel travel (notches, positive away from the user) to the coming frame.</summary>
    public void AddScroll(float notches) => rawScroll += notches;

    // ---- frame -----------------------------------------------------------------------------

    internal void BeginFrame()
    {
        heldPrev.Clear();
        foreach (var k in held) heldPrev.Add(k);
        held.Clear();
        typed.Clear();
        pointerPrev = pointerHeld;
        Scroll = Blocked ? 0 : rawScroll;
        rawScroll = 0;
        if (Blocked)
        {
            pointerHeld = false;
            GamepadStick = Vector2.Zero;
            typedRaw.Clear();
            return;
        }
        foreach (var k in rawHeld) held.Add(k);
        foreach (var k in padHeld) held.Add(k);
        typed.AddRange(typedRaw);
        typedRaw.Clear();
        pointerHeld = pointerRaw;
        PointerPosition = rawPointerPosition;
        GamepadStick = StickOverride ?? rawStick;
    }

    /// <summary>The input of this frame as the game reads it.</summary>
    public FrameInput Capture()
    {
        ulong keys = 0;
        foreach (var k in held) keys |= 1UL << (int)k;
        return new FrameInput(pointerHeld, PointerPosition, keys, GamepadStick, typed.Count == 0 ? "" : new string(typed.ToArray()), Scroll, Blocked, ScreenSize);
    }

    /// <summary>
    /// Replaces this frame's input with <paramref name="f"/>, as if the host had written it (presses and
    /// releases count against the previous frame as usual). Call it right after the frame's input was read.
    /// </summary>
    public void Apply(in FrameInput f)
    {
        pointerHeld = f.Pointer;
        PointerPosition = f.Position;
        held.Clear();
        for (int i = 0; i < 64; i++)
            if ((f.Keys & (1UL << i)) != 0) held.Add((Key)i);
        GamepadStick = f.Stick;
        typed.Clear();
        typed.AddRange(f.Typed);
        Scroll = f.Scroll;
        Blocked = f.Blocked;
        ScreenSize = f.ScreenSize;
    }

    public bool PointerHeld => pointerHeld;
    public bool PointerPressed => pointerHeld && !pointerPrev;
    public bool PointerReleased => !pointerHeld && pointerPrev;
    public bool KeyHeld(Key k) => held.Contains(k);
    public bool KeyPressed(Key k) => held.Contains(k) && !heldPrev.Contains(k);
    public bool KeyReleased(Key k) => !held.Contains(k) && heldPrev.Contains(k);
}

/// <summary>
/// One frame of the first gamepad as its driver reports it: the face buttons A (bottom) and B (right), the
/// d-pad, and the left stick with each axis in [-1, 1] and +Y pointing down.
/// </summary>
public readonly record struct GamepadReading(bool A, bool B, bool Up, bool Down, bool Left, bool Right, float StickX, float StickY)
{
    /// <summary>No pad plugged in, or one left alone.</summary>
    public static GamepadReading None => default;
}

/// <summary>Input of the running world.</summary>
public static class Input
{
    private static InputState S => Runtime.Require().Input;

    /// <summary>The primary pointer (mouse button 0 or the first touch) is down this frame.</summary>
    public static bool GetPointerHeld() => S.PointerHeld;
    public static bool GetPointerDown() => S.PointerPressed;
    public static bool GetPointerUp() => S.PointerReleased;
    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool GetKey(Key k) => S.KeyHeld(k);
    public static bool GetKeyDown(Key k) => S.KeyPressed(k);
    public static bool GetKeyUp(Key k) => S.KeyReleased(k);
    public static Vector2 GamepadStick => S.GamepadStick;
    public static Vector2 ScreenSize => S.ScreenSize;
    /// <inheritdoc cref="InputState.Scroll"/>
    public static float Scroll => S.Scroll;
}
