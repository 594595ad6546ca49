using System.Numerics;
using EngineMesh = Tiptoe.Engine.Mesh;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// Triangles gathered during a frame (blob shadows, line strips, particles) and drawn with one call.
/// Its arrays only grow, so a steady scene gathers without allocating.
/// </summary>
internal sealed class DynamicBatch
{
    private Vector3[] positions;
    private Vector3[] normals;
    private Color[] colors;
    private int[] indices;
    private int vertexCount, indexCount;

    /// <summary>A batch with room for <paramref name="vertices"/> vertices (and half as many triangles) before it grows.</summary>
    public DynamicBatch(string name, int vertices = 256)
    {
        positions = new Vector3[vertices];
        normals = new Vector3[vertices];
        colors = new Color[vertices];
        indices = new int[vertices * 3 / 2];
        Mesh = new EngineMesh(name);
    }

    /// <summary>The gathered triangles, valid after <see cref="Commit"/>.</summary>
    public EngineMesh Mesh { get; }

    public bool IsEmpty => indexCount == 0;

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        if (vertexCount == positions.Length)
        {
            int n = positions.Length * 2;
            Array.Resize(ref positions, n);
            Array.Resize(ref normals, n);
            Array.Resize(ref colors, n);
        }
        positions[vertexCount] = position;
        normals[vertexCount] = normal;
        colors[vertexCount] = color;
        return vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[indexCount++] = a;
        indices[indexCount++] = b;
        indices[indexCount++] = c;
    }

    /// <summary>A quad a-b-c-d, clockwise seen from its front.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Copies the gathered triangles into <see cref="Mesh"/> (which bumps its version).</summary>
    public void Commit()
    {
        Mesh.Clear();
        if (indexCount == 0) return;
        // The mesh keeps the batch's room, so it grows only when the batch does.
        Mesh.Reserve(positions.Length, indices.Length);
        Mesh.SetVertices(positions.AsSpan(0, vertexCount));
        Mesh.SetNormals(normals.AsSpan(0, vertexCount));
        Mesh.SetColors(colors.AsSpan(0, vertexCount));
        Mesh.SetTriangles(indices.AsSpan(0, indexCount));
    }
}
