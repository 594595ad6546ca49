/*
 * Checks how enemy lines in a level text become guards, and how bad lines are reported. The tests
 * append lines to one small room, build it with LevelBuilder, and inspect the objects or the
 * LevelFormatException that results. No frames run, so what is checked is the state as built. The
 * last test applies the same tag and route lookups to levels from the catalogue.
 */
using System.Numerics;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Play;

[Collection("World")]
public sealed class EnemyKindTests
{
    private const string Room = """
        map:
          #########
          #...X...#
          #.......#
          #.......#
          #...S...#
          #########
        """;

    [Fact]
    public void An_enemy_line_builds_a_guard_beside_its_waypoints_with_the_given_cone()
    {
        var level = LevelBuilder.Build("room.txt", Room + "\nenemy: at 1,2 route 1,2 7,2 speed 1.5 angle 60 radius 8\nenemy: at 4,3 facing 270\n", "Room");
        // Guards come in the order of their lines, which lets the test tell the walker from the
        // stander by index.
        var guards = level.Children.Where(c => c.Tag == "Enemy").ToList();
        Assert.Equal(2, guards.Count);

        var walker = guards[0];
        var walk = walker.GetComponent<EnemyMovement>()!;
        Assert.Equal(1.5f, walk.speed);
        Assert.NotNull(walk.WayPointObj);
        // The waypoints hang from the level and not from the guard; as its children they would
        // move along with it and never be reached.
        Assert.Same(level, walk.WayPointObj!.Parent);
        Assert.Equal(2, walk.WayPointObj.ChildCount);
        // Cells are 2 units and the map is centred on the origin. Column 1 gives (1 - 4) * 2 = -6,
        // and row 2 gives (2.5 - 2) * 2 = 1, with z growing up the map.
        Assert.Equal(new Vector3(-6, 0.1f, 1), walk.WayPointObj.GetChild(0).Transform.Position);
        Assert.Equal(new Vector3(6, 0.1f, 1), walk.WayPointObj.GetChild(1).Transform.Position);
        Assert.True(walker.GetComponent<Enemy>()!.isMoving);
        var eyes = walker.GetComponent<FieldOfView>()!;
        Assert.Equal(60, eyes.viewAngle);
        Assert.Equal(8, eyes.viewRadius);
        Assert.Same(walker.Find("0/0")!.GetComponent<MeshFilter>(), eyes.viewMeshFilter);
        Assert.NotNull(walker.Find("0/0/0")!.GetComponent<Collider>());
        var states = walker.GetChild(0).GetComponent<Animator>()!.States.Keys;
        Assert.Equal(new[] { "EnemyIdle", "EnemyMoving", "Enemy_Die" }.Order(StringComparer.Ordinal), states.Order(StringComparer.Ordinal));

        var stander = guards[1];
        Assert.False(stander.GetComponent<Enemy>()!.isMoving);
        Assert.Equal(270, stander.Transform.EulerAngles.Y, 1);
        Assert.Equal(EnemyKinds.DefaultAngle, stander.GetComponent<FieldOfView>()!.viewAngle);
        // A line without a route still yields one waypoint, on the guard's own spot, so
        // WayPointObj is there for standers too.
        var point = Assert.Single(stander.GetComponent<EnemyMovement>()!.WayPointObj!.Children);
        Assert.Equal(stander.Transform.Position, point.Transform.Position);
    }

    /// <summary>
    /// Columns count from 1 and point at the offending value, not at its keyword: in "enemy: at
    /// 0,0" the cell starts at 11. A missing argument has no place of its own, so it is reported at
    /// column 1.
    /// </summary>
    [Theory]
    [InlineData("enemy: at 0,0", 11, "'at' cell 0,0 is a wall or a hole")]
    [InlineData("enemy: at 2,2 route 2,2 8,2", 25, "'route' cell 8,2 is a wall or a hole")]
    [InlineData("enemy: at 2,2 speed 12", 21, "'speed' must be from 0 to 8, found 12")]
    [InlineData("enemy: at 2,2 angle 5", 21, "'angle' must be from 10 to 180, found 5")]
    [InlineData("enemy: at 2,2 radius fast", 22, "unknown argument 'fast' for enemy; expected one of: at, route, speed, facing, angle, radius")]
    [InlineData("enemy: route 2,2", 1, "enemy needs 'at'")]
    public void A_bad_enemy_line_names_the_file_line_column_and_what_was_expected(string line, int column, string message)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Build("room.txt", Room + "\n" + line + "\n", "Room"));
        // The builder can collect several errors, so the test looks for the one with the expected
        // text and prints the whole message if it is missing.
        var error = e.Errors.FirstOrDefault(x => x.Message.Contains(message));
        Assert.True(error != null, e.Message);
        Assert.Equal(8, error!.Spot.Line);
        Assert.Equal(column, error.Spot.Column);
        Assert.Contains(message, error.Message);
        Assert.StartsWith("room.txt:8:" + column, error.ToString());
    }

    [Fact]
    public void The_shipped_first_levels_build_with_their_guards()
    {
        for (int n = 1; n <= 4; n++)
        {
            var level = LevelCatalogue.BuildLevel(n);
            var guards = level.Children.Where(c => c.Tag == "Enemy").ToList();
            Assert.True(guards.Count > 0, $"level {n} has no guard");
            foreach (var guard in guards)
            {
                var route = guard.GetComponent<EnemyMovement>()!.WayPointObj!;
                Assert.True(route.ChildCount >= 1);
                Assert.NotSame(guard, route.Parent);
            }
        }
    }
}
