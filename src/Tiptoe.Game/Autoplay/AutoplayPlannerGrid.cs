using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// The floor plan the autoplay bot walks on: a square lattice of nodes over the level (x to the right, z up the
/// screen), each node free, blocked by a wall, a hole, a hazard the bot must not touch, or a button it only steps
/// on when it means to. Nodes next to walls, holes and hazards are kept clear so the character's body never
/// brushes them. Walls also block sight, as they do for the guards.
/// </summary>
public sealed class AutoplayPlannerGrid
{
    public const byte Free = 0, Wall = 1, Hole = 2, Hazard = 3, Button = 4, Near = 5;

    public AutoplayPlannerGrid(Vector2 min, float step, int cols, int rows)
    {
        Min = min;
        Step = step;
        Cols = cols;
        Rows = rows;
        Raw = new byte[cols * rows];
        Kind = new byte[cols * rows];
        Opaque = new bool[cols * rows];
    }

    /// <summary>World x and z of the lattice's lower-left corner.</summary>
    public Vector2 Min { get; }
    public float Step { get; }
    public int Cols { get; }
    public int Rows { get; }
    public int Count => Cols * Rows;

    /// <summary>What was found on each node itself.</summary>
    public byte[] Raw { get; }
    /// <summary>What the planner uses: <see cref="Raw"/> with the margins around blocked nodes marked <see cref="Near"/>.</summary>
    public byte[] Kind { get; }
    public bool[] Opaque { get; }

    public int Index(int col, int row) => row * Cols + col;
    public int ColOf(int i) => i % Cols;
    public int RowOf(int i) => i / Cols;

    /// <summary>The eight steps to a node's neighbours, in the order every walk over the lattice takes them: the row below first, each row left to right.</summary>
    public static readonly (int Dc, int Dr)[] Steps = { (-1, -1), (0, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (0, 1), (1, 1) };

    /// <summary>The node one <paramref name="step"/> from <paramref name="node"/>, or -1 off the lattice.</summary>
    public int Beside(int node, (int Dc, int Dr) step)
    {
        int cc = ColOf(node) + step.Dc, rr = RowOf(node) + step.Dr;
        return cc < 0 || rr < 0 || cc >= Cols || rr >= Rows ? -1 : Index(cc, rr);
    }

    /// <summary>
    /// Whether a step keeps clear of corners: a diagonal one only where both nodes it passes between are
    /// <paramref name="passable"/>, so the character's body never clips a wall's corner.
    /// </summary>
    public bool ClearOfCorners(int node, (int Dc, int Dr) step, Func<int, bool> passable)
    {
        if (step.Dc == 0 || step.Dr == 0) return true;
        int c = ColOf(node), r = RowOf(node);
        return passable(Index(c + step.Dc, r)) && passable(Index(c, r + step.Dr));
    }

    /// <summary>How far a step walks: one lattice step, or the diagonal of one.</summary>
    public float Length((int Dc, int Dr) step) => Step * (step.Dc != 0 && step.Dr != 0 ? 1.41421356f : 1f);

    public Vector3 Centre(int i) => new(Min.X + (ColOf(i) + 0.5f) * Step, 0, Min.Y + (RowOf(i) + 0.5f) * Step);

    /// <summary>The node under a world position, or -1 outside the lattice.</summary>
    public int NodeAt(Vector3 p)
    {
        int c = (int)MathF.Floor((p.X - Min.X) / Step), r = (int)MathF.Floor((p.Z - Min.Y) / Step);
        return c < 0 || r < 0 || c >= Cols || r >= Rows ? -1 : Index(c, r);
    }

    public bool IsFree(int i) => i >= 0 && Kind[i] == Free;

    /// <summary>The free node nearest to <paramref name="p"/> (searching outwards), or -1 when there is none.</summary>
    public int NearestFree(Vector3 p, Func<int, bool>? accept = null)
    {
        accept ??= IsFree;
        int best = -1;
        float bestD = float.MaxValue;
        int c0 = Math.Clamp((int)MathF.Floor((p.X - Min.X) / Step), 0, Cols - 1);
        int r0 = Math.Clamp((int)MathF.Floor((p.Z - Min.Y) / Step), 0, Rows - 1);
        int reach = Math.Max(Cols, Rows);
        for (int ring = 0; ring <= reach; ring++)
        {
            for (int r = r0 - ring; r <= r0 + ring; r++)
            {
                for (int c = c0 - ring; c <= c0 + ring; c++)
                {
                    if (c < 0 || r < 0 || c >= Cols || r >= Rows) continue;
                    if (Math.Max(Math.Abs(c - c0), Math.Abs(r - r0)) != ring) continue;
                    int i = Index(c, r);
                    if (!accept(i)) continue;
                    var d = Vector3.DistanceSquared(Centre(i), new Vector3(p.X, 0, p.Z));
                    if (d < bestD) { bestD = d; best = i; }
                }
            }
            // A ring further out can only be nearer by less than one step; one more ring settles it.
            if (best >= 0 && ring * Step > MathF.Sqrt(bestD) + Step) break;
        }
        return best;
    }

    /// <summary>Whether a straight line between two points at floor level crosses no wall node.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        int n = (int)MathF.Ceiling(len / (Step * 0.5f));
        for (int k = 1; k < n; k++)
        {
            float t = k / (float)n;
            int i = NodeAt(new Vector3(a.X + d.X * t, 0, a.Z + d.Y * t));
            if (i >= 0 && Opaque[i]) return false;
        }
        return true;
    }

