/*
 * Tests the drawing side of the engine without a window: mesh geometry, pictures and PNG files,
 * the software renderer, the collection of what a camera would draw, and particle effects. Meshes,
 * pictures and renderers are built and checked directly, while the scene and effect tests build a
 * world with TestWorld.Create and advance it by frames or seconds. MeshTests.Part is the shared
 * way to make a visible object. The geometry checks rest on one convention: the cross product of a
 * triangle's edges, taken in index order, points out of its front face.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters for tests
/// that go through static members such as Camera.Main and Lighting.
/// </summary>
[Collection("World")]
public sealed class MeshTests
{
    /// <summary>
    /// Plane and Quad are left out because they enclose no volume. They have their own test further
    /// down.
    /// </summary>
    public static TheoryData<string> ClosedPrimitives => new() { "Cube", "Sphere", "Capsule", "Cylinder", "Cone", "Torus" };

    /// <summary>
    /// The sizes given here must match the expected volumes in the test below: the capsule, for
    /// example, has radius 0.5 and total height 2, which leaves a straight part of height 1.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "Cube" => Primitives.Cube(),
        "Sphere" => Primitives.Sphere(8, 12),
        "Capsule" => Primitives.Capsule(0.5f, 2f),
        "Cylinder" => Primitives.Cylinder(),
        "Cone" => Primitives.Cone(),
        "Torus" => Primitives.Torus(),
        "Plane" => Primitives.Plane(3),
        "Quad" => Primitives.Quad(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>Sum of signed tetrahedron volumes: positive only when every front face looks outward.</summary>
    private static float SignedVolume(Mesh m)
    {
        // Each triangle forms a tetrahedron with the origin, and on a closed mesh the parts
        // outside the shape cancel out. On the unit cube each of the 12 triangles has area 0.5 at
        // distance 0.5 and adds 1/12, which makes 1 in total.
        var v = m.VertexSpan;
        var t = m.TriangleSpan;
        float vol = 0;
        for (int i = 0; i < t.Length; i += 3) vol += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
        return vol;
    }

    [Theory]
    [MemberData(nameof(ClosedPrimitives))]
    public void Closed_primitives_wind_clockwise_from_outside_and_their_normals_agree(string name)
    {
        var m = Make(name);
        var v = m.VertexSpan;
        var n = m.NormalSpan;
        var t = m.TriangleSpan;
        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with almost no area has no direction to compare, so it is passed over.
            if (face.LengthSquared() < 1e-12f) continue;
            // Only the sign of the dot product matters, so the sum need not be divided by three.
            var avgNormal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avgNormal) > 0, $"{name} triangle {i / 3} faces against its normals");
        }
        // A closed, outward-wound surface encloses a positive volume equal to the shape's.
        float expected = name switch
        {
            "Cube" => 1f,
            "Sphere" => MathF.PI / 6f,
            "Capsule" => MathF.PI * 0.25f * 1f + 4f / 3f * MathF.PI * 0.125f,
            "Cylinder" => MathF.PI * 0.25f,
            "Cone" => MathF.PI * 0.25f / 3f,
            _ => 2f * MathF.PI * MathF.PI * 0.35f * 0.15f * 0.15f,
        };
        // Flat facets cut inside a curved surface, so the round shapes come out smaller than the
        // formula, and the lower bound allows 15 percent for that. The upper bound leaves room
        // only for rounding.
        Assert.InRange(SignedVolume(m), expected * 0.85f, expected * 1.01f);
        foreach (var nn in n) Assert.Equal(1f, nn.Length(), 3);
    }

    [Fact]
    public void Cube_faces_point_along_the_six_axes_and_fit_a_unit_box()
    {
        var m = Primitives.Cube();
        // Six faces with four corners each, not eight shared corners, so that each face can have
        // its own normal. Two triangles per face give 6 * 2 * 3 = 36 indices.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(36, m.TriangleIndexCount);
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), m.Bounds);
        var v = m.VertexSpan;
        var t = m.TriangleSpan;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - a, v[t[i + 2]] - a));
            // On the +X face the centroid has x = 0.5, while y and z are only ±1/6, so the largest
            // coordinate tells which face the triangle belongs to.
            var centroid = (a + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The outward direction of a cube face is the axis of its largest centroid coordinate.
            var axis = Vector3.Abs(centroid);
            var expected = axis.X >= axis.Y && axis.X >= axis.Z ? new Vector3(MathF.Sign(centroid.X), 0, 0)
                : axis.Y >= axis.Z ? new Vector3(0, MathF.Sign(centroid.Y), 0) : new Vector3(0, 0, MathF.Sign(centroid.Z));
            Assert.True(Vector3.Distance(expected, face) < 1e-4f, $"triangle {i / 3}: {face} instead of {expected}");
        }
    }

    /// <summary>
    /// The numbers are the expected front direction: up for the plane, and -Z for the quad, towards
    /// a camera that looks along +Z.
    /// </summary>
    [Theory]
    [InlineData("Plane", 0f, 1f, 0f)]
    [InlineData("Quad", 0f, 0f, -1f)]
    public void Flat_primitives_face_their_documented_side(string name, float x, float y, float z)
    {
        var m = Make(name);
        var v = m.VertexSpan;
        var t = m.TriangleSpan;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            Assert.True(Vector3.Distance(new Vector3(x, y, z), face) < 1e-4f);
        }
    }

    [Fact]
    public void Primitives_are_shared_and_refuse_changes_but_copies_are_editable()
    {
        // Equal arguments must return the same instance, which is why a shared primitive has to be
        // read-only: a change would reach each object that uses it.
        Assert.Same(Primitives.Sphere(6, 8), Primitives.Sphere(6, 8));
        Assert.NotSame(Primitives.Sphere(6, 8), Primitives.Sphere(6, 9));
        var shared = Primitives.Cube();
        var e = Assert.Throws<InvalidOperationException>(() => shared.SetVertices(new Vector3[3]));
        // The message names the mesh, so that the caller can tell which one was refused.
        Assert.Contains("Cube", e.Message);
        var copy = shared.Copy("MyCube");
        copy.SetVertices(new Vector3[24]);
        Assert.False(copy.IsReadOnly);
        Assert.Equal(24, shared.VertexCount);
    }

    [Fact]
    public void RecalculateNormals_restores_face_normals_and_averages_shared_vertices()
    {
        // Works on a copy, since the shared cube refuses SetNormals.
        var cube = Primitives.Cube().Copy();
        var original = cube.NormalSpan.ToArray();
        // The normals are zeroed first, so the check cannot pass just because the old ones were
        // left in place.
        cube.SetNormals(new Vector3[cube.VertexCount]);
        int before = cube.Version;
        cube.RecalculateNormals();
        Assert.True(cube.Version > before);
        // The flat face normals come back only because the cube's faces share no vertices; shared
        // corners would be averaged, as in the roof below.
        for (int i = 0; i < original.Length; i++) Assert.True(Vector3.Distance(original[i], cube.Normals[i]) < 1e-5f);

        // Two triangles of a roof share the ridge: the ridge normal is their average, straight up.
        var roof = new Mesh("Roof");
        roof.SetVertices(new[] { new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 1), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) });
        roof.SetTriangles(new[] { 0, 2, 1, 0, 5, 2, 3, 1, 2, 3, 2, 4 });
        roof.RecalculateNormals();
        // Vertex 1 belongs to one triangle on each side, with normals along (-1, 1, 0) and (1, 1,
        // 0). The sideways parts cancel and leave (0, 1, 0).
        Assert.True(Vector3.Distance(Vector3.UnitY, roof.Normals[1]) < 1e-5f);
        // Vertices 0 and 3 each lie on one slope only, so they keep its tilt, with x near -0.71
        // and 0.71.
        Assert.True(roof.Normals[0].X < -0.5f && roof.Normals[3].X > 0.5f);
    }

    [Fact]
    public void A_mesh_rebuilt_with_the_same_vertex_count_reuses_its_arrays_and_bumps_its_version()
    {
        var m = new Mesh("Trail");
        var pts = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0) };
        m.SetVertices(pts);
        m.SetTriangles(new[] { 0, 2, 1, 1, 2, 3 });
        // Keeps a reference to the mesh's array, not a copy, so the checks below can tell reuse
        // from a new allocation.
        var verts = m.Vertices;
        int v0 = m.Version;
        pts[3] = new Vector3(2, 2, 0);
        m.SetVertices(pts);
        Assert.Same(verts, m.Vertices);
        Assert.True(m.Version > v0);
        // The moved fourth point now sets the maximum, so the bounds must be worked out again on
        // each SetVertices.
        Assert.Equal(new Vector3(2, 2, 0), m.Bounds.Max);

        // Fewer vertices: arrays stay, counts shrink, triangles that no longer fit are dropped.
        m.SetVertices(pts.AsSpan(0, 2));
        // The array is now longer than the vertex count, so code that reads Vertices must stop at
        // VertexCount and not at the array's end.
        Assert.Same(verts, m.Vertices);
        Assert.Equal(2, m.VertexCount);
        // Both triangles used index 2 or 3, which no longer exist, so none remain.
        Assert.Equal(0, m.TriangleIndexCount);

        // Three different rejections, with two vertices left in the mesh: index 2 is out of range,
        // two indices do not make a triangle, and five normals do not match two vertices.
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => m.SetNormals(new Vector3[5]));
        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.Equal(default, m.Bounds);
    }

    [Fact]
    public void MeshBuilder_merges_transformed_meshes_with_colours_and_keeps_mirrored_parts_outward()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Cube(), new Vector3(2, 0, 0), Quaternion.Identity, new Vector3(2, 1, 1), Color.Red);
        // The scale is applied first and the move second, as System.Numerics multiplies row
        // vectors from the left. A scale of -1 on one axis turns the winding inside out, so the
        // builder has to reverse the triangles of this part.
        b.Add(Primitives.Sphere(6, 8), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 3, 0), Color.Blue);
        var m = b.ToMesh("Level");
        var cube = Primitives.Cube();
        var sphere = Primitives.Sphere(6, 8);
        Assert.Equal(cube.VertexCount + sphere.VertexCount, m.VertexCount);
        Assert.Equal(cube.TriangleIndexCount + sphere.TriangleIndexCount, m.TriangleIndexCount);
        // Parts are appended in the order they were added, so the first vertex is the box's and
        // the last is the ball's.
        Assert.Equal(Color.Red, m.Colors![0]);
        Assert.Equal(Color.Blue, m.Colors[m.VertexCount - 1]);
        // The box reaches x = 2 + 1 = 3, and the ball's top is at y = 3 + 0.5.
        Assert.Equal(new Vector3(3, 3.5f, 0.5f), m.Bounds.Max);
        // Both parts (the mirrored sphere too) still enclose positive volume: 2 for the box, π/6 for the ball.
        Assert.InRange(SignedVolume(m), 2f + MathF.PI / 6f * 0.8f, 2f + MathF.PI / 6f * 1.01f);
    }

    [Fact]
    public void MeshBuilder_AddTree_merges_drawn_opaque_parts_relative_to_the_root()
    {
        // The root stands away from the origin, so bounds taken in world space would be shifted by
        // 10 along X.
        var root = new SceneObject("Level") { Transform = { LocalPosition = new Vector3(10, 0, 0) } };
        Part(root, "Floor", Color.Gray, new Vector3(0, -0.5f, 0));
        Part(root, "Glass", Color.Blue.WithAlpha(0.3f), new Vector3(0, 1, 0)).GetComponent<MeshRenderer>()!.Translucent = true;
        Part(root, "Hidden", Color.Red, Vector3.One).SetActive(false);
        Part(root, "Off", Color.Red, Vector3.One).GetComponent<MeshRenderer>()!.Enabled = false;
        Part(root, "Wall", Color.White, new Vector3(2, 0, 0));
        var m = new MeshBuilder().AddTree(root).ToMesh();
        // Only Floor and Wall count, at 24 vertices each. Glass is translucent, Hidden is inactive
        // and the renderer of Off is disabled.
        Assert.Equal(48, m.VertexCount);
        // Floor spans y from -1 to 0, and Wall spans x from 1.5 to 2.5 and y up to 0.5; together
        // they give this box.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-0.5f, -1f, -0.5f), new Vector3(2.5f, 0.5f, 0.5f)), m.Bounds);
        // With translucent parts let in, Glass adds another 24, while the hidden and disabled
        // parts stay out.
        Assert.Equal(72, new MeshBuilder().AddTree(root, includeTranslucent: true).VertexCount);
    }

    /// <summary>
    /// The position is local, so it follows a moved or scaled parent. Without a mesh the part gets
    /// the shared cube, which must not be edited through it.
    /// </summary>
    internal static SceneObject Part(SceneObject parent, string name, Color color, Vector3 at, Mesh? mesh = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshFilter>().Mesh = mesh ?? Primitives.Cube();
        o.AddComponent<MeshRenderer>().Color = color;
        return o;
    }
}

/// <summary>
/// Round trips use the engine's encoder, while the decoder's special cases use files from the
/// nested Png writer, so an error made alike in both engine halves cannot hide.
/// </summary>
[Collection("World")]
public sealed class PictureTests
{
    /// <summary>
    /// The same size and seed give the same picture each time. The white row is written after the
    /// random bytes, which fill the whole array.
    /// </summary>
    private static Picture Noise(int w, int h, int seed)
    {
        var rnd = new Random(seed);
        var p = new Picture(w, h);
        rnd.NextBytes(p.Pixels);
        // Some flat runs too, so every filter type gets picked somewhere.
        for (int x = 0; x < w; x++) p.SetPixel(x, 0, Color.White);
        return p;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 23)]
    [InlineData(256, 3)]
    public void Png_round_trip_keeps_every_pixel(int w, int h)
    {
        // The seed depends on both sides, so the three sizes get different noise. The 1 by 1
        // picture is simply white.
        var pic = Noise(w, h, w * 31 + h);
        var back = Picture.DecodePng(pic.EncodePng());
        Assert.True(pic.SamePixels(back));
    }

    [Fact]
    public void Png_files_load_and_save_under_their_name()
    {
        // A fresh folder name for each run keeps the test free of leftovers, and the missing "sub"
        // level makes SavePng create directories.
        var dir = Path.Combine(Path.GetTempPath(), "tiptoe-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "sub", "Banner.png");
            var pic = new Picture(5, 4, new Color(0.2f, 0.4f, 0.6f, 0.8f));
            pic.SavePng(path);
            var loaded = Picture.LoadFile(path);
            Assert.Equal("Banner", loaded.Name);
            Assert.True(pic.SamePixels(loaded));

            // Three bytes are shorter than the PNG signature, so loading fails at once; the point
            // is that the message then names the file.
            File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
            var e = Assert.Throws<InvalidDataException>(() => Picture.LoadFile(path));
            Assert.Contains("Banner.png", e.Message);
        }
        finally
        {
            // Guarded because Directory.Delete throws on a missing folder and would replace the
            // exception that made the test fail.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Each name picks an arm of the switch below, and "interlaced" is served by the default arm.
    /// An unlisted spelling would therefore also produce an interlaced file.
    /// </summary>
    public static TheoryData<string> Damages => new() { "empty", "signature", "truncated", "flipped", "no-end", "no-data", "header-size", "interlaced" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_png_data_gives_a_clear_error(string damage)
    {
        var good = Noise(16, 16, 5).EncodePng();
        // Some cases break the bytes of a good file, others build a file whose chunks and
        // checksums are right but whose content is not acceptable. Cutting 12 bytes removes
        // exactly the IEND chunk, and the interlaced rows are complete at 2 * (1 + 2 * 3) = 14
        // bytes.
        byte[] bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "signature" => good.Skip(1).ToArray(),
            "truncated" => good.Take(good.Length / 2).ToArray(),
            "flipped" => Flip(good, good.Length - 30),
            "no-end" => good.Take(good.Length - 12).ToArray(),
            "no-data" => Png.Build(2, 8, 2, 2, null, withData: false),
            "header-size" => Png.Build(2, 8, 0, 2, new byte[2]),
            _ => Png.Build(2, 8, 2, 2, new byte[2 * 7], interlace: 1),
        };
        var e = Assert.Throws<InvalidDataException>(() => Picture.DecodePng(bad));
        // Each kind of damage needs some text; the two lines below ask for particular words only
        // where the cause should be recognisable.
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        if (damage == "flipped") Assert.Contains("damaged", e.Message);
        if (damage == "interlaced") Assert.Contains("interlaced", e.Message);
    }

    [Fact]
    public void Corrupt_compressed_data_with_valid_checksums_is_reported()
    {
        // Valid chunk CRCs around a zlib stream that stops far too early.
        var rows = new byte[4 * (1 + 4 * 4)];
        var z = Png.Compress(rows);
        // Half of the stream is dropped before the chunk is assembled, so the chunk's own checksum
        // fits and only decompression can notice the loss.
        var shortZ = z.Take(z.Length / 2).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => Picture.DecodePng(Png.Assemble(6, 8, 4, 4, shortZ, null, null)));
        Assert.Contains("image data", e.Message);
    }

    [Fact]
    public void Grey_rgb_palette_and_sixteen_bit_pngs_decode_to_rgba()
    {
        // grey 8-bit with a transparent key of 0
        var grey = Picture.DecodePng(Png.Build(0, 8, 2, 1, new byte[] { 0, 0, 200 }, trns: new byte[] { 0, 0 }));
        // For grey pictures the transparent key is a 16-bit value, hence two bytes. Sample 0
        // equals it and becomes clear, while 200 does not and stays opaque.
        Assert.Equal((0, 0, 0, 0), ToTuple(grey.GetPixelBytes(0, 0)));
        Assert.Equal((200, 200, 200, 255), ToTuple(grey.GetPixelBytes(1, 0)));

        // RGB with a Sub filter: the second pixel is stored as its difference from the first.
        var rgb = Picture.DecodePng(Png.Build(2, 8, 2, 1, new byte[] { 1, 10, 20, 30, 5, 5, 5 }));
        // The first byte of the row, 1, selects the Sub filter: 10 + 5, 20 + 5 and 30 + 5 give the
        // second pixel.
        Assert.Equal((15, 25, 35, 255), ToTuple(rgb.GetPixelBytes(1, 0)));

        // 2-bit palette with per-entry alpha: indices 3,1,0,2 packed in one byte.
        var pal = Picture.DecodePng(Png.Build(3, 2, 4, 1, new byte[] { 0, 0b11_01_00_10 },
            plte: new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9 }, trns: new byte[] { 255, 128 }));
        // Index 3 lies past the two alpha entries and is therefore opaque; index 1 takes the
        // second entry, 128.
        Assert.Equal((9, 9, 9, 255), ToTuple(pal.GetPixelBytes(0, 0)));
        Assert.Equal((0, 255, 0, 128), ToTuple(pal.GetPixelBytes(1, 0)));
        Assert.Equal((255, 0, 0, 255), ToTuple(pal.GetPixelBytes(2, 0)));

        // 16-bit grey-alpha keeps the high bytes.
        var ga = Picture.DecodePng(Png.Build(4, 16, 1, 1, new byte[] { 0, 0x80, 0x01, 0x40, 0xFF }));
        // Taking the high byte turns 0x40FF into 0x40, where rounding would have given 0x41.
        Assert.Equal((0x80, 0x80, 0x80, 0x40), ToTuple(ga.GetPixelBytes(0, 0)));

        // A palette index past the palette is damage, not a crash.
        Assert.Throws<InvalidDataException>(() => Picture.DecodePng(Png.Build(3, 8, 1, 1, new byte[] { 0, 7 }, plte: new byte[] { 1, 2, 3 })));
    }

    [Fact]
    public void Pixels_are_addressed_from_the_top_row_and_checked()
    {
        var p = new Picture(3, 2);
        p.SetPixel(2, 1, Color.Red);
        // Row 1 starts after three pixels, and two more come before x = 2, so the first byte of
        // value 255 is at (3 + 2) * 4 = 20.
        Assert.Equal(((1 * 3) + 2) * 4, Array.IndexOf(p.Pixels, (byte)255));
        Assert.Equal(Color.Red, p.GetPixel(2, 1));
        // The version has to rise on a change so that a holder of the picture can see that its
        // contents differ.
        int v = p.Version;
        p.Fill(Color.Green);
        Assert.True(p.Version > v);
        Assert.Equal(Color.Green, p.GetPixel(0, 0));
        // Column 3 is one past the end, though (3, 0) would still give an index inside the array,
        // that of the pixel at (0, 1).
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Picture(0, 5));
    }

    /// <summary>
    /// Widens the bytes to int, so that results compare directly with tuples of plain literals.
    /// </summary>
    private static (int, int, int, int) ToTuple((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);

    /// <summary>
    /// Changes a copy. XOR with a value other than zero always alters the byte, whatever it was.
    /// </summary>
    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>Writes PNG files by the format's rules, independently of the engine's encoder.</summary>
    private static class Png
    {
        /// <summary>
        /// Nothing is checked here, so a caller may ask for a width of 0 or rows that do not fit.
        /// Passing withData as false leaves out the IDAT chunk.
        /// </summary>
        public static byte[] Build(int colorType, int depth, int w, int h, byte[]? rows, byte[]? plte = null, byte[]? trns = null, int interlace = 0, bool withData = true) =>
            Assemble(colorType, depth, w, h, withData ? Compress(rows ?? Array.Empty<byte>()) : null, plte, trns, interlace);

        public static byte[] Compress(byte[] raw)
        {
            using var ms = new MemoryStream();
            // Disposing the inner stream writes the end of the zlib data, so it must happen before
            // ToArray. The argument true leaves the memory stream usable.
            using (var z = new ZLibStream(ms, CompressionLevel.Fastest, true)) z.Write(raw);
            return ms.ToArray();
        }

        /// <summary>
        /// The chunk order follows PNG: IHDR first, the palette before its alpha table, both before
        /// the image data, and IEND last. Null leaves an optional chunk out.
        /// </summary>
        public static byte[] Assemble(int colorType, int depth, int w, int h, byte[]? idat, byte[]? plte, byte[]? trns, int interlace = 0)
        {
            using var ms = new MemoryStream();
            ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
            var ihdr = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
            BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
            ihdr[8] = (byte)depth;
            ihdr[9] = (byte)colorType;
            ihdr[12] = (byte)interlace;
            Chunk(ms, "IHDR", ihdr);
            if (plte != null) Chunk(ms, "PLTE", plte);
            if (trns != null) Chunk(ms, "tRNS", trns);
            if (idat != null) Chunk(ms, "IDAT", idat);
            Chunk(ms, "IEND", Array.Empty<byte>());
            return ms.ToArray();
        }

        private static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            s.Write(head);
            s.Write(data);
            // The length field is not part of the checksum, so the first four bytes are skipped.
            var crcInput = head.Skip(4).Concat(data).ToArray();
            var tail = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(tail, Crc(crcInput));
            s.Write(tail);
        }

        private static uint Crc(byte[] data)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in data)
            {
                // The byte goes into the low end because this form of CRC-32 shifts right, taking
                // the lowest bit first.
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
            }
            return ~c;
        }
    }
}

/// <summary>
/// The scenes are small enough to work out by hand which object covers a given pixel, so the tests
/// need no stored reference pictures.
/// </summary>
[Collection("World")]
public sealed class PictureRendererTests
{
    private static SceneObject RedCube()
    {
        var root = new SceneObject("Crate");
        root.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        root.AddComponent<MeshRenderer>().Color = Color.Red;
        return root;
    }

    [Fact]
    public void A_red_cube_fills_the_centre_lit_from_the_camera_and_leaves_the_corners_clear()
    {
        // Light travelling from the camera to the cube: faces the camera sees are fully lit, back faces would be dark.
        var r = new PictureRenderer(64, 64) { LightDirection = new Vector3(0, 0, 1) }.LookAt(new Vector3(0, 0, -3), Vector3.Zero);
        // From distance 2.5 the cube's front face covers the centre but not the corners, which
        // keep the clear default background.
        var pic = r.Render(RedCube());
        var (cr, cg, cb, ca) = pic.GetPixelBytes(32, 32);
        Assert.Equal(255, ca);
        Assert.True(cr > 220 && cg < 40 && cb < 40, $"centre is ({cr},{cg},{cb})");
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 63), (63, 63) }) Assert.Equal(0, pic.GetPixelBytes(x, y).A);
        // A fresh but equal scene goes through the same renderer, so neither object identity nor
        // an earlier render may affect the pixels.
        Assert.True(pic.SamePixels(r.Render(RedCube())), "the same scene must give the same pixels");
    }

    [Fact]
    public void Left_handed_view_puts_plus_x_on_the_right_and_nearer_parts_in_front()
    {
        // A green cube at +X and a blue one in front of a red wall, seen along +Z.
        var root = new SceneObject("Scene");
        MeshTests.Part(root, "Wall", Color.Red, new Vector3(0, 0, 2), Primitives.Cube()).Transform.LocalScale = new Vector3(6, 6, 0.1f);
        MeshTests.Part(root, "Right", Color.Green, new Vector3(1.2f, 0, 0));
        MeshTests.Part(root, "Front", Color.Blue, new Vector3(-1.2f, 0, 0));
        // Without lighting a pixel has exactly the part's colour, which lets the checks below
        // compare for equality.
        foreach (var mr in root.GetComponentsInChildren<MeshRenderer>()) mr.Unlit = true;
        // The view's half height at distance 3.5 is 3.5 * tan 30° ≈ 2.02 units over 20 pixels, or
        // 9.9 pixels per unit. The cubes at x = ±1.2 are thus centred about 12 pixels from column
        // 40.
        var pic = new PictureRenderer(80, 40) { FieldOfView = 60, Supersampling = 1 }.LookAt(new Vector3(0, 0, -4), Vector3.Zero).Render(root);
        Assert.Equal(Color.Green, pic.GetPixel(52, 20));
        Assert.Equal(Color.Blue, pic.GetPixel(28, 20));
        Assert.Equal(Color.Red, pic.GetPixel(40, 20));
    }

    [Fact]
    public void Translucent_parts_blend_over_opaque_ones_and_a_background_colour_shows_behind()
    {
        var root = RedCube();
        var glass = MeshTests.Part(root, "Glass", new Color(0, 0, 1, 0.5f), new Vector3(0, 0, -1));
        glass.GetComponent<MeshRenderer>()!.Translucent = true;
        glass.GetComponent<MeshRenderer>()!.Unlit = true;
        root.GetComponent<MeshRenderer>()!.Unlit = true;
        var pic = new PictureRenderer(32, 32) { Background = Color.White, Supersampling = 1 }.LookAt(new Vector3(0, 0, -4), Vector3.Zero).Render(root);
        var (r, g, b, a) = pic.GetPixelBytes(16, 16);
        // The alpha is full because an opaque cube lies behind the glass.
        Assert.Equal(255, a);
        // One layer of half blue over red leaves about 127 of each. The glass must count once
        // only, though the cube has a front and a back.
        Assert.InRange(r, 120, 135);
        Assert.InRange(b, 120, 135);
        Assert.Equal(0, g);
        // The bytes are cast to int so that both tuples have the same type for Assert.Equal.
        Assert.Equal((255, 255, 255, 255), ((int)pic.GetPixelBytes(0, 0).R, (int)pic.GetPixelBytes(0, 0).G, (int)pic.GetPixelBytes(0, 0).B, (int)pic.GetPixelBytes(0, 0).A));
    }

    [Fact]
    public void A_card_fits_a_tall_figure_with_an_outline_around_it()
    {
        var figure = new SceneObject("Guard");
        MeshTests.Part(figure, "Body", Color.Blue, new Vector3(0, 1, 0), Primitives.Capsule(0.4f, 1.8f));
        MeshTests.Part(figure, "Hat", Color.Red, new Vector3(0, 2.05f, 0), Primitives.Cone()).Transform.LocalScale = new Vector3(0.6f, 0.3f, 0.6f);
        var card = PictureRenderer.RenderCard(figure, 96, 128, outline: true);
        Assert.Equal("Guard", card.Name);
        // Finds the first and last rows with any covered pixel. If there are none, both stay at -1
        // and the checks fail.
        int top = -1, bottom = -1;
        for (int y = 0; y < card.Height; y++)
            for (int x = 0; x < card.Width; x++)
                if (card.GetPixelBytes(x, y).A > 0)
                {
                    if (top < 0) top = y;
                    bottom = y;
                }
        // On a height of 128 the figure must begin by row 19 and reach at least row 108, so it has
        // to fill the card from top to bottom.
        Assert.InRange(top, 0, (int)(card.Height * 0.15f));
        Assert.InRange(bottom, (int)(card.Height * 0.85f), card.Height - 1);
        Assert.Equal(0, card.GetPixelBytes(0, 0).A);
        // The body is lit by the game's light (turned with the view), not left black or only ambient.
        Assert.Equal(1f, Lighting.Direction.Length(), 4);
        var body = card.GetPixelBytes(card.Width / 2, card.Height * 6 / 10);
        Assert.True(body.A == 255 && body.B > 140 && body.B > body.R + 80, $"body pixel {body}");

        // With the outline the silhouette's edge turns dark; without it the same pixel is clear.
        var plain = new PictureRenderer(96, 128).FitView(figure).Render(figure);
        var outlined = new PictureRenderer(96, 128) { Outline = true }.FitView(figure).Render(figure);
        int row = card.Height / 2, edge = 0;
        while (plain.GetPixelBytes(edge, row).A == 0) edge++;
        // Reads the pixel just outside the silhouette, so the edge found above must not be column
        // 0.
        var o = outlined.GetPixelBytes(edge - 1, row);
        Assert.Equal(0, plain.GetPixelBytes(edge - 1, row).A);
        Assert.True(o.A > 150 && o.R < 60, $"outline pixel {o}");
    }
}

/// <summary>
/// Scenes are built inside the callback of TestWorld.Create, and captured locals carry components
/// out to the checks that follow it.
/// </summary>
[Collection("World")]
public sealed class SceneRenderingTests
{
    [Fact]
    public void Camera_Main_is_the_camera_of_the_first_active_object_tagged_MainCamera()
    {
        Camera? second = null;
        using var host = TestWorld.Create(b =>
        {
            // The two cameras that must lose come first, one without the tag and one on an
            // inactive object, so taking simply the first camera would fail.
            b.Create("Untagged").AddComponent<Camera>();
            var off = b.Create("Off");
            off.Tag = Camera.MainCameraTag;
            off.AddComponent<Camera>();
            off.SetActive(false);
            var main = b.Create("Main");
            main.Tag = Camera.MainCameraTag;
            second = main.AddComponent<Camera>();
        });
        Assert.Same(second, Camera.Main);
        second!.SceneObject.SetActive(false);
        // With its only candidate switched off, Main gives null and does not fall back to the
        // untagged camera.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void WorldToScreenPoint_and_ScreenPointToRay_agree_with_the_left_handed_screen()
    {
        Camera? cam = null;
        using var host = TestWorld.Create(b =>
        {
            var o = b.Create("Cam");
            o.Transform.Position = new Vector3(0, 0, -10);
            cam = o.AddComponent<Camera>();
        });
        var screen = new Vector2(540, 960);
        // A point straight ahead lands in the middle of the 540 by 960 screen, and Z carries the
        // distance along the view, here 10.
        var centre = cam!.WorldToScreenPoint(Vector3.Zero, screen);
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        var right = cam.WorldToScreenPoint(new Vector3(1, 1, 0), screen);
        // Screen Y grows downwards, so a point higher in the world has a smaller Y.
        Assert.True(right.X > 270 && right.Y < 480, "+X is right and +Y is up on screen");
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(right.X, right.Y), screen);
        // Follows the ray to the plane z = 0, where the point lies. Dividing by dir.Z works for a
        // direction of any length, as long as the ray is not parallel to that plane.
        var hit = origin + dir * ((0 - origin.Z) / dir.Z);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), hit) < 1e-3f);
    }

    [Fact]
    public void Collect_splits_passes_sorts_translucent_far_to_near_and_skips_hidden_renderers()
    {
        using var host = TestWorld.Create(b =>
        {
            var root = b.Create("Root");
            MeshTests.Part(root, "Solid", Color.White, Vector3.Zero).GetComponent<MeshRenderer>()!.CastsShadow = true;
            MeshTests.Part(root, "NearGlass", Color.Blue, new Vector3(0, 0, 1)).GetComponent<MeshRenderer>()!.Translucent = true;
            // Created after the near pane, so creation order alone would give the wrong sequence.
            MeshTests.Part(root, "FarGlass", Color.Blue, new Vector3(0, 0, 9)).GetComponent<MeshRenderer>()!.Translucent = true;
            MeshTests.Part(root, "Hidden", Color.Red, Vector3.One).SetActive(false);
            MeshTests.Part(root, "NoMesh", Color.Red, Vector3.One).GetComponent<MeshFilter>()!.Mesh = null;
            var line = b.Create("Beam").AddComponent<LineRenderer>();
            line.SetPosition(1, Vector3.UnitZ);
        });
        var list = new RenderList();
        // Seen from z = -5 the panes are 14 and 6 away. The farther one must be drawn first for
        // blending to come out right.
        host.Runtime.Rendering.Collect(list, new Vector3(0, 0, -5));
        Assert.Equal(new[] { "Solid" }, list.Opaque.Select(d => d.Renderer!.Name));
        Assert.Equal(new[] { "FarGlass", "NearGlass" }, list.Translucent.Select(d => d.Renderer!.Name));
        var shadow = Assert.Single(list.Shadows);
        // The shadow's centre is at the bottom of the unit cube, half a unit below its middle.
        Assert.Equal(new Vector3(0, -0.5f, 0), shadow.Center);
        Assert.Single(list.Lines);

        SceneObject.Destroy(SceneObject.FindByName("Solid"));
        // The frame lets the destruction take effect before the scene is collected again.
        host.Frames(1);
        host.Runtime.Rendering.Collect(list, Vector3.Zero);
        // The same list is passed in again, so Collect must drop what it held from the earlier
        // call.
        Assert.Empty(list.Opaque);
        Assert.DoesNotContain(host.Runtime.Rendering.MeshRenderers, r => r.Name == "Solid");
    }

    [Fact]
    public void Line_points_resize_are_range_checked_and_follow_the_object_in_local_space()
    {
        var o = new SceneObject("Laser") { Transform = { LocalPosition = new Vector3(0, 2, 0) } };
        var line = o.AddComponent<LineRenderer>();
        Assert.Equal(2, line.PositionCount);
        line.PositionCount = 4;
        line.SetPosition(3, new Vector3(1, 0, 0));
        // Points gained by enlarging the line start at zero; point 2 was never set.
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(4, Vector3.One));
        // World space is the default, so the object's height of 2 is not added until the flag is
        // turned off below.
        Assert.Equal(new Vector3(1, 0, 0), line.GetWorldPosition(3));
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(1, 2, 0), line.GetWorldPosition(3));
        line.PositionCount = 1;
        // One point makes no segment, so there is nothing to draw.
        Assert.False(line.IsVisible);
        Assert.Equal(0.1f, line.WidthAt(0.5f), 4);
    }
}

[Collection("World")]
public sealed class EffectTests
{
    /// <summary>
    /// The effect is added as a ready instance, so its settings must be made before the call if
    /// they are to affect the first burst. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, ParticleEffect fx) World(ParticleEffect fx, Vector3? at = null)
    {
        var host = TestWorld.Create(b =>
        {
            var o = b.Create("Fx");
            o.Transform.Position = at ?? Vector3.Zero;
            o.AddComponent(fx);
        });
        return (host, fx);
    }

    [Fact]
    public void A_burst_spawns_its_count_moves_and_dies_after_its_lifetime()
    {
        var (host, fx) = World(ParticleEffect.Burst(25, Color.Red, speed: 2f, lifetime: 0.5f), new Vector3(0, 1, 0));
        using var _ = host;
        // The burst is already there before any frame has run.
        Assert.Equal(25, fx.ParticleCount);
        Assert.All(fx.Particles.ToArray(), p => Assert.Equal(new Vector3(0, 1, 0), p.Position));
        host.Frames(6); // 0.2 s
        Assert.Equal(25, fx.ParticleCount);
        Assert.All(fx.Particles.ToArray(), p =>
        {
            float d = Vector3.Distance(new Vector3(0, 1, 0), p.Position);
            Assert.InRange(d, 0.19f, 0.41f); // 0.2 s at 1..2 m/s
            // After 0.2 of 0.5 seconds a particle has used 40 percent of its life, and its opacity
            // has faded to about 0.6.
            Assert.InRange(p.Color.A, 0.5f, 0.7f);
        });
        Assert.Equal(25, host.Runtime.Effects.ParticleCount);
        // Brings the total to 0.6 seconds, past the lifetime of 0.5.
        host.Seconds(0.4);
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsDone);
    }

    [Fact]
    public void Effects_freeze_while_the_time_scale_is_zero()
    {
        var (host, fx) = World(ParticleEffect.Burst(24, Color.Yellow, lifetime: 0.9f));
        using var _ = host;
        host.Frames(3);
        var before = fx.Particles.ToArray();
        host.Runtime.Clock.TimeScale = 0;
        // Far longer than the lifetime of 0.9 seconds, so particles that aged by real time would
        // be gone.
        host.Seconds(5);
        Assert.Equal(before, fx.Particles.ToArray());
        host.Runtime.Clock.TimeScale = 1;
        host.Seconds(2);
        // Shows that the effect was only paused: once time runs again, the particles live out
        // their remaining time.
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Particle[] Run(int seed)
        {
            var fx = ParticleEffect.Burst(40, Color.White);
            // Set before World builds the scene, because the burst draws its random numbers as it
            // spawns there.
            fx.Seed = seed;
            var (host, e) = World(fx);
            using var _ = host;
            host.Frames(10);
            return e.Particles.ToArray();
        }
        Assert.Equal(Run(7), Run(7));
        // Guards against a seed that is ignored, which would pass the equality check alone.
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void A_looping_stream_keeps_its_rate_and_stops_on_request()
    {
        // The lifetime of 10 outlasts the test, so no particle dies and the count equals what was
        // emitted. The duration of 0.5 is shorter than the run, so the stream must restart to keep
        // going.
        var fx = new ParticleEffect { BurstCount = 0, EmissionRate = 30, Looping = true, Duration = 0.5f, Lifetime = 10 };
        var (host, _) = World(fx);
        using var h = host;
        host.Seconds(2);
        // 30 per second for 2 seconds makes 60, with a little room for how the emission falls on
        // frames.
        Assert.InRange(fx.ParticleCount, 58, 61);
        fx.Stop();
        host.Seconds(1);
        // Stop ends the emission but leaves the living particles alone.
        Assert.InRange(fx.ParticleCount, 58, 61);
        Assert.False(fx.IsEmitting);
    }

    [Fact]
    public void Cone_emission_stays_in_its_cone_and_gravity_pulls_down()
    {
        var fx = new ParticleEffect { BurstCount = 200, Shape = EffectShape.Cone, SpreadAngle = 20, StartSpeedMin = 5, StartSpeedMax = 5, Lifetime = 5, MaxParticles = 150 };
        var (host, _) = World(fx);
        using var h = host;
        Assert.Equal(150, fx.ParticleCount); // capped
        // The spread is measured from the upward axis to the edge of the cone, so no velocity may
        // lean more than 20 degrees. The extra 0.01 allows for rounding.
        Assert.All(fx.Particles.ToArray(), p => Assert.True(MathUtil.AngleBetween(p.Velocity, Vector3.UnitY) <= 20.01f));
        fx.Gravity = new Vector3(0, -10, 0);
        host.Seconds(1);
        // The upward speed is at most 5, and one second of gravity takes away about 10, so each
        // particle now falls. Their lifetime of 5 seconds keeps them alive for this check.
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.Velocity.Y < 0));
    }

    [Fact]
    public void Deactivation_clears_an_effect_reactivation_replays_it_and_done_effects_can_remove_their_object()
    {
        var fx = ParticleEffect.Burst(12, Color.Yellow, lifetime: 0.5f);
        var (host, _) = World(fx);
        using var h = host;
        var obj = fx.SceneObject;
        obj.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        obj.SetActive(true);
        // Activation starts a whole new burst; the particles cleared before do not come back.
        Assert.Equal(fx.BurstCount, fx.ParticleCount);

        fx.DestroyWhenDone = true;
        // The burst lasts 0.5 seconds, which leaves ample time for the effect to finish and its
        // object to be removed.
        host.Seconds(1.5);
        Assert.False(obj.IsAlive);
        // The object's end must also take the effect off the renderer's list, or it would be kept
        // there after its death.
        Assert.Empty(host.Runtime.Rendering.Effects);
    }
}
