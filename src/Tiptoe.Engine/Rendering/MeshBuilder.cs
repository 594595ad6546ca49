using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// Merges transformed meshes into one mesh with per-vertex colours, so static level geometry costs a few
/// draws instead of hundreds. Mirroring transforms (negative scale) are re-wound so the result keeps the
/// clockwise-front rule of <see cref="Mesh"/>.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;
    public int TriangleIndexCount => indices.Count;

    /// <summary>Adds <paramref name="mesh"/> moved by <paramref name="transform"/>, tinted by <paramref name="color"/>
    /// (times the mesh's own vertex colours when it has them and <paramref name="useMeshColors"/> is set).</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color color, bool useMeshColors = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int baseIndex = positions.Count;
        var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var c = useMeshColors ? mesh.ColorSpan : default;
        for (int i = 0; i < v.Length; i++)
        {
            positions.Add(Vector3.Transform(v[i], transform));
            var tn = Vector3.TransformNormal(n[i], normalMatrix);
            float len = tn.Length();
            normals.Add(len > 1e-12f ? tn / len : Vector3.UnitY);
            colors.Add(c.IsEmpty ? color : Multiply(color, c[i]));
        }
        // A mirror turns clockwise into counter-clockwise; swapping two corners turns it back.
        bool mirrored = transform.GetDeterminant() < 0;
        var t = mesh.TriangleSpan;
        for (int i = 0; i < t.Length; i += 3)
        {
            indices.Add(baseIndex + t[i]);
            indices.Add(baseIndex + (mirrored ? t[i + 2] : t[i + 1]));
            indices.Add(baseIndex + (mirrored ? t[i + 1] : t[i + 2]));
        }
        return this;
    }

    /// <summary>Adds <paramref name="mesh"/> scaled, rotated, then moved to <paramref name="position"/>.</summary>
    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>Adds a box of <paramref name="size"/> metres centred on <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) =>
        Add(Primitives.Cube(), center, rotation ?? Quaternion.Identity, size, color);

    /// <summary>
    /// Adds every drawn mesh of the active tree under <paramref name="root"/> (enabled renderers with a mesh),
    /// placed relative to <paramref name="root"/>, or in world space when <paramref name="worldSpace"/> is set.
    /// Translucent renderers are left out unless <paramref name="includeTranslucent"/>: they draw in their own pass.
    /// </summary>
    public MeshBuilder AddTree(SceneObject root, bool worldSpace = false, bool includeTranslucent = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        var toRoot = worldSpace ? Matrix4x4.Identity : root.Transform.WorldToLocal;
        AddTreeCore(root, toRoot, includeTranslucent);
        return this;
    }

    private void AddTreeCore(SceneObject o, Matrix4x4 toRoot, bool includeTranslucent)
    {
        if (!o.ActiveSelf) return;
        var r = o.GetComponent<MeshRenderer>();
        var mesh = o.GetComponent<MeshFilter>()?.Mesh;
        if (r != null && r.Enabled && mesh != null && (includeTranslucent || !r.Translucent))
            Add(mesh, o.Transform.LocalToWorld * toRoot, r.Color, r.UseVertexColors);
        foreach (var ch in o.Children) AddTreeCore(ch, toRoot, includeTranslucent);
    }

    /// <summary>Adds one triangle, clockwise from its front, with a flat normal.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = MathUtil.NormalizeOrZero(Vector3.Cross(b - a, c - a));
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        return this;
    }

    /// <summary>Empties the builder for the next mesh (keeps its memory).</summary>
    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        indices.Clear();
    }

    /// <summary>Writes the merged geometry into <paramref name="target"/>, reusing its arrays.</summary>
    public void WriteTo(Mesh target)
    {
        target.SetVertices(positions);
        target.SetNormals(normals);
        target.SetColors(colors);
        target.SetTriangles(indices);
    }

    /// <summary>A new mesh of everything added so far.</summary>
    public Mesh ToMesh(string name = "Merged")
    {
        var m = new Mesh(name);
        WriteTo(m);
        return m;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
