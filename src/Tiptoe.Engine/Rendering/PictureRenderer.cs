using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// Renders a scene-object tree (usually a template, with the pose its transforms have) into a
/// <see cref="Picture"/> on the CPU: z-buffered triangles, Lambert shading with the game's light, translucent
/// parts blended after opaque ones, an optional soft outline, edges smoothed by supersampling. The same
/// inputs always give the same pixels. An instance reuses its buffers; use one per thread.
/// </summary>
public sealed class PictureRenderer
{
    private readonly RenderList draws = new();
    private Vector4[] color = Array.Empty<Vector4>(); // premultiplied
    private float[] depth = Array.Empty<float>();
    private byte[] covered = Array.Empty<byte>();
    private Vector4[] resolved = Array.Empty<Vector4>(); // premultiplied, output size
    private float[] coverage = Array.Empty<float>();
    private float[] distance = Array.Empty<float>();
    private Vector3[] worldPos = Array.Empty<Vector3>();
    private Vector4[] clipPos = Array.Empty<Vector4>();
    private Vector4[] vertColor = Array.Empty<Vector4>();
    private readonly Vertex[] polyA = new Vertex[8];
    private readonly Vertex[] polyB = new Vertex[8];
    private int bw, bh;

    public PictureRenderer(int width = 256, int height = 256)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Size of the pictures made, in pixels.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Colour behind the model; the default is fully transparent.</summary>
    public Color Background { get; set; } = Color.Clear;

    public Vector3 CameraPosition { get; set; } = new(0, 1.2f, 4f);
    public Vector3 Target { get; set; } = new(0, 0.9f, 0);
    public Vector3 Up { get; set; } = Vector3.UnitY;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 30f;

    /// <summary>Interpolate lighting across triangles from the vertex normals (off: one shade per triangle).</summary>
    public bool SmoothShading { get; set; } = true;

    /// <summary>Direction the light travels; null uses <see cref="Lighting.Direction"/>.</summary>
    public Vector3? LightDirection { get; set; }

    /// <summary>
    /// Turns the game's light with the view (when <see cref="LightDirection"/> is null): the model is lit the way
    /// the game lights what a camera looking along +Z sees, whichever side this picture shows it from.
    /// </summary>
    public bool LightFollowsView { get; set; }

