using Raylib_cs;
using EngineImage = Tiptoe.Engine.Image;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// Draws the canvases of a world in window pixels: images as (rounded) rectangles or pictures, cut by
/// their fill amount; texts with TrueType faces; scrolling lists clipped to their rectangle; the
/// on-screen stick while it is dragged. This part walks the canvases and draws a frame's layers; the
/// still-screen fingerprint is in <c>UiRenderer.Fingerprint.cs</c>, the kept pictures of still layers in
/// <c>UiRenderer.PictureCache.cs</c>, the drawing of each kind of widget in <c>UiRenderer.Widgets.cs</c>.
/// </summary>
internal sealed unsafe partial class UiRenderer : IDisposable
{
    private readonly FontLibrary fonts = new();
    private readonly PictureTextures pictures = new();
    private readonly Dictionary<Text, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> staleLayouts = new();
    private readonly Stack<Rect> clips = new();
    private long frame;

    public FontLibrary Fonts => fonts;

    public int PictureCount => pictures.Count;

    // While hashing, the walk below fingerprints what it would draw instead of drawing it.
    private bool hashing;
    // While hashing: no widget of the layer came yet, and how many clipping lists the walk is inside.
    private bool nothingYet;
    private int clipDepth;
    private InterfaceLayer? walking;
    // While drawing into a layer's picture: leave out the sticks drawn before it on the window.
    private bool leaveOutLeading;
    private Fingerprint hash;
    private bool coversWindow;
    private int windowWidth, windowHeight;

    // One picture per layer (overlay canvases, camera canvases), kept while the layer holds still.
    private readonly InterfaceLayer[] layers = { new(), new() };
    private int clipScale = 1;

    /// <summary>While true, a layer that holds still is drawn once into a picture of its own and then put on the window with one quad.</summary>
    public bool CacheEnabled { get; set; } = true;

    /// <summary>
    /// Pixels of a layer's picture per window pixel: 2 on a multisampled window, whose edges the picture
    /// would otherwise lose (the picture itself is not multisampled; drawn at twice the size and filtered
    /// down, it is as smooth).
    /// </summary>
    public int CacheScale { get; set; } = 1;

    /// <summary>Images, texts, sticks and focus rings drawn since <see cref="ResetCounters"/>.</summary>
    public int WidgetDraws { get; private set; }

    /// <summary>Layers put on the window from their kept picture since <see cref="ResetCounters"/>.</summary>
    public int LayersFromCache { get; private set; }

    public void ResetCounters() => WidgetDraws = LayersFromCache = 0;

    /// <summary>How the last drawn frame drew the layer of <paramref name="mode"/>.</summary>
    public LayerWay LastWay(CanvasRenderMode mode) => layers[(int)mode].LastWay;

    /// <summary>
    /// Draws the canvases of <paramref name="mode"/> as the last <see cref="AddToHash"/> found them. A layer that
    /// changes from frame to frame is drawn straight onto the window; once it shows the same as in the frame
    /// before, it is drawn into its own picture, and from then on, while it stays the same, that picture is
    /// all that is drawn.
    /// </summary>
    public void Draw(Runtime runtime, CanvasRenderMode mode)
    {
        var layer = layers[(int)mode];
        var way = Choose(layer);
        layer.LastWay = way;
        layer.LastDrawn = layer.Prepared;
        switch (way)
        {
            case LayerWay.FromCache:
                LayersFromCache++;
                DrawLeading(layer);
                Composite(layer);
                break;
            case LayerWay.IntoCache:
                DrawLeading(layer);
                if (Redraw(runtime, mode, layer)) Composite(layer);
                else
                {
                    // No picture to be had from the GPU: the interface is drawn as it was before pictures were kept.
                    CacheEnabled = false;
                    layer.LastWay = LayerWay.Direct;
                    DrawDirect(runtime, mode);
                }
                break;
            case LayerWay.Direct:
                DrawDirect(runtime, mode);
                break;
        }
    }

