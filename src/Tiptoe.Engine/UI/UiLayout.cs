using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// The layout math: pure functions of the element tree, the window size and the reference resolution.
/// Nothing is cached, so an edit anywhere is seen by the very next query and steady frames allocate nothing.
/// </summary>
internal static class UiLayout
{
    /// <summary>
    /// Window pixels per canvas unit. Width and height are matched half and half in log space, so the result
    /// is the geometric mean of the two ratios (540 x 960 against 1080 x 1920 gives exactly 0.5).
    /// </summary>
    public static float Scale(Vector2 screen, Vector2 reference)
    {
        float w = MathF.Max(screen.X, 1f), h = MathF.Max(screen.Y, 1f);
        float rw = MathF.Max(reference.X, 1f), rh = MathF.Max(reference.Y, 1f);
        return MathF.Sqrt(w / rw * (h / rh));
    }

    /// <summary>The placement of a canvas root: the whole window, canvas origin at its centre.</summary>
    public static UiPlacement Root(Vector2 screen, Vector2 reference)
    {
        float s = Scale(screen, reference);
        float w = MathF.Max(screen.X, 1f), h = MathF.Max(screen.Y, 1f);
        var size = new Vector2(w, h) / s;
        return new UiPlacement(new Matrix3x2(s, 0, 0, -s, w * 0.5f, h * 0.5f), new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y));
    }

    /// <summary>
    /// Places <paramref name="rt"/> by walking up to its root. A root (no user-interface parent) always covers
    /// the window: its own anchors, size and scale are not used.
    /// </summary>
    public static UiPlacement Place(RectTransform rt, Vector2 screen, Vector2 reference)
    {
        if (rt.Parent is not RectTransform parent) return Root(screen, reference);
        var pp = Place(parent, screen, reference);
        return Child(pp, parent, rt);
    }

    /// <summary>Places a child given its parent's placement.</summary>
    public static UiPlacement Child(in UiPlacement parentPlacement, RectTransform parent, RectTransform rt)
    {
        var local = LocalInParent(parentPlacement.LocalRect, parent, rt, out var toParent);
        return new UiPlacement(toParent * parentPlacement.LocalToScreen, local);
    }

    /// <summary>
    /// The child's own rectangle and the matrix from its units to its parent's units, given the parent's
    /// laid-out rectangle.
    /// </summary>
    public static Rect LocalInParent(Rect parentRect, RectTransform parent, RectTransform rt, out Matrix3x2 toParent)
    {
        Vector2 size, pivotPos;
        var group = ActiveGroup(parent);
        if (group != null && rt.SceneObject.ActiveSelf)
        {
            group.GetSlot(parentRect, parent, rt, out var slotMin, out size);
            pivotPos = slotMin + rt.Pivot * size;
        }
        else
        {
            var aMin = parentRect.Min + rt.AnchorMin * parentRect.Size;
            var aMax = parentRect.Min + rt.AnchorMax * parentRect.Size;
            size = aMax - aMin + rt.SizeDelta;
            size = FittedSize(rt, size);
            pivotPos = aMin + (aMax - aMin) * rt.Pivot + rt.AnchoredPosition;
        }
        size = Vector2.Max(size, Vector2.Zero);
        var m = Matrix4x4.CreateScale(rt.LocalScale) * Matrix4x4.CreateFromQuaternion(rt.LocalRotation);
        toParent = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, pivotPos.X, pivotPos.Y);
        return new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The enabled layout group that places the children of <paramref name="rt"/>, if any.</summary>
    public static LayoutGroup? ActiveGroup(RectTransform rt)
    {
        var comps = rt.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.Enabled) return g;
        return null;
    }

    /// <summary>The size an element asks a layout group for: its size delta, or what its own group fits to.</summary>
    public static Vector2 PreferredSize(RectTransform rt) => FittedSize(rt, rt.SizeDelta);

    private static Vector2 FittedSize(RectTransform rt, Vector2 size)
    {
        var group = ActiveGroup(rt);
        return group is { FitContent: true } ? group.FitSize(rt, size) : size;
    }

    /// <summary>Children that a layout group places: active, user-interface children.</summary>
    public static bool IsLaidOut(Transform child) => child is RectTransform && child.SceneObject.ActiveSelf;
}
