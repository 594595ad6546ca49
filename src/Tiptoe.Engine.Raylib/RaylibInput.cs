using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tiptoe.Engine.Raylib;

/// <summary>Copies the window's mouse, touch, keyboard and gamepad state into the world's input.</summary>
public sealed class RaylibInput
{
    // Several physical keys can stand for one game key (the keypad's Enter and digits).
    private static readonly (KeyboardKey Physical, Key Game)[] KeyTable =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Zero, Key.D0), (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3),
        (KeyboardKey.Four, Key.D4), (KeyboardKey.Five, Key.D5), (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7),
        (KeyboardKey.Eight, Key.D8), (KeyboardKey.Nine, Key.D9),
        (KeyboardKey.Kp0, Key.D0), (KeyboardKey.Kp1, Key.D1), (KeyboardKey.Kp2, Key.D2), (KeyboardKey.Kp3, Key.D3),
        (KeyboardKey.Kp4, Key.D4), (KeyboardKey.Kp5, Key.D5), (KeyboardKey.Kp6, Key.D6), (KeyboardKey.Kp7, Key.D7),
        (KeyboardKey.Kp8, Key.D8), (KeyboardKey.Kp9, Key.D9),
    };

    private static readonly Key[] GameKeys = KeyTable.Select(k => k.Game).Distinct().ToArray();
    private readonly bool[] down = new bool[Enum.GetValues<Key>().Length];
    private readonly HashSet<KeyboardKey> tapped = new();

    /// <summary>Writes this frame's raw input into <paramref name="input"/>.</summary>
    public void Read(InputState input)
    {
        input.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());

        bool touching = RL.GetTouchPointCount() > 0;
        bool pressed = RL.IsMouseButtonDown(MouseButton.Left) || touching;
        var position = touching ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        input.SetPointer(pressed, position);

        Array.Clear(down);
        // A tap shorter than a frame is down and up again before the window is asked: the press queue still
        // has it, and it counts as held for this one frame.
        tapped.Clear();
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) tapped.Add((KeyboardKey)k);
        foreach (var (physical, game) in KeyTable)
            if (RL.IsKeyDown(physical) || tapped.Contains(physical)) down[(int)game] = true;
        foreach (var k in GameKeys) input.SetKey(k, down[(int)k]);

        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp < 0x20 || cp == 0x7f || cp > 0x10FFFF) continue;
            if (cp < 0x10000) input.AddTyped((char)cp);
            else
            {
                var s = char.ConvertFromUtf32(cp);
                foreach (var ch in s) input.AddTyped(ch);
            }
        }

        // Notches of the wheel; positive turns it away from the user (scrolling up).
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);

        input.SetGamepad(RL.IsGamepadAvailable(0)
            ? new GamepadReading(
                RL.IsGamepadButtonDown(0, GamepadButton.RightFaceDown), RL.IsGamepadButtonDown(0, GamepadButton.RightFaceRight),
                RL.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp), RL.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown),
                RL.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft), RL.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight),
                RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : GamepadReading.None);
    }
}
