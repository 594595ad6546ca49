using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineColor = Tiptoe.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// Draws a world into the window: the 3D scene through its main camera (opaque meshes, blob shadows,
/// translucent meshes, lines, particles), then its user interface. Still meshes (<see cref="MeshRenderer.Static"/>)
/// are drawn merged, one call per look; every other mesh renderer is a call of its own; shadows, lines and
/// particles are gathered into one call each. Nothing is allocated per frame once a scene is steady.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    // OpenGL wants depth from -1 to 1; the camera's left-handed projection gives 0 to 1. z' = 2z - w.
    private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
    private const int CullFront = 0, CullBack = 1;

    private readonly LitShader shader = new();
    private readonly GpuMeshCache meshes = new();
    private readonly RenderList list = new();
    private readonly StaticBatches still = new();
    private readonly Func<Tiptoe.Engine.Mesh, bool> keepStill;
    private readonly DynamicBatch shadows = new("Blob shadows");
    // Cone rims take four vertices an edge: a few guards' worth fits from the start.
    private readonly DynamicBatch effects = new("Lines and particles", 2048);
    private readonly MeshOutline outline = new();
    private readonly List<(int A, int B)> rim = new();
    private readonly UiRenderer ui;
    private readonly Random shakeRandom = new(7);
    private Material material;
    private float shakeLeft, shakeLength, shakeAmplitude;
    private Vector3 cameraRight, cameraUp, cameraForward, cameraPosition;
    private Runtime? preparedRuntime;
    private int preparedWidth, preparedHeight;
    private Camera? camera;
    private ulong lastHash;
    private bool sceneChanged;
    private List<BareFrame.Draw>? capture;
    private BareFrame captured = null!;
    private long alwaysNew;
    private ulong shadowHash;

    public Renderer()
    {
        keepStill = still.Holds;
        material = RL.LoadMaterialDefault();
        material.Shader = shader.Shader;
        ui = new UiRenderer { CacheScale = GlInfo.Samples() is > 1 ? 2 : 1 };
        if (!shader.IsLit) Log.Error("Drawing without lighting");
    }

    /// <summary>Draw calls issued for the last frame's 3D scene (meshes plus batches).</summary>
    public int LastMeshDrawCalls { get; private set; }

    /// <summary>
    /// Whether still meshes are drawn merged (the default). Off, every renderer is drawn on its own, which
    /// must look the same: the switch is there to compare the two.
    /// </summary>
    public bool MergeStillMeshes { get; set; } = true;

    /// <summary>Renderers drawn inside merged meshes in the last frame.</summary>
    public int LastMergedRenderers { get; private set; }

    /// <summary>Draw calls of merged meshes in the last frame (one per look, more for a look past 16-bit indices).</summary>
    public int LastMergedDrawCalls { get; private set; }

    /// <summary>Times the merged still meshes were built (once per level, again when one of them changes).</summary>
    public int StillMeshBuilds => still.Builds;

    /// <summary>Times the blob shadows were rebuilt and sent to the GPU: only when a shadow moved, came or went.</summary>
    public int ShadowBuilds { get; private set; }

    /// <summary>
    /// While true (the default), a layer of the interface that holds still is drawn once into a picture and
    /// then shown with one quad a frame; false draws every widget every frame (tests compare the two).
    /// </summary>
    public bool CachesInterface
    {
        get => ui.CacheEnabled;
        set => ui.CacheEnabled = value;
    }

    /// <summary>Images, texts, sticks and focus rings the last drawn frame drew (none for a layer shown from its picture).</summary>
    public int LastInterfaceDraws { get; private set; }

    /// <summary>Layers of the interface the last drawn frame showed from their kept picture.</summary>
    public int LastInterfaceLayersFromCache { get; private set; }

    /// <summary>Fonts, pictures and text layouts of the user interface.</summary>
    internal UiRenderer Ui => ui;

    /// <summary>Shakes the camera for a moment (the desktop's stand-in for vibration).</summary>
    public void Shake(float seconds = 0.3f, float amplitude = 0.06f)
    {
        shakeLeft = shakeLength = MathF.Max(seconds, 0.01f);
        shakeAmplitude = amplitude;
    }

    private void OnSceneLoading(SceneDefinition _) => sceneChanged = true;

    /// <summary>Meshes on the GPU now.</summary>
    public int GpuMeshCount => meshes.Count;

    /// <summary>Pictures on the GPU now.</summary>
    public int GpuPictureCount => ui.PictureCount;

    /// <summary>True when the last prepared frame has the 3D scene under an opaque full-window panel.</summary>
    public bool SceneHidden { get; private set; }

    /// <summary>
    /// Gathers what the next frame shows and says whether it differs from the frame prepared before it
    /// (a window may then leave the last picture up). <see cref="Draw()"/> draws what was gathered.
    /// </summary>
    public bool Prepare(Runtime runtime, int width, int height)
    {
        if (!ReferenceEquals(preparedRuntime, runtime))
        {
            if (preparedRuntime != null) preparedRuntime.SceneLoading -= OnSceneLoading;
            runtime.SceneLoading += OnSceneLoading;
        }
        preparedRuntime = runtime;
        preparedWidth = width;
        preparedHeight = height;
        camera = FindCamera(runtime);
        var h = Fingerprint.Start();
        bool hidden = false;
        ui.AddToHash(runtime, width, height, CanvasRenderMode.Camera, ref h, ref hidden);
        ui.AddToHash(runtime, width, height, CanvasRenderMode.Overlay, ref h, ref hidden);
        SceneHidden = hidden;
        h.Add(width);
        h.Add(height);
        if (!hidden)
        {
            h.AddIdentity(camera);
            if (camera != null)
            {
                var t = camera.Transform;
                cameraPosition = t.Position;
                cameraRight = t.Right;
                cameraUp = t.Up;
                cameraForward = t.Forward;
                runtime.Rendering.Collect(list, cameraPosition);
                AddSceneToHash(ref h, camera, width / (float)Math.Max(height, 1));
            }
        }
        ulong value = h.Value;
        bool changed = value != lastHash;
        lastHash = value;
        return changed;
    }

    private void AddSceneToHash(ref Fingerprint h, Camera camera, float aspect)
    {
        h.Add(camera.BackgroundColor);
        h.Add(camera.ViewMatrix);
        h.Add(camera.GetProjectionMatrix(aspect));
        // Moving things that carry no version of their own: count them as a change every frame.
        if (shakeLeft > 0 || list.Effects.Count > 0) h.Add(++alwaysNew);
        h.Add(Lighting.LightColor);
        h.Add(Lighting.AmbientColor);
        h.Add(Lighting.Direction);
        AddDraws(ref h, list.Opaque);
        AddDraws(ref h, list.Translucent);
        foreach (var s in list.Shadows)
        {
            h.Add(s.Center);
            h.Add(s.Radius);
        }
        foreach (var line in list.Lines)
        {
            int n = line.PositionCount;
            h.Add(n);
            h.Add(line.Color);
            h.Add(line.Unlit);
            h.Add(line.StartWidth);
            h.Add(line.EndWidth);
            for (int i = 0; i < n; i++) h.Add(line.GetWorldPosition(i));
        }
    }

    private static void AddDraws(ref Fingerprint h, List<MeshDraw> draws)
    {
        h.Add(draws.Count);
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(draws)) d.AddTo(ref h);
    }

    /// <summary>
    /// Draws the frame gathered by the last <see cref="Prepare"/> and keeps its 3D draws as a
    /// <see cref="BareFrame"/>: the same meshes, placements, colours and shader, without anything else the
    /// game does around them. The meshes stay valid until the next frame is drawn.
    /// </summary>
    public BareFrame DrawAndCapture()
    {
        captured = new BareFrame(this, preparedRuntime);
        // How the game's own last frame drew the interface, not how this extra drawing of it does.
        captured.Interface = (ui.LastWay(CanvasRenderMode.Camera), ui.LastWay(CanvasRenderMode.Overlay));
        capture = captured.Draws;
        try { Draw(); }
        finally { capture = null; }
        return captured;
    }

    /// <summary>Draws a captured frame's 3D draws, and with <paramref name="withInterface"/> its interface as the game drew it, into the current frame.</summary>
    internal void DrawBare(BareFrame frame, bool withInterface, bool widgetByWidget)
    {
        RL.ClearBackground(frame.Background);
        BeginScenePass(frame.Projection, frame.View);
        shader.SetLight(frame.Light.Towards, frame.Light.Color, frame.Light.Ambient);
        bool blending = false, culling = true;
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frame.Draws))
        {
            if (!d.Opaque && !blending)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                blending = true;
            }
            if (d.Culled != culling)
            {
                Rlgl.DrawRenderBatchActive();
                if (d.Culled) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                culling = d.Culled;
            }
            material.Maps[(int)MaterialMapIndex.Diffuse].Color = d.Color;
            shader.SetMode(d.UseVertexColors, d.Unlit);
            RL.DrawMesh(d.Mesh, material, d.World);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndScenePass();
        if (!withInterface || frame.Runtime is not { } runtime) return;
        ui.DrawAgain(runtime, CanvasRenderMode.Camera, widgetByWidget && frame.Interface.Camera != LayerWay.None ? LayerWay.Direct : frame.Interface.Camera);
        ui.DrawAgain(runtime, CanvasRenderMode.Overlay, widgetByWidget && frame.Interface.Overlay != LayerWay.None ? LayerWay.Direct : frame.Interface.Overlay);
    }

    /// <summary>Gathers and draws one frame.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        Prepare(runtime, width, height);
        Draw();
    }

    /// <summary>Draws the frame gathered by the last <see cref="Prepare"/>.</summary>
    public void Draw()
    {
        var runtime = preparedRuntime ?? throw new InvalidOperationException("Nothing was prepared to draw");
        int width = preparedWidth, height = preparedHeight;
        RL.ClearBackground(camera != null ? ToRl(camera.BackgroundColor with { A = 1f }) : new RlColor(24, 26, 30, 255));
        LastMeshDrawCalls = 0;
        if (camera != null && !SceneHidden) DrawScene(runtime, camera, width, height);
        ui.ResetCounters();
        ui.Draw(runtime, CanvasRenderMode.Camera);
        ui.Draw(runtime, CanvasRenderMode.Overlay);
        LastInterfaceDraws = ui.WidgetDraws;
        LastInterfaceLayersFromCache = ui.LayersFromCache;
        // The first frame of a new scene draws everything it shows: what it did not draw belonged to the old one.
        bool newScene = sceneChanged;
        sceneChanged = false;
        // The merged still meshes of levels left lately stay on the GPU: coming back to one then costs no upload.
        meshes.EndFrame(newScene, keepStill);
        ui.EndFrame(newScene);
    }

    private static Camera? FindCamera(Runtime runtime)
    {
        var main = Camera.Main;
        if (main != null) return main;
        foreach (var c in runtime.Rendering.Cameras)
            if (c.IsActiveAndEnabled && c.IsAlive) return c;
        return null;
    }

    private void DrawScene(Runtime runtime, Camera camera, int width, int height)
    {
        var view = camera.ViewMatrix;
        if (shakeLeft > 0)
        {
            float fade = shakeLeft / shakeLength;
            shakeLeft -= runtime.Clock.UnscaledDeltaTime;
            var jolt = new Vector3((float)shakeRandom.NextDouble() * 2 - 1, (float)shakeRandom.NextDouble() * 2 - 1, 0) * shakeAmplitude * fade;
            view *= Matrix4x4.CreateTranslation(jolt);
        }
        var projection = camera.GetProjectionMatrix(width / (float)Math.Max(height, 1)) * DepthToGl;
        if (capture != null)
        {
            captured.Background = ToRl(camera.BackgroundColor with { A = 1f });
            captured.Projection = Matrix4x4.Transpose(projection);
            captured.View = Matrix4x4.Transpose(view);
        }

        // rlgl keeps raylib's column-vector matrices: System.Numerics ones go in transposed.
        BeginScenePass(Matrix4x4.Transpose(projection), Matrix4x4.Transpose(view));
        var l = Lighting.LightColor;
        var a = Lighting.AmbientColor;
        var towards = Lighting.Direction;
        if (towards.LengthSquared() < 1e-12f) towards = Lighting.DefaultDirection;
        shader.SetLight(towards, new Vector3(l.R, l.G, l.B), new Vector3(a.R, a.G, a.B));
        if (capture != null) captured.Light = (towards, new Vector3(l.R, l.G, l.B), new Vector3(a.R, a.G, a.B));

        LastMergedRenderers = LastMergedDrawCalls = 0;
        if (MergeStillMeshes)
        {
            still.Gather(list.Opaque);
            LastMergedRenderers = still.MergedRenderers;
            LastMergedDrawCalls = still.Merged.Count;
            foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(still.Merged))
                DrawMesh(d, opaque: true);
            foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(still.Rest))
                DrawMesh(d, opaque: true);
        }
        else
        {
            foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Opaque))
                DrawMesh(d, opaque: true);
        }

        // Everything from here on blends over the opaque scene and must not hide what is drawn after it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawShadows();
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Translucent))
            DrawMesh(d, opaque: false);
        DrawLinesAndParticles();

        EndScenePass();
    }

    /// <summary>Depth on, the camera's matrices (column-vector, as rlgl keeps them) pushed, back faces culled.</summary>
    private void BeginScenePass(Matrix4x4 projection, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Meshes wind clockwise seen from the front, and nothing in the projection mirrors them, so the
        // faces OpenGL calls front (counter-clockwise) are the backs.
        Rlgl.SetCullFace(CullFront);
        shader.Invalidate();
    }

    /// <summary>Back to the flat user-interface state the 3D pass found.</summary>
    private static void EndScenePass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void DrawMesh(in MeshDraw d, bool opaque)
    {
        var gpu = meshes.Get(d.Mesh);
        if (gpu.IsEmpty) return;
        var c = d.Color;
        if (opaque) c = c with { A = 1f };
        else if (c.A <= 0.001f) return;
        var color = ToRl(c);
        var world = Matrix4x4.Transpose(d.World);
        bool unlit = d.Unlit || !shader.IsLit;
        material.Maps[(int)MaterialMapIndex.Diffuse].Color = color;
        shader.SetMode(d.UseVertexColors, unlit);
        RL.DrawMesh(gpu.Mesh, material, world);
        LastMeshDrawCalls++;
        capture?.Add(new BareFrame.Draw(gpu.Mesh, world, color, d.UseVertexColors, unlit, opaque, Culled: true));
    }

    /// <summary>Draws what <paramref name="batch"/> last committed.</summary>
    private void DrawBatch(DynamicBatch batch)
    {
        if (batch.IsEmpty) return;
        var gpu = meshes.Get(batch.Mesh);
        if (gpu.IsEmpty) return;
        material.Maps[(int)MaterialMapIndex.Diffuse].Color = RlColor.White;
        shader.SetMode(useVertexColors: true, unlit: true);
        RL.DrawMesh(gpu.Mesh, material, Matrix4x4.Identity);
        LastMeshDrawCalls++;
        capture?.Add(new BareFrame.Draw(gpu.Mesh, Matrix4x4.Identity, RlColor.White, true, true, Opaque: false, Culled: batch != effects));
    }

    /// <summary>
    /// Soft dark discs on the ground, a little wider than their caster: an even core that fades out to the
    /// rim, lifted a little above the ground so they never fight its depth.
    /// </summary>
    private void DrawShadows()
    {
        // Characters and guards standing still (and coins waiting) leave the discs as they were: nothing is
        // rebuilt or sent to the GPU again until a shadow moves, comes or goes.
        var h = Fingerprint.Start();
        h.Add(list.Shadows.Count);
        foreach (var s in list.Shadows)
        {
            h.Add(s.Center);
            h.Add(s.Radius);
        }
        if (h.Value != shadowHash || ShadowBuilds == 0)
        {
            shadowHash = h.Value;
            ShadowBuilds++;
            BuildShadows();
        }
        DrawBatch(shadows);
    }

    private void BuildShadows()
    {
        shadows.Clear();
        const int Segments = 24;
        const float CoreShare = 0.55f;
        var dark = new EngineColor(0, 0, 0, 0.42f);
        var rim = new EngineColor(0, 0, 0, 0f);
        foreach (var s in list.Shadows)
        {
            float r = MathF.Max(s.Radius * 1.5f, 0.08f);
            var c = s.Center + new Vector3(0, 0.02f, 0);
            int mid = shadows.AddVertex(c, Vector3.UnitY, dark);
            int firstCore = -1, firstRim = -1, prevCore = -1, prevRim = -1;
            for (int i = 0; i < Segments; i++)
            {
                float ang = i * MathF.Tau / Segments;
                var dir = new Vector3(MathF.Sin(ang), 0, MathF.Cos(ang));
                // Around from +Z toward +X: clockwise seen from above, so the disc faces up.
                int core = shadows.AddVertex(c + dir * (r * CoreShare), Vector3.UnitY, dark);
                int edge = shadows.AddVertex(c + dir * r, Vector3.UnitY, rim);
                if (prevCore >= 0)
                {
                    shadows.AddTriangle(mid, prevCore, core);
                    shadows.AddQuad(prevCore, prevRim, edge, core);
                }
                else { firstCore = core; firstRim = edge; }
                prevCore = core;
                prevRim = edge;
            }
            shadows.AddTriangle(mid, prevCore, firstCore);
            shadows.AddQuad(prevCore, prevRim, firstRim, firstCore);
        }
        shadows.Commit();
    }

    /// <summary>Lines as strips facing the camera and particles as small camera-facing dots or streaks, in one call.</summary>
    private void DrawLinesAndParticles()
    {
        effects.Clear();
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Translucent))
            if (d.Renderer is { HasOutline: true } r) AddOutline(d, r);
        foreach (var line in list.Lines) AddLine(line);
        foreach (var e in list.Effects) AddParticles(e);
        if (effects.IsEmpty) return;
        effects.Commit();
        // Strips and dots are built facing the camera; culling would only lose the ones built the other way round.
        Rlgl.DisableBackfaceCulling();
        DrawBatch(effects);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void AddLine(LineRenderer line)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        var color = line.Color;
        if (!line.Unlit)
        {
            var shade = Lighting.Shade(-cameraForward, Lighting.Direction);
            color = new EngineColor(color.R * shade.X, color.G * shade.Y, color.B * shade.Z, color.A);
        }
        int prevA = -1, prevB = -1;
        for (int i = 0; i < n; i++)
        {
            var p = line.GetWorldPosition(i);
            var along = i < n - 1 ? line.GetWorldPosition(i + 1) - p : p - line.GetWorldPosition(i - 1);
            var toCamera = cameraPosition - p;
            var side = Vector3.Cross(along, toCamera);
            if (side.LengthSquared() < 1e-12f) side = cameraRight;
            side = Vector3.Normalize(side) * (line.WidthAt(n == 1 ? 0 : i / (float)(n - 1)) * 0.5f);
            int a = effects.AddVertex(p - side, -cameraForward, color);
            int b = effects.AddVertex(p + side, -cameraForward, color);
            if (prevA >= 0) effects.AddQuad(prevA, prevB, b, a);
            prevA = a;
            prevB = b;
        }
    }

    /// <summary>
    /// A flat band along the mesh's open rim, lying in the mesh's own plane (a cone's arc and sides on the
    /// floor), each edge stretched by half the width at both ends so the corners close.
    /// </summary>
    private void AddOutline(in MeshDraw d, MeshRenderer r)
    {
        outline.Collect(d.Mesh, rim);
        if (rim.Count == 0) return;
        var verts = d.Mesh.VertexSpan;
        var up = Vector3.TransformNormal(Vector3.UnitY, d.World);
        up = up.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(up);
        // Just above the fill so the band is never lost in it.
        var lift = up * 0.01f;
        float half = r.OutlineWidth * 0.5f;
        var color = r.OutlineColor;
        foreach (var (ia, ib) in rim)
        {
            var a = Vector3.Transform(verts[ia], d.World) + lift;
            var b = Vector3.Transform(verts[ib], d.World) + lift;
            var along = b - a;
            if (along.LengthSquared() < 1e-12f) continue;
            along = Vector3.Normalize(along) * half;
            var side = Vector3.Cross(up, along);
            a -= along;
            b += along;
            int v0 = effects.AddVertex(a - side, up, color);
            int v1 = effects.AddVertex(a + side, up, color);
            int v2 = effects.AddVertex(b + side, up, color);
            int v3 = effects.AddVertex(b - side, up, color);
            effects.AddQuad(v0, v1, v2, v3);
        }
    }

    private void AddParticles(ParticleEffect e)
    {
        const int Sides = 6;
        var normal = -cameraForward;
        foreach (ref readonly var p in e.Particles)
        {
            if (p.Color.A <= 0.004f || p.Size <= 0) continue;
            float r = p.Size * 0.5f;
            if (e.RenderMode == ParticleRenderMode.Stretched && p.Velocity.LengthSquared() > 1e-8f)
            {
                var half = p.Velocity * (e.StretchFactor * 0.5f);
                var side = Vector3.Cross(p.Velocity, cameraPosition - p.Position);
                side = side.LengthSquared() < 1e-12f ? cameraRight * r : Vector3.Normalize(side) * r;
                int a = effects.AddVertex(p.Position - half - side, normal, p.Color);
                int b = effects.AddVertex(p.Position - half + side, normal, p.Color);
                int c = effects.AddVertex(p.Position + half + side, normal, p.Color);
                int d = effects.AddVertex(p.Position + half - side, normal, p.Color);
                effects.AddQuad(a, b, c, d);
                continue;
            }
            int mid = effects.AddVertex(p.Position, normal, p.Color);
            int first = -1, prev = -1;
            for (int i = 0; i < Sides; i++)
            {
                float ang = i * MathF.Tau / Sides;
                var off = cameraRight * (MathF.Cos(ang) * r) + cameraUp * (MathF.Sin(ang) * r);
                int v = effects.AddVertex(p.Position + off, normal, p.Color);
                if (prev >= 0) effects.AddTriangle(mid, prev, v);
                else first = v;
                prev = v;
            }
            effects.AddTriangle(mid, prev, first);
        }
    }

    internal static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (preparedRuntime != null) preparedRuntime.SceneLoading -= OnSceneLoading;
        ui.Dispose();
        meshes.Dispose();
        RL.MemFree(material.Maps);
        shader.Dispose();
    }
}

