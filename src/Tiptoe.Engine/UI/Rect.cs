using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// An axis-aligned rectangle. In window pixels <see cref="X"/>, <see cref="Y"/> is the top-left corner
/// (Y grows downward); in canvas units it is the bottom-left corner (Y grows upward).
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Right => X + Width;
    /// <summary>The smaller Y edge: the top in window pixels, the bottom in canvas units.</summary>
    public float MinY => Y;
    /// <summary>The larger Y edge: the bottom in window pixels, the top in canvas units.</summary>
    public float MaxY => Y + Height;

    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>True when the two rectangles share some area.</summary>
    public bool Overlaps(Rect other) =>
        other.X < Right && X < other.Right && other.Y < MaxY && Y < other.MaxY;

    /// <summary>The common part of two rectangles (zero size when they do not overlap).</summary>
    public Rect Intersect(Rect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(Right, other.Right), y1 = MathF.Min(MaxY, other.MaxY);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
