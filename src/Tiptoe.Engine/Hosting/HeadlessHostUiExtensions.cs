using System.Numerics;
using System.Text;

namespace Tiptoe.Engine;

/// <summary>Pointer, wheel and keyboard gestures on the user interface of a headless world, through the real input path.</summary>
public static class HeadlessHostUiExtensions
{
    /// <summary>The element's rectangle in window pixels (top-left origin).</summary>
    public static Rect ScreenRectOf(this HeadlessHost host, SceneObject element) =>
        host.Runtime.Ui.GetScreenRect(RectOf(element));

    /// <summary>
    /// Presses the primary pointer at the centre of the element for one frame and releases it the next.
    /// Throws, naming the reason, when a press there would not reach the element: it is not in the world,
    /// inactive, off the window, has no pointer target, or something else lies on top of it.
    /// </summary>
    public static void Click(this HeadlessHost host, SceneObject element)
    {
        var at = ClickPoint(host, element);
        host.Tap(at);
    }

    /// <summary>
    /// Presses the primary pointer at <paramref name="from"/> (one frame), then moves it in a straight line
    /// to <paramref name="to"/> over <paramref name="frames"/> more frames, and keeps holding it.
    /// </summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int frames)
    {
        host.Input.SetPointer(true, from);
        host.Frames(1);
        MoveTo(host, to, frames);
    }

    /// <summary>Moves the held pointer in a straight line to <paramref name="to"/> over <paramref name="frames"/> frames.</summary>
    public static void MoveTo(this HeadlessHost host, Vector2 to, int frames)
    {
        var from = host.Input.PointerPosition;
        int n = Math.Max(1, frames);
        for (int i = 1; i <= n; i++)
        {
            host.Input.SetPointer(true, Vector2.Lerp(from, to, i / (float)n));
            host.Frames(1);
        }
    }

    /// <summary>Releases the primary pointer where it is and runs one frame.</summary>
    public static void Release(this HeadlessHost host)
    {
        host.Input.SetPointer(false, host.Input.PointerPosition);
        host.Frames(1);
    }

    /// <summary>Types the characters (all in one frame) and runs that frame.</summary>
    public static void Type(this HeadlessHost host, string characters)
    {
        foreach (var c in characters) host.Input.AddTyped(c);
        host.Frames(1);
    }

    /// <summary>Presses each key in turn: down for one frame, up the next, as a player taps keys.</summary>
    public static void PressKeys(this HeadlessHost host, params Key[] keys)
    {
        foreach (var k in keys)
        {
            host.Input.SetKey(k, true);
            host.Frames(1);
            host.Input.SetKey(k, false);
            host.Frames(1);
        }
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive away from the user) at a window position, for one frame.</summary>
    public static void Wheel(this HeadlessHost host, Vector2 at, float notches)
    {
        host.Input.SetPointerPosition(at);
        host.Input.AddScroll(notches);
        host.Frames(1);
    }

    private static RectTransform RectOf(SceneObject element) =>
        element.RectTransform ?? throw new InvalidOperationException($"'{PathOf(element)}' is not a user-interface element");

    private static Vector2 ClickPoint(HeadlessHost host, SceneObject element)
    {
        var rt = RectOf(element);
        string name = PathOf(element);
        if (!element.IsInWorld || !element.IsAlive) throw new InvalidOperationException($"Cannot click '{name}': it is not in the running world");
        if (!element.ActiveInHierarchy) throw new InvalidOperationException($"Cannot click '{name}': it is inactive");
        var ui = host.Runtime.Ui;
        var root = element;
        while (root.Parent != null) root = root.Parent;
        if (root.GetComponent<Canvas>() is not { Enabled: true }) throw new InvalidOperationException($"Cannot click '{name}': it is not under an enabled canvas");
        var rect = ui.GetScreenRect(rt);
        var at = rect.Center;
        var screen = host.Input.ScreenSize;
        if (at.X < 0 || at.Y < 0 || at.X > screen.X || at.Y > screen.Y)
            throw new InvalidOperationException($"Cannot click '{name}': its centre {at} is off the {screen.X}x{screen.Y} window");
        if (ui.GetClipRect(rt) is { } clip && !clip.Contains(at))
            throw new InvalidOperationException($"Cannot click '{name}': its centre {at} is scrolled out of its list's view {clip}");
        var hit = ui.Raycast(at);
        if (hit == null)
            throw new InvalidOperationException($"Cannot click '{name}': nothing takes the pointer at {at} (it has no raycast-target graphic)");
        var button = element.GetComponent<Button>();
        bool reaches = button != null ? UiSystem.Nearest<Button>(hit) == button : IsUnder(hit, element);
        if (!reaches)
            throw new InvalidOperationException($"Cannot click '{name}': '{PathOf(hit)}' ({Describe(hit)}) lies on top of it at {at}");
        return at;
    }

    private static bool IsUnder(SceneObject? o, SceneObject ancestor)
    {
        for (; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    private static string Describe(SceneObject o)
    {
        var sb = new StringBuilder();
        foreach (var c in o.Components)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(c.GetType().Name);
        }
        return sb.Length == 0 ? "no components" : sb.ToString();
    }

    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
