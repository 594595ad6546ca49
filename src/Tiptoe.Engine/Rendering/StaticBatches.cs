using System.Numerics;
using System.Runtime.InteropServices;

namespace Tiptoe.Engine;

/// <summary>
/// The opaque draws of renderers marked <see cref="MeshRenderer.Static"/>, merged into one mesh per look
/// (colour, lit or not, vertex colours or not) already placed in the world, so a level's walls, floor, coins
/// and chests cost a draw call or two instead of one each. A look that outgrows 16-bit indices is split
/// into chunks of at most <see cref="MaxChunkVertices"/> vertices.
/// </summary>
/// <remarks>
/// The merged meshes are rebuilt only when what they hold changed: a still mesh vanished or came back (a
/// coin taken, a tile's cover dropped), was recoloured or its mesh edited. One that moves after all (a chest
/// lid swinging open) leaves the merge for good at that rebuild and is drawn on its own, so it costs one
/// rebuild rather than one per frame. Building reuses its lists and meshes, so it allocates nothing once warm.
/// </remarks>
public sealed class StaticBatches
{
    /// <summary>Most vertices one merged mesh holds: what 16-bit indices can reach.</summary>
    public const int MaxChunkVertices = ushort.MaxValue;

    private sealed class Look
    {
        public Color Color;
        public bool Unlit, UseVertexColors;
        public readonly List<int> Members = new();
    }

    /// <summary>Merged sets kept, the one drawn and the ones of levels left lately, to be taken up again on return.</summary>
    public const int KeptSets = 8;

    /// <summary>One level's merged meshes, known by what went into them rather than by which renderers.</summary>
    private sealed class Set
    {
        public ulong Key;
        public int Count = -1;
        public long LastUsed;
        public readonly List<Mesh> Pool = new();
        public readonly List<MeshDraw> Draws = new();
    }

    private readonly List<Look> looks = new();
    private readonly List<Set> sets = new();
    private List<Mesh> pool = new();
    private List<MeshDraw> merged = new();
    private long gathers;
    private readonly List<MeshDraw> rest = new();
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colours = new();
    private readonly List<int> indices = new();
    private ulong builtHash;
    private int builtCount = -1;
    private int stamp;
    // Stamps are unique across every merge so two of them over one world never take each other's marks.
    private static int lastStamp;

    /// <summary>The merged draws of the last <see cref="Gather"/>: world placement identity, no renderer.</summary>
    public List<MeshDraw> Merged => merged;

    /// <summary>The opaque draws of the last <see cref="Gather"/> that are drawn on their own.</summary>
    public List<MeshDraw> Rest => rest;

    /// <summary>Renderers inside the merged meshes.</summary>
    public int MergedRenderers { get; private set; }

    /// <summary>Times the merged meshes were built since this was made.</summary>
    public int Builds { get; private set; }

    /// <summary>Times a kept set was taken up again instead of building one (a level come back to).</summary>
    public int Reuses { get; private set; }

    /// <summary>Whether <paramref name="mesh"/> is one of the kept merged meshes, whose GPU copy should stay.</summary>
    public bool Holds(Mesh mesh)
    {
        foreach (var set in sets)
            foreach (var m in set.Pool)
                if (ReferenceEquals(m, mesh)) return true;
        return false;
    }

    /// <summary>
    /// Splits a frame's opaque draws into <see cref="Merged"/> and <see cref="Rest"/>, rebuilding the merged
    /// meshes when their members changed since the last call.
    /// </summary>
    public void Gather(List<MeshDraw> opaque)
    {
        Begin();
        foreach (ref readonly var d in CollectionsMarshal.AsSpan(opaque)) Sort(d);
        Finish(opaque);
    }

    private Fingerprint members;
    private int memberCount;

    /// <summary>
    /// Starts the split of a frame's opaque draws, for a caller that walks them anyway (the window's fingerprint of
    /// the frame): <see cref="Sort"/> each draw in order, then <see cref="Finish"/> with the same list.
    /// </summary>
    public void Begin()
    {
        rest.Clear();
        members = Fingerprint.Start();
        memberCount = 0;
    }

    /// <summary>
    /// Takes one draw in order: a still mesh's goes into the fingerprint of the members (<see cref="MembersHash"/>),
    /// any other into <see cref="Rest"/>. Returns false for those others, which the caller fingerprints itself.
    /// </summary>
    public bool Sort(in MeshDraw d)
    {
        if (!Candidate(d))
        {
            rest.Add(d);
            return false;
        }
        Add(ref members, d);
        memberCount++;
        return true;
    }

    /// <summary>What the still draws sorted since <see cref="Begin"/> hold and where: the same value while they hold still.</summary>
    public ulong MembersHash => members.Value;

    /// <summary>Ends the split begun by <see cref="Begin"/>: the merged meshes are built again only when their members changed.</summary>
    public void Finish(List<MeshDraw> opaque)
    {
        gathers++;
        if (memberCount == builtCount && members.Value == builtHash) return;
        Rebuild(opaque);
    }

    private static bool Candidate(in MeshDraw d) =>
        d.Renderer is { Static: true, batchLeft: false } && d.Mesh.VertexCount <= MaxChunkVertices;

    private static void Add(ref Fingerprint h, in MeshDraw d)
    {
        h.AddIdentity(d.Renderer);
        d.AddTo(ref h);
    }

