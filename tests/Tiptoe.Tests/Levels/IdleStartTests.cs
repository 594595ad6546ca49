using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Levels;

/// <summary>
/// A player who opens a level and does nothing is never caught: the character waits at its start on the home
/// screen while every guard walks every leg of its route, and no guard sees it, nothing pushes it and nothing
/// kills it.
/// </summary>
[Collection("World")]
public sealed class IdleStartTests
{
    // Patrols pick their next waypoint at random; this much game time is far beyond what covering every leg
    // takes on any level, so running out of it means a guard cannot reach part of its route.
    private const double MaxSeconds = 900;

    [Theory]
    [MemberData(nameof(LevelData.All), MemberType = typeof(LevelData))]
    public void A_character_left_at_its_start_is_never_seen(int level)
    {
        // Patrols differ from run to run; a few orders of legs each.
        for (int seed = 1; seed <= 3; seed++) WaitAtTheStart(level, seed);
    }

    private static void WaitAtTheStart(int level, int seed)
    {
        EnemyMovement.random = new Random(level * 31 + seed);
        using var w = new GameWorld(LevelFlowTests.Returning(level));
        var player = PlayerMovement.instance!;
        var start = player.Transform.Position;
        Assert.True(WaitsForTap(w), $"level {level}, seed {seed}: the home screen does not wait for a tap");

        var guards = SceneObject.FindAllWithTag("Enemy")
            .Select(e => new Patrol(e))
            .Where(p => p.Points.Length > 1)
            .ToList();
        var eyes = SceneObject.FindAllWithTag("Enemy").Select(e => e.GetComponent<FieldOfView>()!).ToList();

        string? seen = null;
        bool covered = w.Host.Until(() =>
        {
            foreach (var g in guards) g.Watch();
            seen ??= SeenBy(eyes, player.Transform.Position);
            return seen != null || player.playerDead || player.playerDie || guards.All(g => g.WalkedEveryLeg);
        }, MaxSeconds);
        // A little longer: the last leg's far end.
        if (seen == null && !player.playerDead) w.Host.Seconds(3);

        double t = w.Host.Runtime.Clock.GameTime;
        Assert.True(seen == null, $"level {level}, seed {seed}: {seen} after {t:0.0} s");
        Assert.False(player.playerDead, $"level {level}, seed {seed}: the character was caught at its start after {t:0.0} s");
        Assert.False(player.playerDie, $"level {level}, seed {seed}: the character was killed at its start after {t:0.0} s");
        Assert.False(w.Home.defeatPanel.ActiveSelf, $"level {level}, seed {seed}: the defeat panel came up without a tap");
        Assert.True(Vector3.Distance(start, player.Transform.Position) < 0.05f,
            $"level {level}, seed {seed}: the character was moved from {start} to {player.Transform.Position} before the first tap");
        Assert.True(covered, $"level {level}, seed {seed}: after {MaxSeconds} s some guard has not walked every leg of its route: " +
            string.Join("; ", guards.Where(g => !g.WalkedEveryLeg).Select(g => g.Describe())));
        Assert.True(WaitsForTap(w), $"level {level}, seed {seed}: the level started without a tap");
    }

    // Level 1 shows its tap-to-start button, the others the touch-and-play hint.
    private static bool WaitsForTap(GameWorld w) => w.Home.touchAndPlayObj.ActiveSelf || w.Home.tapToStartBtn.ActiveSelf;

    // The character's body is about this wide either side of its centre.
    private const float BodyRadius = 0.38f;

    /// <summary>
    /// Some of the character's body is inside a guard's cone with nothing in between, checked every frame so a
    /// sighting that falls between two of the guard's own looks is caught too. A cone that brushes the body
    /// counts: on screen that is a catch waiting to happen.
    /// </summary>
    private static string? SeenBy(List<FieldOfView> eyes, Vector3 target)
    {
        foreach (var eye in eyes)
        {
            if (!eye.SceneObject.ActiveInHierarchy) continue;
            var origin = eye.Transform.Position;
            var to = target - origin;
            to.Y = 0;
            float dist = to.Length();
            if (dist - BodyRadius > eye.viewRadius) continue;
            var dir = dist < 1e-4f ? eye.Transform.Forward : to / dist;
            float widthAngle = dist <= BodyRadius ? 180 : MathF.Asin(BodyRadius / dist) * 180 / MathF.PI;
            if (MathUtil.AngleBetween(eye.Transform.Forward, dir) - widthAngle >= eye.viewAngle / 2) continue;
            if (Physics.Raycast(origin, dir, dist, eye.obstacleMask)) continue;
            return $"{eye.Name} at {origin} sees the start {dist:0.00} units away";
        }
        return null;
    }

    /// <summary>One guard's walk, told by the waypoints it comes near, and which legs between them it has walked.</summary>
    private sealed class Patrol
    {
        private readonly SceneObject guard;
        private readonly HashSet<(int, int)> legs = new();
        private int last = -1;

        public Patrol(SceneObject guard)
        {
            this.guard = guard;
            var route = guard.GetComponent<EnemyMovement>()!.WayPointObj!;
            Points = Enumerable.Range(0, route.ChildCount).Select(i => route.GetChild(i).Transform.Position).ToArray();
        }

        public Vector3[] Points { get; }

        public bool WalkedEveryLeg
        {
            get
            {
                for (int a = 0; a < Points.Length; a++)
                    for (int b = 0; b < Points.Length; b++)
                        if (a != b && !SamePlace(a, b) && !legs.Contains((a, b))) return false;
                return true;
            }
        }

        private bool SamePlace(int a, int b) => Vector3.Distance(Points[a], Points[b]) < 1f;

        public void Watch()
        {
            var here = guard.Transform.Position;
            for (int i = 0; i < Points.Length; i++)
            {
                var d = Points[i] - here;
                d.Y = 0;
                if (d.Length() > 1.05f) continue;
                if (last >= 0 && last != i) legs.Add((last, i));
                last = i;
                return;
            }
        }

        public string Describe() => $"{guard.Name} walked {legs.Count} of the legs between {Points.Length} waypoints";
    }
}
