using System.Numerics;
using RL = Raylib_cs.Raylib;
using EngineMesh = Tiptoe.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// A mesh on the GPU. Its CPU copy lives in raylib-owned memory so that <see cref="Upload"/> can refill it
/// in place: a mesh that changes every frame is re-sent without allocating as long as it does not grow.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private RlMesh mesh;
    private int vertexCapacity;
    private int indexCapacity;
    private bool hasColors;
    private bool indexed;
    private bool uploaded;

    public int Version = -1;
    public long LastUsedFrame;

    public RlMesh Mesh => mesh;
    public bool IsEmpty => !uploaded || empty;
    private bool empty = true;

    /// <summary>Sends the engine mesh to the GPU, reusing the buffers when it still fits in them.</summary>
    public void Upload(EngineMesh source)
    {
        Version = source.Version;
        var positions = source.VertexSpan;
        var normals = source.NormalSpan;
        var colors = source.ColorSpan;
        var tris = source.TriangleSpan;
        // 16-bit indices are all raylib draws; bigger meshes go up as plain triangle lists.
        bool wantIndexed = positions.Length <= ushort.MaxValue;
        int vertices = wantIndexed ? positions.Length : tris.Length;
        int indices = wantIndexed ? tris.Length : 0;
        bool wantColors = source.HasColors;
        empty = tris.Length == 0;
        if (empty) return;

        bool fits = uploaded && indexed == wantIndexed && hasColors == wantColors
            && vertices <= vertexCapacity && indices <= indexCapacity;
        if (!fits)
        {
            Release();
            Allocate(Math.Max(vertices, 1), wantIndexed ? Math.Max(indices, 3) : 0, wantColors, wantIndexed);
        }

        float* v = mesh.Vertices, n = mesh.Normals;
        byte* c = mesh.Colors;
        if (wantIndexed)
        {
            for (int i = 0; i < positions.Length; i++)
            {
                Write3(v, i, positions[i]);
                Write3(n, i, normals[i]);
                if (wantColors) WriteColor(c, i, colors[i]);
            }
            ushort* ix = mesh.Indices;
            for (int i = 0; i < tris.Length; i++) ix[i] = (ushort)tris[i];
        }
        else
        {
            for (int i = 0; i < tris.Length; i++)
            {
                int k = tris[i];
                Write3(v, i, positions[k]);
                Write3(n, i, normals[k]);
                if (wantColors) WriteColor(c, i, colors[k]);
            }
        }

        mesh.VertexCount = vertices;
        mesh.TriangleCount = (wantIndexed ? indices : vertices) / 3;
        if (!uploaded)
        {
            fixed (RlMesh* m = &mesh) RL.UploadMesh(m, true);
            uploaded = true;
        }
        else
        {
            RL.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexVertices, v, vertices * 12, 0);
            RL.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexNormals, n, vertices * 12, 0);
            if (wantColors) RL.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexColors, c, vertices * 4, 0);
            if (wantIndexed && indices > 0) RL.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexIndices, mesh.Indices, indices * 2, 0);
        }
    }

    private void Allocate(int vertices, int indices, bool colors, bool withIndices)
    {
        mesh = default;
        mesh.VertexCount = vertices;
        mesh.Vertices = (float*)RL.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        if (colors) mesh.Colors = (byte*)RL.MemAlloc((uint)(vertices * 4));
        if (withIndices) mesh.Indices = (ushort*)RL.MemAlloc((uint)(indices * sizeof(ushort)));
        vertexCapacity = vertices;
        indexCapacity = indices;
        hasColors = colors;
        indexed = withIndices;
    }

    private static void Write3(float* p, int i, Vector3 value)
    {
        p[i * 3] = value.X;
        p[i * 3 + 1] = value.Y;
        p[i * 3 + 2] = value.Z;
    }

    private static void WriteColor(byte* p, int i, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        p[i * 4] = r;
        p[i * 4 + 1] = g;
        p[i * 4 + 2] = b;
        p[i * 4 + 3] = a;
    }

    private void Release()
    {
        if (uploaded || mesh.Vertices != null)
        {
            // UnloadMesh frees the GPU buffers and the CPU arrays (all allocated through raylib).
            mesh.VertexCount = vertexCapacity;
            RL.UnloadMesh(mesh);
        }
        mesh = default;
        uploaded = false;
        vertexCapacity = indexCapacity = 0;
    }

    public void Dispose() => Release();
}

/// <summary>The GPU copies of engine meshes, re-sent when a mesh's version changes and dropped when unused.</summary>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> stale = new();
    private long frame;

    public int Count => meshes.Count;

    public GpuMesh Get(EngineMesh source)
    {
        if (!meshes.TryGetValue(source, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(source, gpu);
        }
        if (gpu.Version != source.Version) gpu.Upload(source);
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>
    /// Called once per drawn frame: meshes nobody drew for a while give their GPU memory back, and with
    /// <paramref name="onlyThisFrames"/> (the first frame of a new scene) every mesh this frame did not draw.
    /// </summary>
    /// <remarks>Meshes <paramref name="keep"/> says yes to stay however long they go undrawn.</remarks>
    public void EndFrame(bool onlyThisFrames = false, Func<EngineMesh, bool>? keep = null)
    {
        long now = frame++;
        UnusedEntries.Find(meshes, static g => g.LastUsedFrame, frame, onlyThisFrames ? now : null, 600, stale);
        foreach (var m in stale)
        {
            if (keep != null && keep(m)) continue;
            meshes[m].Dispose();
            meshes.Remove(m);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) g.Dispose();
        meshes.Clear();
    }
}
