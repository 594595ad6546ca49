using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Content;

/// <summary>
/// The splash screen's title emblem and the four tutorial pictures, painted as smooth shapes seen from
/// above (the way the play camera looks down on a level). The same code always paints the same pixels.
/// </summary>
public static class SplashArt
{
    public const int TipWidth = 360;
    public const int TipHeight = 260;

    private static readonly Color Floor = Color.FromBytes(226, 232, 244);
    private static readonly Color FloorLine = Color.FromBytes(205, 213, 230);
    private static readonly Color Outline = Color.FromBytes(38, 44, 66);
    private static readonly Color Hero = Color.FromBytes(255, 140, 66);
    private static readonly Color Guard = Color.FromBytes(92, 84, 150);
    private static readonly Color Visor = Color.FromBytes(255, 80, 80);
    private static readonly Color ConeLight = Color.FromBytes(255, 214, 64);
    private static readonly Color ExitGreen = Color.FromBytes(64, 196, 99);
    private static readonly Color Gold = Color.FromBytes(255, 196, 40);
    private static readonly Color GoldDark = Color.FromBytes(200, 130, 10);
    private static readonly Color Key = Color.FromBytes(250, 250, 255);

    // Each painted once, by whichever thread asks first; the others wait for it.
    private static readonly Lazy<Picture> emblem = new(PaintEmblem);
    private static readonly Lazy<Picture> move = new(PaintMove), cones = new(PaintCones), exit = new(PaintExit), coins = new(PaintCoins);
    private static readonly Lazy<Picture> idle = new(PaintIdle);

    /// <summary>The title emblem: the character slipping past a guard's cone (cached).</summary>
    public static Picture Emblem() => emblem.Value;

    /// <summary>The tutorial pictures in teaching order: move, stay out of the cones, reach the exit, grab coins (cached).</summary>
    public static IReadOnlyList<Picture> Tips() => [move.Value, cones.Value, exit.Value, coins.Value];

    /// <summary>The idle panel's picture: the character dozing off while nobody plays (cached).</summary>
    public static Picture Idle() => idle.Value;

    /// <summary>
    /// Starts painting every picture on worker threads, so the splash scene, built while the window opens,
    /// finds them ready instead of painting them before its first frame.
    /// </summary>
    public static void PaintAhead()
    {
        foreach (var picture in new[] { emblem, move, cones, exit, coins, idle })
            ThreadPool.QueueUserWorkItem(static p => _ = p.Value, picture, preferLocal: false);
    }

    // ---- the pictures ------------------------------------------------------------------------------

    private static Picture PaintEmblem()
    {
        var c = new Painter(520, 520);
        c.Circle(260, 260, 250, Color.FromBytes(30, 34, 52));
        c.Circle(260, 260, 232, Color.FromBytes(48, 56, 86));
        // The guard sweeps its cone down the room; the hero tiptoes round its edge toward the exit.
        c.RoundRect(150, 395, 62, 44, 16, ExitGreen.WithAlpha(0.35f));
        c.RoundRect(150, 395, 50, 34, 12, ExitGreen);
        c.Segment(132, 383, 150, 397, 8, Color.White);
        c.Segment(150, 397, 168, 383, 8, Color.White);
        c.Cone(175, 160, 215, 140, 24, ConeLight.WithAlpha(0.75f));
        GuardFigure(c, 175, 160, 140, 34);
        Coin(c, 300, 440, 20);
        Footprints(c, new Vector2(430, 170), new Vector2(400, 280), 5, Color.FromBytes(150, 160, 200, 150));
        HeroFigure(c, 375, 335, -125, 38);
        return c.ToPicture("Tiptoe emblem");
    }

