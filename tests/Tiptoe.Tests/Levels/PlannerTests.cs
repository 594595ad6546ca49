using System.Numerics;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Levels;

/// <summary>
/// The bot's planner on the shipped layouts, without the game around it: guards walk their routes with the
/// same random choice of the next waypoint as the game, the planner only sees where they are and face, and
/// the walk it steers must reach the exit without ever standing in a cone when a guard looks.
/// </summary>
[Collection("World")]
public sealed class PlannerTests
{
    [Theory]
    [MemberData(nameof(LevelData.All), MemberType = typeof(LevelData))]
    public void Every_layout_has_a_walk_from_the_start_to_the_exit(int level)
    {
        var f = LayoutGrid.Parse(level);
        var g = LayoutGrid.From(f);
        var planner = new AutoplayPlanner();
        // Pads are part of the way: the pad's nodes lead to the node of its destination.
        foreach (var pad in f.Entities.Where(e => e.Kind == "teleport"))
        {
            var at = f.WorldOf(pad.Cell("at"));
            int to = g.NodeAt(f.WorldOf(pad.Cell("to")));
            for (int i = 0; i < g.Count; i++)
                if (MathF.Abs(g.Centre(i).X - at.X) < 0.6f && MathF.Abs(g.Centre(i).Z - at.Z) < 0.6f) planner.Links[i] = to;
        }
        var start = g.NodeAt(f.WorldOf(f.CellsOf('S').Single()));
        var exit = f.WorldOf(f.CellsOf('X').Single());
        Assert.True(g.IsFree(start), $"level {level}: the start is too close to a wall or hole");
        var reach = planner.Reachable(g, start, g.IsFree);
        Assert.Contains(Enumerable.Range(0, g.Count), i => reach[i] && Vector3.Distance(g.Centre(i), exit) < 0.9f);
    }

    /// <summary>A guard of the test: walks toward a random waypoint of its route like the game's patrol.</summary>
    private sealed class Walker
    {
        public Vector3 Pos, Forward = Vector3.UnitZ;
        public Vector3[] Route = Array.Empty<Vector3>();
        public int Current;
        public float Speed, Radius, Angle;

        public void Step(float dt, Random rng)
        {
            if (Vector3.Distance(Pos, Route[Current]) < 1f) Current = rng.Next(Route.Length);
            var next = MathUtil.MoveTowards(Pos, Route[Current], Speed * dt);
            var d = Route[Current] - next;
            if (d.LengthSquared() > 1e-8f) Forward = Vector3.Normalize(d);
            Pos = next;
        }

        public bool Sees(AutoplayPlannerGrid g, Vector3 p)
        {
            var d = p - Pos;
            if (d.Length() >= Radius) return false;
            if (MathUtil.AngleBetween(Forward, d) >= Angle / 2) return false;
            return g.LineOfSight(Pos, p);
        }
    }

    /// <summary>Runs the planner against walking guards; returns the seconds to the exit, or fails when seen.</summary>
    private static float Run(LevelFile f, IReadOnlyList<Walker> guards, int seed, float limit = 90f)
    {
        var g = LayoutGrid.From(f);
        var rng = new Random(seed);
        foreach (var w in guards) w.Current = rng.Next(w.Route.Length);
        var watch = new AutoplayPlannerWatch();
        var planner = new AutoplayPlanner();
        var danger = new uint[g.Count];
        var me = f.WorldOf(f.CellsOf('S').Single());
        var exit = f.WorldOf(f.CellsOf('X').Single());
        const float dt = 1f / 30f;
        var plan = new List<AutoplayPlanner.Step>();
        float t = 0, nextCheck = 0.2f, looked = 0;
        for (int frame = 0; t < limit; frame++, t += dt)
        {
            foreach (var w in guards) w.Step(dt, rng);
            for (int i = 0; i < guards.Count; i++) watch.Observe(i, guards[i].Pos, guards[i].Forward, guards[i].Radius, guards[i].Angle, false, t);
            if (t >= nextCheck)
            {
                nextCheck += 0.2f;
                for (int i = 0; i < guards.Count; i++)
                    Assert.False(guards[i].Sees(g, me), $"seen by guard {i} at {me} after {t:0.00} s (seed {seed}); guard at {guards[i].Pos} facing {guards[i].Forward}");
            }
            if (Vector3.Distance(me, exit) < 0.7f) return t;
            if (frame < 18) continue; // a player looks before the first step
            if (frame % 3 == 0) { watch.FillDanger(g, danger, planner.SampleTime, planner.Samples); watch.FillShadow(g); looked = t; }
            int start = g.NodeAt(me);
            if (frame % 2 == 0 || plan.Count == 0) plan = planner.Plan(g, danger, start, exit, i => Vector3.Distance(g.Centre(i), exit) < 0.6f, g.IsFree, watch.Shadow, t - looked);
            var stick = AutoplayPlanner.StickFor(g, plan, me, start);
            me += new Vector3(stick.X, 0, stick.Y) * planner.Speed * dt;
            Assert.True(g.NodeAt(me) >= 0 && g.Raw[g.NodeAt(me)] == AutoplayPlannerGrid.Free, $"walked into a wall or hole at {me}");
        }
        Assert.Fail($"did not reach the exit within {limit} s (seed {seed}); stopped at {me}");
        return limit;
    }

