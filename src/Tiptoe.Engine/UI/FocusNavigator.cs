using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// Lets the keyboard and a gamepad reach the buttons of the interface. The scope is the topmost panel (the
/// highest element whose pointer target covers the whole window, as a dimmed backdrop does); with no panel up
/// it is the topmost canvas that has anything to press. Inside the scope the buttons and digit fields are
/// ordered as they are read: row by row from the top, left to right in a row.
/// <para>
/// Under a panel the arrow keys move the focus (Down/Right forward, Up/Left back, wrapping) and the panel
/// owns the keys, so nothing underneath steers. Without a panel the arrow keys belong to the on-screen stick
/// and only Tab moves the focus. Enter and Space press the focused element when let go (as a tap clicks on
/// release); when no focus is shown they press the scope's default button, if it has one, or else show the
/// focus. The focus is drawn only after such a key press and goes away with the next press of the pointer
/// (or, without a panel, when the player steers).
/// </para>
/// </summary>
public sealed class FocusNavigator
{
    private readonly UiSystem ui;
    private readonly List<Component> items = new();
    private readonly List<Placed> sorting = new();
    private readonly List<Canvas> canvases = new();
    // A comparison, not a comparer: sorting part of a list through a comparer makes a new delegate every call,
    // and the focus is gathered every frame.
    private static readonly Comparison<Placed> ByX = (a, b) => a.Centre.X.CompareTo(b.Centre.X);
    private Component? current;
    private SceneObject? scope;
    private bool keyboardMode;

    internal FocusNavigator(UiSystem ui) { this.ui = ui; }

    /// <summary>True while a panel covers the window: it owns the keys, so the on-screen stick ignores them.</summary>
    public bool PanelUp { get; private set; }

    /// <summary>The element the focus is on while it is shown (a button or a digit field), else null.</summary>
    public SceneObject? Current => Overlay ?? (keyboardMode && current != null ? current.SceneObject : null);

    /// <summary>
    /// The control an overlay that owns the input (<see cref="InputState.Blocked"/>) has focused itself, so its
    /// keyboard focus wears the same ring as the game's; null when it shows none.
    /// </summary>
    public SceneObject? Overlay { get; set; }

    /// <summary>Whether the focus ring is drawn this frame.</summary>
    public bool RingVisible => Current != null;

    /// <summary>The object the focus moves within: the topmost panel, or the canvas searched without one.</summary>
    public SceneObject? Scope => scope;

    /// <summary>The elements the focus can reach this frame, in reading order.</summary>
    public IReadOnlyList<Component> Items => items;

    /// <summary>
    /// Runs after the pointer was routed. Returns the element a key pressed this frame, for the caller to press
    /// last, as it does with a click.
    /// </summary>
    internal Component? Process(InputState input)
    {
        if (input.Blocked)
        {
            PanelUp = false;
            return null;
        }

        var panel = TopPanel();
        PanelUp = panel != null;
        var newScope = panel ?? CollectFreeScope();
        if (panel != null) Collect(panel);
        if (!ReferenceEquals(newScope, scope))
        {
            scope = newScope;
            current = null;
        }
        if (current != null && !items.Contains(current)) current = null;
        // A player on the keys who opens a panel (or has one open over them) finds the focus already in it.
        // Not so without a panel: there Space would press whatever it landed on in the middle of play.
        if (PanelUp && keyboardMode && current == null && items.Count > 0) current = Initial();

        if (input.PointerPressed) keyboardMode = false;
        if (!PanelUp && keyboardMode && Steering(input)) keyboardMode = false;
        if (items.Count == 0)
        {
            current = null;
            return null;
        }

        bool typing = ui.Focused != null;
        bool forward = input.KeyPressed(Key.Tab) || (PanelUp && (input.KeyPressed(Key.Down) || input.KeyPressed(Key.Right)));
        bool back = PanelUp && (input.KeyPressed(Key.Up) || input.KeyPressed(Key.Left));
        // Pressed when let go, as a tap clicks on release: the frames the key is down count as touching the
        // screen, for whatever watches for an idle player.
        bool press = input.KeyReleased(Key.Space) || (!typing && input.KeyReleased(Key.Enter));

        if (forward || back)
        {
            if (!keyboardMode || current == null)
            {
                keyboardMode = true;
                MoveTo(current ?? Initial());
            }
            else
            {
                int i = items.IndexOf(current);
                int n = items.Count;
                MoveTo(items[((forward ? i + 1 : i - 1) % n + n) % n]);
            }
            return null;
        }

        if (!press) return null;
        if (keyboardMode && current != null) return current;
        var fallback = DefaultButton();
        if (fallback != null)
        {
            keyboardMode = true;
            MoveTo(fallback);
            return fallback;
        }
        if (PanelUp)
        {
            keyboardMode = true;
            MoveTo(current ?? Initial());
        }
        return null;
    }

    /// <summary>Hides the focus until the next key press (the pointer took over).</summary>
    public void HideRing() => keyboardMode = false;