    private bool Walk(Runtime runtime, CanvasRenderMode mode)
    {
        var ui = runtime.Ui;
        var order = ui.CanvasesInDrawOrder;
        bool any = false;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (c.RenderMode != mode || !c.IsActiveAndEnabled || !c.IsAlive) continue;
            if (c.SceneObject.RectTransform is not { } root) continue;
            if (!any && !hashing)
            {
                Rlgl.DrawRenderBatchActive();
                // Rectangles are built in window coordinates with y down; their winding is not worth tracking.
                Rlgl.DisableBackfaceCulling();
            }
            any = true;
            DrawNode(ui, root, dim: false);
            // Over its own canvas, under any canvas drawn above it.
            if (ui.Navigation.Current is { } focus && IsUnder(focus, c.SceneObject))
            {
                if (hashing)
                {
                    nothingYet = false;
                    hash.Add(ui.GetScreenRect(focus.RectTransform!));
                }
                else
                {
                    WidgetDraws++;
                    DrawFocusRing(ui, focus);
                }
            }
        }
        return any;
    }

    private void DrawNode(UiSystem ui, RectTransform rt, bool dim)
    {
        var o = rt.SceneObject;
        if (!o.ActiveInHierarchy || !o.IsAlive) return;
        var placement = ui.GetPlacement(rt);
        var comps = o.Components;
        var button = o.GetComponent<Button>();
        if (button != null && button.Enabled && !button.Interactable && button.DimWhenDisabled) dim = true;

        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case EngineImage img when img.Enabled:
                    if (hashing)
                    {
                        nothingYet = false;
                        HashImage(img, placement, dim);
                    }
                    else
                    {
                        WidgetDraws++;
                        Used(placement.ScreenRect, 2);
                        DrawImage(img, placement, dim);
                    }
                    break;
                case Text text when text.Enabled:
                    if (hashing)
                    {
                        nothingYet = false;
                        HashText(text, placement, o.GetComponent<DigitsField>(), dim);
                    }
                    else
                    {
                        WidgetDraws++;
                        DrawText(text, placement, o.GetComponent<DigitsField>(), dim);
                    }
                    break;
                case Joystick stick when stick.Enabled && stick.IsDragging:
                    if (hashing)
                    {
                        // Under everything else of its layer and not cut by a list: drawn on its own, under the layer's picture.
                        if (nothingYet && clipDepth == 0) walking!.Leading.Add(stick);
                        else AddStick(ref hash, stick);
                    }
                    else if (!(leaveOutLeading && walking!.Leading.Contains(stick)))
                    {
                        WidgetDraws++;
                        float reach = stick.RadiusPixels * 1.5f + 4;
                        Used(new Rect(stick.Origin.X - reach, stick.Origin.Y - reach, 2 * reach, 2 * reach), 0);
                        DrawJoystick(stick);
                    }
                    break;
            }
        }

        int n = rt.ChildCount;
        if (n == 0) return;
        var list = o.GetComponent<ScrollList>();
        bool clipping = list != null && list.Enabled;
        if (clipping)
        {
            var r = placement.ScreenRect;
            if (hashing)
            {
                clipDepth++;
                hash.Add(r);
            }
            else PushClip(clips.Count > 0 ? clips.Peek().Intersect(r) : r);
        }
        for (int i = 0; i < n; i++)
            if (rt.GetChild(i) is RectTransform child) DrawNode(ui, child, dim);
        if (clipping && !hashing) PopClip();
        if (clipping && hashing)
        {
            clipDepth--;
            hash.Add(-1);
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    public void EndFrame(bool onlyThisFrames = false)
    {
        long now = frame++;
        pictures.EndFrame(frame, onlyThisFrames ? now : null);
        UnusedEntries.Find(layouts, static l => l.LastUsedFrame, frame, onlyThisFrames ? now : null, 300, staleLayouts);
        foreach (var t in staleLayouts) layouts.Remove(t);
        staleLayouts.Clear();
    }

    public void Dispose()
    {
        foreach (var l in layers) l.Dispose();
        pictures.Dispose();
        fonts.Dispose();
    }
}
