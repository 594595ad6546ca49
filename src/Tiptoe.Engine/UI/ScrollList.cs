using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// A viewport (this object's rectangle) over a taller content child that scrolls vertically by pointer drag
/// and mouse wheel. The content is kept inside its bounds: its top never leaves the viewport's top and, when
/// it is taller than the viewport, its bottom never rises above the viewport's bottom. Everything below the
/// viewport object is clipped to <see cref="ClipRect"/>.
/// </summary>
public sealed class ScrollList : Component
{
    /// <summary>The scrolled child; when null the first user-interface child is used.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>The content actually scrolled (explicit or the first child), or null when there is none.</summary>
    public RectTransform? EffectiveContent
    {
        get
        {
            if (Content != null) return Content;
            var t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i) is RectTransform r) return r;
            return null;
        }
    }

    /// <summary>Window-pixel rectangle that the contents are clipped to (the viewport's bounds).</summary>
    public Rect ClipRect => Ui?.GetScreenRect((RectTransform)Transform) ?? default;

    /// <summary>How far the content is scrolled down from its top position, in canvas units; setting clamps.</summary>
    public float ScrollOffset
    {
        get => Measure(out _, out _);
        set
        {
            float current = Measure(out float max, out var content);
            if (content == null) return;
            float target = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, max);
            if (target != current) content.AnchoredPosition += new Vector2(0, target - current);
        }
    }

    /// <summary>Largest scroll offset: how much taller the content is than the viewport (0 when it fits).</summary>
    public float MaxScroll
    {
        get
        {
            Measure(out float max, out _);
            return max;
        }
    }

    /// <summary>Scrolls by a number of canvas units (positive reveals what is further down).</summary>
    public void ScrollBy(float units) => ScrollOffset += units;

    internal UiSystem? Ui => owner?.runtime?.Ui;

    /// <summary>Pulls the content back inside its bounds (content can shrink or be moved by code).</summary>
    internal void Clamp()
    {
        float o = Measure(out float max, out var content);
        if (content == null) return;
        float c = Math.Clamp(o, 0, max);
        if (c != o) content.AnchoredPosition += new Vector2(0, c - o);
    }

    /// <summary>Current offset, the largest allowed one and the content, all in the viewport's units.</summary>
    private float Measure(out float max, out RectTransform? content)
    {
        max = 0;
        content = EffectiveContent;
        if (content == null || owner == null) return 0;
        var self = (RectTransform)Transform;
        var vp = Ui?.GetPlacement(self).LocalRect ?? UiLayout.Place(self, new Vector2(540, 960), new Vector2(1080, 1920)).LocalRect;
        var local = UiLayout.LocalInParent(vp, self, content, out var toParent);
        float top = float.NegativeInfinity, bottom = float.PositiveInfinity;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = new Vector2(local.Left, local.MinY);
        corners[1] = new Vector2(local.Right, local.MinY);
        corners[2] = new Vector2(local.Right, local.MaxY);
        corners[3] = new Vector2(local.Left, local.MaxY);
        foreach (var c in corners)
        {
            float y = Vector2.Transform(c, toParent).Y;
            top = MathF.Max(top, y);
            bottom = MathF.Min(bottom, y);
        }
        max = MathF.Max(0, top - bottom - vp.Height);
        return top - vp.MaxY;
    }

    internal override void Attach(Runtime runtime) => runtime.Ui.Register(this);
    internal override void Detach(Runtime runtime) => runtime.Ui.Unregister(this);
}
