using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// Where a laid-out element ends up: its rectangle in its own canvas units (relative to its pivot, +Y up)
/// and the mapping from those units to window pixels (top-left origin, +Y down).
/// </summary>
public readonly struct UiPlacement
{
    public UiPlacement(Matrix3x2 localToScreen, Rect localRect)
    {
        LocalToScreen = localToScreen;
        LocalRect = localRect;
    }

    /// <summary>Maps a point in the element's own units to window pixels (row-vector convention).</summary>
    public Matrix3x2 LocalToScreen { get; }

    /// <summary>The element's rectangle in its own canvas units; (0, 0) is the pivot.</summary>
    public Rect LocalRect { get; }

    /// <summary>Window pixels per canvas unit along the element's X axis (canvas scale times the element's scales).</summary>
    public float PixelsPerUnitX => MathF.Sqrt(LocalToScreen.M11 * LocalToScreen.M11 + LocalToScreen.M12 * LocalToScreen.M12);

    /// <summary>Window pixels per canvas unit along the element's Y axis.</summary>
    public float PixelsPerUnitY => MathF.Sqrt(LocalToScreen.M21 * LocalToScreen.M21 + LocalToScreen.M22 * LocalToScreen.M22);

    /// <summary>Window-pixel bounds of the (possibly scaled or turned) rectangle.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = LocalRect;
            var a = Vector2.Transform(new Vector2(r.Left, r.MinY), LocalToScreen);
            var b = Vector2.Transform(new Vector2(r.Right, r.MinY), LocalToScreen);
            var c = Vector2.Transform(new Vector2(r.Right, r.MaxY), LocalToScreen);
            var d = Vector2.Transform(new Vector2(r.Left, r.MaxY), LocalToScreen);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>Writes the four corners in window pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Room for four corners is needed", nameof(corners));
        var r = LocalRect;
        corners[0] = Vector2.Transform(new Vector2(r.Left, r.MaxY), LocalToScreen);
        corners[1] = Vector2.Transform(new Vector2(r.Right, r.MaxY), LocalToScreen);
        corners[2] = Vector2.Transform(new Vector2(r.Right, r.MinY), LocalToScreen);
        corners[3] = Vector2.Transform(new Vector2(r.Left, r.MinY), LocalToScreen);
    }

    /// <summary>Maps a window-pixel point into the element's own units; false when the element is scaled to nothing.</summary>
    public bool TryScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>True when the window-pixel point lies on the (possibly turned) rectangle.</summary>
    public bool Contains(Vector2 screen) => TryScreenToLocal(screen, out var p) && LocalRect.Contains(p);
}
