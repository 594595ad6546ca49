using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// What a world can draw: every mesh renderer, line, camera and particle effect in it (in the order they
/// joined), whether visible or not. Backends call <see cref="Collect"/> once per frame.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<MeshRenderer> meshRenderers = new();
    internal readonly List<LineRenderer> lines = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<ParticleEffect> effects = new();

    internal RenderWorld() { }

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers;
    public IReadOnlyList<LineRenderer> Lines => lines;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<ParticleEffect> Effects => effects;

    internal void Add(MeshRenderer r) => meshRenderers.Add(r);
    internal void Remove(MeshRenderer r) => meshRenderers.Remove(r);
    internal void Add(LineRenderer r) => lines.Add(r);
    internal void Remove(LineRenderer r) => lines.Remove(r);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);

    /// <summary>Fills <paramref name="list"/> with what is visible now, translucent draws sorted far to near from <paramref name="cameraPosition"/>.</summary>
    public void Collect(RenderList list, Vector3 cameraPosition)
    {
        list.Clear();
        foreach (var r in meshRenderers)
            if (r.IsVisible) list.AddRenderer(r, r.Transform.LocalToWorld, cameraPosition);
        foreach (var l in lines)
            if (l.IsVisible) list.Lines.Add(l);
        foreach (var e in effects)
            if (e.IsActiveAndEnabled && e.ParticleCount > 0) list.Effects.Add(e);
        list.SortTranslucent();
    }
}

/// <summary>One mesh to draw: where (local-to-world, row vectors), in which colour and how.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Matrix4x4 World, Color Color, bool Unlit, bool UseVertexColors, float Distance, MeshRenderer? Renderer)
{
    /// <summary>Adds what the draw shows (the mesh and its version, placement, colour and shading) to a fingerprint.</summary>
    public void AddTo(ref Fingerprint h)
    {
        h.AddIdentity(Mesh);
        h.Add(Mesh.Version);
        h.Add(World);
        h.Add(Color);
        h.Add(Unlit);
        h.Add(UseVertexColors);
    }
}

/// <summary>A round soft shadow on the ground: centre at the caster's feet, radius in metres.</summary>
public readonly record struct ShadowBlob(Vector3 Center, float Radius);

/// <summary>The draws of one frame, grouped into passes. Reused from frame to frame.</summary>
public sealed class RenderList
{
    /// <summary>Opaque meshes, drawn first with depth test and writes.</summary>
    public List<MeshDraw> Opaque { get; } = new();
    /// <summary>Translucent meshes, far to near, blended with depth test but no depth writes.</summary>
    public List<MeshDraw> Translucent { get; } = new();
    /// <summary>Blob shadows of renderers that cast one.</summary>
    public List<ShadowBlob> Shadows { get; } = new();
    public List<LineRenderer> Lines { get; } = new();
    public List<ParticleEffect> Effects { get; } = new();

    public void Clear()
    {
        Opaque.Clear();
        Translucent.Clear();
        Shadows.Clear();
        Lines.Clear();
        Effects.Clear();
    }

    /// <summary>
    /// Fills the list from a tree that need not be in a world (a template): every enabled renderer with a
    /// mesh under an active branch, placed by the tree's current transforms.
    /// </summary>
    public void CollectTree(SceneObject root, Vector3 cameraPosition)
    {
        Clear();
        AddTree(root, cameraPosition);
        SortTranslucent();
    }

    private void AddTree(SceneObject o, Vector3 cameraPosition)
    {
        if (!o.ActiveSelf || !o.IsAlive) return;
        var r = o.GetComponent<MeshRenderer>();
        if (r != null && r.Enabled && r.Mesh is { TriangleIndexCount: > 0 }) AddRenderer(r, o.Transform.LocalToWorld, cameraPosition);
        foreach (var ch in o.Children) AddTree(ch, cameraPosition);
    }

    internal void AddRenderer(MeshRenderer r, Matrix4x4 world, Vector3 cameraPosition)
    {
        var mesh = r.Mesh!;
        var b = mesh.Bounds.Transformed(world);
        var draw = new MeshDraw(mesh, world, r.Color, r.Unlit, r.UseVertexColors && mesh.HasColors, Vector3.Distance(b.Center, cameraPosition), r);
        if (r.Translucent) Translucent.Add(draw);
        else Opaque.Add(draw);
        if (r.CastsShadow)
            Shadows.Add(new ShadowBlob(new Vector3(b.Center.X, b.Min.Y, b.Center.Z), MathF.Max(b.Extents.X, b.Extents.Z)));
    }

    internal void SortTranslucent()
    {
        if (Translucent.Count > 1) Translucent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
    }
}

public static class RenderWorldAccess
{
    extension(Runtime runtime)
    {
        /// <summary>What this world draws.</summary>
        public RenderWorld Rendering => runtime.Effects.Rendering;
    }
}
