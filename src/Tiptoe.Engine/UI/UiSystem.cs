using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// Lays out the canvases of one world and routes the primary pointer, the wheel and typing to them: button
/// clicks, scrolling lists, digit fields and on-screen joysticks. Runs at the start of every frame, before
/// any behaviour update. Pure math over <see cref="InputState.ScreenSize"/>: no display is needed.
/// Within a canvas, parents draw under their children and earlier siblings under later ones.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> drawOrder = new();
    private readonly List<ScrollList> scrollLists = new();
    private readonly List<Joystick> joysticks = new();

    // State of the current press of the primary pointer.
    private SceneObject? pressHit;
    private Button? pressedButton;
    private DigitsField? pressedField;
    private ScrollList? pressedList;
    private bool listDragging;
    private Vector2 pressPosition;
    private float pressScrollOffset;
    private bool pointerOverUi;

    internal UiSystem(Runtime runtime)
    {
        Runtime = runtime;
        Navigation = new FocusNavigator(this);
    }

    public Runtime Runtime { get; }

    /// <summary>The keyboard and gamepad focus over the buttons of the topmost panel.</summary>
    public FocusNavigator Navigation { get; }

    /// <summary>
    /// Raised for every click of a button, before its listeners run; true when the player's input made it (a tap),
    /// false when code pressed the button (the autoplay bot does).
    /// </summary>
    public event Action<Button, bool>? ButtonClicked;

    private bool clickingFromPointer;

    internal void NotifyClicked(Button button) => ButtonClicked?.Invoke(button, clickingFromPointer);

    /// <summary>Distance in window pixels the pointer must travel over a scrolling list before a press becomes a drag (and stops being a click).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// True while the current press (or the one released this frame) started on a pointer target that is not
    /// part of a joystick: a button, a panel, a field. The game uses it to tell taps on the interface from taps on the world.
    /// </summary>
    public bool PointerOverUi => pointerOverUi;

    /// <summary>The digit field that typing goes to, if any.</summary>
    public DigitsField? Focused { get; private set; }

    internal double FocusedSince { get; private set; }

    // ---- scaling ---------------------------------------------------------------------------

    /// <summary>
    /// Window pixels per canvas unit for a window of <paramref name="screenSize"/> pixels: the reference
    /// resolution is matched to width and to height half and half in log space, i.e. the geometric mean
    /// sqrt(screenW / refW * screenH / refH). The canvas then covers the window, centred on it.
    /// </summary>
    public static float ComputeScale(Vector2 screenSize, Vector2 referenceResolution) => UiLayout.Scale(screenSize, referenceResolution);

    /// <summary>Window pixels per canvas unit for the current window.</summary>
    public float ScaleFactor => UiLayout.Scale(Runtime.Input.ScreenSize, Runtime.Options.ReferenceResolution);

    /// <summary>Size of a canvas root in canvas units for the current window.</summary>
    public Vector2 CanvasSize => UiLayout.Root(Runtime.Input.ScreenSize, Runtime.Options.ReferenceResolution).LocalRect.Size;

    // ---- layout ----------------------------------------------------------------------------

    /// <summary>The element's laid-out rectangle and its mapping to window pixels, computed now.</summary>
    public UiPlacement GetPlacement(RectTransform rt) => UiLayout.Place(rt, Runtime.Input.ScreenSize, Runtime.Options.ReferenceResolution);

    /// <summary>The placement of a canvas root for the current window: the whole window, canvas origin at its centre.</summary>
    public UiPlacement RootPlacement => UiLayout.Root(Runtime.Input.ScreenSize, Runtime.Options.ReferenceResolution);

    /// <summary>
    /// Places <paramref name="child"/> from its parent's placement, one step instead of a walk to the root:
    /// the way to lay out a whole tree top-down (parents before children, siblings in order).
    /// </summary>
    public UiPlacement GetChildPlacement(in UiPlacement parentPlacement, RectTransform child) =>
        child.Parent is RectTransform parent ? UiLayout.Child(parentPlacement, parent, child) : RootPlacement;

    /// <summary>The element's rectangle in window pixels (top-left origin); bounds when it is turned.</summary>
    public Rect GetScreenRect(RectTransform rt) => GetPlacement(rt).ScreenRect;

    /// <summary>
    /// The window-pixel rectangle the element is clipped to by the scrolling lists above it, or null when
    /// nothing clips it.
    /// </summary>
    public Rect? GetClipRect(RectTransform rt)
    {
        Rect? clip = null;
        for (var p = rt.Parent; p is RectTransform prt; p = p.Parent)
        {
            var list = prt.SceneObject.GetComponent<ScrollList>();
            if (list == null || !list.Enabled) continue;
            var r = GetScreenRect(prt);
            clip = clip is { } c ? c.Intersect(r) : r;
        }
        return clip;
    }

    /// <summary>
    /// Top-level canvases from the bottom one to the top one: ascending <see cref="Canvas.SortOrder"/>, equal
    /// orders in the order they joined the world. The renderer draws in this order; input goes the other way.
    /// </summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder
    {
        get
        {
            drawOrder.Clear();
            foreach (var c in canvases)
            {
                if (c.owner == null || c.owner.Transform.Parent is RectTransform) continue;
                int i = drawOrder.Count;
                drawOrder.Add(c);
                while (i > 0 && drawOrder[i - 1].SortOrder > c.SortOrder)
                {
                    drawOrder[i] = drawOrder[i - 1];
                    i--;
                }
                drawOrder[i] = c;
            }
            return drawOrder;
        }
    }

    // ---- hit testing -----------------------------------------------------------------------

    /// <summary>
    /// The topmost pointer target under a window-pixel point: an object with an enabled raycast-target
    /// <see cref="Graphic"/> or an interactable <see cref="DigitsField"/> whose rectangle (clipped by
    /// scrolling lists) holds the point. Higher canvases first, then later siblings, then children over parents.
    /// </summary>
    public SceneObject? Raycast(Vector2 windowPosition)
    {
        var order = CanvasesInDrawOrder;
        var screen = Runtime.Input.ScreenSize;
        var reference = Runtime.Options.ReferenceResolution;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            var o = c.owner!;
            if (!c.Enabled || !o.ActiveInHierarchy || !o.IsAlive || o.RectTransform is not { } root) continue;
            var hit = HitTree(root, UiLayout.Root(screen, reference), windowPosition, null);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? HitTree(RectTransform rt, in UiPlacement placement, Vector2 point, Rect? clip)
    {
        var o = rt.SceneObject;
        if (!o.ActiveInHierarchy || !o.IsAlive) return null;
        var kids = rt.Children;
        if (kids.Count > 0)
        {
            var childClip = clip;
            var list = o.GetComponent<ScrollList>();
            if (list != null && list.Enabled)
            {
                var r = placement.ScreenRect;
                childClip = clip is { } c ? c.Intersect(r) : r;
            }
            if (childClip is not { } cc || cc.Contains(point))
            {
                for (int i = kids.Count - 1; i >= 0; i--)
                {
                    if (kids[i] is not RectTransform k || !k.SceneObject.ActiveInHierarchy) continue;
                    var kp = UiLayout.Child(placement, rt, k);
                    var hit = HitTree(k, kp, point, childClip);
                    if (hit != null) return hit;
                }
            }
        }
        if (IsTarget(o) && (clip is not { } own || own.Contains(point)) && placement.Contains(point)) return o;
        return null;
    }

    private static bool IsTarget(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled && g.RaycastTarget) return true;
            if (comps[i] is DigitsField f && f.Enabled && f.Interactable) return true;
        }
        return false;
    }

    internal static T? Nearest<T>(SceneObject? o) where T : Component
    {
        for (; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private static bool IsUnder(SceneObject? o, SceneObject ancestor)
    {
        for (; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>Whether a press at this point is for <paramref name="joystick"/>: inside its area and on no other target.</summary>
    internal bool PressStartsJoystick(Joystick joystick, Vector2 point)
    {
        var o = joystick.SceneObject;
        // A target of the stick's own (a transparent backdrop, its knob) does not count as covering it.
        if (pressHit != null && !IsUnder(pressHit, o)) return false;
        return GetPlacement((RectTransform)joystick.Transform).Contains(point);
    }

    private bool InJoystick(SceneObject hit)
    {
        foreach (var j in joysticks)
            if (j.IsActiveAndEnabled && IsUnder(hit, j.SceneObject)) return true;
        return false;
    }

    // ---- registration ----------------------------------------------------------------------

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(ScrollList s) { if (!scrollLists.Contains(s)) scrollLists.Add(s); }
    internal void Unregister(ScrollList s) { scrollLists.Remove(s); if (pressedList == s) pressedList = null; }
    internal void Register(Joystick j) { if (!joysticks.Contains(j)) joysticks.Add(j); }
    internal void Unregister(Joystick j) => joysticks.Remove(j);

    internal void SetFocus(DigitsField? field)
    {
        if (Focused == field) return;
        Focused = field;
        FocusedSince = Runtime.Clock.RealTime;
    }

    // ---- frame -----------------------------------------------------------------------------

    internal void ProcessInput()
    {
        var input = Runtime.Input;
        Button? clicked = null;

        if (input.Blocked)
        {
            // An overlay owns the pointer: whatever was pressed before it came up must not click now.
            CancelPress();
            pointerOverUi = false;
        }
        else
        {
            var at = input.PointerPosition;
            if (input.PointerPressed)
            {
                pressHit = Raycast(at);
                pointerOverUi = pressHit != null && !InJoystick(pressHit);
                pressedButton = Nearest<Button>(pressHit);
                pressedField = Nearest<DigitsField>(pressHit);
                pressedList = Nearest<ScrollList>(pressHit);
                listDragging = false;
                pressPosition = at;
                pressScrollOffset = pressedList?.ScrollOffset ?? 0;
                if (Focused != null && pressedField != Focused) SetFocus(null);
            }
            else if (!input.PointerHeld && !input.PointerReleased)
            {
                pointerOverUi = false;
            }

            if (input.PointerHeld && pressedList != null)
            {
                if (!pressedList.IsActiveAndEnabled) pressedList = null;
                else
                {
                    if (!listDragging && Vector2.Distance(at, pressPosition) > DragThreshold)
                    {
                        // The list takes the gesture: the press no longer counts as a click on what lies under it.
                        listDragging = true;
                        pressedButton = null;
                        pressedField = null;
                    }
                    if (listDragging)
                    {
                        float ppu = GetPlacement((RectTransform)pressedList.Transform).PixelsPerUnitY;
                        if (ppu > 0) pressedList.ScrollOffset = pressScrollOffset + (pressPosition.Y - at.Y) / ppu;
                    }
                }
            }

            if (input.PointerReleased)
            {
                var hit = Raycast(at);
                if (pressedButton != null && Nearest<Button>(hit) == pressedButton && pressedButton.Interactable && pressedButton.IsActiveAndEnabled)
                    clicked = pressedButton;
                if (pressedField != null && Nearest<DigitsField>(hit) == pressedField) pressedField.Focus();
                CancelPress();
            }

            if (input.Scroll != 0) Wheel(at, input.Scroll);
        }

        if (Focused != null)
        {
            if (!Focused.IsActiveAndEnabled || !Focused.Interactable) SetFocus(null);
            else Focused.Type(input.Typed, input.KeyPressed(Key.Backspace), input.KeyPressed(Key.Enter));
        }

        for (int i = 0; i < scrollLists.Count; i++)
            if (scrollLists[i].IsActiveAndEnabled) scrollLists[i].Clamp();

        // After the pointer, so a press of it hides the focus ring in the same frame; before the sticks, which
        // leave the keys to a panel that is up.
        var keyed = Navigation.Process(input);

        for (int i = 0; i < joysticks.Count; i++) joysticks[i].Process(this, input);

        // Last, so that listeners that destroy or build interface find the routing done.
        // Clicks made by the player's input (pointer or keys) are taps; a replay checks them instead of pressing them.
        clickingFromPointer = true;
        try
        {
            clicked?.Click();
            if (keyed is Button b) b.Click();
            else if (keyed is DigitsField f) f.Focus();
        }
        finally { clickingFromPointer = false; }
    }

    private void Wheel(Vector2 at, float notches)
    {
        var hit = Raycast(at);
        var list = Nearest<ScrollList>(hit);
        if (hit == null)
        {
            // A viewport without a graphic still scrolls under the wheel.
            for (int i = scrollLists.Count - 1; i >= 0 && list == null; i--)
            {
                var s = scrollLists[i];
                if (s.IsActiveAndEnabled && GetPlacement((RectTransform)s.Transform).Contains(at)) list = s;
            }
        }
        if (list == null || !list.IsActiveAndEnabled) return;
        list.ScrollBy(-notches * list.WheelStep);
        if (list == pressedList) pressScrollOffset = list.ScrollOffset;
    }

    private void CancelPress()
    {
        pressHit = null;
        pressedButton = null;
        pressedField = null;
        pressedList = null;
        listDragging = false;
    }
}