    private static Picture PaintIdle()
    {
        var c = new Painter(240, 240);
        c.Circle(120, 120, 116, Color.FromBytes(48, 56, 86));
        c.Circle(120, 120, 104, Floor);
        // The character seen from above, eyes shut, with its breath rising as a pair of z's.
        float x = 98, y = 150, r = 50;
        c.Circle(x, y + r * 0.15f, r * 1.05f, Color.Black.WithAlpha(0.18f));
        c.Circle(x, y, r + 4, Outline);
        c.Circle(x, y, r, Hero);
        c.Segment(x - 30, y - 6, x - 12, y - 8, 7, Outline);
        c.Segment(x + 12, y - 8, x + 30, y - 6, 7, Outline);
        Zed(c, 154, 94, 32);
        Zed(c, 186, 60, 20);
        return c.ToPicture("Idle");
    }

    // A "z" of three strokes, centred on (x, y), <paramref name="size"/> wide and high.
    private static void Zed(Painter c, float x, float y, float size)
    {
        float h = size / 2, w = Math.Max(3, size * 0.22f);
        c.Segment(x - h, y - h, x + h, y - h, w, Outline);
        c.Segment(x + h, y - h, x - h, y + h, w, Outline);
        c.Segment(x - h, y + h, x + h, y + h, w, Outline);
    }

    private static Picture PaintMove()
    {
        var c = FloorTile();
        // A finger dragging the stick…
        c.Circle(100, 140, 68, Color.FromBytes(255, 255, 255, 150));
        c.Ring(100, 140, 68, 5, Outline.WithAlpha(0.55f));
        c.Circle(136, 122, 30, Color.FromBytes(255, 255, 255));
        c.Ring(136, 122, 30, 4, Outline);
        c.Arrow(new Vector2(100, 140), new Vector2(150, 115), 7, Outline.WithAlpha(0.7f));
        // …or the arrow keys.
        ArrowKey(c, 270, 92, 0);
        ArrowKey(c, 222, 150, 270);
        ArrowKey(c, 270, 150, 180);
        ArrowKey(c, 318, 150, 90);
        HeroFigure(c, 60, 226, 60, 20);
        c.Arrow(new Vector2(90, 226), new Vector2(140, 226), 5, Hero);
        return c.ToPicture("Tip: move");
    }

    /// <summary>
    /// Where the cones picture puts its two characters (picture pixels) and how big they are: one stands deep in
    /// the guard's cone and is caught, the other well clear of it, behind the guard's shoulder, and is safe.
    /// </summary>
    public static readonly (Vector2 Caught, Vector2 Safe, float Radius) ConeTipFigures = (new Vector2(212, 128), new Vector2(118, 222), 22);

    private static Picture PaintCones()
    {
        var c = FloorTile();
        var (caught, safe, r) = ConeTipFigures;
        // The cone as the game draws it: red light with a dark red rim, so the picture reads like a level.
        var guard = new Vector2(62, 128);
        c.Cone(guard.X, guard.Y, 200, 90, 22, Enemies.ConeColour.WithAlpha(0.55f));
        c.ConeRim(guard.X, guard.Y, 200, 90, 22, 4, Enemies.ConeEdgeColour);
        GuardFigure(c, guard.X, guard.Y, 90, 26);
        // Seen: in the middle of the light, looking back at the guard, with a red cross badge.
        HeroFigure(c, caught.X, caught.Y, 270, r);
        Badge(c, caught.X + r * 0.95f, caught.Y - r * 0.95f, false);
        // Unseen: out of the light, sneaking past behind it, with a green tick badge.
        HeroFigure(c, safe.X, safe.Y, 90, r);
        Footprints(c, new Vector2(40, 236), new Vector2(84, 226), 3, Outline.WithAlpha(0.3f));
        Badge(c, safe.X + r * 0.95f, safe.Y - r * 0.95f, true);
        return c.ToPicture("Tip: stay out of the cones");
    }

