using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// What the bot has learned by watching the guards: where each one is, where it faces, how fast it walks and
/// where it has been seen to turn. From that it foresees, for the next few seconds, which floor the cones may
/// cover, the way a careful player would: a guard keeps walking the way it faces until it reaches a place where
/// it turned before (or a wall), and there it may turn toward any place it has turned at, or back. A guard whose
/// turning places are not known yet may turn at any moment, so the bot keeps out of its reach altogether.
/// </summary>
public sealed class AutoplayPlannerWatch
{
    /// <summary>One guard as seen from outside: nothing but its place, facing and cone.</summary>
    public sealed class Guard
    {
        public Vector3 Position;
        public Vector3 Forward;
        public float Radius;
        public float Angle;
        public bool Blind;
        public Vector3 Velocity;
        public float Speed;
        public float FirstSeen;
        public float LastSeen;
        public float StillSince;
        public bool EverMoved;
        public readonly List<Vector3> Turns = new();
        /// <summary>Places it has been seen at, about half a unit apart.</summary>
        public readonly List<Vector3> Trail = new();
        internal Vector3 lastDir;
        internal int shadowMarked = -1;
        internal bool shadowLearned;
        internal bool seenOnce;
    }

    private readonly Dictionary<object, Guard> guards = new();

    /// <summary>Extra reach and half-angle the bot keeps from every cone.</summary>
    public float RadiusMargin = 1.0f, AngleMargin = 14f;

    /// <summary>Distance around a guard that counts as seen whatever it faces (its body and the cone's tip).</summary>
    public float BodyMargin = 1.4f;

    public IReadOnlyCollection<Guard> Guards => guards.Values;

    /// <summary>Records one guard's state at <paramref name="time"/> seconds.</summary>
    public void Observe(object key, Vector3 position, Vector3 forward, float radius, float angle, bool blind, float time)
    {
        if (!guards.TryGetValue(key, out var g))
        {
            g = new Guard { FirstSeen = time, StillSince = time, Position = position };
            guards[key] = g;
        }
        float dt = time - g.LastSeen;
        if (g.seenOnce && dt > 1e-4f)
        {
            var v = (position - g.Position) / dt;
            v.Y = 0;
            float s = v.Length();
            // Guards walk at most 8 units a second; anything faster is a push (a fan) and tells nothing of the route.
            if (s > 0.3f && s < 9f)
            {
                var dir = v / s;
                // A sharp change of direction is a turning place of the route.
                if (g.lastDir != Vector3.Zero && Vector3.Dot(dir, g.lastDir) < 0.5f) AddTurn(g, g.Position);
                else if (g.EverMoved && time - g.StillSince > 0.25f && g.lastDir != Vector3.Zero) AddTurn(g, g.Position);
                g.lastDir = dir;
                g.EverMoved = true;
                g.Speed = Math.Max(g.Speed, s);
                g.StillSince = time;
            }
            g.Velocity = v;
        }
        g.seenOnce = true;
        if (g.Trail.Count == 0 || Vector3.DistanceSquared(g.Trail[^1], position) > 0.25f) g.Trail.Add(position);
        g.Position = position;
        var f = new Vector3(forward.X, 0, forward.Z);
        if (f.LengthSquared() > 1e-8f) g.Forward = Vector3.Normalize(f);
        g.Radius = radius;
        g.Angle = angle;
        g.Blind = blind;
        g.LastSeen = time;
    }

    /// <summary>Forgets guards not observed since <paramref name="time"/> (they fell out of the level).</summary>
    public void ForgetUnseen(float time)
    {
        foreach (var k in guards.Where(kv => kv.Value.LastSeen < time - 1e-4f).Select(kv => kv.Key).ToList()) guards.Remove(k);
    }

    public void Clear() => guards.Clear();

    private static void AddTurn(Guard g, Vector3 p)
    {
        foreach (var t in g.Turns)
            if (Vector3.DistanceSquared(t, p) < 1.2f * 1.2f) return;
        g.Turns.Add(p);
    }

