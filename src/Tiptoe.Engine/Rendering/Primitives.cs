using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// Shared unit-sized meshes with normals, centred on the origin unless noted, wound clockwise seen from
/// outside (see <see cref="Mesh"/>). Each call with the same arguments returns the same read-only instance;
/// scale them through transforms or <see cref="MeshBuilder"/>, or edit a <see cref="Mesh.Copy"/>.
/// Round shapes start at +Z and go around toward +X, like headings.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<string, Mesh> Cache = new();

    /// <summary>A 1 m cube with flat faces.</summary>
    public static Mesh Cube() => Cached("Cube", static () =>
    {
        var w = new Writer();
        // Each face is (outward normal, u, v) with Cross(u, v) == normal, which makes the quad clockwise from outside.
        w.Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        w.Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        w.Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        w.Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        w.Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        w.Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return w;
    });

    /// <summary>A sphere of 1 m diameter with smooth normals; <paramref name="rings"/> bands from pole to pole, <paramref name="segments"/> around.</summary>
    public static Mesh Sphere(int rings = 12, int segments = 24)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        return Cached($"Sphere {rings}x{segments}", () =>
        {
            var rows = new (float phi, float y)[rings + 1];
            for (int i = 0; i <= rings; i++) rows[i] = (MathF.PI * i / rings, 0f);
            return LatLong(rows, segments, 0.5f);
        });
    }

    /// <summary>
    /// An upright capsule: a cylinder with half-sphere ends, <paramref name="height"/> metres tall in total
    /// (ends included, at least the diameter) and <paramref name="radius"/> metres round, like a capsule collider.
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 20, int capRings = 6)
    {
        radius = MathF.Max(radius, 1e-4f);
        height = MathF.Max(height, 2f * radius);
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        return Cached($"Capsule {radius}x{height} {segments}/{capRings}", () =>
        {
            float half = height * 0.5f - radius;
            var rows = new (float phi, float y)[2 * capRings + 2];
            for (int i = 0; i <= capRings; i++) rows[i] = (MathF.PI * 0.5f * i / capRings, half);
            for (int i = 0; i <= capRings; i++) rows[capRings + 1 + i] = (MathF.PI * 0.5f * (1 + (float)i / capRings), -half);
            return LatLong(rows, segments, radius);
        });
    }

    /// <summary>An upright cylinder 1 m tall and 1 m across, smooth sides and flat caps.</summary>
    public static Mesh Cylinder(int segments = 24)
    {
        segments = Math.Max(3, segments);
        return Cached($"Cylinder {segments}", () =>
        {
            var w = new Writer();
            const float r = 0.5f, y0 = -0.5f, y1 = 0.5f;
            for (int j = 0; j < segments; j++)
            {
                var d0 = Around(j, segments);
                var d1 = Around(j + 1, segments);
                int a = w.Vertex(d0 * r + new Vector3(0, y0, 0), d0);
                int b = w.Vertex(d1 * r + new Vector3(0, y0, 0), d1);
                int c = w.Vertex(d1 * r + new Vector3(0, y1, 0), d1);
                int d = w.Vertex(d0 * r + new Vector3(0, y1, 0), d0);
                w.Quad(a, b, c, d);
            }
            w.Disc(new Vector3(0, y1, 0), r, segments, up: true);
            w.Disc(new Vector3(0, y0, 0), r, segments, up: false);
            return w;
        });
    }

    /// <summary>An upright cone: a 1 m-wide base at y = -0.5 and its tip at y = +0.5.</summary>
    public static Mesh Cone(int segments = 24)
    {
        segments = Math.Max(3, segments);
        return Cached($"Cone {segments}", () =>
        {
            var w = new Writer();
            const float r = 0.5f, y0 = -0.5f, h = 1f;
            var tip = new Vector3(0, y0 + h, 0);
            for (int j = 0; j < segments; j++)
            {
                var d0 = Around(j, segments);
                var d1 = Around(j + 1, segments);
                var dm = Around(j + 0.5f, segments);
                // The side leans back by the slope, so its normal mixes the outward direction with up.
                int a = w.Vertex(d0 * r + new Vector3(0, y0, 0), Vector3.Normalize(d0 * h + Vector3.UnitY * r));
                int b = w.Vertex(d1 * r + new Vector3(0, y0, 0), Vector3.Normalize(d1 * h + Vector3.UnitY * r));
                int c = w.Vertex(tip, Vector3.Normalize(dm * h + Vector3.UnitY * r));
                w.Triangle(a, b, c);
            }
            w.Disc(new Vector3(0, y0, 0), r, segments, up: false);
            return w;
        });
    }

    /// <summary>A flat 1 m square in the XZ plane facing up (+Y), split into <paramref name="divisions"/>² quads.</summary>
    public static Mesh Plane(int divisions = 1)
    {
        divisions = Math.Max(1, divisions);
        return Cached($"Plane {divisions}", () =>
        {
            var w = new Writer();
            float step = 1f / divisions;
            for (int i = 0; i < divisions; i++)
                for (int k = 0; k < divisions; k++)
                {
                    var p = new Vector3(-0.5f + i * step, 0, -0.5f + k * step);
                    w.Quad(p, new Vector3(0, 0, step), new Vector3(step, 0, 0), Vector3.UnitY);
                }
            return w;
        });
    }

    /// <summary>A flat 1 m square in the XY plane facing -Z, so a camera looking along +Z sees its front.</summary>
    public static Mesh Quad() => Cached("Quad", static () =>
    {
        var w = new Writer();
        w.Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, offset: 0f);
        return w;
    });

    /// <summary>A ring lying in the XZ plane: the tube's centre line has radius <paramref name="ringRadius"/>, the tube <paramref name="tubeRadius"/>.</summary>
    public static Mesh Torus(float ringRadius = 0.35f, float tubeRadius = 0.15f, int ringSegments = 24, int tubeSegments = 12)
    {
        ringSegments = Math.Max(3, ringSegments);
        tubeSegments = Math.Max(3, tubeSegments);
        return Cached($"Torus {ringRadius}/{tubeRadius} {ringSegments}x{tubeSegments}", () =>
        {
            var w = new Writer();
            int stride = tubeSegments + 1;
            for (int j = 0; j <= ringSegments; j++)
            {
                var radial = Around(j, ringSegments);
                for (int k = 0; k <= tubeSegments; k++)
                {
                    float psi = 2f * MathF.PI * k / tubeSegments;
                    var n = radial * MathF.Cos(psi) + Vector3.UnitY * MathF.Sin(psi);
                    w.Vertex(radial * ringRadius + n * tubeRadius, n);
                }
            }
            // Going around the ring (toward +X) then up the tube is clockwise from outside at the outer rim.
            for (int j = 0; j < ringSegments; j++)
                for (int k = 0; k < tubeSegments; k++)
                {
                    int a = j * stride + k;
                    w.Quad(a, a + stride, a + stride + 1, a + 1);
                }
            return w;
        });
    }

    /// <summary>Unit direction in the XZ plane at step <paramref name="i"/> of <paramref name="n"/> around, starting at +Z toward +X.</summary>
    internal static Vector3 Around(float i, int n)
    {
        float a = 2f * MathF.PI * i / n;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    private static Writer LatLong((float phi, float y)[] rows, int segments, float radius)
    {
        var w = new Writer();
        int stride = segments + 1;
        foreach (var (phi, y) in rows)
        {
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            for (int j = 0; j <= segments; j++)
            {
                var n = Around(j, segments) * s + new Vector3(0, c, 0);
                w.Vertex(n * radius + new Vector3(0, y, 0), n);
            }
        }
        // Down a row (toward -Y) then around (toward +X) is clockwise from outside.
        for (int i = 0; i + 1 < rows.Length; i++)
        {
            bool topPole = MathF.Sin(rows[i].phi) < 1e-6f;
            bool bottomPole = MathF.Sin(rows[i + 1].phi) < 1e-6f;
            for (int j = 0; j < segments; j++)
            {
                int a = i * stride + j, b = a + stride, c = b + 1, d = a + 1;
                if (topPole) w.Triangle(a, b, c);
                else if (bottomPole) w.Triangle(a, b, d);
                else w.Quad(a, b, c, d);
            }
        }
        return w;
    }

    private static Mesh Cached(string key, Func<Writer> make)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
            m = make().ToMesh(key.Split(' ')[0]).Freeze();
            Cache[key] = m;
            return m;
        }
    }

    /// <summary>Collects vertices with normals and triangles; shared by the primitive generators.</summary>
    private sealed class Writer
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<int> indices = new();

        public int Vertex(Vector3 p, Vector3 n)
        {
            positions.Add(p);
            normals.Add(n);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

        /// <summary>Quad a-b-c-d given clockwise from its front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>A flat quad from corner <paramref name="p"/> spanned by u then v, where Cross(u, v) is along <paramref name="normal"/>.</summary>
        public void Quad(Vector3 p, Vector3 u, Vector3 v, Vector3 normal)
        {
            int a = Vertex(p, normal), b = Vertex(p + u, normal), c = Vertex(p + u + v, normal), d = Vertex(p + v, normal);
            Quad(a, b, c, d);
        }

        /// <summary>A unit face of the cube around the origin: its centre sits <paramref name="offset"/> along the normal.</summary>
        public void Face(Vector3 normal, Vector3 u, Vector3 v, float offset = 0.5f)
        {
            var p = normal * offset - u * 0.5f - v * 0.5f;
            Quad(p, u, v, normal);
        }

        /// <summary>A flat disc facing up or down, as a fan.</summary>
        public void Disc(Vector3 center, float r, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int c = Vertex(center, n);
            int first = positions.Count;
            for (int j = 0; j < segments; j++) Vertex(center + Around(j, segments) * r, n);
            for (int j = 0; j < segments; j++)
            {
                int a = first + j, b = first + (j + 1) % segments;
                // Seen from above, +Z then toward +X turns clockwise.
                if (up) Triangle(c, a, b);
                else Triangle(c, b, a);
            }
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name);
            m.SetVertices(positions);
            m.SetNormals(normals);
            m.SetTriangles(indices);
            m.RecalculateBounds();
            return m;
        }
    }
}
