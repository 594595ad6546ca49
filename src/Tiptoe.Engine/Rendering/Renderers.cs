using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>A component with one colour that animation tracks and effects may drive.</summary>
public interface IColored
{
    Color Color { get; set; }
}

/// <summary>Holds the mesh its object draws. Clones share the mesh (meshes are data, not state).</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh with one colour, lit by <see cref="Lighting"/> unless
/// <see cref="Unlit"/>. Translucent renderers are drawn after every opaque one, far to near, without writing depth.
/// </summary>
public sealed class MeshRenderer : Component, IColored
{
    /// <summary>Colour of the whole mesh; alpha only counts when <see cref="Translucent"/>.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Blended over what is behind it, drawn after the opaque pass without depth writes.</summary>
    public bool Translucent { get; set; }

    /// <summary>
    /// With <see cref="Translucent"/>: only the nearest surfaces of all such renderers show, as of one
    /// see-through solid (a ghost), so their inner parts and far sides do not show through their fronts.
    /// </summary>
    public bool FrontOnly { get; set; }

    /// <summary>Drawn in its flat colour, ignoring the light.</summary>
    public bool Unlit { get; set; }

    /// <summary>Puts a soft round blob shadow on the ground under it (for moving characters).</summary>
    public bool CastsShadow { get; set; }

    /// <summary>Multiplies <see cref="Color"/> with the mesh's vertex colours when the mesh has them.</summary>
    public bool UseVertexColors { get; set; } = true;

    /// <summary>
    /// Colour of a line drawn along the mesh's open rim (the edges that belong to one triangle only), lying in
    /// the mesh's own flat plane; fully transparent (the default) draws none.
    /// </summary>
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0);

    /// <summary>Width of the rim line in metres.</summary>
    public float OutlineWidth { get; set; } = 0.08f;

    /// <summary>Whether a rim line is drawn.</summary>
    public bool HasOutline => OutlineColor.A > 0.001f && OutlineWidth > 0;

    /// <summary>
    /// Promised to stay where it is for the life of its scene (walls, floors, pickups waiting on the floor):
    /// a back end may then draw it merged with the other still meshes of the same look. It may still vanish
    /// or come back; one that moves after all is simply drawn on its own again.
    /// </summary>
    public bool Static { get; set; }

    // What the still-mesh merging last took of this renderer (see StaticBatches); never carried into a clone.
    [DoNotClone] internal int batchStamp;
    [DoNotClone] internal bool batchLeft;
    [DoNotClone] internal Mesh? batchMesh;
    [DoNotClone] internal int batchVersion;
    [DoNotClone] internal Matrix4x4 batchWorld;
    [DoNotClone] internal Color batchColor;

    /// <summary>The mesh drawn, or null.</summary>
    public Mesh? Mesh => owner?.GetComponent<MeshFilter>()?.Mesh;

    /// <summary>Whether it would be drawn now: enabled, its object active, with a non-empty mesh.</summary>
    public bool IsVisible => IsActiveAndEnabled && owner is { IsAlive: true } && Mesh is { TriangleIndexCount: > 0 };

    /// <summary>The world-space box around the drawn mesh (a point box at the object when it has no mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Mesh;
            var world = Transform.LocalToWorld;
            return m == null ? new Bounds(world.Translation, Vector3.Zero) : m.Bounds.Transformed(world);
        }
    }

    internal override void Attach(Runtime runtime) => runtime.Effects.Rendering.Add(this);
    internal override void Detach(Runtime runtime) => runtime.Effects.Rendering.Remove(this);
}

/// <summary>
/// A strip through a list of points, its width going from <see cref="StartWidth"/> to <see cref="EndWidth"/>
/// metres (laser beams, trails). Points are world positions, or local ones when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Component, IColored
{
    private Vector3[] positions = new Vector3[2];
    private int count = 2;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Drawn in its flat colour (the default: beams glow rather than shade).</summary>
    public bool Unlit { get; set; } = true;

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            if (value > count) positions.AsSpan(count, value - count).Clear();
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"The line on '{Name}' has {count} points, not a point {index}");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"The line on '{Name}' has {count} points, not a point {index}");
        return positions[index];
    }

    /// <summary>Replaces all points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>The points as given (world or local, see <see cref="UseWorldSpace"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace || owner == null ? p : Transform.TransformPoint(p);
    }

    /// <summary>Width at a fraction 0..1 along the line.</summary>
    public float WidthAt(float fraction) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(fraction, 0f, 1f);

    public bool IsVisible => IsActiveAndEnabled && owner is { IsAlive: true } && count >= 2;

    internal override void Attach(Runtime runtime) => runtime.Effects.Rendering.Add(this);
    internal override void Detach(Runtime runtime) => runtime.Effects.Rendering.Remove(this);
}

