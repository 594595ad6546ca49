using System.Numerics;

namespace Tiptoe.Game;

/// <summary>
/// Finds the bot's way over the floor plan in space and time: each move and each pause is checked against the
/// floor the guards' cones may cover in the next few seconds (<see cref="AutoplayPlannerWatch.FillDanger"/>);
/// past that horizon only the walls count. The plan is rebuilt many times a second, so the horizon keeps
/// moving with the bot. When no way keeps it unseen, the plan that stays unseen longest is returned.
/// </summary>
public sealed class AutoplayPlanner
{
    /// <summary>Walking speed of the character, units per second.</summary>
    public float Speed = 6.5f;
    /// <summary>Seconds between two danger samples, and how many samples there are (at most 32).</summary>
    public float SampleTime = 0.2f;
    public int Samples = 18;
    public int MaxExpansions = 25000;

    /// <summary>Teleporters: stepping on the key node puts the character on the value node.</summary>
    public Dictionary<int, int> Links { get; } = new();

    /// <summary>
    /// One step of a plan: be on <see cref="Node"/> at <see cref="Time"/> seconds from now; <see cref="Via"/> is the
    /// pad or belt node stepped on to get there, or -1 for a plain step.
    /// </summary>
    public readonly record struct Step(int Node, float Time, int Via = -1);

    /// <summary>
    /// Extra cost per second spent on a node that some guard's cone sweeps now and then (see
    /// <see cref="AutoplayPlannerWatch.FillShadow"/>): the bot crosses patrolled floor briskly and waits
    /// where no cone ever reaches, rather than where it is merely safe for the moment.
    /// </summary>
    public float ShadowWalkCost = 1.5f, ShadowWaitCost = 4f;

    private float[] cost = Array.Empty<float>();
    private float[] time = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    private int[] stamp = Array.Empty<int>();
    private int[] via = Array.Empty<int>();
    private bool[] passableNodes = Array.Empty<bool>(), goalNodes = Array.Empty<bool>();
    private int[] linkTo = Array.Empty<int>();
    private AutoplayPlannerGrid? distancesGrid;
    private Vector3 distancesGoal;
    private int distancesLinks, distancesShadow;
    private float[] toGoal = Array.Empty<float>();
    private int run;
    private readonly PriorityQueue<int, float> open = new();

    /// <summary>States the last search looked at.</summary>
    public int LastExpansions { get; private set; }

    /// <summary>
    /// Whether the plan found ends at the goal or at the horizon on a way that leads on to it (false: no way
    /// stays unseen through the horizon, and the plan is the one that stays unseen longest).
    /// </summary>
    public bool ReachedGoal { get; private set; }

