using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

public sealed partial class PhysicsTests
{
    // ---- queries --------------------------------------------------------------------------------------

    private static void QueryScene(SceneBuilder b)
    {
        Box(b, "Near", new Vector3(5, 0, 0), Vector3.One, layer: 3);          // x 4.5 .. 5.5
        Box(b, "Far", new Vector3(10, 0, 0), Vector3.One, layer: 5);          // x 9.5 .. 10.5
        Box(b, "Sensor", new Vector3(2, 0, 0), Vector3.One, trigger: true, layer: 3); // x 1.5 .. 2.5
        var big = Box(b, "Big", new Vector3(0, 0, 10), Vector3.One, layer: 7);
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
        var dir = dirX != 0 ? new Vector3(dirX, 0, 0) : new Vector3(0, 0, dirZ);
        bool hit = Physics.Raycast(origin, dir, maxDistance, mask, out var h, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * distance, h.Point) < 1e-3f, $"point {h.Point}");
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
        var results = new List<Collider> { null! };
        int n = Physics.OverlapSphere(new Vector3(x, 0, z), radius, mask, results);
        Assert.Equal(n, results.Count);
        Assert.Equal(expected, string.Join(",", results.Select(c => c.Name).Order()));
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
        SceneObject.Clone(o);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitY, 10, LayerMask.Everything, out var hit));
        Assert.Equal("Late", hit.SceneObject.Name);
        Assert.Equal(2.5f, hit.Distance, 3);
        hit.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitY, 10, LayerMask.Everything, out _));
        hit.SceneObject.SetActive(true);
        SceneObject.Destroy(hit.SceneObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitY, 10, LayerMask.Everything, out _));
    }
}
