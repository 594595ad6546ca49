/*
 * Checks mesh data: the built-in primitives, the editing rules of Mesh, and the merging done by
 * MeshBuilder. Facing is judged from the winding, where the cross product of a triangle's two
 * edges from its first corner must point outward. Make turns a test's name argument into a
 * primitive, SignedVolume condenses the winding of a whole closed mesh into one number, and Part
 * builds the child objects for the scene tree test. Primitives are shared and read-only, so tests
 * that edit one work on a copy.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

[Collection("World")]
public sealed class MeshTests
{
    /// <summary>
    /// Plane and Quad are left out because an open surface encloses no volume.
    /// </summary>
    public static TheoryData<string> ClosedPrimitives => new() { "Cube", "Sphere", "Capsule", "Cylinder", "Cone", "Torus" };

    /// <summary>
    /// The sizes chosen here must match the volumes expected in the closed primitive test; an
    /// unknown name throws.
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
        var v = m.VertexSpan;
        var t = m.TriangleSpan;
        float vol = 0;
        // A triangle and the origin span a tetrahedron of volume a · (b × c) / 6, negative when
        // the triangle faces the origin. For (1,0,0), (0,1,0), (0,0,1) that is 1/6. On a closed
        // mesh the parts outside the shape cancel, so its position does not matter.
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
            // A triangle with almost no area has no reliable direction to compare.
            if (face.LengthSquared() < 1e-12f) continue;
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
        // Flat facets inside a curved surface lose volume, hence 15 % of room below and only 1 %
        // above. The capsule's height of 2 includes both caps of radius 0.5, which leaves a
        // straight part of length 1.
        Assert.InRange(SignedVolume(m), expected * 0.85f, expected * 1.01f);
        foreach (var nn in n) Assert.Equal(1f, nn.Length(), 3);
    }

    [Fact]
    public void Cube_faces_point_along_the_six_axes_and_fit_a_unit_box()
    {
        var m = Primitives.Cube();
        // Six faces with four corners of their own, since a corner shared between faces could not
        // hold three different normals. Two triangles per face give 6 * 2 * 3 = 36 indices.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(36, m.TriangleIndexCount);
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), m.Bounds);
        var v = m.VertexSpan;
        var t = m.TriangleSpan;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - a, v[t[i + 2]] - a));
            var centroid = (a + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The outward direction of a cube face is the axis of its largest centroid coordinate.
            var axis = Vector3.Abs(centroid);
            // A triangle on the top face may have its centroid at (1/6, 1/2, -1/6): Y is largest
            // and positive, so the face must point to (0, 1, 0).
            var expected = axis.X >= axis.Y && axis.X >= axis.Z ? new Vector3(MathF.Sign(centroid.X), 0, 0)
                : axis.Y >= axis.Z ? new Vector3(0, MathF.Sign(centroid.Y), 0) : new Vector3(0, 0, MathF.Sign(centroid.Z));
            Assert.True(Vector3.Distance(expected, face) < 1e-4f, $"triangle {i / 3}: {face} instead of {expected}");
        }
    }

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
            // Uses the winding alone; the stored normals play no part.
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            Assert.True(Vector3.Distance(new Vector3(x, y, z), face) < 1e-4f);
        }
    }

    [Fact]
    public void Primitives_are_shared_and_refuse_changes_but_copies_are_editable()
    {
        // Equal arguments yield the same instance, so an edit would reach all its users. That is
        // why changes are refused.
        Assert.Same(Primitives.Sphere(6, 8), Primitives.Sphere(6, 8));
        Assert.NotSame(Primitives.Sphere(6, 8), Primitives.Sphere(6, 9));
        var shared = Primitives.Cube();
        var e = Assert.Throws<InvalidOperationException>(() => shared.SetVertices(new Vector3[3]));
        Assert.Contains("Cube", e.Message);
        var copy = shared.Copy("MyCube");
        copy.SetVertices(new Vector3[24]);
        Assert.False(copy.IsReadOnly);
        Assert.Equal(24, shared.VertexCount);
    }

    [Fact]
    public void RecalculateNormals_restores_face_normals_and_averages_shared_vertices()
    {
        var cube = Primitives.Cube().Copy();
        var original = cube.NormalSpan.ToArray();
        // Zeroed normals make sure that the values compared below come from the recalculation.
        cube.SetNormals(new Vector3[cube.VertexCount]);
        // Read after SetNormals, so only RecalculateNormals can account for the increase.
        int before = cube.Version;
        cube.RecalculateNormals();
        Assert.True(cube.Version > before);
        for (int i = 0; i < original.Length; i++) Assert.True(Vector3.Distance(original[i], cube.Normals[i]) < 1e-5f);

        // Two triangles of a roof share the ridge: the ridge normal is their average, straight up.
        var roof = new Mesh("Roof");
        // Vertices 1 and 2 form the ridge, 0 and 5 the left eave, 3 and 4 the right one. Vertex 1
        // belongs to one triangle of each slope, with directions (-1, 1, 0) and (1, 1, 0), whose
        // sum points straight up.
        roof.SetVertices(new[] { new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 1), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) });
        roof.SetTriangles(new[] { 0, 2, 1, 0, 5, 2, 3, 1, 2, 3, 2, 4 });
        roof.RecalculateNormals();
        Assert.True(Vector3.Distance(Vector3.UnitY, roof.Normals[1]) < 1e-5f);
        Assert.True(roof.Normals[0].X < -0.5f && roof.Normals[3].X > 0.5f);
    }

    [Fact]
    public void A_mesh_rebuilt_with_the_same_vertex_count_reuses_its_arrays_and_bumps_its_version()
    {
        var m = new Mesh("Trail");
        var pts = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0) };
        m.SetVertices(pts);
        m.SetTriangles(new[] { 0, 2, 1, 1, 2, 3 });
        // Keeps the array reference, to prove later that the refills did not allocate a new one.
        var verts = m.Vertices;
        int v0 = m.Version;
        pts[3] = new Vector3(2, 2, 0);
        m.SetVertices(pts);
        Assert.Same(verts, m.Vertices);
        Assert.True(m.Version > v0);
        Assert.Equal(new Vector3(2, 2, 0), m.Bounds.Max);

        // Fewer vertices: arrays stay, counts shrink, triangles that no longer fit are dropped.
        m.SetVertices(pts.AsSpan(0, 2));
        Assert.Same(verts, m.Vertices);
        Assert.Equal(2, m.VertexCount);
        Assert.Equal(0, m.TriangleIndexCount);

        // Only vertices 0 and 1 remain, so index 2 is out of range. The next two calls fail on an
        // index count that is no multiple of three and on a normal count that differs from the
        // vertex count.
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => m.SetNormals(new Vector3[5]));
        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.Equal(default, m.Bounds);
    }

    /// <summary>
    /// A mesh rebuilt a little larger than ever before, again and again (a cone meeting more walls, a batch
    /// with more particles), grows its arrays a handful of times, not once per new size; a reserved mesh
    /// never does. What it holds is the last fill either way.
    /// </summary>
    [Fact]
    public void A_mesh_rebuilt_larger_each_time_grows_its_arrays_only_a_few_times()
    {
        var grown = new Mesh("Growing");
        var reserved = new Mesh("Reserved");
        // A fan over n points has n - 2 triangles, so the largest fill needs 3 * 998 indices.
        reserved.Reserve(1000, 3 * 998);
        var reservedArrays = (reserved.Vertices, reserved.Normals, reserved.Triangles);
        int growths = 0;
        var points = new Vector3[1000];
        var fan = new int[3 * 998];
        for (int n = 3; n <= 1000; n++)
        {
            points[n - 1] = new Vector3(MathF.Cos(n), 0, MathF.Sin(n));
            // Triangles all start at point 0: n = 5 gives (0,1,2), (0,2,3), (0,3,4).
            for (int i = 0; i < n - 2; i++) (fan[3 * i], fan[3 * i + 1], fan[3 * i + 2]) = (0, i + 1, i + 2);
            var before = (grown.Vertices, grown.Triangles);
            foreach (var m in new[] { grown, reserved })
            {
                m.SetVertices(points.AsSpan(0, n));
                m.SetTriangles(fan.AsSpan(0, 3 * (n - 2)));
                m.RecalculateNormals();
            }
            // A changed reference means that the array was replaced; both changing in one round
            // count once.
            if (!ReferenceEquals(before.Vertices, grown.Vertices) || !ReferenceEquals(before.Triangles, grown.Triangles)) growths++;
        }
        // Doubling from 3 passes 1000 in nine steps (3 * 512 = 1536), so ten growths for each of
        // the two arrays leaves some slack.
        Assert.InRange(growths, 1, 2 * 10);
        Assert.Equal(reservedArrays, (reserved.Vertices, reserved.Normals, reserved.Triangles));
        Assert.Equal(points, grown.VertexSpan.ToArray());
        Assert.Equal(fan, reserved.TriangleSpan.ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => grown.Reserve(-1, 0));
        // Reserving counts as a change too, so a shared primitive refuses it.
        Assert.Throws<InvalidOperationException>(() => Primitives.Cube().Reserve(100, 100));
    }

    [Fact]
    public void MeshBuilder_merges_transformed_meshes_with_colours_and_keeps_mirrored_parts_outward()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Cube(), new Vector3(2, 0, 0), Quaternion.Identity, new Vector3(2, 1, 1), Color.Red);
        // The negative scale mirrors the ball and thereby reverses its winding, which the builder
        // has to turn back. Scale comes first in the product, so the ball is mirrored about its
        // own centre and then moved.
        b.Add(Primitives.Sphere(6, 8), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 3, 0), Color.Blue);
        var m = b.ToMesh("Level");
        var cube = Primitives.Cube();
        var sphere = Primitives.Sphere(6, 8);
        Assert.Equal(cube.VertexCount + sphere.VertexCount, m.VertexCount);
        Assert.Equal(cube.TriangleIndexCount + sphere.TriangleIndexCount, m.TriangleIndexCount);
        // Parts are appended in the order they were added, so the first vertex is the box's and
        // the last the ball's.
        Assert.Equal(Color.Red, m.Colors![0]);
        Assert.Equal(Color.Blue, m.Colors[m.VertexCount - 1]);
        // X = 3 comes from the box, 2 wide around x = 2; Y = 3.5 is the top of the ball.
        Assert.Equal(new Vector3(3, 3.5f, 0.5f), m.Bounds.Max);
        // Both parts (the mirrored sphere too) still enclose positive volume: 2 for the box, π/6 for the ball.
        Assert.InRange(SignedVolume(m), 2f + MathF.PI / 6f * 0.8f, 2f + MathF.PI / 6f * 1.01f);
    }

    [Fact]
    public void MeshBuilder_AddTree_merges_drawn_opaque_parts_relative_to_the_root()
    {
        // The root's offset of 10 must not show up in the merged bounds.
        var root = new SceneObject("Level") { Transform = { LocalPosition = new Vector3(10, 0, 0) } };
        Part(root, "Floor", Color.Gray, new Vector3(0, -0.5f, 0));
        Part(root, "Glass", Color.Blue.WithAlpha(0.3f), new Vector3(0, 1, 0)).GetComponent<MeshRenderer>()!.Translucent = true;
        Part(root, "Hidden", Color.Red, Vector3.One).SetActive(false);
        Part(root, "Off", Color.Red, Vector3.One).GetComponent<MeshRenderer>()!.Enabled = false;
        Part(root, "Wall", Color.White, new Vector3(2, 0, 0));
        var m = new MeshBuilder().AddTree(root).ToMesh();
        // Only Floor and Wall remain, 24 vertices each. The inactive part, the disabled renderer
        // and the translucent glass are skipped; asking for translucent parts below adds the glass
        // and makes 72.
        Assert.Equal(48, m.VertexCount);
        Assert.Equal(Bounds.FromMinMax(new Vector3(-0.5f, -1f, -0.5f), new Vector3(2.5f, 0.5f, 0.5f)), m.Bounds);
        Assert.Equal(72, new MeshBuilder().AddTree(root, includeTranslucent: true).VertexCount);
    }

    /// <summary>
    /// Sets the local position after parenting, so at is relative to the parent. Without a mesh the
    /// part gets the shared cube, on whose 24 vertices the counts above rely. The object is
    /// returned so that a test can alter its renderer or deactivate it.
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
