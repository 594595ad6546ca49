using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Play;

[Collection("World")]
public sealed class VisionTests
{
    /// <summary>The open hall with one standing guard 8 units below the start, looking away from it (down the screen).</summary>
    private static readonly string Guarded = PlayWorld.OpenHall + "\nenemy: at 10,14 facing 180 radius 10\n";

    private sealed class Scene : IDisposable
    {
        public readonly PlayWorld W;
        public readonly SceneObject Guard;
        public readonly FieldOfView Eyes;

        public Scene()
        {
            W = new PlayWorld(map: Guarded);
            Guard = SceneObject.FindWithTag("Enemy")!;
            Eyes = Guard.GetComponent<FieldOfView>()!;
            W.Frames(10); // settle on the floor
        }

        public Mesh Cone => Eyes.viewMesh!;

        /// <summary>Cone vertices (skipping the centre) as (heading in the guard's frame, distance).</summary>
        public List<(float Heading, float Distance)> Outline()
        {
            var list = new List<(float, float)>();
            var v = Cone.VertexSpan;
            for (int i = 1; i < v.Length; i++)
                list.Add((MathF.Atan2(v[i].X, v[i].Z) * MathUtil.Rad2Deg, new Vector2(v[i].X, v[i].Z).Length()));
            return list;
        }

