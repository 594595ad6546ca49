/*
 * Checks that cloned objects are simulated independently of their source, and that a scripted
 * simulation repeats bit for bit. The cloning test makes a chain, template to first to second to
 * third, and destroys first along the way, so a body shared between links would show up as a wrong
 * position or ray hit. ScriptedRun builds a world, runs it and returns the final poses as raw
 * bits, which the last test compares between two runs.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

public sealed partial class PhysicsTests
{
    // ---- cloning, determinism -------------------------------------------------------------------------

    [Fact]
    public void Clones_get_bodies_of_their_own()
    {
        var template = new SceneObject("Crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>();
        template.AddComponent<ContactRecorder>();
        using var host = Host(b => Floor(b));
        var first = SceneObject.Clone(template, new Vector3(0, 3, 0), Quaternion.Identity);
        host.Frames(60);
        // Cloned from an object that has already been simulated, not from the untouched template.
        var second = SceneObject.Clone(first, new Vector3(4, 3, 0), Quaternion.Identity);
        host.Frames(60);
        SceneObject.Destroy(first);
        host.Frames(5);
        // Cloning copies the recorder's list too, so count what the clone adds to it.
        int landingsBefore = second.GetComponent<ContactRecorder>()!.Count("collide");
        var third = SceneObject.Clone(second, new Vector3(-4, 3, 0), Quaternion.Identity);
        host.Frames(60);

        // A unit crate resting on the floor has its centre half a unit up.
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(second.Transform.Position.X, 3.9f, 4.1f);
        Assert.InRange(third.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(third.Transform.Position.X, -4.1f, -3.9f);
        // The clone starts with its source's entries, so its own landing must add exactly one.
        Assert.Equal(landingsBefore + 1, third.GetComponent<ContactRecorder>()!.Count("collide"));
        Assert.Equal(0f, template.Transform.Position.Y);
        Assert.True(Physics.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, 10, LayerMask.Everything, out var hit));
        Assert.Same(second, hit.SceneObject);
        // Looks for a leftover body where first stood. The ray ends at y = 5 - 4.2 = 0.8, below
        // the top of a resting crate at 1 but above the floor, so it may hit nothing.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 4.2f, LayerMask.Everything, out _));
    }

    private static List<int> ScriptedRun()
    {
        var objects = new List<SceneObject>();
        using var host = Host(b =>
        {
            Floor(b);
            Box(b, "Wall", new Vector3(6, 1, 0), new Vector3(1, 2, 10));
            for (int i = 0; i < 6; i++)
            {
                // Offsets and turns the crates step by step, so the stack is uneven; crate 2
                // starts at (0.6, 3.2, 0.4).
                var crate = Box(b, "Crate" + i, new Vector3(0.3f * i, 1 + 1.1f * i, 0.2f * i), Vector3.One);
                crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.1f * i, 0);
                Body(crate, Motion.Dynamic);
                objects.Add(crate);
            }
            objects.Add(Character(b, new Vector3(-4, 0, 0.5f), new Vector3(5, 0, 0)));
        });
        host.Seconds(5);
        var bits = new List<int>();
        foreach (var o in objects)
        {
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            // Raw bits allow no tolerance and even tell 0 from -0. Seven values for each of seven
            // objects make 49 entries, in the order the objects were added.
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) bits.Add(BitConverter.SingleToInt32Bits(f));
        }
        return bits;
    }

    [Fact]
    public void The_same_scripted_run_gives_bit_identical_results()
    {
        // Both runs build and dispose a host of their own in one process, so state carried over
        // from the first would show as a difference.
        var first = ScriptedRun();
        var second = ScriptedRun();
        Assert.Equal(first, second);
    }
}