    /// <summary>A round badge: a white tick on green (safe) or a white cross on red (caught).</summary>
    private static void Badge(Painter c, float x, float y, bool safe)
    {
        c.Circle(x, y, 15, Color.White);
        c.Circle(x, y, 12.5f, safe ? ExitGreen : Visor);
        if (safe)
        {
            c.Segment(x - 6, y, x - 2, y + 5, 4, Color.White);
            c.Segment(x - 2, y + 5, x + 7, y - 5, 4, Color.White);
        }
        else
        {
            c.Segment(x - 5, y - 5, x + 5, y + 5, 4, Color.White);
            c.Segment(x - 5, y + 5, x + 5, y - 5, 4, Color.White);
        }
    }

    private static Picture PaintExit()
    {
        var c = FloorTile();
        c.RoundRect(280, 130, 58, 70, 18, ExitGreen.WithAlpha(0.35f));
        c.RoundRect(280, 130, 46, 58, 14, ExitGreen);
        for (int i = 0; i < 2; i++)
        {
            float y = 112 + i * 36;
            c.Segment(262, y - 14, 282, y, 8, Color.White);
            c.Segment(282, y, 298, y - 14, 8, Color.White);
        }
        Footprints(c, new Vector2(70, 210), new Vector2(200, 140), 5, Outline.WithAlpha(0.3f));
        HeroFigure(c, 90, 90, 110, 26);
        c.Arrow(new Vector2(124, 100), new Vector2(212, 124), 6, Outline.WithAlpha(0.6f));
        return c.ToPicture("Tip: reach the exit");
    }

    private static Picture PaintCoins()
    {
        var c = FloorTile();
        Coin(c, 200, 80, 30);
        Coin(c, 270, 130, 30);
        Coin(c, 200, 190, 30);
        Coin(c, 300, 210, 22);
        HeroFigure(c, 90, 130, 90, 30);
        c.Arrow(new Vector2(128, 130), new Vector2(168, 110), 6, Outline.WithAlpha(0.6f));
        return c.ToPicture("Tip: grab coins");
    }

    // ---- figures -------------------------------------------------------------------------------

    private static Painter FloorTile()
    {
        var c = new Painter(TipWidth, TipHeight);
        c.RoundRect(TipWidth / 2f, TipHeight / 2f, TipWidth / 2f - 2, TipHeight / 2f - 2, 28, Floor);
        for (int x = 60; x < TipWidth; x += 60) c.Segment(x, 6, x, TipHeight - 6, 2, FloorLine);
        for (int y = 60; y < TipHeight; y += 60) c.Segment(6, y, TipWidth - 6, y, 2, FloorLine);
        return c;
    }