/// <summary>
/// One frame's 3D draws as plain raylib mesh draws (see <see cref="Renderer.DrawAndCapture"/>): the floor
/// of what drawing that frame can cost, to hold the game's own frame against.
/// </summary>
public sealed class BareFrame
{
    internal readonly record struct Draw(Raylib_cs.Mesh Mesh, Matrix4x4 World, RlColor Color, bool UseVertexColors, bool Unlit, bool Opaque, bool Culled);

    private readonly Renderer renderer;

    internal BareFrame(Renderer renderer, Runtime? runtime)
    {
        this.renderer = renderer;
        Runtime = runtime;
    }

    internal Runtime? Runtime { get; }
    internal (LayerWay Camera, LayerWay Overlay) Interface;

    internal List<Draw> Draws { get; } = new();
    internal RlColor Background;
    internal Matrix4x4 Projection, View;
    internal (Vector3 Towards, Vector3 Color, Vector3 Ambient) Light;

    /// <summary>Mesh draws in the frame.</summary>
    public int DrawCalls => Draws.Count;

    /// <summary>Triangles in the frame.</summary>
    public long Triangles => Draws.Sum(d => (long)d.Mesh.TriangleCount);

    /// <summary>Layers of the interface the frame showed from their kept picture (one quad each).</summary>
    public int InterfaceLayersFromCache => (Interface.Camera == LayerWay.FromCache ? 1 : 0) + (Interface.Overlay == LayerWay.FromCache ? 1 : 0);

    /// <summary>Layers of the interface the frame drew widget by widget.</summary>
    public int InterfaceLayersDrawn => (Interface.Camera is LayerWay.Direct or LayerWay.IntoCache ? 1 : 0) + (Interface.Overlay is LayerWay.Direct or LayerWay.IntoCache ? 1 : 0);

    /// <summary>
    /// Clears the window to the scene's background and draws the meshes, then (unless <paramref name="withInterface"/>
    /// is false) the interface as the game's frame drew it: its kept picture, or widget by widget (always so with
    /// <paramref name="widgetByWidget"/>). Call between BeginDrawing and the swap.
    /// </summary>
    public void DrawNow(bool withInterface = true, bool widgetByWidget = false) => renderer.DrawBare(this, withInterface, widgetByWidget);
}
