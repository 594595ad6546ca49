/*
 * Holds the scene builders and the event check that the physics tests share. A test passes Host a
 * callback that assembles its scene from Floor, Box and Character, adds Body or Move where needed,
 * and keeps the objects in captured locals to read later. Physics is queried through static calls,
 * and xUnit runs the tests of one collection one after another, so these do not overlap.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

[Collection("World")]
public sealed partial class PhysicsTests
{
    // ---- scene helpers -------------------------------------------------------------------------

    private static HeadlessHost Host(Action<SceneBuilder> build, int frameRate = 30)
    {
        // The caller owns the host and disposes it with using.
        var host = new HeadlessHost(new SceneRegistry().Add("T", build)) { FrameRate = frameRate };
        return host;
    }

    private static SceneObject Floor(SceneBuilder b)
    {
        var o = b.Create("Floor");
        // The centre is half the thickness below zero, so the top surface is at y = 0 and heights
        // in the tests can be read from there.
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return o;
    }

    private static SceneObject Box(SceneBuilder b, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        // The box gets no Rigidbody, so it is static until Body is called on it.
        var o = b.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>The game's character: a dynamic capsule that code walks around, standing on the floor.</summary>
    private static SceneObject Character(SceneBuilder b, Vector3 feet, Vector3 velocity = default, bool perFixedStep = false)
    {
        var o = b.Create("Character");
        // The origin is the capsule's middle, 1 unit above the feet, so feet at y = 0 stand on the
        // floor.
        o.Transform.Position = feet + new Vector3(0, 1, 0);
        o.AddComponent<CapsuleCollider>();
        o.AddComponent<Rigidbody>().FreezeRotation = true;
        var m = o.AddComponent<ScriptedMover>();
        m.Velocity = velocity;
        m.PerFixedStep = perFixedStep;
        return o;
    }

    private static Rigidbody Body(SceneObject o, Motion motion)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Motion = motion;
        return rb;
    }

    private static ScriptedMover Move(SceneObject o, Vector3 velocity, bool perFixedStep = false)
    {
        var m = o.AddComponent<ScriptedMover>();
        m.Velocity = velocity;
        m.PerFixedStep = perFixedStep;
        return m;
    }

    private static void AssertEnterStayExit(ContactRecorder r, string other)
    {
        var mine = r.Events.Where(e => e.Other == other).ToList();
        // Three is the least that holds an enter, one stay and an exit; it also keeps the index
        // from the end below within range.
        Assert.True(mine.Count >= 3, $"expected enter, stays and exit with {other}, got [{r.Kinds}]");
        Assert.Equal("enter", mine[0].Kind);
        Assert.Equal("exit", mine[^1].Kind);
        // One stay for every physics step strictly between the enter and the exit, and nothing else.
        for (int i = 1; i < mine.Count - 1; i++)
        {
            Assert.Equal("stay", mine[i].Kind);
            // With the enter at step 10 and the exit at 13, the stays must carry steps 11 and 12.
            // A skipped or doubled step breaks the count.
            Assert.Equal(mine[0].Step + i, mine[i].Step);
        }
        Assert.Equal(mine[^2].Step + 1, mine[^1].Step);
    }
}
