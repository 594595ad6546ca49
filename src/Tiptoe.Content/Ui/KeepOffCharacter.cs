using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Content;

/// <summary>
/// Keeps a start control (the drag hint, the tap-to-start button) off the level and off the character waiting
/// at its start: the control takes the first of its places that covers neither, or, where every place touches
/// the level, the first that leaves the character in view. In a portrait window the first place (low on the
/// screen, under the level) is clear; in a landscape one the level fills the height and the control moves
/// beside it, or above it.
/// </summary>
public sealed class KeepOffCharacter : Behaviour
{
    /// <summary>A place for the control: anchor and pivot (0..1, y up), offset and size in canvas units.</summary>
    public readonly record struct Place(Vector2 Anchor, Vector2 Offset, Vector2 Size);

    /// <summary>Places in order of preference; the first is where the control was built.</summary>
    public List<Place> Places = new();

    /// <summary>Space in window pixels kept free round the character's picture.</summary>
    public float MarginPixels = 12;

    private HudFrame? frame;
    private LevelCamera? level;

    // What the place was last chosen for: while the window, the character and the level stand as they were,
    // the choice stands too, and no place is tried again.
    private bool settled;
    private (Vector2 Screen, Rect? Character, Rect? Layout) settledFor;

    protected override void OnCreated() => frame = FindFrame(SceneObject);

    protected override void OnEnabled()
    {
        settled = false;
        Settle();
    }

    // Shown while the play scene starts, the control settles before the level's camera has framed the level;
    // it starts after that camera, so it settles again where it stays before the first frame is drawn.
    protected override void OnStart() => Settle();

    protected override void OnLateUpdate() => Settle();

    /// <summary>The character's picture on the screen, in window pixels, or null when there is none to keep clear.</summary>
    public static Rect? CharacterOnScreen(Vector2 screen, float margin)
    {
        var player = SceneObject.FindWithTag("Player");
        if (player == null) return null;
        var p = player.Transform.Position;
        // The character stands about a unit and a half tall and a unit wide.
        return BoxOnScreen(p + new Vector3(0, 0.8f, 0), new Vector3(0.6f, 0.8f, 0.6f), screen, margin);
    }

    /// <summary>
    /// The level's layout on the screen, in window pixels (its floor and walls as its camera frames them), or
    /// null when no level is framed.
    /// </summary>
    public static Rect? LevelOnScreen(Vector2 screen) => LevelOnScreen(SceneObject.FindFirstOfType<LevelCamera>(), screen);

    private static Rect? LevelOnScreen(LevelCamera? level, Vector2 screen)
    {
        if (level == null) return null;
        var h = level.halfExtents;
        return BoxOnScreen(level.Transform.Position + new Vector3(0, h.Y / 2, 0), new Vector3(h.X, h.Y / 2, h.Z), screen, 0);
    }

    private static Rect? BoxOnScreen(Vector3 centre, Vector3 half, Vector2 screen, float margin)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var s = cam.WorldToScreenPoint(corner, screen);
            if (s.Z <= 0) return null;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return Rect.FromMinMax(min - new Vector2(margin), max + new Vector2(margin));
    }

    private void Settle()
    {
        var rt = SceneObject.RectTransform;
        var ui = Runtime.Current?.Ui;
        if (rt == null || ui == null || Places.Count == 0) return;
        // The places are in the frame's units, so the frame is sized to this window before anything is measured.
        frame?.Apply();
        var screen = ui.Runtime.Input.ScreenSize;
        var character = CharacterOnScreen(screen, MarginPixels);
        // Found once: the level stays for the life of the play scene, and a search would walk the whole world.
        if (level is not { IsAlive: true }) level = SceneObject.FindFirstOfType<LevelCamera>();
        level?.FrameForWindow();
        var layout = LevelOnScreen(level, screen);
        if (settled && settledFor == (screen, character, layout)) return;
        settled = true;
        settledFor = (screen, character, layout);
        Place? chosen = null, clearOfCharacter = null;
        foreach (var place in Places)
        {
            Apply(rt, place);
            var r = ui.GetScreenRect(rt);
            if (character is { } c && r.Overlaps(c)) continue;
            clearOfCharacter ??= place;
            if (layout is { } l && r.Overlaps(l)) continue;
            chosen = place;
            break;
        }
        Apply(rt, chosen ?? clearOfCharacter ?? Places[0]);
    }

    private static HudFrame? FindFrame(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<HudFrame>() is { } f) return f;
        return null;
    }

    /// <summary>Puts <paramref name="rt"/> at <paramref name="place"/>, writing only what changed.</summary>
    public static void Apply(RectTransform rt, Place place)
    {
        if (rt.AnchorMin != place.Anchor || rt.AnchorMax != place.Anchor) rt.AnchorMin = rt.AnchorMax = place.Anchor;
        if (rt.Pivot != place.Anchor) rt.Pivot = place.Anchor;
        if (rt.AnchoredPosition != place.Offset) rt.AnchoredPosition = place.Offset;
        if (rt.SizeDelta != place.Size) rt.SizeDelta = place.Size;
    }
}
