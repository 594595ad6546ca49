/*
 * Gives the canvas walk in the other half of the class its drawing steps: DrawNode calls one
 * method per enabled component, then brackets a scrolling list's children with a clip push and
 * pop, and Walk lays the focus ring over each finished canvas. Placements supply a local rectangle
 * with y up and a matrix to the window, where y runs down, so most vertical arithmetic here turns
 * on that flip. The steps share the clip stack, the layer's clip scale, the picture and font
 * caches, and the text layouts stamped with the current frame. Drawing order is the only depth
 * there is: what is drawn later covers what came before.
 */
using System.Numerics;
using Raylib_cs;
using EngineColor = Tiptoe.Engine.Color;
using EngineImage = Tiptoe.Engine.Image;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// Widget drawing: the focus ring, clipping, images (rounded, filled, radial, pictures), texts and the
/// on-screen stick, in window pixels.
/// </summary>
internal sealed unsafe partial class UiRenderer
{
    /// <summary>
    /// A thick light ring with a dark rim just outside the focused element, so it reads on light cards and
    /// dark backdrops alike, following the element's rounded corners.
    /// </summary>
    private void DrawFocusRing(UiSystem ui, SceneObject focus)
    {
        if (focus.RectTransform is not { } rt) return;
        var placement = ui.GetPlacement(rt);
        var r = placement.ScreenRect;
        // DrawNode has popped its lists' clips by now, so the ring is kept to a list by cutting
        // the rectangle itself. An element scrolled wholly out of its list leaves nothing and gets
        // no ring.
        if (ui.GetClipRect(rt) is { } clip) r = r.Intersect(clip);
        if (r.Width <= 0 || r.Height <= 0) return;
        float ppu = placement.PixelsPerUnitX;
        // Sizes are in canvas units with a floor in pixels: at 0.5 pixels per unit the ring is 6
        // thick with a gap of 3, at 0.2 the floors give 3 and 2.
        float thick = MathF.Max(3f, 12f * ppu);
        float gap = MathF.Max(2f, 6f * ppu);
        float corner = (focus.GetComponent<EngineImage>()?.CornerRadius ?? 0) * ppu + gap + thick;
        // Lines grow outward from their rectangle, so with a thickness of 6 and a gap of 3 the
        // light ring spans 3 to 9 pixels out and the dark rim 9 to 12.6; the margin given here,
        // 20.6, covers both.
        Used(r, gap + thick * 2.6f + 2);
        Rlgl.DrawRenderBatchActive();
        Ring(r, gap + thick, corner + thick, thick * 0.6f, new RlColor(20, 22, 36, 230));
        Ring(r, gap, corner, thick, new RlColor(255, 214, 0, 255));
    }

    private static void Ring(Rect r, float outset, float corner, float thick, RlColor color)
    {
        var dest = new RlRect(r.X - outset, r.Y - outset, r.Width + 2 * outset, r.Height + 2 * outset);
        float shortSide = MathF.Min(dest.Width, dest.Height);
        // raylib takes roundness as a share of half the short side, so a corner of 19 on a short
        // side of 76 gives 0.5. A side of 1 pixel or less skips the division.
        float roundness = shortSide > 1 ? MathF.Min(1f, 2f * corner / shortSide) : 0;
        RL.DrawRectangleRoundedLinesEx(dest, roundness, 12, thick, color);
    }

    // ---- clipping ----------------------------------------------------------------------------

    private void PushClip(Rect r)
    {
        // Scissors do not nest, so the caller passes a rectangle already cut to the enclosing one,
        // and the stack keeps these in unscaled window pixels.
        clips.Push(r);
        ApplyClip(r);
    }

    private void PopClip()
    {
        // Each pop needs its matching push. The enclosing list's scissor must be set anew, because
        // the inner one replaced it.
        clips.Pop();
        if (clips.Count > 0) ApplyClip(clips.Peek());
        else RL.EndScissorMode();
    }