    /// <summary>
    /// Floor that some cone sweeps now and then: around the route of every guard whose turning places are known,
    /// every bit of floor it could see from anywhere on the way between them; around a guard not yet understood,
    /// everything within its reach of where it has been. Kept in <see cref="Shadow"/> (nonzero: swept).
    /// </summary>
    public byte[] Shadow { get; private set; } = Array.Empty<byte>();

    /// <summary>Goes up whenever <see cref="Shadow"/> changes.</summary>
    public int ShadowVersion { get; private set; }

    public void FillShadow(AutoplayPlannerGrid grid)
    {
        bool rebuild = Shadow.Length != grid.Count || shadowGrid != grid;
        foreach (var g in guards.Values)
            if (g.shadowLearned != Learned(g) || (Learned(g) && g.shadowMarked != g.Turns.Count)) rebuild = true;
        if (rebuild)
        {
            if (Shadow.Length != grid.Count) Shadow = new byte[grid.Count];
            else Array.Clear(Shadow);
            shadowGrid = grid;
            ShadowVersion++;
            foreach (var g in guards.Values) { g.shadowMarked = -1; g.shadowLearned = Learned(g); }
        }
        foreach (var g in guards.Values)
        {
            if (g.Blind) continue;
            if (!g.EverMoved)
            {
                if (g.shadowMarked < 0) MarkShadow(grid, g, g.Position, g.Forward, false);
                g.shadowMarked = 0;
            }
            else if (Learned(g))
            {
                if (g.shadowMarked == g.Turns.Count) continue;
                for (int a = 0; a < g.Turns.Count; a++)
                {
                    for (int b = 0; b < g.Turns.Count; b++)
                    {
                        if (a == b) continue;
                        var d = g.Turns[b] - g.Turns[a];
                        d.Y = 0;
                        float len = d.Length();
                        if (len < 1e-3f) continue;
                        d /= len;
                        for (float x = 0; x <= len; x += 0.5f) MarkShadow(grid, g, g.Turns[a] + d * x, d, false);
                    }
                }
                g.shadowMarked = g.Turns.Count;
            }
            else
            {
                for (int k = Math.Max(0, g.shadowMarked); k < g.Trail.Count; k++) MarkShadow(grid, g, g.Trail[k], g.Forward, true);
                g.shadowMarked = g.Trail.Count;
            }
        }
    }

    private AutoplayPlannerGrid? shadowGrid;

    private void MarkShadow(AutoplayPlannerGrid grid, Guard g, Vector3 pos, Vector3 dir, bool anyDir)
    {
        float reach = g.Radius + RadiusMargin;
        float cosHalf = MathF.Cos(Math.Min(180f, g.Angle / 2 + AngleMargin) * MathUtil.Deg2Rad);
        ForNodesAround(grid, pos, reach, i =>
        {
            if (Shadow[i] != 0 || grid.Raw[i] == AutoplayPlannerGrid.Wall) return;
            var p = grid.Centre(i);
            var d = p - new Vector3(pos.X, 0, pos.Z);
            float dist = d.Length();
            if (dist > reach) return;
            if (dist > BodyMargin && !anyDir && Vector3.Dot(d, dir) < cosHalf * dist) return;
            if (!Sees(grid, pos, i)) return;
            Shadow[i] = 1;
            ShadowVersion++;
        });
    }

    private static void ForNodesAround(AutoplayPlannerGrid grid, Vector3 pos, float reach, Action<int> visit)
    {
        int c0 = Math.Max(0, (int)MathF.Floor((pos.X - reach - grid.Min.X) / grid.Step)), c1 = Math.Min(grid.Cols - 1, (int)MathF.Floor((pos.X + reach - grid.Min.X) / grid.Step));
        int r0 = Math.Max(0, (int)MathF.Floor((pos.Z - reach - grid.Min.Y) / grid.Step)), r1 = Math.Min(grid.Rows - 1, (int)MathF.Floor((pos.Z + reach - grid.Min.Y) / grid.Step));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                visit(grid.Index(c, r));
    }

    /// <summary>Whether the guard's route is known well enough to foresee its turns.</summary>
    public static bool Learned(Guard g) => !g.EverMoved || g.Turns.Count >= 2;

