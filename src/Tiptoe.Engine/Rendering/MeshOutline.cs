namespace Tiptoe.Engine;

/// <summary>
/// Finds a mesh's open rim: the edges that belong to exactly one triangle, kept in the triangles' winding
/// direction. For a flat fan such as a vision cone that is its arc and its two sides. Keeps its working storage
/// between calls, so a steady scene allocates nothing; one instance per thread.
/// </summary>
public sealed class MeshOutline
{
    private readonly Dictionary<long, int> uses = new();
    private readonly List<(int A, int B)> order = new();

    /// <summary>Replaces <paramref name="edges"/> with the rim edges of <paramref name="mesh"/> as vertex index pairs.</summary>
    public void Collect(Mesh mesh, List<(int A, int B)> edges)
    {
        edges.Clear();
        uses.Clear();
        order.Clear();
        var tris = mesh.TriangleSpan;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            Count(tris[t], tris[t + 1]);
            Count(tris[t + 1], tris[t + 2]);
            Count(tris[t + 2], tris[t]);
        }
        foreach (var e in order)
            if (uses[Key(e.A, e.B)] == 1) edges.Add(e);
    }

    private void Count(int a, int b)
    {
        if (a == b) return;
        long key = Key(a, b);
        if (uses.TryGetValue(key, out int n)) uses[key] = n + 1;
        else
        {
            uses[key] = 1;
            order.Add((a, b));
        }
    }

    // The same key either way round: a shared edge is walked once in each direction by its two triangles.
    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
