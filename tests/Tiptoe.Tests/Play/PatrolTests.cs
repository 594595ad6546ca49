/*
 * Follows guards on their rounds and checks what stops them: a laser, a hitting machine or a won
 * level. Each test adds one enemy line to the open hall, finds that guard by its tag, and runs
 * frames at 30 a second. Positions are compared on the ground plane only, and expected coordinates
 * follow from the cell numbers. The player stays at the start throughout, so that a test can also
 * tell whether the guard's fate touches the character.
 */
using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Play;

[Collection("World")]
public sealed class PatrolTests
{
    // The start is the cell 10,10 at the world origin; a cell is 2 units. Guards walk along row 3 (z = 14),
    // far from the character and looking along the row, so none of them sees it.
    private static string Hall(string enemies) => PlayWorld.OpenHall + "\n" + enemies + "\n";

    /// <summary>
    /// Looks the guard up afresh by tag; with one enemy line in each map there is no question which
    /// guard comes back.
    /// </summary>
    private static SceneObject Guard() => SceneObject.FindWithTag("Enemy")!;

    /// <summary>
    /// Drops the height, so the Y of the result is the world's z: a guard on row 3 has Y (10 - 3) *
    /// 2 = 14.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void A_guard_steps_speed_over_30_toward_its_waypoint_each_frame_and_roams_its_whole_route()
    {
        using var w = new PlayWorld(map: Hall("enemy: at 2,3 route 2,3 18,3 speed 2"));
        var guard = Guard();
        Assert.True(guard.GetComponent<Enemy>()!.isMoving);
        Assert.Equal("EnemyMoving", guard.GetChild(0).GetComponent<Animator>()!.CurrentState);
        w.Frames(10);
        float minX = float.MaxValue, maxX = float.MinValue;
        // 1200 frames are 40 seconds, or up to 80 units at speed 2. The route is 32 long, which
        // leaves time to reach both ends.
        for (int i = 0; i < 30 * 40; i++)
        {
            var before = Flat(guard.Transform.Position);
            w.Frames(1);
            var after = Flat(guard.Transform.Position);
            // An upper bound only: 2 / 30 is about 0.067 a frame, plus a little slack, while
            // turning or waiting may make a step shorter.
            Assert.InRange(Vector2.Distance(before, after), 0, 2f / 30f + 0.005f);
            Assert.Equal(14, after.Y, 1);
            minX = MathF.Min(minX, after.X);
            maxX = MathF.Max(maxX, after.X);
        }
        // The route is 2,3 to 18,3: x from -16 to 16. It turns within a unit of either end and never passes them.
        Assert.InRange(minX, -16.05f, -15f);
        Assert.InRange(maxX, 15f, 16.05f);
    }

    [Fact]
    public void A_one_waypoint_route_ends_standing_exactly_on_it()
    {
        using var w = new PlayWorld(map: Hall("enemy: at 4,3 route 6,3 speed 2"));
        var guard = Guard();
        // A route of one waypoint counts as not moving, although the guard still walks to it
        // first. Two cells are 4 units, which take 2 seconds at speed 2, so it has arrived within
        // the 3 seconds.
        Assert.False(guard.GetComponent<Enemy>()!.isMoving);
        w.Seconds(3);
        var target = new Vector2(-8, 14);
        Assert.Equal(0, Vector2.Distance(Flat(guard.Transform.Position), target), 2);
        Assert.Equal(90, MathUtil.DeltaAngle(0, guard.Transform.EulerAngles.Y), 0);
        // A further second shows that it rests there and does not drift or step past the point.
        w.Seconds(1);
        Assert.Equal(0, Vector2.Distance(Flat(guard.Transform.Position), target), 2);
    }