    /// <summary>
    /// Sets bit k of <paramref name="danger"/>[node] when the node may lie in a cone at time k × <paramref name="dt"/>
    /// from now, for k below <paramref name="samples"/> (at most 32).
    /// </summary>
    public void FillDanger(AutoplayPlannerGrid grid, uint[] danger, float dt, int samples)
    {
        Array.Clear(danger);
        var poses = new List<(Vector3 Pos, Vector3 Dir, bool AnyDir)>();
        foreach (var g in guards.Values)
        {
            if (g.Blind) continue;
            for (int k = 0; k < samples; k++)
            {
                poses.Clear();
                Predict(grid, g, k * dt, poses);
                foreach (var (pos, dir, any) in poses) Mark(grid, danger, 1u << k, g, pos, dir, any);
            }
        }
    }

    /// <summary>Where the guard may be and face <paramref name="t"/> seconds from now.</summary>
    public void Predict(AutoplayPlannerGrid grid, Guard g, float t, List<(Vector3 Pos, Vector3 Dir, bool AnyDir)> poses)
    {
        bool moving = g.Velocity.LengthSquared() > 0.09f;
        if (!moving)
        {
            // Standing: a sentry that never moved keeps its facing; one pausing on its route may set off anywhere.
            poses.Add((g.Position, g.Forward, g.EverMoved));
            return;
        }
        var dir = Vector3.Normalize(g.Velocity);
        float speed = Math.Max(g.Speed, g.Velocity.Length());
        if (!Learned(g))
        {
            float legEnd = LegLength(grid, g, g.Position, dir);
            poses.Add((g.Position + dir * Math.Min(speed * t, legEnd), dir, true));
            return;
        }
        Walk(grid, g, g.Position, dir, g.Forward, speed, t, 0, poses);
    }

    /// <summary>Follows a guard of known route: on along its way to the next turning place, then back or toward any other.</summary>
    private static void Walk(AutoplayPlannerGrid grid, Guard g, Vector3 from, Vector3 dir, Vector3 facing, float speed, float t, int depth, List<(Vector3 Pos, Vector3 Dir, bool AnyDir)> poses)
    {
        float leg = LegLength(grid, g, from, dir);
        float along = speed * t;
        if (along < leg)
        {
            poses.Add((from + dir * along, facing, false));
            return;
        }
        var end = from + dir * leg;
        float left = t - leg / Math.Max(speed, 0.1f);
        if (depth >= 2)
        {
            poses.Add((end, dir, true));
            return;
        }
        var ways = new List<Vector3> { -dir };
        foreach (var turn in g.Turns)
        {
            var to = turn - end;
            to.Y = 0;
            if (to.LengthSquared() < 1.5f * 1.5f) continue;
            var d = Vector3.Normalize(to);
            if (ways.All(w => Vector3.Dot(w, d) < 0.95f)) ways.Add(d);
        }
        foreach (var d in ways) Walk(grid, g, end + d * 0.3f, d, d, speed, left, depth + 1, poses);
    }

    /// <summary>How far the guard walks on along <paramref name="dir"/> before it turns: to a known turning place ahead, else to a wall.</summary>
    private static float LegLength(AutoplayPlannerGrid grid, Guard g, Vector3 from, Vector3 dir)
    {
        float best = grid.DistanceToWall(from, dir, 40f);
        foreach (var turn in g.Turns)
        {
            var to = turn - from;
            to.Y = 0;
            float ahead = Vector3.Dot(to, dir);
            if (ahead < -0.2f) continue;
            float side = (to - dir * ahead).Length();
            if (side < 1.2f) best = Math.Min(best, Math.Max(0, ahead));
        }
        return best;
    }

    // What can be seen from each node, worked out once per layout: guards walk the same floor over and over.
    private readonly Dictionary<int, ulong[]> sight = new();
    private bool[]? sightOpaque;
    private const float SightReach = 8f;

