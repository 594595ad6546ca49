using System.Numerics;
using Raylib_cs;
using EngineColor = Tiptoe.Engine.Color;
using EngineImage = Tiptoe.Engine.Image;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// Draws the canvases of a world in window pixels: images as (rounded) rectangles or pictures, cut by
/// their fill amount; texts with TrueType faces; scrolling lists clipped to their rectangle; the
/// on-screen stick while it is dragged.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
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

    /// <summary>
    /// Adds what the canvases of <paramref name="mode"/> would draw to <paramref name="h"/>, and sets
    /// <paramref name="covers"/> when one of them paints an opaque rectangle over the whole window (nothing
    /// drawn before it can be seen then).
    /// </summary>
    public void AddToHash(Runtime runtime, int width, int height, CanvasRenderMode mode, ref Fingerprint h, ref bool covers)
    {
        hashing = true;
        hash = Fingerprint.Start();
        coversWindow = false;
        windowWidth = width;
        windowHeight = height;
        var layer = layers[(int)mode];
        layer.Leading.Clear();
        nothingYet = true;
        clipDepth = 0;
        walking = layer;
        try
        {
            hash.Add((int)mode);
            layer.Any = Walk(runtime, mode);
        }
        finally
        {
            hashing = false;
            walking = null;
        }
        // The layer's picture is as large as the window, so its size is part of what it shows.
        hash.Add(width);
        hash.Add(height);
        layer.Prepared = hash.Value;
        layer.Width = width;
        layer.Height = height;
        // Whatever came before a layer that covers the window is hidden under it, so it no longer counts.
        if (coversWindow) h = Fingerprint.Start();
        h.Add(layer.Prepared);
        // The sticks under the layer are not in its picture, but the window shows them all the same.
        foreach (var stick in layer.Leading) AddStick(ref h, stick);
        covers |= coversWindow;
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

    /// <summary>While drawing into a layer's picture, notes that <paramref name="r"/> grown by <paramref name="margin"/> pixels may be drawn on.</summary>
    private void Used(Rect r, float margin)
    {
        if (leaveOutLeading) walking!.Use(new Rect(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin));
    }

    private static void AddStick(ref Fingerprint h, Joystick stick)
    {
        h.Add(stick.Origin);
        h.Add(stick.KnobPosition);
        h.Add(stick.RadiusPixels);
    }

    private void HashImage(EngineImage img, in UiPlacement placement, bool dim)
    {
        var color = Dimmed(img.Color, dim);
        var m = placement.LocalToScreen;
        if (CoversWindow(img, color, placement))
        {
            // Whatever came before is hidden under it, so it no longer counts.
            hash = Fingerprint.Start();
            coversWindow = true;
        }
        hash.Add(1);
        hash.Add(color);
        hash.Add((int)img.FillMethod);
        hash.Add(img.FillAmount);
        hash.AddIdentity(img.Picture);
        if (img.Picture != null) hash.Add(img.Picture.Version);
        hash.Add(img.PreserveAspect);
        hash.Add(img.CornerRadius);
        hash.Add(m);
        hash.Add(placement.LocalRect);
    }

    /// <summary>A plain opaque rectangle, square to the window and over all of it.</summary>
    private bool CoversWindow(EngineImage img, EngineColor color, in UiPlacement placement)
    {
        if (color.A < 0.999f || img.Picture != null || img.CornerRadius * placement.PixelsPerUnitX > 0.5f) return false;
        if (img.FillMethod != FillMethod.None && img.FillAmount < 1f) return false;
        var m = placement.LocalToScreen;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f) return false;
        var r = placement.ScreenRect;
        return r.Left <= 0 && r.MinY <= 0 && r.Right >= windowWidth && r.MaxY >= windowHeight;
    }

    private void HashText(Text text, in UiPlacement placement, DigitsField? field, bool dim)
    {
        hash.Add(2);
        hash.Add(text.Value);
        hash.Add(Dimmed(text.Color, dim));
        if (field != null)
        {
            hash.Add(field.ShowsPlaceholder);
            hash.Add(field.Placeholder);
            hash.Add(field.CaretVisible);
        }
        hash.Add(text.FontSize);
        hash.AddIdentity(text.EffectiveFont);
        hash.Add(text.Bold);
        hash.Add(text.Wrap);
        hash.Add((int)text.Alignment);
        if (text.Outline is { } o)
        {
            hash.Add(o.Color);
            hash.Add(o.Width);
        }
        hash.Add(placement.LocalToScreen);
        hash.Add(placement.LocalRect);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>
    /// A thick light ring with a dark rim just outside the focused element, so it reads on light cards and
    /// dark backdrops alike, following the element's rounded corners.
    /// </summary>
    private void DrawFocusRing(UiSystem ui, SceneObject focus)
    {
        if (focus.RectTransform is not { } rt) return;
        var placement = ui.GetPlacement(rt);
        var r = placement.ScreenRect;
        if (ui.GetClipRect(rt) is { } clip) r = r.Intersect(clip);
        if (r.Width <= 0 || r.Height <= 0) return;
        float ppu = placement.PixelsPerUnitX;
        float thick = MathF.Max(3f, 12f * ppu);
        float gap = MathF.Max(2f, 6f * ppu);
        float corner = (focus.GetComponent<EngineImage>()?.CornerRadius ?? 0) * ppu + gap + thick;
        Used(r, gap + thick * 2.6f + 2);
        Rlgl.DrawRenderBatchActive();
        Ring(r, gap + thick, corner + thick, thick * 0.6f, new RlColor(20, 22, 36, 230));
        Ring(r, gap, corner, thick, new RlColor(255, 214, 0, 255));
    }

    private static void Ring(Rect r, float outset, float corner, float thick, RlColor color)
    {
        var dest = new RlRect(r.X - outset, r.Y - outset, r.Width + 2 * outset, r.Height + 2 * outset);
        float shortSide = MathF.Min(dest.Width, dest.Height);
        float roundness = shortSide > 1 ? MathF.Min(1f, 2f * corner / shortSide) : 0;
        RL.DrawRectangleRoundedLinesEx(dest, roundness, 12, thick, color);
    }

    // ---- clipping ----------------------------------------------------------------------------

    private void PushClip(Rect r)
    {
        clips.Push(r);
        ApplyClip(r);
    }

    private void PopClip()
    {
        clips.Pop();
        if (clips.Count > 0) ApplyClip(clips.Peek());
        else RL.EndScissorMode();
    }

    private void ApplyClip(Rect r)
    {
        // Inside a layer's picture drawn larger than the window, the cut is as much larger.
        if (clipScale != 1) r = new Rect(r.X * clipScale, r.Y * clipScale, r.Width * clipScale, r.Height * clipScale);
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(r.MaxY) - y);
        RL.BeginScissorMode(x, y, w, h);
    }

    // ---- images ------------------------------------------------------------------------------

    private static EngineColor Dimmed(EngineColor c, bool dim) => dim ? new EngineColor(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A * 0.8f) : c;

    private void DrawImage(EngineImage img, in UiPlacement placement, bool dim)
    {
        var color = Dimmed(img.Color, dim);
        if (color.A <= 0.002f) return;
        float fill = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (fill <= 0f) return;
        var tint = Renderer.ToRl(color);

        Texture2D tex = default;
        bool textured = img.Picture != null && pictures.TryGet(img.Picture, frame, out tex);
        var m = placement.LocalToScreen;
        bool turned = MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f || m.M11 < 0;

        var local = placement.LocalRect;
        if (textured && img.PreserveAspect && img.Picture!.Height > 0)
            local = FitAspect(local, img.Picture.Width / (float)img.Picture.Height, placement);

        if (img.FillMethod == FillMethod.Radial && fill < 1f)
        {
            DrawRadial(local, m, fill, tint, textured ? tex : default);
            return;
        }

        // u, v of the part drawn: horizontal fills grow from the left, vertical ones from the bottom.
        float u1 = 1f, v0 = 0f;
        if (img.FillMethod == FillMethod.Horizontal && fill < 1f)
        {
            local = local with { Width = local.Width * fill };
            u1 = fill;
        }
        else if (img.FillMethod == FillMethod.Vertical && fill < 1f)
        {
            local = local with { Height = local.Height * fill };
            v0 = 1f - fill;
        }

        if (turned)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            c[0] = Vector2.Transform(new Vector2(local.Left, local.MaxY), m);
            c[1] = Vector2.Transform(new Vector2(local.Right, local.MaxY), m);
            c[2] = Vector2.Transform(new Vector2(local.Right, local.MinY), m);
            c[3] = Vector2.Transform(new Vector2(local.Left, local.MinY), m);
            DrawQuad(c, textured ? tex.Id : Rlgl.GetTextureIdDefault(), 0, v0, u1, 1f, tint);
            return;
        }

        var a = Vector2.Transform(new Vector2(local.Left, local.MaxY), m);
        var b = Vector2.Transform(new Vector2(local.Right, local.MinY), m);
        var dest = new RlRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        if (dest.Width <= 0 || dest.Height <= 0) return;
        if (textured)
        {
            var src = new RlRect(0, v0 * tex.Height, u1 * tex.Width, (1f - v0) * tex.Height);
            RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
            return;
        }
        float radius = img.CornerRadius * placement.PixelsPerUnitX;
        float shortSide = MathF.Min(dest.Width, dest.Height);
        if (radius > 0.5f && shortSide > 1f)
        {
            float roundness = MathF.Min(1f, 2f * radius / shortSide);
            RL.DrawRectangleRounded(dest, roundness, Math.Clamp((int)(radius / 2), 4, 16), tint);
        }
        else RL.DrawRectangleRec(dest, tint);
    }

    private static Rect FitAspect(Rect r, float aspect, in UiPlacement placement)
    {
        _ = placement;
        if (r.Width <= 0 || r.Height <= 0 || aspect <= 0) return r;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    /// <summary>A quad from four window-pixel corners (top-left, top-right, bottom-right, bottom-left).</summary>
    private static void DrawQuad(ReadOnlySpan<Vector2> c, uint texture, float u0, float v0, float u1, float v1, RlColor tint)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(c[0].X, c[0].Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(c[3].X, c[3].Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c[2].X, c[2].Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(c[1].X, c[1].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A pie clockwise from the top, cut to the rectangle, <paramref name="fill"/> of the full turn.</summary>
    private static void DrawRadial(Rect local, Matrix3x2 m, float fill, RlColor tint, Texture2D tex)
    {
        if (local.Width <= 0 || local.Height <= 0) return;
        const int Steps = 64;
        Span<float> angles = stackalloc float[Steps + 8];
        int count = 0;
        float end = fill * MathF.Tau;
        float hw = local.Width * 0.5f, hh = local.Height * 0.5f;
        // The rectangle's corners must be points of the outline or the pie would cut them off.
        float cornerA = MathF.Atan2(hw, hh);
        Span<float> corners = stackalloc float[] { cornerA, MathF.PI - cornerA, MathF.PI + cornerA, MathF.Tau - cornerA };
        int ci = 0;
        for (int k = 0; k <= Steps; k++)
        {
            float a = k * MathF.Tau / Steps;
            if (a > end) a = end;
            while (ci < 4 && corners[ci] < a) { if (corners[ci] < end) angles[count++] = corners[ci]; ci++; }
            angles[count++] = a;
            if (a >= end) break;
        }

        var center = new Vector2(local.X + hw, local.Y + hh);
        // Quads, not triangles: starting a batch of another primitive kind would drop the texture.
        Rlgl.SetTexture(tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = Edge(angles[0]);
        for (int i = 1; i < count; i++)
        {
            var next = Edge(angles[i]);
            Vertex(center);
            Vertex(next);
            Vertex(next);
            Vertex(prev);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        // The point where the ray from the centre at angle a (clockwise from up, canvas units with +Y up) leaves the rectangle.
        Vector2 Edge(float a)
        {
            float dx = MathF.Sin(a), dy = MathF.Cos(a);
            float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
            float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
            float t = MathF.Min(tx, ty);
            return center + new Vector2(dx, dy) * t;
        }

        void Vertex(Vector2 p)
        {
            var s = Vector2.Transform(p, m);
            Rlgl.TexCoord2f((p.X - local.X) / local.Width, 1f - (p.Y - local.Y) / local.Height);
            Rlgl.Vertex2f(s.X, s.Y);
        }
    }

    // ---- texts -------------------------------------------------------------------------------

    // A line's glyphs stand within this many font sizes of its top.
    private const float LineSpacingReach = 1.3f;

    private void DrawText(Text text, in UiPlacement placement, DigitsField? field, bool dim)
    {
        string value = text.Value ?? "";
        var color = Dimmed(text.Color, dim);
        if (field != null && field.ShowsPlaceholder)
        {
            value = field.Placeholder ?? "";
            color = color with { A = color.A * 0.5f };
        }
        bool caret = field != null && field.CaretVisible;
        if ((value.Length == 0 && !caret) || color.A <= 0.002f) return;

        float ppu = placement.PixelsPerUnitY;
        float size = text.FontSize * ppu;
        if (size < 1f) return;
        var rect = placement.ScreenRect;
        var font = fonts.Get(text.EffectiveFont, text.Bold);

        if (!layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            layouts.Add(text, layout);
        }
        layout.LastUsedFrame = frame;
        layout.Update(font, value, size, text.Wrap ? rect.Width : float.PositiveInfinity);

        float fx = (int)text.Alignment % 3 * 0.5f;
        float fy = (int)text.Alignment / 3 * 0.5f;
        float lineHeight = size * TextLayout.LineSpacing;
        float total = layout.LineCount == 0 ? size : size + (layout.LineCount - 1) * lineHeight;
        float top = rect.Y + (rect.Height - total) * fy;
        var tint = Renderer.ToRl(color);
        var outline = text.Outline is { } ol ? ol : (TextOutline?)null;

        float caretX = rect.X + rect.Width * fx, caretY = top;
        fixed (int* cps = layout.Codepoints)
        {
            for (int li = 0; li < layout.LineCount; li++)
            {
                var (start, count, w) = layout.Line(li);
                var pos = new Vector2(MathF.Round(rect.X + (rect.Width - w) * fx), MathF.Round(top + li * lineHeight));
                if (outline is { } o && o.Color.A > 0.002f && o.Width > 0)
                {
                    float ow = MathF.Max(1f, o.Width * ppu);
                    var oc = Renderer.ToRl(dim ? Dimmed(o.Color, true) : o.Color with { A = o.Color.A * color.A });
                    for (int k = 0; k < 8; k++)
                    {
                        float ang = k * MathF.Tau / 8;
                        var off = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * ow;
                        RL.DrawTextCodepoints(font, cps + start, count, pos + off, size, layout.Spacing, oc);
                    }
                }
                RL.DrawTextCodepoints(font, cps + start, count, pos, size, layout.Spacing, tint);
                // Glyphs may reach a little past their advance and their line, outlines further.
                float reach = size * 0.3f + (outline is { } ro ? MathF.Max(1f, ro.Width * ppu) : 0);
                Used(new Rect(pos.X, pos.Y, w, size * LineSpacingReach), reach + 2);
                caretX = pos.X + w;
                caretY = pos.Y;
            }
        }
        if (caret)
        {
            if (field!.ShowsPlaceholder) caretX = rect.X + rect.Width * fx;
            Used(new Rect(caretX + size * 0.05f, caretY, MathF.Max(1f, size * 0.06f), size), 2);
            RL.DrawRectangleRec(new RlRect(caretX + size * 0.05f, caretY, MathF.Max(1f, size * 0.06f), size), Renderer.ToRl(text.Color));
        }
    }

    // ---- on-screen stick ---------------------------------------------------------------------

    private static void DrawJoystick(Joystick stick)
    {
        float r = stick.RadiusPixels;
        float ring = MathF.Max(2f, r * stick.RingWidth);
        RL.DrawCircleV(stick.Origin, r, Renderer.ToRl(stick.FillColor));
        if (stick.RingEdgeColor.A > 0.001f)
        {
            float edge = MathF.Max(1.5f, ring * 0.3f);
            RL.DrawRing(stick.Origin, r - ring - edge, r + edge, 0, 360, 64, Renderer.ToRl(stick.RingEdgeColor));
        }
        RL.DrawRing(stick.Origin, r - ring, r, 0, 360, 64, Renderer.ToRl(stick.RingColor));
        if (stick.RingEdgeColor.A > 0.001f)
            RL.DrawCircleV(stick.KnobPosition, r * 0.42f + MathF.Max(1.5f, ring * 0.3f), Renderer.ToRl(stick.RingEdgeColor));
        RL.DrawCircleV(stick.KnobPosition, r * 0.42f, Renderer.ToRl(stick.KnobColor));
    }

    /// <summary>Once per drawn frame; <paramref name="onlyThisFrames"/> drops every picture and layout this frame did not use.</summary>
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