    /// <summary>Heading in degrees: 0 looks up the picture, 90 to the right.</summary>
    private static Vector2 Dir(float headingDegrees)
    {
        float a = headingDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    private static void HeroFigure(Painter c, float x, float y, float heading, float r)
    {
        var d = Dir(heading);
        var side = new Vector2(-d.Y, d.X);
        c.Circle(x, y + r * 0.15f, r * 1.05f, Color.Black.WithAlpha(0.18f));
        c.Circle(x, y, r + 3, Outline);
        c.Circle(x, y, r, Hero);
        var eye = new Vector2(x, y) + d * r * 0.45f;
        c.Circle(eye.X + side.X * r * 0.32f, eye.Y + side.Y * r * 0.32f, r * 0.15f, Outline);
        c.Circle(eye.X - side.X * r * 0.32f, eye.Y - side.Y * r * 0.32f, r * 0.15f, Outline);
    }

    private static void GuardFigure(Painter c, float x, float y, float heading, float r)
    {
        var d = Dir(heading);
        c.Circle(x, y + r * 0.15f, r * 1.05f, Color.Black.WithAlpha(0.2f));
        c.Circle(x, y, r + 3, Outline);
        c.Circle(x, y, r, Guard);
        var v = new Vector2(x, y) + d * r * 0.5f;
        var side = new Vector2(-d.Y, d.X) * r * 0.45f;
        c.Segment(v.X - side.X, v.Y - side.Y, v.X + side.X, v.Y + side.Y, r * 0.3f, Visor);
    }

    private static void ArrowKey(Painter c, float x, float y, float heading)
    {
        c.RoundRect(x, y + 4, 22, 22, 8, Outline.WithAlpha(0.5f));
        c.RoundRect(x, y, 22, 22, 8, Key);
        var d = Dir(heading);
        var s = new Vector2(-d.Y, d.X);
        var p = new Vector2(x, y);
        c.Polygon(new[] { p + d * 11, p - d * 7 + s * 10, p - d * 7 - s * 10 }, Outline);
    }

    private static void Coin(Painter c, float x, float y, float r)
    {
        c.Circle(x, y + r * 0.2f, r, Color.Black.WithAlpha(0.18f));
        c.Circle(x, y, r, GoldDark);
        c.Circle(x, y - r * 0.08f, r * 0.88f, Gold);
        c.Ring(x, y - r * 0.08f, r * 0.6f, r * 0.1f, GoldDark.WithAlpha(0.7f));
        c.Circle(x - r * 0.35f, y - r * 0.42f, r * 0.16f, Color.White.WithAlpha(0.8f));
    }

    private static void Footprints(Painter c, Vector2 from, Vector2 to, int steps, Color color)
    {
        var along = Vector2.Normalize(to - from);
        var side = new Vector2(-along.Y, along.X) * 7;
        for (int i = 0; i < steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)Math.Max(1, steps - 1)) + (i % 2 == 0 ? side : -side);
            c.Circle(p.X, p.Y, 5, color);
        }
    }

    // ---- painting ------------------------------------------------------------------------------

    /// <summary>
    /// A straight-alpha RGBA surface that paints shapes given as signed distances (negative inside), so
    /// every edge is smoothed over one pixel.
    /// </summary>
    private sealed class Painter
    {
        private readonly int w, h;
        private readonly float[] px; // r, g, b, a per pixel, straight alpha

        public Painter(int width, int height)
        {
            w = width;
            h = height;
            px = new float[w * h * 4];
        }

        public void Circle(float x, float y, float r, Color color) =>
            Paint(x - r, y - r, x + r, y + r, color, (px, py) => Vector2.Distance(new(px, py), new(x, y)) - r);

        public void Ring(float x, float y, float r, float width, Color color) =>
            Paint(x - r - width, y - r - width, x + r + width, y + r + width, color,
                (px, py) => MathF.Abs(Vector2.Distance(new(px, py), new(x, y)) - r) - width / 2);

        public void RoundRect(float x, float y, float halfW, float halfH, float radius, Color color) =>
            Paint(x - halfW, y - halfH, x + halfW, y + halfH, color, (px, py) =>
            {
                var q = new Vector2(MathF.Abs(px - x) - halfW + radius, MathF.Abs(py - y) - halfH + radius);
                return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
            });

        public void Segment(float ax, float ay, float bx, float by, float width, Color color)
        {
            var a = new Vector2(ax, ay);
            var ab = new Vector2(bx, by) - a;
            float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
            float pad = width / 2 + 1;
            Paint(MathF.Min(ax, bx) - pad, MathF.Min(ay, by) - pad, MathF.Max(ax, bx) + pad, MathF.Max(ay, by) + pad, color, (px, py) =>
            {
                var p = new Vector2(px, py) - a;
                float t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0, 1);
                return (p - ab * t).Length() - width / 2;
            });
        }

        public void Arrow(Vector2 from, Vector2 to, float width, Color color)
        {
            var d = Vector2.Normalize(to - from);
            var s = new Vector2(-d.Y, d.X);
            var headBase = to - d * width * 2.6f;
            Segment(from.X, from.Y, headBase.X, headBase.Y, width, color);
            Polygon(new[] { to, headBase + s * width * 1.6f, headBase - s * width * 1.6f }, color);
        }

        /// <summary>A vision cone from (x, y) toward <paramref name="heading"/>, fading toward its far edge.</summary>
        public void Cone(float x, float y, float radius, float heading, float halfAngle, Color color)
        {
            var pts = new List<Vector2> { new(x, y) };
            for (int i = 0; i <= 24; i++)
            {
                float a = heading - halfAngle + 2 * halfAngle * i / 24f;
                pts.Add(new Vector2(x, y) + Dir(a) * radius);
            }
            var poly = pts.ToArray();
            var centre = new Vector2(x, y);
            Paint(x - radius, y - radius, x + radius, y + radius, color, (px, py) => PolygonDistance(poly, new(px, py)),
                (px, py) => 1f - 0.65f * Math.Clamp(Vector2.Distance(new(px, py), centre) / radius, 0, 1));
        }

        /// <summary>The outline of <see cref="Cone"/>: both straight edges and the far arc.</summary>
        public void ConeRim(float x, float y, float radius, float heading, float halfAngle, float width, Color color)
        {
            var centre = new Vector2(x, y);
            var prev = centre + Dir(heading - halfAngle) * radius;
            Segment(x, y, prev.X, prev.Y, width, color);
            for (int i = 1; i <= 24; i++)
            {
                var p = centre + Dir(heading - halfAngle + 2 * halfAngle * i / 24f) * radius;
                Segment(prev.X, prev.Y, p.X, p.Y, width, color);
                prev = p;
            }
            Segment(x, y, prev.X, prev.Y, width, color);
        }

        public void Polygon(Vector2[] points, Color color)
        {
            float x0 = points.Min(p => p.X), y0 = points.Min(p => p.Y), x1 = points.Max(p => p.X), y1 = points.Max(p => p.Y);
            Paint(x0, y0, x1, y1, color, (px, py) => PolygonDistance(points, new(px, py)));
        }

        private static float PolygonDistance(Vector2[] v, Vector2 p)
        {
            float d = Vector2.DistanceSquared(p, v[0]);
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var wv = p - v[i];
                var b = wv - e * Math.Clamp(Vector2.Dot(wv, e) / MathF.Max(e.LengthSquared(), 1e-9f), 0, 1);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * wv.Y > e.Y * wv.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
            }
            return (inside ? -1 : 1) * MathF.Sqrt(d);
        }

        private void Paint(float x0, float y0, float x1, float y1, Color color, Func<float, float, float> distance, Func<float, float, float>? shade = null)
        {
            int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 2), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 2);
            int ix1 = Math.Min(w - 1, (int)MathF.Ceiling(x1) + 2), iy1 = Math.Min(h - 1, (int)MathF.Ceiling(y1) + 2);
            for (int y = iy0; y <= iy1; y++)
            {
                for (int x = ix0; x <= ix1; x++)
                {
                    float cx = x + 0.5f, cy = y + 0.5f;
                    float cover = Math.Clamp(0.5f - distance(cx, cy), 0, 1);
                    if (cover <= 0) continue;
                    float sa = color.A * cover * (shade?.Invoke(cx, cy) ?? 1f);
                    int i = (y * w + x) * 4;
                    float da = px[i + 3];
                    float oa = sa + da * (1 - sa);
                    if (oa <= 0) continue;
                    px[i] = (color.R * sa + px[i] * da * (1 - sa)) / oa;
                    px[i + 1] = (color.G * sa + px[i + 1] * da * (1 - sa)) / oa;
                    px[i + 2] = (color.B * sa + px[i + 2] * da * (1 - sa)) / oa;
                    px[i + 3] = oa;
                }
            }
        }

        public Picture ToPicture(string name)
        {
            var bytes = new byte[w * h * 4];
            for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)MathF.Round(Math.Clamp(px[i], 0, 1) * 255f);
            return new Picture(w, h, bytes, name);
        }
    }
}
