using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Content;

/// <summary>
/// Keeps a start control (the drag hint, the tap-to-start button) off the character waiting at its start:
/// the control takes the first of its places that leaves the character in view. In a portrait window the
/// first place (low on the screen, under the level) is always clear; in a landscape one the level fills the
/// height, its start often lies under that place, and the control moves beside the level or above it.
/// </summary>
public sealed class KeepOffCharacter : Behaviour
{
    /// <summary>A place for the control: anchor and pivot (0..1, y up), offset and size in canvas units.</summary>
    public readonly record struct Place(Vector2 Anchor, Vector2 Offset, Vector2 Size);

    /// <summary>Places in order of preference; the first is where the control was built.</summary>
    public List<Place> Places = new();

    /// <summary>Space in window pixels kept free round the character's picture.</summary>
    public float MarginPixels = 12;

    protected override void OnEnabled() => Settle();

    protected override void OnLateUpdate() => Settle();

    /// <summary>The character's picture on the screen, in window pixels, or null when there is none to keep clear.</summary>
    public static Rect? CharacterOnScreen(Vector2 screen, float margin)
    {
        var player = SceneObject.FindWithTag("Player");
        var cam = Camera.Main;
        if (player == null || cam == null) return null;
        var p = player.Transform.Position;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // The character stands about a unit and a half tall and a unit wide.
        for (int i = 0; i < 8; i++)
        {
            var corner = p + new Vector3((i & 1) == 0 ? -0.6f : 0.6f, (i & 2) == 0 ? 0 : 1.6f, (i & 4) == 0 ? -0.6f : 0.6f);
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
        var character = CharacterOnScreen(ui.Runtime.Input.ScreenSize, MarginPixels);
        var chosen = Places[0];
        if (character is { } c)
        {
            foreach (var place in Places)
            {
                Apply(rt, place);
                if (!ui.GetScreenRect(rt).Overlaps(c)) { chosen = place; break; }
            }
        }
        Apply(rt, chosen);
    }

    private static void Apply(RectTransform rt, Place place)
    {
        if (rt.AnchorMin != place.Anchor || rt.AnchorMax != place.Anchor) rt.AnchorMin = rt.AnchorMax = place.Anchor;
        if (rt.Pivot != place.Anchor) rt.Pivot = place.Anchor;
        if (rt.AnchoredPosition != place.Offset) rt.AnchoredPosition = place.Offset;
        if (rt.SizeDelta != place.Size) rt.SizeDelta = place.Size;
    }
}
