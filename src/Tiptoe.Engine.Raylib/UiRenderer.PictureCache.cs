using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// The interface's kept pictures: a layer that holds still is drawn once into a window-sized picture of its own
/// and then put on the window with one quad, only where something was drawn into it; the sticks under the rest
/// of a layer are drawn on their own, under its picture.
/// </summary>
internal sealed unsafe partial class UiRenderer
{
    /// <summary>Draws the layer again as the last drawn frame did (the benchmark's bare loop).</summary>
    public void DrawAgain(Runtime runtime, CanvasRenderMode mode, LayerWay way)
    {
        var layer = layers[(int)mode];
        if (way == LayerWay.Direct) DrawDirect(runtime, mode);
        else if (way != LayerWay.None && layer.Holds)
        {
            DrawLeading(layer);
            Composite(layer);
        }
    }

    /// <summary>
    /// The sticks under everything else of the layer, straight onto the window: the stick follows the finger
    /// every frame of play, and the rest of the layer over it need not be drawn again for that.
    /// </summary>
    private void DrawLeading(InterfaceLayer layer)
    {
        if (layer.Leading.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var stick in layer.Leading)
        {
            WidgetDraws++;
            DrawJoystick(stick);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private LayerWay Choose(InterfaceLayer layer)
    {
        if (!layer.Any) return LayerWay.None;
        if (!CacheEnabled)
        {
            layer.Holds = false;
            return LayerWay.Direct;
        }
        if (layer.Holds && layer.Held == layer.Prepared && layer.Scale == CacheScale) return LayerWay.FromCache;
        layer.Holds = false;
        // Drawing into the picture costs a little more than drawing straight: only worth it for a layer that holds still.
        return layer.LastDrawn == layer.Prepared ? LayerWay.IntoCache : LayerWay.Direct;
    }

    private void DrawDirect(Runtime runtime, CanvasRenderMode mode)
    {
        if (!Walk(runtime, mode)) return;
        if (clips.Count > 0)
        {
            clips.Clear();
            RL.EndScissorMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // GL's blend factors and equation, for the separate colour and alpha blending raylib has no preset for.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// Draws the layer into its picture, cleared to transparent. Colour blends as on the window, alpha adds up
    /// as coverage, so the picture holds premultiplied colour: put on the window with (1, 1 - alpha) it gives
    /// what drawing straight onto the window would have.
    /// </summary>
    private bool Redraw(Runtime runtime, CanvasRenderMode mode, InterfaceLayer layer)
    {
        if (!layer.Fit(layer.Width, layer.Height, CacheScale)) return false;
        RL.BeginTextureMode(layer.Target);
        RL.ClearBackground(new RlColor(0, 0, 0, 0));
        if (CacheScale != 1) Rlgl.Scalef(CacheScale, CacheScale, 1);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        clipScale = CacheScale;
        leaveOutLeading = true;
        walking = layer;
        layer.ClearUsed();
        try { DrawDirect(runtime, mode); }
        finally
        {
            clipScale = 1;
            leaveOutLeading = false;
            walking = null;
            Rlgl.SetBlendMode(BlendMode.Alpha);
            RL.EndTextureMode();
        }
        layer.Held = layer.Prepared;
        layer.Holds = true;
        return true;
    }

    private static void Composite(InterfaceLayer layer)
    {
        if (layer.Target.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        layer.DrawUsed();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>While drawing into a layer's picture, notes that <paramref name="r"/> grown by <paramref name="margin"/> pixels may be drawn on.</summary>
    private void Used(Rect r, float margin)
    {
        if (leaveOutLeading) walking!.Use(new Rect(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin));
    }
}