    [Fact]
    public void A_laser_kills_a_patrolling_guard_once_and_it_stays_where_it_fell()
    {
        using var w = new PlayWorld(map: Hall("enemy: at 6,3 route 2,3 18,3 speed 2"));
        var guard = Guard();
        w.Frames(5);
        w.Spawn("Laser", guard.Transform.Position - new Vector3(0, 0.5f, 0), new Vector3(1, 3, 1));
        w.Frames(2);
        var enemy = guard.GetComponent<Enemy>()!;
        Assert.True(enemy.enemyDie);
        Assert.Single(w.TimesOf("DetectionSound"));
        Assert.NotNull(SceneObject.FindByName("LightningExplosionBlue"));
        // Death switches off the movement component and hides the object at 0/0, so the guard
        // neither walks nor shows its cone.
        Assert.False(guard.GetComponent<EnemyMovement>()!.Enabled);
        Assert.False(guard.Find("0/0")!.ActiveSelf);
        Assert.Equal("Enemy_Die", guard.GetChild(0).GetComponent<Animator>()!.CurrentState);
        var fell = Flat(guard.Transform.Position);
        // A second laser on the fallen guard must change nothing: still one DetectionSound, and
        // the same place. The 2.2 seconds also outlast the explosion effect.
        w.Spawn("Laser", guard.Transform.Position - new Vector3(0, 0.5f, 0), new Vector3(1, 3, 1));
        w.Seconds(2.2);
        Assert.Single(w.TimesOf("DetectionSound"));
        Assert.Equal(0, Vector2.Distance(fell, Flat(guard.Transform.Position)), 1);
        Assert.Null(SceneObject.FindByName("LightningExplosionBlue"));
        Assert.False(w.Player.playerDead);
    }

    [Fact]
    public void A_guard_killed_before_its_first_look_never_sees_the_character_in_front_of_it()
    {
        // Row 13 is 6 units below the start and facing 0 looks straight up at it, so a living
        // guard would see the character. The laser is spawned before any frame has run.
        using var w = new PlayWorld(map: Hall("enemy: at 10,13 facing 0"));
        var guard = Guard();
        w.Spawn("Laser", guard.Transform.Position - new Vector3(0, 0.5f, 0), new Vector3(1, 3, 1));
        w.Seconds(1.5);
        Assert.True(guard.GetComponent<Enemy>()!.enemyDie);
        Assert.False(w.Player.playerDead);
        Assert.Empty(guard.GetComponent<FieldOfView>()!.visibleTargets);
    }

    /// <summary>
    /// In the first case the route is the guard's own cell, which makes it a stander. Child 0, its
    /// body, is hidden for the stander and stays active for the patroller.
    /// </summary>
    [Theory]
    [InlineData("enemy: at 10,3 route 10,3 facing 90", false)]
    [InlineData("enemy: at 10,3 route 2,3 18,3 speed 2", true)]
    public void The_hitting_machine_flattens_only_a_standing_guard(string line, bool patrolling)
    {
        using var w = new PlayWorld(map: Hall(line));
        var guard = Guard();
        w.Frames(5);
        w.Spawn("HitScaler", guard.Transform.Position + new Vector3(0, 1.2f, 0), new Vector3(1.2f, 1f, 1.2f), trigger: false);
        w.Frames(2);
        Assert.Equal(patrolling, guard.GetChild(0).ActiveSelf);
        // The sound lags behind the flattening: none after two frames, one within the next 0.3
        // seconds. Being flattened does not set enemyDie.
        Assert.Empty(w.TimesOf("Hitscalar"));
        w.Seconds(0.3);
        Assert.Equal(patrolling ? 0 : 1, w.TimesOf("Hitscalar").Count);
        Assert.False(guard.GetComponent<Enemy>()!.enemyDie);
    }

    /// <summary>
    /// A win freezes the guards, but a laser death lets them go on behind the defeat panel. At
    /// speed 2 a patrolling guard covers about 2 units in the measured second, so 1.5 tells the two
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("Winner", false)]
    [InlineData("Laser", true)]
    public void Guards_freeze_when_the_exit_is_reached_but_patrol_on_behind_a_laser_death(string touched, bool patrolsOn)
    {
        using var w = new PlayWorld(map: Hall("enemy: at 2,3 route 2,3 18,3 speed 2"));
        w.Frames(10);
        w.Spawn(touched, w.Position - new Vector3(0, 0.5f, 0));
        w.Frames(1);
        Assert.True(patrolsOn ? w.Player.playerDie : w.Player.playerWin);
        var was = Flat(Guard().Transform.Position);
        w.Seconds(1);
        float moved = Vector2.Distance(was, Flat(Guard().Transform.Position));
        if (patrolsOn)
        {
            Assert.True(moved > 1.5f);
            Assert.True(w.Home.defeatPanel.ActiveSelf);
        }
        else Assert.Equal(0, moved, 2);
    }
}
