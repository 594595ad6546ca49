using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// Triangles in an object's local space, in metres. Winding rule: the front face of a triangle (a, b, c)
/// is the side from which a → b → c runs CLOCKWISE, which in this left-handed world is the side that
/// <c>Vector3.Cross(b - a, c - a)</c> points to. Every generator in <see cref="Primitives"/> and
/// <see cref="MeshBuilder"/> keeps to it, and renderers cull the other side.
/// </summary>
/// <remarks>
/// A mesh can be rebuilt every frame without allocating: the setters copy into arrays that only grow, so
/// <see cref="Vertices"/> and friends may be longer than <see cref="VertexCount"/> and
/// <see cref="TriangleIndexCount"/>. Every change bumps <see cref="Version"/>, which backends compare to
/// re-upload only meshes that changed.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Color[]? colors;
    private int[] triangles = Array.Empty<int>();
    private int vertexCount;
    private int indexCount;
    private Bounds bounds;
    private bool boundsDirty;
    private ulong contentKey;
    private int contentKeyVersion = -1;

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }

    /// <summary>Shared meshes (the cached primitives) refuse changes; <see cref="Copy"/> one to edit it.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Bumped on every change of vertices, normals, colours or triangles.</summary>
    public int Version { get; private set; }

    /// <summary>Number of vertices in use (the arrays may be longer).</summary>
    public int VertexCount => vertexCount;

    /// <summary>Number of triangle indices in use, three per triangle (the array may be longer).</summary>
    public int TriangleIndexCount => indexCount;

    public int TriangleCount => indexCount / 3;

    /// <summary>Vertex positions; the first <see cref="VertexCount"/> are used. Setting replaces them all.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set => SetVertices((value ?? throw new ArgumentNullException(nameof(value))).AsSpan());
    }

    /// <summary>Vertex normals (unit length), one per vertex.</summary>
    public Vector3[] Normals
    {
        get => normals;
        set => SetNormals((value ?? throw new ArgumentNullException(nameof(value))).AsSpan());
    }

    /// <summary>Optional per-vertex colours (multiplied with the renderer's colour when it uses them).</summary>
    public Color[]? Colors
    {
        get => colors;
        set
        {
            if (value == null) { CheckWritable(); colors = null; Version++; }
            else SetColors(value.AsSpan());
        }
    }

    /// <summary>Triangle vertex indices, three per triangle, clockwise seen from the front.</summary>
    public int[] Triangles
    {
        get => triangles;
        set => SetTriangles((value ?? throw new ArgumentNullException(nameof(value))).AsSpan());
    }

    /// <summary>The box around the used vertices (local space).</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsDirty) RecalculateBounds();
            return bounds;
        }
    }

    /// <summary>The used part of the vertex array.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<Vector3> NormalSpan => normals.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> TriangleSpan => triangles.AsSpan(0, indexCount);
    /// <summary>The used part of the colour array, empty when the mesh has no colours.</summary>
    public ReadOnlySpan<Color> ColorSpan => colors == null ? default : colors.AsSpan(0, vertexCount);

    public bool HasColors => colors != null;

    /// <summary>
    /// A fingerprint of what the mesh holds (vertices, normals, colours, triangles), worked out once per
    /// <see cref="Version"/>: two meshes built alike, such as one level's floor loaded twice, share it.
    /// </summary>
    public ulong ContentKey
    {
        get
        {
            if (contentKeyVersion == Version) return contentKey;
            var h = Fingerprint.Start();
            h.Add(vertexCount);
            h.Add(indexCount);
            h.AddBytes(VertexSpan);
            h.AddBytes(NormalSpan);
            h.Add(colors != null);
            h.AddBytes(ColorSpan);
            h.AddBytes(TriangleSpan);
            contentKey = h.Value;
            contentKeyVersion = Version;
            return contentKey;
        }
    }

    /// <summary>Removes every vertex and triangle (arrays are kept for reuse).</summary>
    public void Clear()
    {
        CheckWritable();
        vertexCount = 0;
        indexCount = 0;
        bounds = default;
        boundsDirty = false;
        Version++;
    }

    /// <summary>
    /// Copies the positions in. When the count grows, normals grow with zeros and colours with white so
    /// every array stays at least <see cref="VertexCount"/> long; call <see cref="RecalculateNormals"/> after.
    /// Triangles that no longer fit a shrunk vertex list are dropped.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        CheckWritable();
        int n = positions.Length;
        EnsureVertexCapacity(n);
        positions.CopyTo(vertices);
        // Triangles that point past a shrunk vertex list would crash a backend; drop them until set again.
        if (n < vertexCount && indexCount > 0 && !IndicesFit(triangles.AsSpan(0, indexCount), n)) indexCount = 0;
        vertexCount = n;
        boundsDirty = true;
        Version++;
    }

    public void SetVertices(List<Vector3> positions) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));

    /// <summary>Copies normals in; there must be one per vertex.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        CheckWritable();
        if (values.Length != vertexCount)
            throw new ArgumentException($"Mesh '{Name}' has {vertexCount} vertices but was given {values.Length} normals");
        values.CopyTo(normals);
        Version++;
    }

    public void SetNormals(List<Vector3> values) => SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Copies vertex colours in; there must be one per vertex.</summary>
    public void SetColors(ReadOnlySpan<Color> values)
    {
        CheckWritable();
        if (values.Length != vertexCount)
            throw new ArgumentException($"Mesh '{Name}' has {vertexCount} vertices but was given {values.Length} colours");
        if (colors == null || colors.Length < vertices.Length) colors = new Color[vertices.Length];
        values.CopyTo(colors);
        Version++;
    }

    public void SetColors(List<Color> values) => SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Copies triangle indices in (three per triangle, each below <see cref="VertexCount"/>).</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        CheckWritable();
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} triangle indices is not a multiple of three");
        if (!IndicesFit(indices, vertexCount))
            throw new ArgumentException($"Mesh '{Name}': a triangle index is outside the {vertexCount} vertices");
        if (triangles.Length < indices.Length) triangles = new int[Math.Max(indices.Length, triangles.Length * 2)];
        indices.CopyTo(triangles);
        indexCount = indices.Length;
        Version++;
    }

    public void SetTriangles(List<int> indices) => SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices));

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' front normals.</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        var n = normals.AsSpan(0, vertexCount);
        n.Clear();
        var v = vertices;
        var t = triangles;
        for (int i = 0; i < indexCount; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            // Not normalised: the length is twice the area, which weights big triangles more.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Version++;
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the used vertices (done on demand after changes).</summary>
    public void RecalculateBounds()
    {
        boundsDirty = false;
        if (vertexCount == 0) { bounds = default; return; }
        var min = vertices[0];
        var max = min;
        for (int i = 1; i < vertexCount; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A writable copy with exact-size arrays.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m.SetVertices(VertexSpan);
        m.SetNormals(NormalSpan);
        if (colors != null) m.SetColors(ColorSpan);
        m.SetTriangles(TriangleSpan);
        return m;
    }

    /// <summary>Marks the mesh as shared: later changes throw.</summary>
    internal Mesh Freeze()
    {
        IsReadOnly = true;
        return this;
    }

    /// <summary>
    /// Makes room for <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> triangle
    /// indices without changing the mesh, so later rebuilds up to that size allocate nothing.
    /// </summary>
    public void Reserve(int vertexCount, int indexCount)
    {
        CheckWritable();
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        EnsureVertexCapacity(vertexCount);
        if (triangles.Length < indexCount) Array.Resize(ref triangles, indexCount);
    }

    /// <summary>Lets code that wrote straight into the arrays announce the change.</summary>
    public void MarkChanged()
    {
        CheckWritable();
        boundsDirty = true;
        Version++;
    }

    private void EnsureVertexCapacity(int n)
    {
        if (vertices.Length >= n) return;
        // A mesh filled once gets arrays of its size; one that is rebuilt larger than before (a cone that
        // meets more walls, a batch with more particles) doubles, so it stops growing after a few frames
        // instead of reallocating every time it needs a vertex more than ever before.
        n = Math.Max(n, vertices.Length * 2);
        Array.Resize(ref vertices, n);
        var nn = new Vector3[n];
        normals.AsSpan(0, Math.Min(normals.Length, n)).CopyTo(nn);
        normals = nn;
        if (colors != null)
        {
            int old = colors.Length;
            Array.Resize(ref colors, n);
            colors.AsSpan(old).Fill(Color.White);
        }
    }

    private static bool IndicesFit(ReadOnlySpan<int> indices, int count)
    {
        foreach (int i in indices)
            if ((uint)i >= (uint)count) return false;
        return true;
    }

    private void CheckWritable()
    {
        if (IsReadOnly)
            throw new InvalidOperationException($"The mesh '{Name}' is shared and cannot be changed; change a Copy() of it");
    }

    public override string ToString() => $"Mesh '{Name}' ({vertexCount} vertices, {TriangleCount} triangles)";
}
