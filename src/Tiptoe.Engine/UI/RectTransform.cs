using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// The transform of a user-interface element: a rectangle placed by anchors (fractions of the parent
/// rectangle), a pivot, an anchored position and a size delta, in canvas units of the reference resolution.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point, +Y up.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size added to the anchor rectangle's size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    internal override void CopyExtraFrom(Transform other)
    {
        if (other is not RectTransform r) return;
        AnchorMin = r.AnchorMin;
        AnchorMax = r.AnchorMax;
        Pivot = r.Pivot;
        AnchoredPosition = r.AnchoredPosition;
        SizeDelta = r.SizeDelta;
    }
}