    /// <summary>
    /// Plans from node <paramref name="start"/> toward <paramref name="goalPoint"/> (any node where
    /// <paramref name="isGoal"/> holds) over the nodes <paramref name="passable"/> allows, keeping off the floor
    /// that <paramref name="danger"/> marks, sampled <paramref name="startTime"/> seconds ago. <paramref name="shadow"/>
    /// marks patrolled floor (see <see cref="ShadowWaitCost"/>); <paramref name="layout"/>, when given, is the
    /// passable test of the bare layout, whose walking distances are kept until the layout, the goal or
    /// <paramref name="shadowVersion"/> change.
    /// </summary>
    public List<Step> Plan(AutoplayPlannerGrid grid, uint[] danger, int start, Vector3 goalPoint, Func<int, bool> isGoal, Func<int, bool> passable, byte[]? shadow = null, float startTime = 0, Func<int, bool>? layout = null, int shadowVersion = 0)
    {
        int layers = Samples + 1;
        int n = grid.Count * layers;
        if (cost.Length < n)
        {
            cost = new float[n];
            time = new float[n];
            parent = new int[n];
            stamp = new int[n];
            via = new int[n];
        }
        if (passableNodes.Length != grid.Count) { passableNodes = new bool[grid.Count]; goalNodes = new bool[grid.Count]; }
        for (int i = 0; i < grid.Count; i++) { passableNodes[i] = passable(i); goalNodes[i] = isGoal(i); }
        var walkable = passable;
        passable = i => passableNodes[i];
        isGoal = i => goalNodes[i];
        if (linkTo.Length != grid.Count) linkTo = new int[grid.Count];
        Array.Fill(linkTo, -1);
        foreach (var (pad, to) in Links) linkTo[pad] = to;
        // The walk to the goal over the bare layout changes only with the layout and the goal.
        if (layout == null || grid != distancesGrid || goalPoint != distancesGoal || Links.Count != distancesLinks || shadowVersion != distancesShadow)
        {
            StaticDistances(grid, isGoal, layout ?? walkable, goalPoint, shadow);
            distancesGrid = layout != null ? grid : null;
            distancesGoal = goalPoint;
            distancesLinks = Links.Count;
            distancesShadow = shadowVersion;
        }
        run++;
        open.Clear();
        // The danger samples were taken startTime seconds ago: the plan begins that far into them.
        int startState = start * layers + LayerOf(startTime);
        Visit(startState, 0, startTime, -1, -1);
        open.Enqueue(startState, H(start));
        int fallback = startState;
        float fallbackTime = startTime, fallbackScore = float.MaxValue;
        int expansions = 0;
        int found = -1;
        while (open.TryDequeue(out int s, out float f))
        {
            int node = s / layers, layer = s % layers;
            float g = cost[s], t = time[s];
            if (f > g + H(node) + 1e-4f) continue; // a stale entry
            // Past the horizon only the walls count and the estimate is the exact rest of the way, so the
            // first state popped there already lies on the best plan.
            if (goalNodes[node] || (layer == Samples && H(node) < Unreachable)) { found = s; break; }
            if (++expansions > MaxExpansions) break;
            // Without a safe way to the goal, keep the plan that stays unseen longest, ending out of the patrols.
            float tt = Math.Min(t, Samples * SampleTime);
            float score = (shadow != null && shadow[node] > 0 ? 10f : 0f) + H(node);
            if (tt > fallbackTime + 1e-4f || (MathF.Abs(tt - fallbackTime) <= 1e-4f && score < fallbackScore))
            {
                fallback = s; fallbackTime = tt; fallbackScore = score;
            }
            float here = shadow != null && shadow[node] > 0 ? 1f : 0f;

            // Pause where we stand, only while the danger samples still tell something.
            if (layer < Samples)
            {
                float tw = (layer + 1) * SampleTime;
                if (Safe(danger, node, t, tw)) Push(s, node, -1, layer + 1, g + (tw - t) * (1 + here * ShadowWaitCost), tw, layers);
            }
            foreach (var step in AutoplayPlannerGrid.Steps)
            {
                int m = grid.Beside(node, step);
                if (m < 0 || (!passableNodes[m] && !goalNodes[m])) continue;
                if (!grid.ClearOfCorners(node, step, passable)) continue;
                float dt = grid.Length(step) / Speed;
                float tm = t + dt;
                int pad = -1;
                if (linkTo[m] >= 0) { pad = m; m = linkTo[m]; tm += 0.1f; }
                if (!Safe(danger, m, t, tm)) continue;
                float there = shadow != null && shadow[m] > 0 ? 1f : 0f;
                Push(s, m, pad, LayerOf(tm), g + (tm - t) * (1 + there * ShadowWalkCost), tm, layers);
            }
        }
        LastExpansions = expansions;
        int end = found >= 0 ? found : fallback;
        ReachedGoal = found >= 0;
        var path = new List<Step>();
        for (int s = end; s >= 0; s = parent[s]) path.Add(new Step(s / layers, time[s], via[s]));
        path.Reverse();
        return path;
    }

    private int LayerOf(float t) => Math.Min(Samples, (int)(t / SampleTime));

    private bool Safe(uint[] danger, int node, float from, float to)
    {
        uint bits = danger[node];
        if (bits == 0) return true;
        int a = (int)(from / SampleTime), b = (int)MathF.Ceiling(to / SampleTime);
        // Floor watched through the whole horizon (a guard that stands and stares) stays watched after it.
        uint all = Samples >= 32 ? uint.MaxValue : (1u << Samples) - 1;
        if (b >= Samples && (bits & all) == all) return false;
        for (int k = a; k <= b && k < Samples; k++)
            if ((bits & (1u << k)) != 0) return false;
        return true;
    }

    private void Push(int from, int node, int pad, int layer, float g, float t, int layers)
    {
        float h = H(node);
        int s = node * layers + layer;
        if (stamp[s] == run && cost[s] <= g) return;
        Visit(s, g, t, from, pad);
        open.Enqueue(s, g + h);
    }

    private void Visit(int s, float g, float t, int from, int pad)
    {
        stamp[s] = run;
        cost[s] = g;
        time[s] = t;
        parent[s] = from;
        via[s] = pad;
    }

    /// <summary>Seconds from a node to the goal on foot with nobody watching: the search's estimate of what is left.</summary>
    private float H(int node) => toGoal[node];

    /// <summary>Walking seconds from <paramref name="node"/> to the last plan's goal, ignoring the guards.</summary>
    public float SecondsToGoal(int node) => node >= 0 && node < toGoal.Length && toGoal[node] < Unreachable ? toGoal[node] : float.PositiveInfinity;