    private static bool Steering(InputState input) =>
        input.KeyHeld(Key.Left) || input.KeyHeld(Key.Right) || input.KeyHeld(Key.Up) || input.KeyHeld(Key.Down)
        || input.KeyHeld(Key.W) || input.KeyHeld(Key.A) || input.KeyHeld(Key.S) || input.KeyHeld(Key.D)
        || input.GamepadStick.LengthSquared() > 0.04f;

    private Component Initial() => DefaultButton() ?? items[0];

    private Button? DefaultButton()
    {
        foreach (var c in items)
            if (c is Button { IsDefault: true } b) return b;
        return null;
    }

    private void MoveTo(Component item)
    {
        if (current is DigitsField old && old != item) old.Blur();
        current = item;
        if (item is DigitsField f) f.Focus();
        ScrollIntoView(item);
    }

    private void ScrollIntoView(Component item)
    {
        var rt = (RectTransform)item.Transform;
        var list = UiSystem.Nearest<ScrollList>(rt.SceneObject.Parent);
        if (list == null || !list.IsActiveAndEnabled) return;
        var view = ui.GetScreenRect((RectTransform)list.Transform);
        var r = ui.GetScreenRect(rt);
        float ppu = ui.GetPlacement((RectTransform)list.Transform).PixelsPerUnitY;
        if (ppu <= 0) return;
        if (r.MaxY > view.MaxY) list.ScrollBy((r.MaxY - view.MaxY) / ppu);
        else if (r.Y < view.Y) list.ScrollBy(-(view.Y - r.Y) / ppu);
        list.Clamp();
    }

    // ---- scope -------------------------------------------------------------------------------

    private void TopDown()
    {
        canvases.Clear();
        var order = ui.CanvasesInDrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            var o = c.SceneObject;
            if (c.Enabled && o.ActiveInHierarchy && o.IsAlive && o.RectTransform != null) canvases.Add(c);
        }
    }

    private SceneObject? TopPanel()
    {
        TopDown();
        var screen = ui.Runtime.Input.ScreenSize;
        foreach (var c in canvases)
        {
            var root = c.SceneObject.RectTransform!;
            var hit = TopCover(root, ui.RootPlacement, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    // The last-drawn active element whose pointer target covers the whole window.
    private static SceneObject? TopCover(RectTransform rt, in UiPlacement placement, Vector2 screen)
    {
        var o = rt.SceneObject;
        if (!o.ActiveInHierarchy || !o.IsAlive) return null;
        var kids = rt.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            if (kids[i] is not RectTransform k || !k.SceneObject.ActiveInHierarchy) continue;
            var hit = TopCover(k, UiLayout.Child(placement, rt, k), screen);
            if (hit != null) return hit;
        }
        if (!HasTarget(o)) return null;
        var r = placement.ScreenRect;
        return r.X <= 1 && r.Y <= 1 && r.Right >= screen.X - 1 && r.MaxY >= screen.Y - 1 ? o : null;
    }

    private static bool HasTarget(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true }) return true;
        return false;
    }

    private SceneObject? CollectFreeScope()
    {
        foreach (var c in canvases)
        {
            Collect(c.SceneObject);
            if (items.Count > 0) return c.SceneObject;
        }
        return null;
    }

    private void Collect(SceneObject root)
    {
        items.Clear();
        sorting.Clear();
        Gather(root);
        // Reading order: rows from the top, each row left to right. Elements whose centres lie within half the
        // shorter one's height of each other share a row.
        sorting.Sort((a, b) => a.Centre.Y.CompareTo(b.Centre.Y));
        int start = 0;
        while (start < sorting.Count)
        {
            int end = start + 1;
            while (end < sorting.Count
                   && sorting[end].Centre.Y - sorting[start].Centre.Y < 0.5f * MathF.Min(sorting[start].Height, sorting[end].Height))
                end++;
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sorting).Slice(start, end - start).Sort(ByX);
            start = end;
        }
        foreach (var s in sorting) items.Add(s.Item);
    }

    private void Gather(SceneObject o)
    {
        if (!o.ActiveInHierarchy || !o.IsAlive || o.RectTransform is not { } rt) return;
        var button = o.GetComponent<Button>();
        var field = o.GetComponent<DigitsField>();
        Component? item = button is { Enabled: true, Interactable: true } ? button
            : field is { Enabled: true, Interactable: true } ? field : null;
        if (item != null && Reachable(rt, out var rect))
            sorting.Add(new Placed(item, rect.Center, rect.Height));
        var kids = rt.Children;
        for (int i = 0; i < kids.Count; i++) Gather(kids[i].SceneObject);
    }

    // On the window, or in a scrolling list that is (the focus scrolls it into view).
    private bool Reachable(RectTransform rt, out Rect rect)
    {
        rect = ui.GetScreenRect(rt);
        var screen = new Rect(0, 0, ui.Runtime.Input.ScreenSize.X, ui.Runtime.Input.ScreenSize.Y);
        var area = ui.GetClipRect(rt) ?? rect;
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        var seen = area.Intersect(screen);
        return seen.Width > 1 && seen.Height > 1;
    }

    private readonly record struct Placed(Component Item, Vector2 Centre, float Height);
}
