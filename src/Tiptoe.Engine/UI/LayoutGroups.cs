using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>Space kept free inside the edges of a layout group, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>
/// Places the active children of its object, ignoring their anchors and anchored positions (their pivot and
/// scale still apply). Inactive children keep no slot.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }

    /// <summary>Where the block of children sits when it does not fill the padded area.</summary>
    public Alignment ChildAlignment { get; set; } = Alignment.TopLeft;

    /// <summary>
    /// Sizes this object to its children along the stacking direction (height for vertical and grid
    /// layouts, width for horizontal ones), as a scrolling list's content needs.
    /// </summary>
    public bool FitContent { get; set; }

    /// <summary>The slot of <paramref name="child"/>: its lower-left corner in the parent's units and its size.</summary>
    internal abstract void GetSlot(Rect parentRect, RectTransform self, RectTransform child, out Vector2 min, out Vector2 size);

    /// <summary><paramref name="size"/> with the stacking axis replaced by what the children need.</summary>
    internal abstract Vector2 FitSize(RectTransform self, Vector2 size);

    /// <summary>
    /// Lengths along one axis (0 = X, 1 = Y) of the laid-out children in a row with <paramref name="spacing"/>
    /// between them: the whole run, and how much of it comes before <paramref name="child"/> (with its gap).
    /// </summary>
    private protected static float Run(RectTransform self, RectTransform? child, int axis, float spacing, out float before)
    {
        float total = 0;
        int count = 0;
        bool found = false;
        before = 0;
        foreach (var k in self.Children)
        {
            if (!UiLayout.IsLaidOut(k)) continue;
            var pref = UiLayout.PreferredSize((RectTransform)k);
            float length = axis == 0 ? pref.X : pref.Y;
            if (k == child) found = true;
            else if (!found) before += length + spacing;
            total += length;
            count++;
        }
        return total + spacing * Math.Max(0, count - 1);
    }

    private protected Rect Inner(Rect r)
    {
        var p = Padding;
        return new Rect(r.X + p.Left, r.Y + p.Bottom, r.Width - p.Left - p.Right, r.Height - p.Top - p.Bottom);
    }
}

/// <summary>Stacks children from top to bottom, each as tall as its size delta says.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    /// <summary>Gap between neighbours in canvas units.</summary>
    public float Spacing { get; set; }

    /// <summary>Stretches every child to the padded width instead of using its own width.</summary>
    public bool ControlChildWidth { get; set; }

    internal override void GetSlot(Rect parentRect, RectTransform self, RectTransform child, out Vector2 min, out Vector2 size)
    {
        var inner = Inner(parentRect);
        float total = Run(self, child, 1, Spacing, out float before);
        var pref = UiLayout.PreferredSize(child);
        size = new Vector2(ControlChildWidth ? inner.Width : pref.X, pref.Y);
        float shift = (inner.Height - total) * AlignmentMath.FromTop(ChildAlignment);
        float x = inner.X + (inner.Width - size.X) * AlignmentMath.X(ChildAlignment);
        min = new Vector2(x, inner.MaxY - shift - before - size.Y);
    }

    internal override Vector2 FitSize(RectTransform self, Vector2 size) =>
        new(size.X, Run(self, null, 1, Spacing, out _) + Padding.Top + Padding.Bottom);
}

/// <summary>Lines children up from left to right, each as wide as its size delta says.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    /// <summary>Gap between neighbours in canvas units.</summary>
    public float Spacing { get; set; }

    /// <summary>Stretches every child to the padded height instead of using its own height.</summary>
    public bool ControlChildHeight { get; set; }

    internal override void GetSlot(Rect parentRect, RectTransform self, RectTransform child, out Vector2 min, out Vector2 size)
    {
        var inner = Inner(parentRect);
        float total = Run(self, child, 0, Spacing, out float before);
        var pref = UiLayout.PreferredSize(child);
        size = new Vector2(pref.X, ControlChildHeight ? inner.Height : pref.Y);
        float shift = (inner.Width - total) * AlignmentMath.X(ChildAlignment);
        float fromTop = (inner.Height - size.Y) * AlignmentMath.FromTop(ChildAlignment);
        min = new Vector2(inner.X + shift + before, inner.MaxY - fromTop - size.Y);
    }

    internal override Vector2 FitSize(RectTransform self, Vector2 size) =>
        new(Run(self, null, 0, Spacing, out _) + Padding.Left + Padding.Right, size.Y);
}

/// <summary>
/// Puts children in equal cells, row by row from the top left. Each child takes the cell size whatever its
/// own size delta.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    /// <summary>Size of every cell in canvas units.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Gaps between columns (X) and rows (Y) in canvas units.</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Cells per row; 0 fits as many as the padded width holds (at least one).</summary>
    public int Columns { get; set; }

    /// <summary>Cells per row for a padded area of <paramref name="innerWidth"/> canvas units.</summary>
    public int ColumnsFor(float innerWidth)
    {
        if (Columns > 0) return Columns;
        float step = CellSize.X + Spacing.X;
        if (step <= 0) return 1;
        return Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X) / step + 1e-4f));
    }

    internal override void GetSlot(Rect parentRect, RectTransform self, RectTransform child, out Vector2 min, out Vector2 size)
    {
        var inner = Inner(parentRect);
        int index = -1, count = 0;
        var kids = self.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!UiLayout.IsLaidOut(kids[i])) continue;
            if (kids[i] == child) index = count;
            count++;
        }
        int cols = ColumnsFor(inner.Width);
        int usedCols = Math.Min(cols, count);
        int rows = (count + cols - 1) / cols;
        float blockW = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float left = inner.X + (inner.Width - blockW) * AlignmentMath.X(ChildAlignment);
        float top = inner.MaxY - (inner.Height - blockH) * AlignmentMath.FromTop(ChildAlignment);
        int col = Math.Max(index, 0) % cols, row = Math.Max(index, 0) / cols;
        size = CellSize;
        min = new Vector2(left + col * (CellSize.X + Spacing.X), top - row * (CellSize.Y + Spacing.Y) - CellSize.Y);
    }

    internal override Vector2 FitSize(RectTransform self, Vector2 size)
    {
        int count = 0;
        foreach (var k in self.Children)
            if (UiLayout.IsLaidOut(k)) count++;
        int cols = ColumnsFor(size.X - Padding.Left - Padding.Right);
        int rows = (count + cols - 1) / cols;
        float h = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y + Padding.Top + Padding.Bottom;
        return new Vector2(size.X, h);
    }
}