    /// <summary>Whether a guard standing at <paramref name="eye"/> may see node <paramref name="target"/> (walls only; no cone).</summary>
    public bool Sees(AutoplayPlannerGrid grid, Vector3 eye, int target)
    {
        if (Vector3.DistanceSquared(grid.Centre(target), new Vector3(eye.X, 0, eye.Z)) > (SightReach - grid.Step) * (SightReach - grid.Step))
            return grid.MaybeSeen(new Vector3(eye.X, 0, eye.Z), grid.Centre(target), 0.35f);
        if (sightOpaque == null || sightOpaque.Length != grid.Count || !sightOpaque.AsSpan().SequenceEqual(grid.Opaque))
        {
            sight.Clear();
            sightOpaque = (bool[])grid.Opaque.Clone();
        }
        var bits = SightFrom(grid, eye);
        return bits != null && (bits[target >> 6] & (1ul << (target & 63))) != 0;
    }

    /// <summary>The nodes a guard standing at <paramref name="eye"/> may see, within <see cref="SightReach"/>; null off the map.</summary>
    private ulong[]? SightFrom(AutoplayPlannerGrid grid, Vector3 eye)
    {
        if (sightOpaque == null || sightOpaque.Length != grid.Count || !sightOpaque.AsSpan().SequenceEqual(grid.Opaque))
        {
            sight.Clear();
            sightOpaque = (bool[])grid.Opaque.Clone();
        }
        int from = grid.NodeAt(eye);
        if (from < 0) return null;
        if (!sight.TryGetValue(from, out var bits))
        {
            bits = new ulong[(grid.Count + 63) / 64];
            var centre = grid.Centre(from);
            for (int i = 0; i < grid.Count; i++)
            {
                var p = grid.Centre(i);
                if (Vector3.DistanceSquared(p, centre) > SightReach * SightReach) continue;
                // From anywhere on the node: the eye may stand up to half a node off its centre.
                if (grid.MaybeSeen(centre, p, 0.35f + grid.Step * 0.5f)) bits[i >> 6] |= 1ul << (i & 63);
            }
            sight[from] = bits;
        }
        return bits;
    }

    private void Mark(AutoplayPlannerGrid grid, uint[] danger, uint bit, Guard g, Vector3 pos, Vector3 dir, bool anyDir)
    {
        float reach = g.Radius + RadiusMargin;
        float cosHalf = MathF.Cos(Math.Min(180f, g.Angle / 2 + AngleMargin) * MathUtil.Deg2Rad);
        int c0 = (int)MathF.Floor((pos.X - reach - grid.Min.X) / grid.Step), c1 = (int)MathF.Floor((pos.X + reach - grid.Min.X) / grid.Step);
        int r0 = (int)MathF.Floor((pos.Z - reach - grid.Min.Y) / grid.Step), r1 = (int)MathF.Floor((pos.Z + reach - grid.Min.Y) / grid.Step);
        c0 = Math.Max(c0, 0); r0 = Math.Max(r0, 0); c1 = Math.Min(c1, grid.Cols - 1); r1 = Math.Min(r1, grid.Rows - 1);
        var bits = reach <= SightReach - grid.Step ? SightFrom(grid, pos) : null;
        float step = grid.Step, x0 = grid.Min.X + step * 0.5f - pos.X, z0 = grid.Min.Y + step * 0.5f - pos.Z;
        float reach2 = reach * reach, body2 = BodyMargin * BodyMargin;
        for (int r = r0; r <= r1; r++)
        {
            float dz = z0 + r * step;
            for (int c = c0; c <= c1; c++)
            {
                int i = r * grid.Cols + c;
                if ((danger[i] & bit) == bit) continue;
                float dx = x0 + c * step;
                float dist2 = dx * dx + dz * dz;
                if (dist2 > reach2) continue;
                if (dist2 > body2 && !anyDir)
                {
                    float dot = dx * dir.X + dz * dir.Z;
                    if (dot < cosHalf * MathF.Sqrt(dist2)) continue;
                }
                if (bits != null ? (bits[i >> 6] & (1ul << (i & 63))) == 0 : !Sees(grid, pos, i)) continue;
                danger[i] |= bit;
            }
        }
    }
}
