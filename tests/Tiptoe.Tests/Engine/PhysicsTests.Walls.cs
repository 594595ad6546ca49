/*
 * Checks that a character whose velocity is set by code is held outside solid walls and does not
 * shake there. The tests use the shared Character helper, whose capsule has a radius of 0.5, so
 * its centre is expected half a unit from a wall's face. They let it arrive first, then sample its
 * position frame by frame and limit both the error and the spread. Covered are a flat wall at
 * several rates, a corner, a row of adjoining boxes, and a start or teleport inside a wall.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

public sealed partial class PhysicsTests
{
    // ---- code-moved character against walls --------------------------------------------------------

    [Theory]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(30, true)]
    public void Character_walked_into_a_wall_stops_at_its_face_without_jitter(int frameRate, bool perFixedStep)
    {
        SceneObject character = null!;
        using var host = Host(b =>
        {
            Floor(b);
            Box(b, "Wall", new Vector3(5, 1, 0), new Vector3(1, 2, 10)); // face at x = 4.5
            character = Character(b, Vector3.Zero, new Vector3(6.5f, 0, 0), perFixedStep);
        }, frameRate);

        // At 6.5 units/s the 4 units to the wall take about 0.62 s, so the samples below are taken
        // once it has long been pressing.
        host.Seconds(1.5);
        var xs = new List<float>();
        var ys = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            host.Frames(1);
            xs.Add(character.Transform.Position.X);
            ys.Add(character.Transform.Position.Y);
        }
        // The capsule's front is its centre plus 0.5 and the wall's face is at 4.5, so a centre at
        // 4.02 means a penetration of 0.02.
        float penetration = xs.Max() + 0.5f - 4.5f;
        Assert.True(penetration < 0.05f, $"penetration {penetration}");
        Assert.True(xs.Min() > 3.95f, $"pushed back to {xs.Min()}");
        // The spread is limited apart from the depth: a character shaking between 3.96 and 4.04
        // would pass both position checks and fail here.
        Assert.True(xs.Max() - xs.Min() < 0.005f, $"x wandered over {xs.Max() - xs.Min()}");
        Assert.True(ys.Max() - ys.Min() < 0.005f, $"y wandered over {ys.Max() - ys.Min()}");
        Assert.InRange(ys.Average(), 0.97f, 1.02f);
    }

    [Fact]
    public void Character_walked_into_a_corner_stops_at_both_faces_and_slides_along_a_wall_of_cells()
    {
        SceneObject character = null!;
        using var host = Host(b =>
        {
            Floor(b);
            Box(b, "WallX", new Vector3(5, 1, 0), new Vector3(1, 2, 10));   // face at x = 4.5
            Box(b, "WallZ", new Vector3(0, 1, 5), new Vector3(10, 2, 1));   // face at z = 4.5
            // Seven unit boxes side by side cover x from -3.5 to 3.5 with a seam at every half
            // unit between them, where a sliding capsule could catch on an inner edge.
            for (int i = -3; i < 4; i++) Box(b, "Cell" + i, new Vector3(i, 1, -5), Vector3.One); // face at z = -4.5
            character = Character(b, Vector3.Zero, new Vector3(4, 0, 4));
        });
        host.Seconds(3);
        var corner = new List<Vector3>();
        for (int i = 0; i < 30; i++) { host.Frames(1); corner.Add(character.Transform.Position); }
        Assert.All(corner, p => Assert.True(p.X < 4.05f && p.Z < 4.05f && p.X > 3.95f && p.Z > 3.95f, $"in the corner at {p}"));
        Assert.True(corner.Max(p => p.X) - corner.Min(p => p.X) < 0.005f, "the character jitters in the corner");

        // Pressed against a wall of unit cells while walking along it: it glides past the seams.
        character.Transform.Position = new Vector3(-2.5f, 1, -3.5f);
        character.GetComponent<ScriptedMover>()!.Velocity = new Vector3(2, 0, -3);
        host.Frames(10);
        var along = new List<Vector3>();
        for (int i = 0; i < 60; i++) { host.Frames(1); along.Add(character.Transform.Position); }
        Assert.All(along, p => Assert.InRange(p.Z, -4.05f, -3.95f));
        // At 30 frames a second a speed of 2 gives 2/30, about 0.067, per frame. The 60 samples
        // cover about 4 units, from x near -1.8 to 2.2, so several seams are crossed before the
        // cells end.
        for (int i = 1; i < along.Count; i++)
            Assert.True(MathF.Abs(along[i].X - along[i - 1].X - 2f / 30f) < 0.005f, $"caught at x = {along[i - 1].X} (moved {along[i].X - along[i - 1].X})");
    }

    [Theory]
    [InlineData(4.7f, 4.0f)]  // centre just behind the near face: out the near side
    [InlineData(5.3f, 6.0f)]  // centre past the middle: out the far side
    public void Character_placed_inside_a_wall_ends_up_outside(float placedX, float expectedX)
    {
        SceneObject character = null!;
        using var host = Host(b =>
        {
            Floor(b);
            Box(b, "Wall", new Vector3(5, 1, 0), new Vector3(1, 2, 10));
            character = Character(b, new Vector3(placedX, 0, 0));
        });
        // One frame must be enough to push it out. The wall covers x 4.5 to 5.5, so a centre at
        // 4.7 leaves by the near face to 4.0 and one at 5.3 by the far face to 6.0.
        host.Frames(1);
        Assert.InRange(character.Transform.Position.X, expectedX - 0.05f, expectedX + 0.05f);

        // Teleported in again by code in the middle of the game.
        character.Transform.Position = new Vector3(placedX, 1, 0);
        host.Frames(1);
        Assert.InRange(character.Transform.Position.X, expectedX - 0.05f, expectedX + 0.05f);
        // With zero velocity it must also stay where it was put, neither drifting nor being drawn
        // back in.
        host.Frames(30);
        Assert.InRange(character.Transform.Position.X, expectedX - 0.05f, expectedX + 0.05f);
    }
}