    private void Rebuild(List<MeshDraw> opaque)
    {
        int previous = stamp;
        stamp = Interlocked.Increment(ref lastStamp);
        foreach (var look in looks) look.Members.Clear();
        var h = Fingerprint.Start();
        // What the members hold and where, not who they are: a level loaded again has new renderers and meshes.
        var content = Fingerprint.Start();
        int n = 0;
        var draws = CollectionsMarshal.AsSpan(opaque);
        for (int i = 0; i < draws.Length; i++)
        {
            ref readonly var d = ref draws[i];
            if (!Candidate(d)) continue;
            var r = d.Renderer!;
            bool moved = r.batchStamp == previous && previous != 0
                && (!ReferenceEquals(r.batchMesh, d.Mesh) || r.batchVersion != d.Mesh.Version || r.batchWorld != d.World || r.batchColor != d.Color);
            // A placement that cannot be inverted has no normals to bake; such a mesh is drawn as it is.
            if (moved || !Matrix4x4.Invert(d.World, out _))
            {
                r.batchLeft = true;
                rest.Add(d);
                continue;
            }
            r.batchStamp = stamp;
            r.batchMesh = d.Mesh;
            r.batchVersion = d.Mesh.Version;
            r.batchWorld = d.World;
            r.batchColor = d.Color;
            Add(ref h, d);
            content.Add(d.Mesh.ContentKey);
            content.Add(d.World);
            content.Add(d.Color);
            content.Add(d.Unlit);
            content.Add(d.UseVertexColors);
            n++;
            LookOf(d).Members.Add(i);
        }
        builtHash = h.Value;
        builtCount = n;
        MergedRenderers = n;

        var set = SetFor(content.Value, n, out bool kept);
        set.LastUsed = gathers;
        pool = set.Pool;
        merged = set.Draws;
        if (kept) { Reuses++; return; }
        Builds++;
        merged.Clear();
        int chunk = 0;
        foreach (var look in looks)
        {
            if (look.Members.Count == 0) continue;
            ClearLists();
            foreach (int i in look.Members)
            {
                ref readonly var d = ref draws[i];
                if (positions.Count + d.Mesh.VertexCount > MaxChunkVertices) Flush(look, ref chunk);
                Append(d, look.UseVertexColors);
            }
            Flush(look, ref chunk);
        }
    }

    /// <summary>
    /// The kept set built from these members, or else the longest unused one (or a new one while there are
    /// fewer than <see cref="KeptSets"/>) to build into, so its lists, meshes and GPU buffers are refilled.
    /// </summary>
    private Set SetFor(ulong key, int count, out bool kept)
    {
        Set? oldest = null;
        foreach (var s in sets)
        {
            if (s.Key == key && s.Count == count) { kept = true; return s; }
            if (oldest == null || s.LastUsed < oldest.LastUsed) oldest = s;
        }
        kept = false;
        if (sets.Count < KeptSets || oldest == null)
        {
            oldest = new Set();
            sets.Add(oldest);
        }
        oldest.Key = key;
        oldest.Count = count;
        return oldest;
    }

    private Look LookOf(in MeshDraw d)
    {
        foreach (var l in looks)
            if (l.Color == d.Color && l.Unlit == d.Unlit && l.UseVertexColors == d.UseVertexColors) return l;
        var look = new Look { Color = d.Color, Unlit = d.Unlit, UseVertexColors = d.UseVertexColors };
        looks.Add(look);
        return look;
    }

    private void ClearLists()
    {
        positions.Clear();
        normals.Clear();
        colours.Clear();
        indices.Clear();
    }

    /// <summary>The mesh in world space: positions placed, normals turned the way the shader would turn them.</summary>
    private void Append(in MeshDraw d, bool withColours)
    {
        var world = d.World;
        Matrix4x4.Invert(world, out var inverse);
        // The inverse transpose, as the lit shader's normal matrix; left unnormalised like the shader's.
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int first = positions.Count;
        var verts = d.Mesh.VertexSpan;
        var norms = d.Mesh.NormalSpan;
        // Written in place: a level's still meshes run to tens of thousands of vertices, built on its first frame.
        var p = Grow(positions, verts.Length);
        var n = Grow(normals, verts.Length);
        for (int i = 0; i < verts.Length; i++)
        {
            p[i] = Vector3.Transform(verts[i], world);
            n[i] = Vector3.TransformNormal(norms[i], normalMatrix);
        }
        if (withColours) d.Mesh.ColorSpan.CopyTo(Grow(colours, verts.Length));
        var tris = d.Mesh.TriangleSpan;
        var t = Grow(indices, tris.Length);
        for (int i = 0; i < tris.Length; i++) t[i] = first + tris[i];
    }

    /// <summary>Lengthens <paramref name="list"/> by <paramref name="count"/> and returns the new part to fill.</summary>
    private static Span<T> Grow<T>(List<T> list, int count)
    {
        int at = list.Count;
        CollectionsMarshal.SetCount(list, at + count);
        return CollectionsMarshal.AsSpan(list).Slice(at, count);
    }

    private void Flush(Look look, ref int chunk)
    {
        if (indices.Count == 0) return;
        if (chunk == pool.Count) pool.Add(new Mesh("Still meshes " + chunk));
        var m = pool[chunk++];
        m.Clear();
        m.SetVertices(positions);
        m.SetNormals(normals);
        if (look.UseVertexColors) m.SetColors(colours);
        else m.Colors = null;
        m.SetTriangles(indices);
        merged.Add(new MeshDraw(m, Matrix4x4.Identity, look.Color, look.Unlit, look.UseVertexColors, 0f, null));
        ClearLists();
    }
}