    private void ApplyClip(Rect r)
    {
        // Inside a layer's picture drawn larger than the window, the cut is as much larger.
        if (clipScale != 1) r = new Rect(r.X * clipScale, r.Y * clipScale, r.Width * clipScale, r.Height * clipScale);
        // Rounds outward so that partly covered pixels stay visible: from 10.4 to 20.2 becomes x
        // 10 and width 11. An empty intersection may come out negative and is held at 0.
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
        // Without a fill method the fill amount is ignored, so an image left at amount 0 still
        // shows whole.
        float fill = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (fill <= 0f) return;
        var tint = Renderer.ToRl(color);

        Texture2D tex = default;
        // A picture that cannot be had leaves the image to be drawn as a plain rectangle in its
        // tint.
        bool textured = img.Picture != null && pictures.TryGet(img.Picture, frame, out tex);
        var m = placement.LocalToScreen;
        // The upright path below rebuilds the rectangle from two corners with Min and Abs, which
        // would lose a rotation or a mirroring. A negative M11 therefore counts as turned too; M22
        // is not tested, since the flip of y makes it negative for upright images.
        bool turned = MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f || m.M11 < 0;

        var local = placement.LocalRect;
        // Fitted before the fill is applied, so the fill is a share of the visible picture and not
        // of the empty margins.
        if (textured && img.PreserveAspect && img.Picture!.Height > 0)
            local = FitAspect(local, img.Picture.Width / (float)img.Picture.Height, placement);

        // A full pie is the whole rectangle and takes the ordinary paths below.
        if (img.FillMethod == FillMethod.Radial && fill < 1f)
        {
            DrawRadial(local, m, fill, tint, textured ? tex : default);
            return;
        }

        // u, v of the part drawn: horizontal fills grow from the left, vertical ones from the bottom.
        float u1 = 1f, v0 = 0f;
        if (img.FillMethod == FillMethod.Horizontal && fill < 1f)
        {
            // Width and u shrink together, so the picture is cut and not squeezed: 200 wide at
            // 0.25 draws 50 units with the left quarter of the texture.
            local = local with { Width = local.Width * fill };
            u1 = fill;
        }
        else if (img.FillMethod == FillMethod.Vertical && fill < 1f)
        {
            // Local y runs up, so a smaller height takes away the top, while v runs down from the
            // top: a fill of 0.25 starts at v 0.75.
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
            // Source in texels: a 100x80 picture filled vertically to 0.25 takes the 20 rows from
            // row 60 down.
            var src = new RlRect(0, v0 * tex.Height, u1 * tex.Width, (1f - v0) * tex.Height);
            RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
            return;
        }
        float radius = img.CornerRadius * placement.PixelsPerUnitX;
        float shortSide = MathF.Min(dest.Width, dest.Height);
        if (radius > 0.5f && shortSide > 1f)
        {
            // Corner segments grow with the radius, within 4 to 16: a radius of 20 pixels gets 10.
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
        // The side that is too long gives way and the rest is centred: aspect 1 in a 200x100
        // rectangle gives 100x100, moved 50 to the right.
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    /// <summary>A quad from four window-pixel corners (top-left, top-right, bottom-right, bottom-left).</summary>
    private static void DrawQuad(ReadOnlySpan<Vector2> c, uint texture, float u0, float v0, float u1, float v1, RlColor tint)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Corners go in as 0, 3, 2, 1, counter-clockwise on the screen, the order raylib's own
        // quads use.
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
        // Room for the worst case: 65 step angles and 4 corners make 69 of the 72 places.
        Span<float> angles = stackalloc float[Steps + 8];
        int count = 0;
        float end = fill * MathF.Tau;
        float hw = local.Width * 0.5f, hh = local.Height * 0.5f;
        // The rectangle's corners must be points of the outline or the pie would cut them off.
        float cornerA = MathF.Atan2(hw, hh);
        // Clockwise from the top and in rising order, which the merge below relies on: a 200x100
        // rectangle has them at about 63, 117, 243 and 297 degrees.
        Span<float> corners = stackalloc float[] { cornerA, MathF.PI - cornerA, MathF.PI + cornerA, MathF.Tau - cornerA };
        int ci = 0;
        for (int k = 0; k <= Steps; k++)
        {
            float a = k * MathF.Tau / Steps;
            // The last step is shortened to the exact end: a fill of 0.3 ends at 108 degrees,
            // between the steps at 106.9 and 112.5.
            if (a > end) a = end;
            // Corners passed since the last step go in before it, which keeps the angles sorted
            // and the slices from overlapping.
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
            // The repeated point collapses the quad into the triangle of centre, next and previous
            // edge point.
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
            // Distances along the ray to the side and to the top or bottom; the nearer one is the
            // exit. In a 200x100 rectangle a ray at 90 degrees has tx 100 and no ty, so it ends at
            // the middle of the right side.
            float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
            float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
            float t = MathF.Min(tx, ty);
            return center + new Vector2(dx, dy) * t;
        }

        void Vertex(Vector2 p)
        {
            var s = Vector2.Transform(p, m);
            // Texture coordinates come from the place in the untransformed rectangle, so the pie
            // uncovers a picture that stays still, even when turned.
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
        // An empty field still has to show its caret, so empty text alone is no reason to leave.
        if ((value.Length == 0 && !caret) || color.A <= 0.002f) return;

        float ppu = placement.PixelsPerUnitY;
        float size = text.FontSize * ppu;
        if (size < 1f) return;
        var rect = placement.ScreenRect;
        var font = fonts.Get(text.EffectiveFont, text.Bold);

        // Layouts are kept per text object, and EndFrame drops those whose stamp has grown old; a
        // text drawn without the stamp below would lose its layout and build it again.
        if (!layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            layouts.Add(text, layout);
        }
        layout.LastUsedFrame = frame;
        layout.Update(font, value, size, text.Wrap ? rect.Width : float.PositiveInfinity);

        // Alignment values count row by row in threes: 5 is column 2 and row 1, giving 1 (right)
        // and 0.5 (middle).
        float fx = (int)text.Alignment % 3 * 0.5f;
        float fy = (int)text.Alignment / 3 * 0.5f;
        float lineHeight = size * TextLayout.LineSpacing;
        // The last line adds only its font size, not the spacing after it. No lines count as one,
        // so the caret of an empty field stands where its first line would.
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
                    // Undimmed, the outline takes on the text's alpha as well, so both fade
                    // together.
                    var oc = Renderer.ToRl(dim ? Dimmed(o.Color, true) : o.Color with { A = o.Color.A * color.A });
                    // Eight copies, 45 degrees apart, go down before the text itself, which then
                    // covers their middle.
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
            // The caret stands where typing would begin, not behind the placeholder.
            if (field!.ShowsPlaceholder) caretX = rect.X + rect.Width * fx;
            Used(new Rect(caretX + size * 0.05f, caretY, MathF.Max(1f, size * 0.06f), size), 2);
            // Uses the text's own colour, as the tint may carry the placeholder's halved alpha.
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
            // Reaches past the ring on both sides and goes first, leaving a border: radius 100
            // with a ring of 10 and an edge of 3 gives a band from 87 to 103 under the ring from
            // 90 to 100.
            RL.DrawRing(stick.Origin, r - ring - edge, r + edge, 0, 360, 64, Renderer.ToRl(stick.RingEdgeColor));
        }
        RL.DrawRing(stick.Origin, r - ring, r, 0, 360, 64, Renderer.ToRl(stick.RingColor));
        if (stick.RingEdgeColor.A > 0.001f)
            RL.DrawCircleV(stick.KnobPosition, r * 0.42f + MathF.Max(1.5f, ring * 0.3f), Renderer.ToRl(stick.RingEdgeColor));
        RL.DrawCircleV(stick.KnobPosition, r * 0.42f, Renderer.ToRl(stick.KnobColor));
    }
}
