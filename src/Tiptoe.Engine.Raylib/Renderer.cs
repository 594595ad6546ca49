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
/// The frame's fingerprint is in <c>Renderer.Fingerprint.cs</c>, the blob shadows, lines, outlines and particles in
/// <c>Renderer.Effects.cs</c>, the bare frame the benchmark holds the game against in <c>Renderer.Bare.cs</c>.
/// </summary>
public sealed unsafe partial class Renderer : IDisposable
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
    // The opaque draws gathered by the last Prepare were sorted for the merged still meshes on the way.
    private bool stillSorted;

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
        stillSorted = false;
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
            // Sorted while the frame was fingerprinted; a frame drawn without that is sorted here.
            if (stillSorted) still.Finish(list.Opaque);
            else still.Gather(list.Opaque);
            stillSorted = false;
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
            if (d.Renderer is not { FrontOnly: true }) DrawMesh(d, opaque: false);
        DrawLinesAndParticles();
        // Last: the depth they lay down would cut away whatever blends after them (a cone's rim, a particle)
        // where they stand in front of it; drawn over it instead, it shows through them.
        DrawFronts();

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

    /// <summary>
    /// The front-only translucent meshes: their depth first with no colour, then their colour where each is the
    /// nearest of them (the depth test lets the equal depth through), so each pixel blends one surface of them.
    /// </summary>
    private void DrawFronts()
    {
        bool any = false;
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Translucent))
            any |= d.Renderer is { FrontOnly: true };
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Translucent))
            if (d.Renderer is { FrontOnly: true }) DrawMesh(d, opaque: false, depthOnly: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthMask();
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Translucent))
            if (d.Renderer is { FrontOnly: true }) DrawMesh(d, opaque: false);
    }

    private void DrawMesh(in MeshDraw d, bool opaque, bool depthOnly = false)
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
        capture?.Add(new BareFrame.Draw(gpu.Mesh, world, color, d.UseVertexColors, unlit, opaque, Culled: true, depthOnly));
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