    /// <summary>
    /// Sight as the guards have it, with a margin: the point counts as seen when the line to it or to a point a
    /// little to either side of it is clear, so the bot never trusts a corner that only just hides it.
    /// </summary>
    public bool MaybeSeen(Vector3 eye, Vector3 target, float side)
    {
        if (LineOfSight(eye, target)) return true;
        var d = new Vector3(target.X - eye.X, 0, target.Z - eye.Z);
        var n = MathUtil.NormalizeOrZero(new Vector3(-d.Z, 0, d.X)) * side;
        return LineOfSight(eye, target + n) || LineOfSight(eye, target - n);
    }

    /// <summary>Distance from <paramref name="from"/> along <paramref name="dir"/> to the first wall or the lattice's edge.</summary>
    public float DistanceToWall(Vector3 from, Vector3 dir, float max)
    {
        dir = MathUtil.NormalizeOrZero(new Vector3(dir.X, 0, dir.Z));
        if (dir == Vector3.Zero) return 0;
        float s = Step * 0.5f;
        for (float t = s; t < max; t += s)
        {
            int i = NodeAt(from + dir * t);
            if (i < 0 || Opaque[i]) return Math.Max(0, t - s);
        }
        return max;
    }

    /// <summary>
    /// Whether the node would be free if the blocked nodes picked by <paramref name="ignored"/> were open floor:
    /// used to ask what a switch would open up.
    /// </summary>
    public bool FreeIgnoring(int i, Func<int, bool> ignored)
    {
        if (Raw[i] != Free && !ignored(i)) return false;
        int c = ColOf(i), r = RowOf(i);
        for (int dr = -1; dr <= 1; dr++)
        {
            for (int dc = -1; dc <= 1; dc++)
            {
                int cc = c + dc, rr = r + dr;
                if (cc < 0 || rr < 0 || cc >= Cols || rr >= Rows) return false;
                int n = Index(cc, rr);
                if (Raw[n] is Wall or Hole or Hazard && !ignored(n)) return false;
            }
        }
        return true;
    }

    /// <summary>Fills <see cref="Kind"/> from <see cref="Raw"/>: every free node beside a wall, hole or hazard becomes <see cref="Near"/>.</summary>
    public void Finish()
    {
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Cols; c++)
            {
                int i = Index(c, r);
                byte k = Raw[i];
                if (k == Free)
                {
                    for (int dr = -1; dr <= 1 && k == Free; dr++)
                    {
                        for (int dc = -1; dc <= 1; dc++)
                        {
                            int cc = c + dc, rr = r + dr;
                            byte n = cc < 0 || rr < 0 || cc >= Cols || rr >= Rows ? Hole : Raw[Index(cc, rr)];
                            if (n is Wall or Hole or Hazard) { k = Near; break; }
                        }
                    }
                }
                Kind[i] = k;
            }
        }
    }

    /// <summary>
    /// A lattice over the rectangle <paramref name="centre"/> ± <paramref name="halfExtents"/> (x and z), each node
    /// classified by <paramref name="probe"/> at its centre; <paramref name="opaque"/> says which kinds block sight.
    /// </summary>
    public static AutoplayPlannerGrid Sample(Vector3 centre, Vector3 halfExtents, float step, Func<Vector3, byte> probe, Func<Vector3, bool>? opaque = null)
    {
        int cols = Math.Max(1, (int)MathF.Round(halfExtents.X * 2 / step));
        int rows = Math.Max(1, (int)MathF.Round(halfExtents.Z * 2 / step));
        var g = new AutoplayPlannerGrid(new Vector2(centre.X - halfExtents.X, centre.Z - halfExtents.Z), step, cols, rows);
        for (int i = 0; i < g.Count; i++)
        {
            var p = g.Centre(i);
            p.Y = centre.Y;
            g.Raw[i] = probe(p);
            g.Opaque[i] = opaque?.Invoke(p) ?? g.Raw[i] == Wall;
        }
        g.Finish();
        return g;
    }
}