/// <summary>
/// A perspective view from its object's position along its forward (+Z) axis, +X to the right and +Y up,
/// with left-handed view and projection matrices (depth 0 at <see cref="Near"/>, 1 at <see cref="Far"/>).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Colour the view is cleared to.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>Nearest drawn distance in metres.</summary>
    public float Near { get; set; } = 0.1f;

    /// <summary>Farthest drawn distance in metres.</summary>
    public float Far { get; set; } = 200f;

    /// <summary>The camera of the first active object tagged "MainCamera" in the running world, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            foreach (var c in rt.Effects.Rendering.cameras)
                if (c.Enabled && c.owner is { IsAlive: true, ActiveInHierarchy: true } o && o.Tag == MainCameraTag) return c;
            return null;
        }
    }

    /// <summary>World-to-view matrix (left-handed, row vectors).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            return Matrix4x4.CreateLookAtLeftHanded(p, p + t.Forward, t.Up);
        }
    }

    /// <summary>View-to-clip matrix for a viewport of <paramref name="aspect"/> (width / height).</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
            Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad,
            aspect > 0 ? aspect : 1f,
            MathF.Max(Near, 1e-4f),
            MathF.Max(Far, Near + 1e-3f));

    /// <summary>
    /// Where a world point lands on a screen of <paramref name="screenSize"/> pixels: x, y in pixels from the
    /// top left, z the distance in front of the camera in metres (negative when behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), GetProjectionMatrix(screenSize.X / MathF.Max(screenSize.Y, 1f)));
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * screenSize.X, (0.5f - clip.Y / w * 0.5f) * screenSize.Y, view.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin on the near plane, unit direction).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        float aspect = screenSize.X / MathF.Max(screenSize.Y, 1f);
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        float nx = screenPoint.X / MathF.Max(screenSize.X, 1f) * 2f - 1f;
        float ny = 1f - screenPoint.Y / MathF.Max(screenSize.Y, 1f) * 2f;
        var t = Transform;
        var dir = Vector3.Normalize(t.Forward + t.Right * (nx * tan * aspect) + t.Up * (ny * tan));
        return (t.Position + dir * Near, dir);
    }

    internal override void Attach(Runtime runtime) => runtime.Effects.Rendering.Add(this);
    internal override void Detach(Runtime runtime) => runtime.Effects.Rendering.Remove(this);
}

/// <summary>
/// The one directional light and the ambient light the game is lit by, shared by the backend and the
/// <see cref="PictureRenderer"/>. Lambert: colour × (ambient + light × max(0, n · -direction)).
/// </summary>
public static class Lighting
{
    /// <summary>Down and ahead (toward +Z) from the upper left, so faces turned to a camera looking along +Z are lit.</summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(-0.32f, -0.77f, 0.56f));

    // Declared after the default on purpose: static fields initialise in order.
    private static Vector3 direction = DefaultDirection;

    /// <summary>Direction the light travels in (unit vector; zero vectors are ignored).</summary>
    public static Vector3 Direction
    {
        get => direction;
        set
        {
            if (value.LengthSquared() > 1e-12f) direction = Vector3.Normalize(value);
        }
    }

    /// <summary>Colour and strength of the directional light.</summary>
    public static Color LightColor { get; set; } = new(0.85f, 0.83f, 0.8f);

    /// <summary>Light reaching every face from all around.</summary>
    public static Color AmbientColor { get; set; } = new(0.42f, 0.44f, 0.5f);

    /// <summary>Brightness factor of a surface with normal <paramref name="normal"/>, per channel.</summary>
    public static Vector3 Shade(Vector3 normal, Vector3 lightDirection)
    {
        float d = MathF.Max(0f, -Vector3.Dot(normal, lightDirection));
        var l = LightColor;
        var a = AmbientColor;
        return new Vector3(a.R + l.R * d, a.G + l.G * d, a.B + l.B * d);
    }

    /// <summary>Puts the light back to how the game starts.</summary>
    public static void Reset()
    {
        direction = DefaultDirection;
        LightColor = new Color(0.85f, 0.83f, 0.8f);
        AmbientColor = new Color(0.42f, 0.44f, 0.5f);
    }
}