    /// <summary>Draws a soft band of <see cref="OutlineColor"/> around the silhouette.</summary>
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0.08f, 0.08f, 0.1f, 0.9f);
    /// <summary>Outline thickness in output pixels.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Samples per pixel along each axis (1 to 4); 2 gives smooth edges at four times the work.</summary>
    public int Supersampling { get; set; } = 2;

    /// <summary>Places the camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public PictureRenderer LookAt(Vector3 position, Vector3 target)
    {
        CameraPosition = position;
        Target = target;
        return this;
    }

    /// <summary>
    /// Aims the camera so the whole tree fits the picture, seen from its front (+Z side) turned
    /// <paramref name="headingDegrees"/> toward +X and <paramref name="elevationDegrees"/> from above:
    /// the three-quarter view of skin cards. <paramref name="margin"/> is the share of the picture kept free at the edges.
    /// </summary>
    public PictureRenderer FitView(SceneObject root, float headingDegrees = 30f, float elevationDegrees = 12f, float margin = 0.08f)
    {
        ArgumentNullException.ThrowIfNull(root);
        draws.CollectTree(root, Vector3.Zero);
        var corners = new List<Vector3>();
        foreach (var d in Enumerate())
        {
            var b = d.Mesh.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                corners.Add(Vector3.Transform(c, d.World));
            }
        }
        if (corners.Count == 0) return this;
        var box = Bounds.FromMinMax(corners[0], corners[0]);
        foreach (var c in corners) box.Encapsulate(c);

        float h = headingDegrees * MathUtil.Deg2Rad, e = elevationDegrees * MathUtil.Deg2Rad;
        var toCamera = new Vector3(MathF.Sin(h) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(h) * MathF.Cos(e));
        var fwd = -toCamera;
        var right = Vector3.Normalize(Vector3.Cross(Up, fwd));
        var up = Vector3.Cross(fwd, right);
        float tanV = MathF.Tan(Math.Clamp(FieldOfView, 1f, 170f) * MathUtil.Deg2Rad * 0.5f);
        float tanH = tanV * Width / Math.Max(1, Height);
        float k = Math.Clamp(1f - 2f * margin, 0.05f, 1f);

        var center = box.Center;
        float dist = 0;
        // Two passes: fit around the box centre, then re-centre on what the picture actually shows and fit again.
        for (int pass = 0; pass < 2; pass++)
        {
            dist = 0;
            foreach (var p in corners)
            {
                var r = p - center;
                float x = Vector3.Dot(r, right), y = Vector3.Dot(r, up), z = Vector3.Dot(r, fwd);
                dist = MathF.Max(dist, MathF.Abs(x) / (tanH * k) - z);
                dist = MathF.Max(dist, MathF.Abs(y) / (tanV * k) - z);
            }
            dist = MathF.Max(dist, 0.05f);
            if (pass == 1) break;
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (var p in corners)
            {
                var r = p - center;
                float depthAlong = MathF.Max(dist + Vector3.Dot(r, fwd), 1e-3f);
                float sx = Vector3.Dot(r, right) / depthAlong, sy = Vector3.Dot(r, up) / depthAlong;
                minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx);
                minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
            }
            center += right * ((minX + maxX) * 0.5f * dist) + up * ((minY + maxY) * 0.5f * dist);
        }
        Target = center;
        CameraPosition = center + toCamera * dist;
        return this;
    }

    /// <summary>A new picture of the tree from the current view.</summary>
    public Picture Render(SceneObject root, string name = "Picture")
    {
        var pic = new Picture(Math.Max(1, Width), Math.Max(1, Height), name);
        Render(root, pic);
        return pic;
    }

    /// <summary>Renders the tree into <paramref name="target"/> (its size wins over <see cref="Width"/>/<see cref="Height"/>).</summary>
    public void Render(SceneObject root, Picture target)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(target);
        int ss = Math.Clamp(Supersampling, 1, 4);
        bw = target.Width * ss;
        bh = target.Height * ss;
        int n = bw * bh;
        if (color.Length < n)
        {
            color = new Vector4[n];
            depth = new float[n];
            covered = new byte[n];
        }
        int outN = target.Width * target.Height;
        if (resolved.Length < outN)
        {
            resolved = new Vector4[outN];
            coverage = new float[outN];
            distance = new float[outN];
        }
        var bg = Background;
        var bgPre = new Vector4(bg.R * bg.A, bg.G * bg.A, bg.B * bg.A, bg.A);
        color.AsSpan(0, n).Fill(bgPre);
        depth.AsSpan(0, n).Fill(float.PositiveInfinity);
        covered.AsSpan(0, n).Clear();

        draws.CollectTree(root, CameraPosition);
        var view = Matrix4x4.CreateLookAtLeftHanded(CameraPosition, Target, Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(FieldOfView, 1f, 170f) * MathUtil.Deg2Rad, (float)bw / bh, 0.05f, 1000f);
        var viewProj = view * proj;
        var light = LightDirection is { } ld && ld.LengthSquared() > 1e-12f ? Vector3.Normalize(ld) : Lighting.Direction;
        if (LightDirection == null && LightFollowsView)
        {
            var fwd = MathUtil.NormalizeOrZero(Target - CameraPosition);
            var right = MathUtil.NormalizeOrZero(Vector3.Cross(Up, fwd));
            if (fwd != Vector3.Zero && right != Vector3.Zero)
                light = Vector3.Normalize(right * light.X + Vector3.Cross(fwd, right) * light.Y + fwd * light.Z);
        }

        foreach (var d in draws.Opaque) DrawMesh(d, viewProj, light, translucent: false);
        foreach (var d in draws.Translucent) DrawMesh(d, viewProj, light, translucent: true);
        Downsample(target.Width, target.Height, ss);
        if (Outline && OutlineWidth > 0) ApplyOutline(target.Width, target.Height, OutlineWidth);
        WriteBytes(target);
        target.MarkChanged();
    }

    /// <summary>A skin card: the tree fitted in a front three-quarter view on a transparent background, lit as in the game.</summary>
    public static Picture RenderCard(SceneObject root, int width = 256, int height = 256, bool outline = true)
    {
        var r = new PictureRenderer(width, height) { Outline = outline, LightFollowsView = true };
        r.FitView(root);
        return r.Render(root, root.Name);
    }

    private IEnumerable<MeshDraw> Enumerate()
    {
        foreach (var d in draws.Opaque) yield return d;
        foreach (var d in draws.Translucent) yield return d;
    }

    private struct Vertex
    {
        public Vector4 Clip;
        public Vector4 Color;
    }

    private void DrawMesh(in MeshDraw d, in Matrix4x4 viewProj, Vector3 light, bool translucent)
    {
        var mesh = d.Mesh;
        int vc = mesh.VertexCount;
        if (worldPos.Length < vc)
        {
            worldPos = new Vector3[vc];
            clipPos = new Vector4[vc];
            vertColor = new Vector4[vc];
        }
        var world = d.World;
        var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        var mvp = world * viewProj;
        var v = mesh.VertexSpan;
        var nrm = mesh.NormalSpan;
        var cols = d.UseVertexColors ? mesh.ColorSpan : default;
        for (int i = 0; i < vc; i++)
        {
            worldPos[i] = Vector3.Transform(v[i], world);
            clipPos[i] = Vector4.Transform(new Vector4(v[i], 1f), mvp);
            var baseColor = cols.IsEmpty ? d.Color : Mul(d.Color, cols[i]);
            if (d.Unlit || !SmoothShading)
            {
                vertColor[i] = new Vector4(baseColor.R, baseColor.G, baseColor.B, baseColor.A);
            }
            else
            {
                var n = MathUtil.NormalizeOrZero(Vector3.TransformNormal(nrm[i], normalMatrix));
                vertColor[i] = Lit(baseColor, n, light);
            }
        }

        bool mirrored = world.GetDeterminant() < 0;
        var tris = mesh.TriangleSpan;
        for (int t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if (mirrored) (b, c) = (c, b);
            polyA[0] = new Vertex { Clip = clipPos[a], Color = vertColor[a] };
            polyA[1] = new Vertex { Clip = clipPos[b], Color = vertColor[b] };
            polyA[2] = new Vertex { Clip = clipPos[c], Color = vertColor[c] };
            if (!d.Unlit && !SmoothShading)
            {
                var faceN = MathUtil.NormalizeOrZero(Vector3.Cross(worldPos[b] - worldPos[a], worldPos[c] - worldPos[a]));
                for (int k = 0; k < 3; k++)
                {
                    var col = polyA[k].Color;
                    polyA[k].Color = Lit(new Color(col.X, col.Y, col.Z, col.W), faceN, light);
                }
            }
            int count = ClipNear(polyA, 3, polyB);
            for (int k = 1; k + 1 < count; k++) Raster(polyB[0], polyB[k], polyB[k + 1], translucent);
        }
    }

    private static Vector4 Lit(Color c, Vector3 n, Vector3 light)
    {
        var s = Lighting.Shade(n, light);
        return new Vector4(MathF.Min(1f, c.R * s.X), MathF.Min(1f, c.G * s.Y), MathF.Min(1f, c.B * s.Z), c.A);
    }

    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Cuts the polygon at the near plane (clip z ≥ 0 in a left-handed 0..1 depth projection).</summary>
    private static int ClipNear(Vertex[] src, int n, Vertex[] dst)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % n];
            bool pin = p.Clip.Z >= 0, qin = q.Clip.Z >= 0;
            if (pin) dst[m++] = p;
            if (pin != qin)
            {
                float t = p.Clip.Z / (p.Clip.Z - q.Clip.Z);
                dst[m++] = new Vertex { Clip = Vector4.Lerp(p.Clip, q.Clip, t), Color = Vector4.Lerp(p.Color, q.Color, t) };
            }
        }
        return m;
    }

    private void Raster(in Vertex va, in Vertex vb, in Vertex vc, bool translucent)
    {
        if (va.Clip.W <= 1e-6f || vb.Clip.W <= 1e-6f || vc.Clip.W <= 1e-6f) return;
        float iwa = 1f / va.Clip.W, iwb = 1f / vb.Clip.W, iwc = 1f / vc.Clip.W;
        // Pixel space: x right, y down, pixel centres at +0.5.
        float ax = (va.Clip.X * iwa * 0.5f + 0.5f) * bw, ay = (0.5f - va.Clip.Y * iwa * 0.5f) * bh;
        float bx = (vb.Clip.X * iwb * 0.5f + 0.5f) * bw, by = (0.5f - vb.Clip.Y * iwb * 0.5f) * bh;
        float cx = (vc.Clip.X * iwc * 0.5f + 0.5f) * bw, cy = (0.5f - vc.Clip.Y * iwc * 0.5f) * bh;
        float area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        // Clockwise from the viewer turns positive once y points down; anything else is a back face.
        if (area <= 1e-9f) return;
        float za = va.Clip.Z * iwa, zb = vb.Clip.Z * iwb, zc = vc.Clip.Z * iwc;

        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))));
        int x1 = Math.Min(bw - 1, (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))));
        int y1 = Math.Min(bh - 1, (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy))));
        if (x0 > x1 || y0 > y1) return;

        float invArea = 1f / area;
        var ca = va.Color * iwa;
        var cb = vb.Color * iwb;
        var cc = vc.Color * iwc;
        // Top-left rule: a pixel centre exactly on a shared edge belongs to one triangle only.
        float biasA = TopLeft(bx, by, cx, cy) ? 0 : -1e-7f;
        float biasB = TopLeft(cx, cy, ax, ay) ? 0 : -1e-7f;
        float biasC = TopLeft(ax, ay, bx, by) ? 0 : -1e-7f;
        // Barycentric weights are linear in x: step them instead of recomputing per pixel.
        float dax = -(cy - by) * invArea, dbx = -(ay - cy) * invArea;
        var color = this.color;
        var depth = this.depth;

        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f, px = x0 + 0.5f;
            float wa = ((cx - bx) * (py - by) - (cy - by) * (px - bx)) * invArea;
            float wb = ((ax - cx) * (py - cy) - (ay - cy) * (px - cx)) * invArea;
            int row = y * bw;
            bool entered = false;
            for (int x = x0; x <= x1; x++, wa += dax, wb += dbx)
            {
                float wc = 1f - wa - wb;
                if (wa + biasA < 0 || wb + biasB < 0 || wc + biasC < 0)
                {
                    // A triangle crosses a row in one run: once left, nothing more on this row.
                    if (entered) break;
                    continue;
                }
                entered = true;
                float z = wa * za + wb * zb + wc * zc;
                if (z < 0f || z > 1f) continue;
                int i = row + x;
                if (z >= depth[i]) continue;
                float iw = wa * iwa + wb * iwb + wc * iwc;
                var c = (ca * wa + cb * wb + cc * wc) * (1f / iw);
                if (translucent)
                {
                    float alpha = Math.Clamp(c.W, 0f, 1f);
                    color[i] = new Vector4(c.X * alpha, c.Y * alpha, c.Z * alpha, alpha) + color[i] * (1f - alpha);
                    covered[i] = 1;
                }
                else
                {
                    color[i] = new Vector4(c.X, c.Y, c.Z, 1f);
                    depth[i] = z;
                    covered[i] = 1;
                }
            }
        }
    }

    private static bool TopLeft(float x0, float y0, float x1, float y1)
    {
        float dx = x1 - x0, dy = y1 - y0;
        // With y down and clockwise-on-screen (positive area) triangles: top edges run right, left edges run up.
        return (dy == 0 && dx > 0) || dy < 0;
    }

    /// <summary>Averages the samples of each output pixel into <see cref="resolved"/> (premultiplied) and its model coverage.</summary>
    private void Downsample(int w, int h, int ss)
    {
        float inv = 1f / (ss * ss);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var sum = Vector4.Zero;
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                {
                    int row = (y * ss + sy) * bw + x * ss;
                    for (int sx = 0; sx < ss; sx++)
                    {
                        sum += color[row + sx];
                        hits += covered[row + sx];
                    }
                }
                int o = y * w + x;
                resolved[o] = sum * inv;
                coverage[o] = hits * inv;
            }
    }

    /// <summary>
    /// Paints the outline under the model at output resolution: distance (two-pass chamfer) to the nearest
    /// pixel the model mostly covers, full strength inside the band and fading over its last pixel.
    /// </summary>
    private void ApplyOutline(int w, int h, float radius)
    {
        int n = w * h;
        const float straight = 1f, diagonal = 1.41421356f;
        var dist = distance;
        for (int i = 0; i < n; i++) dist[i] = coverage[i] >= 0.5f ? 0f : float.PositiveInfinity;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                float d = dist[i];
                if (d == 0) continue;
                if (x > 0) d = MathF.Min(d, dist[i - 1] + straight);
                if (y > 0)
                {
                    d = MathF.Min(d, dist[i - w] + straight);
                    if (x > 0) d = MathF.Min(d, dist[i - w - 1] + diagonal);
                    if (x < w - 1) d = MathF.Min(d, dist[i - w + 1] + diagonal);
                }
                dist[i] = d;
            }
        for (int y = h - 1; y >= 0; y--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = y * w + x;
                float d = dist[i];
                if (d == 0) continue;
                if (x < w - 1) d = MathF.Min(d, dist[i + 1] + straight);
                if (y < h - 1)
                {
                    d = MathF.Min(d, dist[i + w] + straight);
                    if (x < w - 1) d = MathF.Min(d, dist[i + w + 1] + diagonal);
                    if (x > 0) d = MathF.Min(d, dist[i + w - 1] + diagonal);
                }
                dist[i] = d;
            }
        var oc = OutlineColor;
        var bg = Background;
        var bgPre = new Vector4(bg.R * bg.A, bg.G * bg.A, bg.B * bg.A, bg.A);
        for (int i = 0; i < n; i++)
        {
            float free = 1f - coverage[i];
            if (free <= 0f || dist[i] > radius + 1f) continue;
            float a = Math.Clamp(radius + 0.5f - dist[i], 0f, 1f) * oc.A;
            if (a <= 0) continue;
            // Only the part of the pixel showing background turns to outline (outline over background).
            var outline = new Vector4(oc.R * a, oc.G * a, oc.B * a, a);
            resolved[i] += (outline - bgPre * a) * free;
        }
    }

    private void WriteBytes(Picture target)
    {
        var px = target.Pixels;
        int n = target.Width * target.Height;
        for (int i = 0; i < n; i++)
        {
            var c = resolved[i];
            int o = i * 4;
            float a = c.W;
            if (a <= 1e-6f)
            {
                px[o] = px[o + 1] = px[o + 2] = px[o + 3] = 0;
                continue;
            }
            float ia = 1f / a;
            px[o] = ToByte(c.X * ia);
            px[o + 1] = ToByte(c.Y * ia);
            px[o + 2] = ToByte(c.Z * ia);
            px[o + 3] = ToByte(a);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
