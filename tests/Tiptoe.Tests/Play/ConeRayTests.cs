using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Play;

/// <summary>
/// A guard's cone casts its rays only against the walls it gathered near it: on every level, from every
/// guard, each such ray gives bit for bit the answer a cast through the whole world gives, so the cone is
/// the one the whole world would have cut.
/// </summary>
[Collection("World")]
public sealed class ConeRayTests
{
    [Theory]
    [MemberData(nameof(LevelData.All), MemberType = typeof(LevelData))]
    public void Rays_against_the_gathered_walls_answer_as_the_whole_world_does(int level)
    {
        EnemyMovement.random = new Random(level);
        using var w = new GameWorld(LevelFlowTests.Returning(level));
        w.Host.Frames(45);
        var eyes = SceneObject.FindAllWithTag("Enemy").Select(e => e.GetComponent<FieldOfView>()!).ToList();
        var near = new NearbySolids();
        int hits = 0, rays = 0;
        foreach (var eye in eyes)
        {
            var centre = eye.Transform.Position;
            float r = eye.viewRadius;
            Physics.SolidsFingerprint(centre, r, eye.obstacleMask, near);
            for (int k = 0; k < 4 * 360; k++)
            {
                float a = k * 0.25f * MathUtil.Deg2Rad;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                // From the guard to the rim, as the cone casts; and from off-centre, shorter, staying inside.
                var side = new Vector3(MathF.Cos(3 * a), 0, MathF.Sin(3 * a)) * (0.45f * r);
                foreach (var (from, length) in new[] { (centre, r), (centre + side, 0.5f * r) })
                {
                    bool world = Physics.Raycast(from, dir, length, eye.obstacleMask, out var expected);
                    bool gathered = Physics.Raycast(near, from, dir, length, out var got);
                    rays++;
                    Assert.True(world == gathered, $"level {level}, {eye.Name}, heading {k * 0.25f}: hit {world} in the world, {gathered} among the gathered walls");
                    if (!world) continue;
                    hits++;
                    Assert.Equal(expected.Distance, got.Distance);
                    Assert.Equal(expected.Point, got.Point);
                }
            }
        }
        Assert.True(eyes.Count == 0 || hits > rays / 20, $"level {level}: only {hits} of {rays} rays met a wall");
    }
}
