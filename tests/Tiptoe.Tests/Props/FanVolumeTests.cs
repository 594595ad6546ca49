using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Props;

[Collection("World")]
public sealed class FanVolumeTests
{
    // A long hall so a blown crate has room to slide on past the end of the area.
    private static string Hall(string blow) => $"""
        map:
          ###############
          #.............#
          #.............#
          #.............#
          #.............#
          #.............#
          #.............#
          #.............#
          #.............#
          #S...........X#
          ###############

        fan: at 1,1 blow {blow} area {(blow == "right" ? "2,1 4,3" : "2,2 4,4")} button 12,8 running
        """;

    [Theory]
    [InlineData("right", "Obstacles", 50, 20f, 0f)]
    [InlineData("right", "Enemy", 50, 20f, 0f)]
    [InlineData("down", "Obstacles", 50, 0f, -20f)]
    [InlineData("down", "Obstacles", 30, 0f, -20f)]
    [InlineData("down", "Enemy", 60, 0f, -20f)]
    [InlineData("right", "Player", 50, 0f, 0f)]
    [InlineData("down", "Untagged", 50, 0f, 0f)]
    public void A_running_fan_gives_what_enters_one_push_of_twenty_units_a_second(string blow, string tag, int fps, float vx, float vz)
    {
        using var w = new PropWorld(Hall(blow), fps);
        // Something of the tag, floating just outside the area so nothing but the fan moves it.
        var thing = SceneObject.Clone(LevelObjects.Crate(), w.At(3, 6) + new Vector3(0, 0.5f, 0), Quaternion.Identity);
        thing.Tag = tag;
        var body = thing.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        w.Host.Frames(2);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // Into the area: one push on entry, measured before friction or anything else touches it.
        var entered = false;
        thing.Transform.Position = w.At(3, 3) + new Vector3(0, 0.5f, 0);
        for (int i = 0; i < 5 && !entered; i++)
        {
            w.Host.Frames(1);
            entered = body.Velocity != Vector3.Zero;
        }
        // At 30 fps a second step may follow in the same frame; the body's own damping then takes a hair off.
        Assert.Equal(vx, body.Velocity.X, 0.05f);
        Assert.Equal(vz, body.Velocity.Z, 0.05f);
        Assert.Equal(0f, body.Velocity.Y, 3);
        if (vx == 0 && vz == 0) return;

        // Nothing renews or stops the push while it stays or when it leaves: it keeps sliding.
        var area = w.Named("FanVolume", 3, 3).GetComponent<BoxCollider>()!.Bounds;
        w.Host.Until(() => !area.Contains(thing.Transform.Position), maxSeconds: 2);
        w.Host.Frames(3);
        Assert.Equal(vx, body.Velocity.X, Math.Abs(vx) * 0.1f);
        Assert.Equal(vz, body.Velocity.Z, Math.Abs(vz) * 0.1f);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void An_enemy_without_a_rigid_body_is_reported_and_left_alone()
    {
        using var w = new PropWorld(Hall("right"));
        var thing = new SceneObject("Statue") { Tag = "Enemy" };
        thing.AddComponent<SphereCollider>().Radius = 0.4f;
        // A collider of its own on a moving parent still reaches the fan with its own object's tag.
        var carrier = new SceneObject("Carrier");
        var rb = carrier.AddComponent<Rigidbody>();
        rb.Motion = Motion.Kinematic;
        thing.SetParent(carrier, false);
        var live = SceneObject.Clone(carrier, w.At(3, 6), Quaternion.Identity);
        w.Host.Frames(2);
        live.Transform.Position = w.At(3, 2) + new Vector3(0, 0.6f, 0);
        w.Host.Frames(3);
        Assert.Contains(w.Log.Errors, l => l.Contains("cannot push 'Statue'") && l.Contains("no rigid body"));
        Assert.Equal(Vector3.Zero, live.GetComponent<Rigidbody>()!.Velocity);
    }
}