        /// <summary>Holds guard and character still where the test puts them (no patrol, no gravity).</summary>
        public void Pin(Vector3 guardAt, float heading, Vector3 characterAt)
        {
            Guard.GetComponent<EnemyMovement>()!.Enabled = false;
            Guard.GetComponent<Rigidbody>()!.Motion = Motion.Kinematic;
            Guard.Transform.Position = guardAt;
            Guard.Transform.Rotation = MathUtil.Heading(heading);
            W.Body.Motion = Motion.Kinematic;
            W.Player.Transform.Position = characterAt;
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void On_open_floor_the_cone_is_a_fan_of_46_rays_across_90_degrees()
    {
        using var s = new Scene();
        s.Eyes.viewRadius = 6;
        s.W.Frames(1);
        Assert.Equal(47, s.Cone.VertexCount);
        Assert.Equal(45, s.Cone.TriangleCount);
        Assert.Equal(Vector3.Zero, s.Cone.VertexSpan[0]);
        var outline = s.Outline();
        Assert.Equal(-45, outline[0].Heading, 2);
        Assert.Equal(45, outline[^1].Heading, 2);
        for (int i = 0; i < outline.Count; i++)
        {
            Assert.Equal(6, outline[i].Distance, 2);
            Assert.Equal(-45 + 2 * i, outline[i].Heading, 2);
        }
        // Seen from above the triangles wind clockwise: their front faces the camera.
        Assert.All(s.Cone.NormalSpan.ToArray(), n => Assert.True(n.Y > 0.99f));
        Assert.Equal(Enemies.EyeLevel, s.Guard.Transform.Position.Y, 1);
        Assert.Empty(s.Eyes.visibleTargets);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cones_rim_line_runs_once_around_it_from_the_guard_along_the_arc_and_back(bool cutByAWall)
    {
        using var s = new Scene();
        s.W.Frames(1);
        if (cutByAWall)
        {
            s.W.Wall(s.Guard.Transform.TransformPoint(new Vector3(-4, 0.7f, 4)), new Vector3(6, 1.6f, 2));
            s.W.Frames(1);
        }
        Assert.True(s.Guard.Find("0/0")!.GetComponent<MeshRenderer>()!.HasOutline);
        var rim = new List<(int A, int B)>();
        new MeshOutline().Collect(s.Cone, rim);
        // One closed loop through every vertex: the two sides meet at the guard, the arc joins the rest.
        Assert.Equal(s.Cone.VertexCount, rim.Count);
        var next = rim.ToDictionary(e => e.A, e => e.B);
        int at = 0, steps = 0;
        do { at = next[at]; steps++; } while (at != 0 && steps <= rim.Count);
        Assert.Equal(rim.Count, steps);
    }

    [Fact]
    public void A_wall_corner_between_two_rays_is_placed_within_an_eighth_of_a_degree()
    {
        using var s = new Scene();
        s.Eyes.edgeResolveIterations = 4;
        s.Eyes.edgeDstThreshold = 0.5f;
        s.W.Frames(1);
        // In the guard's frame: a wall face 3 units ahead covering every heading below 10.9 degrees.
        var g = s.Guard.Transform;
        float corner = 10.9f;
        float cornerSide = 3 * MathF.Tan(corner * MathUtil.Deg2Rad);
        var centreLocal = new Vector3((cornerSide - 12) / 2, 0.7f, 4);
        s.W.Wall(g.TransformPoint(centreLocal), new Vector3(12 + cornerSide, 1.6f, 2));
        s.W.Frames(1);

        var outline = s.Outline();
        Assert.InRange(s.Cone.VertexCount, 48, 49);
        var nearHit = outline.Where(p => p.Distance < 9.9f && p.Heading > 10 && p.Heading < 12).ToList();
        var nearOpen = outline.Where(p => p.Distance > 9.9f && p.Heading > 10 && p.Heading < 12).ToList();
        Assert.Contains(nearHit, p => MathF.Abs(p.Heading - corner) <= 0.125f && MathF.Abs(p.Distance - 3 / MathF.Cos(p.Heading * MathUtil.Deg2Rad)) < 0.05f);
        Assert.Contains(nearOpen, p => MathF.Abs(p.Heading - corner) <= 0.125f);
    }

    [Fact]
    public void Neighbouring_rays_on_one_wall_with_a_small_jump_need_no_refinement()
    {
        using var s = new Scene();
        var g = s.Guard.Transform;
        s.W.Wall(g.TransformPoint(new Vector3(0, 0.7f, 5)), new Vector3(30, 1.6f, 2));
        s.W.Frames(1);
        Assert.Equal(47, s.Cone.VertexCount);
        var outline = s.Outline();
        Assert.All(outline, p => Assert.Equal(4 / MathF.Cos(p.Heading * MathUtil.Deg2Rad), p.Distance, 1));
        Assert.True(s.Guard.Find("0/0/0")!.GetComponent<Collider>()!.Enabled == false); // the last ray hit
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(44, true)]
    [InlineData(45, false)]
    [InlineData(-45, false)]
    [InlineData(70, false)]
    public void The_character_is_seen_only_strictly_inside_half_the_view_angle(float off, bool seen)
    {
        using var s = new Scene();
        var at = new Vector3(0, 0.1f, -8);
        var dir = new Vector3(MathF.Sin(off * MathUtil.Deg2Rad), 0, MathF.Cos(off * MathUtil.Deg2Rad));
        s.Pin(at, 0, at + dir * 4);
        s.W.Seconds(0.5);
        Assert.Equal(seen, s.W.Player.playerDead);
        Assert.Equal(seen ? 1 : 0, s.Eyes.visibleTargets.Count);
    }

    public static TheoryData<string> ConeChanges => new()
    {
        "guard turns", "guard steps aside", "cone widens", "wall moves", "wall turns", "wall grows",
        "wall switched off", "wall hidden", "wall removed", "second wall appears", "wall becomes a trigger",
    };

    /// <summary>
    /// A guard standing still by a still wall keeps its cone from frame to frame (the renderer sees the same
    /// mesh and sends nothing); after any change to what it is made of, the cone is exactly the one a
    /// rebuild from scratch gives.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConeChanges))]
    public void A_cone_is_kept_while_nothing_it_sees_changes_and_matches_a_full_rebuild_after_a_change(string change)
    {
        using var s = new Scene();
        var at = new Vector3(0, 0.1f, -8);
        s.Pin(at, 0, at - new Vector3(0, 0, 3));
        var wall = s.W.Wall(at + new Vector3(1.2f, 0.7f, 3), new Vector3(2, 1.6f, 0.5f));
        s.W.Frames(3);
        var before = Snapshot(s.Cone);
        int version = s.Cone.Version;

        // The character walking about behind the guard is no obstacle: the cone stays as it is.
        s.W.Player.Transform.Position = at + new Vector3(2, 0, -3);
        s.W.Frames(5);
        Assert.Equal(version, s.Cone.Version);
        Assert.Equal(before, Snapshot(s.Cone));

        switch (change)
        {
            case "guard turns": s.Guard.Transform.Rotation = MathUtil.Heading(12); break;
            case "guard steps aside": s.Guard.Transform.Position = at + new Vector3(0.4f, 0, 0); break;
            case "cone widens": s.Eyes.viewAngle += 20; break;
            case "wall moves": wall.Transform.Position += new Vector3(-0.7f, 0, 0); break;
            case "wall turns": wall.Transform.Rotation = MathUtil.Heading(30); break;
            case "wall grows": wall.GetComponent<BoxCollider>()!.Size = new Vector3(3, 1.6f, 0.5f); break;
            case "wall switched off": wall.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "wall hidden": wall.SetActive(false); break;
            case "wall removed": SceneObject.Destroy(wall); break;
            case "second wall appears": s.W.Wall(at + new Vector3(-1.5f, 0.7f, 2), new Vector3(1, 1.6f, 0.5f)); break;
            case "wall becomes a trigger": wall.GetComponent<BoxCollider>()!.IsTrigger = true; break;
        }
        // A frame or two for the physics to take the change in, as the guard's rays see it.
        s.W.Frames(3);
        var after = Snapshot(s.Cone);
        Assert.NotEqual(before, after);

        // Made again from nothing, in the same world: the same cone.
        s.Cone.Clear();
        s.W.Frames(1);
        Assert.Equal(after, Snapshot(s.Cone));
    }

    private static string Snapshot(Mesh m) =>
        string.Join(";", m.VertexSpan.ToArray().Select(v => $"{v.X:R},{v.Y:R},{v.Z:R}")) + "|" + string.Join(",", m.TriangleSpan.ToArray());

    [Fact]
    public void A_wall_between_hides_the_character_and_a_guard_reports_only_once()
    {
        using var s = new Scene();
        var at = new Vector3(0, 0.1f, -8);
        s.Pin(at, 0, at + new Vector3(0, 0, 5));
        var wall = s.W.Wall(at + new Vector3(0, 0.7f, 2.5f), new Vector3(3, 1.6f, 0.5f));
        s.W.Seconds(0.6);
        Assert.False(s.W.Player.playerDead);
        Assert.Empty(s.Eyes.visibleTargets);

        SceneObject.Destroy(wall);
        s.W.Seconds(0.3);
        Assert.True(s.W.Player.playerDead);
        Assert.Single(s.W.TimesOf("DetectionSound"));

        // Even with the character's own guard cleared, this enemy has stopped looking.
        s.W.Player.playerDead = false;
        s.W.Player.Transform.Position = at + new Vector3(0, 0, -20);
        s.W.Seconds(0.5);
        s.W.Player.Transform.Position = at + new Vector3(0, 0, 5);
        s.W.Seconds(1);
        Assert.False(s.W.Player.playerDead);
        Assert.Single(s.W.TimesOf("DetectionSound"));
    }

    [Fact]
    public void Something_else_on_the_target_layers_is_noted_but_raises_nothing()
    {
        using var s = new Scene();
        var at = new Vector3(0, 0.1f, -8);
        s.Pin(at, 0, at + new Vector3(0, 0, -6)); // the character behind
        var decoy = s.W.Spawn("Untagged", at + new Vector3(0, -0.1f, 4), new Vector3(0.5f, 0.5f, 0.5f), name: "Decoy", layer: Layers.Player);
        s.W.Seconds(0.5);
        Assert.Contains(decoy.Transform, s.Eyes.visibleTargets);
        Assert.False(s.W.Player.playerDead);
        Assert.Empty(s.W.TimesOf("DetectionSound"));
    }
}