    private static Walker Guard(LevelFile f, string route, float speed, float radius = 6f, float angle = 80f)
    {
        var points = route.Split(' ').Select(c => LayoutGrid.Of(f, c)).ToArray();
        return new Walker { Pos = points[0], Route = points, Speed = speed, Radius = radius, Angle = angle };
    }

    [Theory]
    [InlineData(1, "1,5 7,5", 1.5f, 1)]
    [InlineData(1, "1,5 7,5", 1.5f, 2)]
    [InlineData(2, "1,6 7,6", 1.8f, 3)]
    [InlineData(4, "1,4 7,4", 1.8f, 4)]
    [InlineData(4, "1,4 7,4", 2.5f, 5)]
    [InlineData(8, "5,3 5,8", 2f, 6)]
    public void A_room_with_one_pacing_guard_is_crossed_unseen(int level, string route, float speed, int seed)
    {
        var f = LayoutGrid.Parse(level);
        Run(f, new[] { Guard(f, route, speed) }, seed);
    }

    [Theory]
    [InlineData(6, "1,3 9,3", "9,8 1,8", 11)]
    [InlineData(6, "1,3 9,3", "9,8 1,8", 12)]
    [InlineData(9, "1,2 1,9", "9,9 9,2", 13)]
    public void Two_pacing_guards_are_passed_one_after_the_other(int level, string first, string second, int seed)
    {
        var f = LayoutGrid.Parse(level);
        Run(f, new[] { Guard(f, first, 2f), Guard(f, second, 2f) }, seed);
    }

    [Fact]
    public void A_guard_standing_in_the_way_is_walked_round_not_through()
    {
        // Level 7's hall with a guard in the middle looking straight down at the start.
        var f = LayoutGrid.Parse(7);
        var sentry = Guard(f, "5,7", 0f, radius: 7f, angle: 100f);
        sentry.Forward = -Vector3.UnitZ;
        float t = Run(f, new[] { sentry }, 21);
        // The straight line is about 22 units; going round the cone takes longer but not much longer.
        Assert.InRange(t, 22f / 6.5f, 20f);
    }

    [Fact]
    public void With_no_safe_way_the_planner_waits_at_the_edge_of_view()
    {
        // A corridor watched by a guard that never turns: nothing gets past it.
        var f = LevelFile.Parse("corridor.txt", "map:\n  ###########\n  #X.......S#\n  ###########\n", new List<LevelError>());
        var g = LayoutGrid.From(f);
        var watch = new AutoplayPlannerWatch();
        var guardAt = LayoutGrid.Of(f, "2,1");
        watch.Observe(0, guardAt, Vector3.UnitX, 6f, 60f, false, 0f);
        watch.Observe(0, guardAt, Vector3.UnitX, 6f, 60f, false, 1f);
        var planner = new AutoplayPlanner();
        var danger = new uint[g.Count];
        watch.FillDanger(g, danger, planner.SampleTime, planner.Samples);
        var me = LayoutGrid.Of(f, "9,1");
        var exit = LayoutGrid.Of(f, "1,1");
        int start = g.NodeAt(me);
        var plan = planner.Plan(g, danger, start, exit, i => Vector3.Distance(g.Centre(i), exit) < 0.6f, g.IsFree);
        Assert.All(plan, s => Assert.True(danger[s.Node] == 0, $"plan steps into view at node {s.Node}"));
        // It walks up to the edge of the cone and waits there.
        Assert.True(g.Centre(plan[^1].Node).X < me.X - 4f, $"stopped at {g.Centre(plan[^1].Node)}");
    }
}
