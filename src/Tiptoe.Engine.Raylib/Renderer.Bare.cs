using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tiptoe.Engine.Raylib;

/// <summary>The game's frame captured as plain mesh draws, and drawn again bare (the window benchmark's floor).</summary>
public sealed unsafe partial class Renderer
{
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
        bool blending = false, culling = true, depthOnly = false;
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frame.Draws))
        {
            if (!d.Opaque && !blending)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                blending = true;
            }
            if (d.DepthOnly != depthOnly)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(!d.DepthOnly, !d.DepthOnly, !d.DepthOnly, !d.DepthOnly);
                if (d.DepthOnly) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                depthOnly = d.DepthOnly;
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
}
