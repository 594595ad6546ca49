using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// One frame's 3D draws as plain raylib mesh draws (see <see cref="Renderer.DrawAndCapture"/>): the floor
/// of what drawing that frame can cost, to hold the game's own frame against.
/// </summary>
public sealed class BareFrame
{
    internal readonly record struct Draw(Raylib_cs.Mesh Mesh, Matrix4x4 World, RlColor Color, bool UseVertexColors, bool Unlit, bool Opaque, bool Culled, bool DepthOnly = false);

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
