using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// A floating on-screen stick over the play area (this object's rectangle). It appears where the primary
/// pointer goes down, unless the press lands on a button, panel or other pointer target, and its knob follows
/// the pointer. On the desktop the arrow keys, WASD and a gamepad's left stick drive the same values;
/// whichever of the three moved last wins.
/// </summary>
public sealed class Joystick : Component
{
    private enum Source { None, Pointer, Keys, Stick }

    [DoNotClone] private Source active;
    [DoNotClone] private Vector2 pointerValue, keysValue, stickValue;
    [DoNotClone] private Vector2 output;
    [DoNotClone] private bool dragging;
    [DoNotClone] private Vector2 origin, knob;

    /// <summary>Width of the control in canvas units; a drag of half of it is full deflection.</summary>
    public float Size { get; set; } = 300f;

    /// <summary>Colour of the disc under the knob's reach.</summary>
    public Color FillColor { get; set; } = new(1, 1, 1, 40 / 255f);

    /// <summary>Colour of the ring around the knob's reach.</summary>
    public Color RingColor { get; set; } = new(1, 1, 1, 110 / 255f);

    /// <summary>Width of the ring as a share of <see cref="RadiusPixels"/>.</summary>
    public float RingWidth { get; set; } = 0.04f;

    /// <summary>Colour of a thin rim on both sides of the ring, so a light ring also reads on a light floor; transparent draws none.</summary>
    public Color RingEdgeColor { get; set; } = new(0, 0, 0, 0);

    /// <summary>Colour of the knob.</summary>
    public Color KnobColor { get; set; } = new(1, 1, 1, 150 / 255f);

    /// <summary>Gamepad deflections shorter than this count as 0.</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>Sideways deflection, -1 (left) to 1 (right).</summary>
    public float Horizontal => output.X;

    /// <summary>Up/down deflection, -1 (down the screen) to 1 (up the screen).</summary>
    public float Vertical => output.Y;

    /// <summary>(<see cref="Horizontal"/>, <see cref="Vertical"/>); its length is at most 1.</summary>
    public Vector2 Direction => output;

    /// <summary>True while the pointer drags the stick.</summary>
    public bool IsDragging => dragging;

    /// <summary>Where the drag began, in window pixels.</summary>
    public Vector2 Origin => origin;

    /// <summary>Where the knob is drawn, in window pixels: the pointer, held within <see cref="RadiusPixels"/> of the origin.</summary>
    public Vector2 KnobPosition => knob;

    /// <summary>Half the control's width in window pixels: the knob's greatest distance from the origin.</summary>
    public float RadiusPixels
    {
        get
        {
            var ui = owner?.runtime?.Ui;
            float ppu = ui != null ? ui.GetPlacement((RectTransform)Transform).PixelsPerUnitX : 0.5f;
            return MathF.Max(Size * 0.5f * ppu, 1e-3f);
        }
    }

    /// <summary>Runs right after the pointer was routed, before any behaviour updates, so movers never lag a frame.</summary>
    internal void Process(UiSystem ui, InputState input)
    {
        bool live = IsActiveAndEnabled && !input.Blocked;
        var before = (pointer: pointerValue, keys: keysValue, stick: stickValue, dragging);

        // Pointer.
        if (!live || !input.PointerHeld) dragging = false;
        else if (input.PointerPressed && ui.PressStartsJoystick(this, input.PointerPosition))
        {
            dragging = true;
            origin = input.PointerPosition;
        }
        if (dragging)
        {
            float r = RadiusPixels;
            var d = input.PointerPosition - origin;
            var v = new Vector2(d.X, -d.Y) / r;
            float len = v.Length();
            if (len > 1f) v /= len;
            pointerValue = v;
            knob = origin + new Vector2(v.X, -v.Y) * r;
        }
        else
        {
            pointerValue = Vector2.Zero;
        }

        // A panel over the window takes the keys and the stick for its buttons; nothing underneath steers.
        bool steerable = live && !ui.Navigation.PanelUp;

        // Keys.
        if (steerable)
        {
            float x = (Held(input, Key.Right, Key.D) ? 1 : 0) - (Held(input, Key.Left, Key.A) ? 1 : 0);
            float y = (Held(input, Key.Up, Key.W) ? 1 : 0) - (Held(input, Key.Down, Key.S) ? 1 : 0);
            keysValue = MathUtil.NormalizeOrZero(new Vector2(x, y));
        }
        else keysValue = Vector2.Zero;

        // Gamepad.
        var s = steerable ? input.GamepadStick : Vector2.Zero;
        if (float.IsNaN(s.X) || float.IsNaN(s.Y)) s = Vector2.Zero;
        float sl = s.Length();
        if (sl < DeadZone) s = Vector2.Zero;
        else if (sl > 1f) s /= sl;
        stickValue = s;

        // A held source that did not change must not take over from one the player is using now.
        const float moved = 1e-4f;
        if (Vector2.DistanceSquared(before.stick, stickValue) > moved * moved) active = Source.Stick;
        if (Vector2.DistanceSquared(before.keys, keysValue) > moved * moved) active = Source.Keys;
        if ((dragging && !before.dragging) || Vector2.DistanceSquared(before.pointer, pointerValue) > moved * moved) active = Source.Pointer;
        if (Value(active) == Vector2.Zero)
        {
            // The source in use let go: fall back to another that is still held.
            if (dragging) active = Source.Pointer;
            else if (keysValue != Vector2.Zero) active = Source.Keys;
            else if (stickValue != Vector2.Zero) active = Source.Stick;
        }
        output = Value(active);
    }

    private Vector2 Value(Source s) => s switch
    {
        Source.Pointer => pointerValue,
        Source.Keys => keysValue,
        Source.Stick => stickValue,
        _ => Vector2.Zero,
    };

    private static bool Held(InputState input, Key a, Key b) => input.KeyHeld(a) || input.KeyHeld(b);

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active) Reset();
    }

    internal override void OnEnabledChanged()
    {
        if (!Enabled) Reset();
    }

    private void Reset()
    {
        dragging = false;
        pointerValue = keysValue = stickValue = output = Vector2.Zero;
        active = Source.None;
    }

    internal override void Attach(Runtime runtime) => runtime.Ui.Register(this);
    internal override void Detach(Runtime runtime) => runtime.Ui.Unregister(this);
}
