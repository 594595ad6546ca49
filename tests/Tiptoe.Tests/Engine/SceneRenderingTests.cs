/*
 * Checks how the engine turns scene objects into what a camera sees: main camera choice, screen
 * projection, the sorted lists a frame draws from, and line points. The first three tests build a
 * small world through TestWorld.Create, keep references captured in the build callback, and query
 * the running host. The last needs no host and works on a SceneObject made directly.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// Camera.Main and SceneObject.FindByName are reached statically.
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
            // Two decoys come first: a camera without the tag, then a tagged one that is inactive.
            // Only a lookup that checks both conditions gets past them to "Main".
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
        // The camera sits 10 units behind the origin, so the origin lands mid-screen (540/2,
        // 960/2) and Z carries the depth, 10.
        var centre = cam!.WorldToScreenPoint(Vector3.Zero, screen);
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        var right = cam.WorldToScreenPoint(new Vector3(1, 1, 0), screen);
        Assert.True(right.X > 270 && right.Y < 480, "+X is right and +Y is up on screen");
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(right.X, right.Y), screen);
        // Follows the ray to the plane z = 0. Dividing by dir.Z makes the result independent of
        // the length of dir.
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
            // Near is added before far, so the expected order can only come from sorting: seen
            // from z = -5 they lie 6 and 14 units away.
            MeshTests.Part(root, "NearGlass", Color.Blue, new Vector3(0, 0, 1)).GetComponent<MeshRenderer>()!.Translucent = true;
            MeshTests.Part(root, "FarGlass", Color.Blue, new Vector3(0, 0, 9)).GetComponent<MeshRenderer>()!.Translucent = true;
            MeshTests.Part(root, "Hidden", Color.Red, Vector3.One).SetActive(false);
            MeshTests.Part(root, "NoMesh", Color.Red, Vector3.One).GetComponent<MeshFilter>()!.Mesh = null;
            var line = b.Create("Beam").AddComponent<LineRenderer>();
            line.SetPosition(1, Vector3.UnitZ);
        });
        var list = new RenderList();
        host.Runtime.Rendering.Collect(list, new Vector3(0, 0, -5));
        Assert.Equal(new[] { "Solid" }, list.Opaque.Select(d => d.Renderer!.Name));
        Assert.Equal(new[] { "FarGlass", "NearGlass" }, list.Translucent.Select(d => d.Renderer!.Name));
        var shadow = Assert.Single(list.Shadows);
        Assert.Equal(new Vector3(0, -0.5f, 0), shadow.Center);
        Assert.Single(list.Lines);

        SceneObject.Destroy(SceneObject.FindByName("Solid"));
        host.Frames(1);
        // The same list is passed again, so an empty Opaque also proves that Collect drops the
        // entries of the previous call.
        host.Runtime.Rendering.Collect(list, Vector3.Zero);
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
        // Growing from 2 to 4 points fills the new ones with zero; index 3 is then the last valid
        // one.
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(4, Vector3.One));
        Assert.Equal(new Vector3(1, 0, 0), line.GetWorldPosition(3));
        line.UseWorldSpace = false;
        // The object's offset (0, 2, 0) is added only in local space; before, the point came back
        // as stored.
        Assert.Equal(new Vector3(1, 2, 0), line.GetWorldPosition(3));
        line.PositionCount = 1;
        Assert.False(line.IsVisible);
        Assert.Equal(0.1f, line.WidthAt(0.5f), 4);
    }
}
