/*
 * Checks ray casts and sphere overlaps against the colliders as they stand at the moment of the
 * call. The table-driven tests share one fixed scene with boxes on different layers and run a
 * frame before asking. The remaining tests change colliders between queries by adding, removing,
 * switching, moving or resizing them, and expect the next answer to follow. Two of them guard
 * shortcuts: reusing a shape after a collider is switched back on, and casting against a gathered
 * set of solids, whose answers are compared with a cast through the whole world.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

public sealed partial class PhysicsTests
{
    // ---- queries --------------------------------------------------------------------------------------

    private static void QueryScene(SceneBuilder b)
    {
        // The layers differ so that a mask can pick out single boxes: 1 << 3 admits Near and
        // Sensor, 1 << 5 admits Far and 1 << 7 admits Big.
        Box(b, "Near", new Vector3(5, 0, 0), Vector3.One, layer: 3);          // x 4.5 .. 5.5
        Box(b, "Far", new Vector3(10, 0, 0), Vector3.One, layer: 5);          // x 9.5 .. 10.5
        Box(b, "Sensor", new Vector3(2, 0, 0), Vector3.One, trigger: true, layer: 3); // x 1.5 .. 2.5
        var big = Box(b, "Big", new Vector3(0, 0, 10), Vector3.One, layer: 7);
        // The scale multiplies the unit size to 4, so Big reaches 2 units either side of z = 10. A
        // query that ignored scale would put its near face at 9.5 instead of 8.
        big.Transform.LocalScale = new Vector3(4, 4, 4);                      // z 8 .. 12
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 100f, -1, false, "Near", 4.5f)]
    [InlineData(0f, 0.1f, 0f, 100f, -1, false, "Near", 4.5f)]       // direction need not be unit
    [InlineData(0f, 1f, 0f, 100f, 1 << 5, false, "Far", 9.5f)]      // mask skips layer 3
    [InlineData(0f, 1f, 0f, 100f, 0, false, null, 0f)]              // empty mask hits nothing
    [InlineData(0f, 1f, 0f, 4f, -1, false, null, 0f)]               // too short
    [InlineData(0f, 1f, 0f, 100f, -1, true, "Sensor", 1.5f)]        // triggers only on request
    [InlineData(5f, 1f, 0f, 100f, -1, false, "Far", 4.5f)]          // starts inside Near: it is not hit
    [InlineData(0f, 0f, 1f, 100f, -1, false, "Big", 8f)]            // scaled box is bigger
    [InlineData(0f, 0f, 1f, 100f, 1 << 3 | 1 << 5, false, null, 0f)]
    public void Raycast_returns_the_nearest_hit_allowed_by_mask_and_trigger_flag(
        float originX, float dirX, float dirZ, float maxDistance, int mask, bool triggers, string? expected, float distance)
    {
        using var host = Host(QueryScene);
        host.Frames(1);
        var origin = new Vector3(originX, 0, 0);
        // dirZ counts only when dirX is zero, so a row casts along one axis. The 0.1 row keeps its
        // short length here to show that Raycast normalises the direction itself.
        var dir = dirX != 0 ? new Vector3(dirX, 0, 0) : new Vector3(0, 0, dirZ);
        bool hit = Physics.Raycast(origin, dir, maxDistance, mask, out var h, triggers);
        Assert.Equal(expected != null, hit);
        // On a miss the hit record holds nothing to compare, so the test ends before reading it.
        if (expected == null) return;
        Assert.Equal(expected, h.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        // The distance is in world units whatever the length of dir: with dirX = 0.1 the point is
        // still at x = 4.5, not 0.45.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * distance, h.Point) < 1e-3f, $"point {h.Point}");
        // The boxes are not rotated and the rays run along an axis, so the face that is hit looks
        // straight back along the ray.
        Assert.True(Vector3.Distance(-Vector3.Normalize(dir), h.Normal) < 1e-3f, $"normal {h.Normal}");
    }

    [Theory]
    [InlineData(5f, 0f, 1f, -1, "Near")]
    [InlineData(3.5f, 0f, 1.1f, -1, "Near,Sensor")]                  // triggers are included
    [InlineData(3.5f, 0f, 1.1f, 1 << 5, "")]
    [InlineData(7.5f, 0f, 2.1f, 1 << 5, "Far")]
    [InlineData(0f, 7.5f, 0.4f, -1, "")]                             // just short of the scaled box
    [InlineData(0f, 7.5f, 0.6f, 1 << 7, "Big")]
    public void OverlapSphere_finds_colliders_on_the_mask(float x, float z, float radius, int mask, string expected)
    {
        using var host = Host(QueryScene);
        host.Frames(1);
        // The list starts with a stale null entry. If OverlapSphere appended instead of clearing,
        // Count would be one more than n and reading c.Name would throw.
        var results = new List<Collider> { null! };
        int n = Physics.OverlapSphere(new Vector3(x, 0, z), radius, mask, results);
        Assert.Equal(n, results.Count);
        // Names are sorted because the order of results is not part of what is checked. In the
        // second row the sphere covers x 2.4 to 4.6, which just reaches Sensor's end at 2.5 and
        // Near's start at 4.5.
        Assert.Equal(expected, string.Join(",", results.Select(c => c.Name).Order()));
        // The overload that returns an array must find as many colliders as the one that fills a
        // list.
        Assert.Equal(results.Count, Physics.OverlapSphere(new Vector3(x, 0, z), radius, mask).Length);
    }

    [Fact]
    public void Queries_see_colliders_added_and_removed_in_the_same_frame()
    {
        using var host = Host(QueryScene);
        host.Frames(1);
        var o = new SceneObject("Late");
        o.Transform.Position = new Vector3(0, 3, 0);
        o.AddComponent<SphereCollider>();
        // Cloning is what puts a collider into the world here. No frame runs from this point on,
        // so the queries below must pick up each change by themselves.
        SceneObject.Clone(o);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitY, 10, LayerMask.Everything, out var hit));
        Assert.Equal("Late", hit.SceneObject.Name);
        // The sphere's centre is at y = 3 and its radius is 0.5, so a ray going up from the origin
        // meets it at 2.5.
        Assert.Equal(2.5f, hit.Distance, 3);
        hit.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitY, 10, LayerMask.Everything, out _));
        // Switched on again first, so that the miss below is owed to Destroy and not to the
        // earlier deactivation.
        hit.SceneObject.SetActive(true);
        SceneObject.Destroy(hit.SceneObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitY, 10, LayerMask.Everything, out _));
    }

    /// <summary>
    /// All four changes move the near face from 4.5 to 3.5, so a stale shape shows up as 4.5. Width
    /// 3 by size or by scale gives 5 - 1.5, and shifting the object or the box centre by one unit
    /// gives 4 - 0.5.
    /// </summary>
    public static TheoryData<bool, string, float> SwitchedBackOn => new()
    {
        // On a body of its own (static) and as a child placed off a moving body's origin (the guard's
        // view sensor); what changed while it was off, and where a ray from the origin along +X meets it.
        { false, "nothing", 4.5f }, { true, "nothing", 4.5f },
        { false, "size", 3.5f }, { true, "size", 3.5f },
        { false, "scale", 3.5f }, { true, "scale", 3.5f },
        { false, "place", 3.5f }, { true, "place", 3.5f },
        { false, "centre", 3.5f }, { true, "centre", 3.5f },
    };

    /// <summary>
    /// A collider switched off and on again comes back as it stands now: the shape it had is used again only
    /// when nothing it was built from changed in between.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwitchedBackOn))]
    public void A_collider_switched_off_and_on_is_hit_as_it_stands_now(bool onABody, string change, float distance)
    {
        SceneObject wall = null!;
        using var host = Host(b =>
        {
            wall = Box(b, "Wall", new Vector3(5, 0, 0), Vector3.One);
            if (!onABody) return;
            var carrier = b.Create("Carrier");
            carrier.Transform.Position = new Vector3(3, 0, 0);
            Body(carrier, Motion.Kinematic);
            // Keeping the world placement leaves the wall at x = 5, now 2 units off the carrier's
            // origin, so the expected distances are the same with and without a body.
            wall.SetParent(carrier, true);
        });
        host.Frames(1);
        var box = wall.GetComponent<BoxCollider>()!;
        // A miss becomes -1, which no real hit distance can equal.
        float Hit() => Physics.Raycast(Vector3.Zero, Vector3.UnitX, 20, LayerMask.Everything, out var h) ? h.Distance : -1;
        Assert.Equal(4.5f, Hit(), 3);
        // Round 0 switches an unchanged collider, round 1 changes it while it is off, and round 2
        // switches it again to show that the new shape, not the first one, is kept.
        for (int round = 0; round < 3; round++)
        {
            box.Enabled = false;
            host.Frames(1);
            Assert.Equal(-1, Hit());
            if (round == 1)
            {
                // The row named \"nothing\" matches no case, so the collider comes back unchanged
                // and 4.5 is expected throughout.
                switch (change)
                {
                    case "size": box.Size = new Vector3(3, 1, 1); break;
                    case "scale": wall.Transform.LocalScale = new Vector3(3, 1, 1); break;
                    case "place": wall.Transform.Position -= Vector3.UnitX; break;
                    case "centre": box.Center = -Vector3.UnitX; break;
                }
            }
            box.Enabled = true;
            host.Frames(1);
            Assert.Equal(round >= 1 ? distance : 4.5f, Hit(), 3);
        }
    }

    /// <summary>A guard's cone rays switch its view sensor several times a second: that must cost no memory.</summary>
    [Fact]
    public void Switching_a_collider_off_and_on_every_frame_allocates_nothing()
    {
        SceneObject sensor = null!;
        using var host = Host(b =>
        {
            var guard = b.Create("Guard");
            Body(guard, Motion.Kinematic);
            guard.AddComponent<CapsuleCollider>();
            sensor = b.Create("Sensor");
            sensor.SetParent(guard, false);
            sensor.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            var ball = sensor.AddComponent<SphereCollider>();
            ball.IsTrigger = true;
            ball.Radius = 0.3f;
        });
        var ball = sensor.GetComponent<SphereCollider>()!;
        void Switch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                ball.Enabled = !ball.Enabled;
                host.Frames(1);
                Physics.Raycast(Vector3.Zero, Vector3.UnitX, 20, LayerMask.Everything, out _, includeTriggers: true);
            }
        }
        // Warms up first, so that one-time costs such as JIT compilation and growing buffers fall
        // outside the measurement. The even count leaves the collider enabled, as it began.
        Switch(10);
        // This counter covers the calling thread alone, so work done on other threads would not
        // show in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Switch(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Rays cast against gathered nearby solids answer as the whole world does, also once the set is out of
    /// date: a solid switched off, moved by a physics step or added after the gathering is seen as it is now.
    /// </summary>
    [Theory]
    [InlineData("nothing", 4.5f)]
    [InlineData("switched off", -1f)]
    [InlineData("moved", 2.5f)]
    [InlineData("added", 1.5f)]
    [InlineData("too far", 9.5f)]
    public void Rays_through_gathered_solids_see_the_world_as_it_is_now(string change, float distance)
    {
        SceneObject near = null!;
        using var host = Host(b =>
        {
            near = Box(b, "Near", new Vector3(5, 0, 0), Vector3.One);
            Box(b, "Far", new Vector3(10, 0, 0), Vector3.One);
        });
        host.Frames(1);
        var set = new NearbySolids();
        // Gathers the solids within 6 units of the origin. Far begins at 9.5 and so lies outside
        // that reach.
        Physics.SolidsFingerprint(Vector3.Zero, 6, LayerMask.Everything, set);
        float length = 6;
        switch (change)
        {
            case "switched off": near.GetComponent<BoxCollider>()!.Enabled = false; break;
            // This change is followed by a frame, while the switched-off and added cases go
            // straight to the ray with no frame between.
            case "moved": near.Transform.Position = new Vector3(3, 0, 0); host.Frames(1); break;
            case "added":
                var late = new SceneObject("Late");
                late.Transform.Position = new Vector3(2, 0, 0);
                late.AddComponent<BoxCollider>();
                SceneObject.Clone(late);
                break;
            // The ray is longer than the gathered reach, and with Near off the right answer is Far
            // at 9.5, which the set alone could not supply.
            case "too far": near.GetComponent<BoxCollider>()!.Enabled = false; length = 20; break;
        }
        bool hit = Physics.Raycast(set, Vector3.Zero, Vector3.UnitX, length, out var h);
        // The same ray through the whole world is the reference: both calls must agree on whether
        // there is a hit, and below on the exact distance and the same collider.
        Assert.Equal(Physics.Raycast(Vector3.Zero, Vector3.UnitX, length, LayerMask.Everything, out var world), hit);
        Assert.Equal(distance >= 0, hit);
        if (!hit) return;
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(world.Distance, h.Distance);
        Assert.Same(world.Collider, h.Collider);
    }
}
