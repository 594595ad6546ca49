using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// The transform of a user-interface element: a rectangle placed by anchors (fractions of the parent
/// rectangle), a pivot, an anchored position and a size delta, in canvas units of the reference resolution.
/// <see cref="Transform.LocalScale"/> and the rotation about Z scale and turn the rectangle around its pivot;
/// <see cref="Transform.LocalPosition"/> plays no part (move elements with <see cref="AnchoredPosition"/>).
/// Children of a <see cref="LayoutGroup"/> are placed by the group instead of by their anchors.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    /// <summary>Lower-left anchor as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    /// <summary>Upper-right anchor as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    /// <summary>The point of the rectangle (as fractions of its size) that is placed and that it scales around.</summary>
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>Offset of the pivot from the anchor reference point, +Y up.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>Size added to the anchor rectangle's size.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    // Placement caches elsewhere key on the transform's version, so a moved rectangle must bump it too.
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Makes the rectangle fill its parent, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = inset * (Vector2.One - 2 * Pivot);
    }

    /// <summary>
    /// The laid-out rectangle in its own canvas units, relative to the pivot (+Y up). Outside a running world
    /// it is laid out for a 540 x 960 window.
    /// </summary>
    public Rect LocalRect => Placement.LocalRect;

    /// <summary>The laid-out rectangle in window pixels (bounds, for a turned element).</summary>
    public Rect ScreenRect => Placement.ScreenRect;

    private UiPlacement Placement
    {
        get
        {
            var rt = SceneObject.runtime;
            return rt != null
                ? rt.Ui.GetPlacement(this)
                : UiLayout.Place(this, new Vector2(540, 960), new Vector2(1080, 1920));
        }
    }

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