    private readonly PriorityQueue<int, float> flood = new();

    /// <summary>Walking time from every node to the goal, ignoring the guards (infinite where the goal cannot be reached).</summary>
    private void StaticDistances(AutoplayPlannerGrid grid, Func<int, bool> isGoal, Func<int, bool> passable, Vector3 goalPoint, byte[]? shadow)
    {
        if (toGoal.Length != grid.Count) toGoal = new float[grid.Count];
        Array.Fill(toGoal, float.PositiveInfinity);
        flood.Clear();
        for (int i = 0; i < grid.Count; i++)
            if (isGoal(i)) { toGoal[i] = 0; flood.Enqueue(i, 0); }
        var padsTo = new Dictionary<int, List<int>>();
        foreach (var (pad, to) in Links)
        {
            if (!padsTo.TryGetValue(to, out var l)) padsTo[to] = l = new List<int>();
            l.Add(pad);
        }
        while (flood.TryDequeue(out int node, out float d))
        {
            if (d > toGoal[node] + 1e-5f) continue;
            if (padsTo.TryGetValue(node, out var pads))
                foreach (var pad in pads)
                    if (d + 0.1f < toGoal[pad]) { toGoal[pad] = d + 0.1f; flood.Enqueue(pad, d + 0.1f); }
            foreach (var step in AutoplayPlannerGrid.Steps)
            {
                int m = grid.Beside(node, step);
                if (m < 0 || !passable(m) || Links.ContainsKey(m)) continue; // from a pad nobody walks on: it sends you away
                if (!grid.ClearOfCorners(node, step, passable)) continue;
                // The same price the search pays for a step onto this node from m, shadow included.
                float onto = shadow != null && shadow.Length == grid.Count && shadow[node] > 0 ? 1 + ShadowWalkCost : 1;
                float nd = d + grid.Length(step) / Speed * onto;
                if (nd < toGoal[m]) { toGoal[m] = nd; flood.Enqueue(m, nd); }
            }
        }
        // Where the goal cannot be reached the search still looks for the safest place, nearest the goal.
        for (int i = 0; i < grid.Count; i++)
        {
            if (!float.IsPositiveInfinity(toGoal[i])) continue;
            var p = grid.Centre(i);
            toGoal[i] = Unreachable + MathF.Sqrt((p.X - goalPoint.X) * (p.X - goalPoint.X) + (p.Z - goalPoint.Z) * (p.Z - goalPoint.Z)) / Speed;
        }
    }

    /// <summary>Added to the estimate of nodes from which the goal cannot be reached at all.</summary>
    public const float Unreachable = 1000f;

    /// <summary>
    /// The stick value that follows <paramref name="plan"/> from <paramref name="me"/>, standing on node
    /// <paramref name="start"/>: toward the next node of the plan, or zero for a pause.
    /// </summary>
    public static Vector2 StickFor(AutoplayPlannerGrid grid, List<Step> plan, Vector3 me, int start)
    {
        if (plan.Count < 2) return Vector2.Zero;
        // The plan starts where the character stood when it was made; skip what is already behind.
        int at = plan.FindIndex(s => s.Node == start);
        int k = at >= 0 ? at + 1 : 1;
        if (k >= plan.Count) return Vector2.Zero;
        if (plan[k].Node == start && plan[k].Via < 0) return Vector2.Zero;
        var aim = grid.Centre(plan[k].Via >= 0 ? plan[k].Via : plan[k].Node);
        var d = new Vector2(aim.X - me.X, aim.Z - me.Z);
        float len = d.Length();
        return len > 1e-5f ? d / len : Vector2.Zero;
    }

    /// <summary>Nodes reachable from <paramref name="start"/> over passable nodes and teleporters, ignoring the guards.</summary>
    public bool[] Reachable(AutoplayPlannerGrid grid, int start, Func<int, bool> passable)
    {
        var seen = new bool[grid.Count];
        if (start < 0) return seen;
        var queue = new Queue<int>();
        seen[start] = true;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            int node = queue.Dequeue();
            foreach (var step in AutoplayPlannerGrid.Steps)
            {
                int m = grid.Beside(node, step);
                if (m < 0 || seen[m] || !passable(m)) continue;
                if (!grid.ClearOfCorners(node, step, passable)) continue;
                seen[m] = true;
                if (Links.TryGetValue(m, out int to) && !seen[to]) { seen[to] = true; queue.Enqueue(to); }
                queue.Enqueue(m);
            }
        }
        return seen;
    }
}
