using System.Globalization;
using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.Levels.LevelSchema;

namespace Tiptoe.Content.Levels;

/// <summary>
/// The level objects of the level format: map symbols for the one-cell props and entity kinds for the
/// props that need more than a cell (a laser's two ends and its button, a fan's volume, a teleporter's
/// destination). Every reference between objects is filled here, at build time; the cross-checks that
/// need the whole level run once everything is built. LEVELS.md documents the same table.
/// </summary>
public static class PropKinds
{
    private const string FanKey = "props.fan";
    private const string HammerKey = "props.hammer";
    private const string SwitchedLaserKey = "props.switchedLaser";
    private const string PlainLasersKey = "props.plainLasers";
    private const string TeleportsKey = "props.teleports";

    private static readonly string[] Facings = { "up", "down", "left", "right" };

    public static void Register()
    {
        LevelBuilder.Symbol('k', "key: opens the level's jail (the jail turns from solid to breakable)", (ctx, c) => Place(ctx, LevelObjects.Key(), c));
        LevelBuilder.Symbol('J', "jail: a locked cage on a floor cell; solid until a key is taken, then walking into it breaks it", (ctx, c) => Place(ctx, LevelObjects.Jail(), c));
        LevelBuilder.Symbol('t', "treasure box: bump into it for the treasure coins (once)", (ctx, c) => Place(ctx, LevelObjects.TreasureBox(), c));
        LevelBuilder.Symbol('d', "detection zone: a red alarm floor; stepping on it is being seen", (ctx, c) => Place(ctx, LevelObjects.Detection(), c));
        LevelBuilder.Symbol('m', "small-character button: shrinks the character once so it fits through narrow gaps", (ctx, c) => Place(ctx, LevelObjects.SmallButton(), c));
        LevelBuilder.Symbol('f', "floor tile: a pressure tile that lights up while stood on", (ctx, c) => Place(ctx, LevelObjects.FloorTile(), c));
        LevelBuilder.Symbol('o', "crate: a heavy box the character can shove and a running fan blows away; blocks sight", (ctx, c) => Place(ctx, LevelObjects.Crate(), c));
        LevelBuilder.Symbol('B', "breakable wall: a wall block that bursts when anything runs into it; blocks sight until then", (ctx, c) =>
            Place(ctx, LevelObjects.BreakableWall(ctx.WallColour), c));
        LevelBuilder.Symbol('^', "roller slide: carries the character toward the top of the map, steering blocked; put '^' on cells of one column", BuildSlide);
        LevelBuilder.Symbol('|', "narrow gap, walked up or down: only a shrunk character gets through", (ctx, c) => Place(ctx, LevelObjects.NarrowGap(true, ctx.WallColour), c));
        LevelBuilder.Symbol('-', "narrow gap, walked left or right: only a shrunk character gets through", (ctx, c) => Place(ctx, LevelObjects.NarrowGap(false, ctx.WallColour), c));

        LevelBuilder.Kind(new KindSpec("laser", "a laser beam between two posts; kills the character and enemies it touches", new[]
        {
            new ArgSpec("from", ArgType.Cell, true, "the cell of the first post"),
            new ArgSpec("to", ArgType.Cell, true, "the cell of the second post"),
            new ArgSpec("button", ArgType.Cell, false, "the cell of its button; without one the laser is always on"),
            new ArgSpec("reverse", ArgType.Flag, false, "starts on and the button turns it off (without it the button turns the laser on)"),
            new ArgSpec("height", ArgType.Number, false, "beam height above the floor, 0.2 to 1.5 (0.7 by default)", Min: 0.2f, Max: 1.5f),
        }), BuildLaser);
        LevelBuilder.Kind(new KindSpec("fan", "the level's fan: while it runs its area pushes the character, enemies and crates", new[]
        {
            new ArgSpec("at", ArgType.Cell, true, "the cell of the fan itself"),
            new ArgSpec("blow", ArgType.Word, true, "the direction it blows", Choices: new[] { "right", "down" }),
            new ArgSpec("area", ArgType.Cells, true, "two cells, opposite corners of the area it blows over"),
            new ArgSpec("button", ArgType.Cell, true, "the cell of the button that switches it"),
            new ArgSpec("running", ArgType.Flag, false, "the fan runs from the start (its hum starts with the first switch)"),
        }), BuildFan);
        LevelBuilder.Kind(new KindSpec("hammer", "the hitting machine: swings down onto the next cell while its button is held; flattens a standing enemy there", new[]
        {
            new ArgSpec("at", ArgType.Cell, true, "the cell of the machine's post"),
            new ArgSpec("facing", ArgType.Word, true, "where the next cell is", Choices: Facings),
            new ArgSpec("button", ArgType.Cell, true, "the cell of its button"),
        }), BuildHammer);
        LevelBuilder.Kind(new KindSpec("teleport", "a teleporter pad that sends the character to another cell", new[]
        {
            new ArgSpec("at", ArgType.Cell, true, "the cell of the pad"),
            new ArgSpec("to", ArgType.Cell, true, "the destination cell (marked by a ring of the pad's colour)"),
            new ArgSpec("offset", ArgType.Numbers, false, "x y z added to the destination, in world units, each from -20 to 20 (0 0.1 0 by default)", Count: 3, Min: -20, Max: 20),
        }), BuildTeleport);
        LevelBuilder.Kind(new KindSpec("crate", "a crate like 'o' that can also glide back to where it stood", new[]
        {
            new ArgSpec("at", ArgType.Cells, true, "one or more cells, one crate on each"),
            new ArgSpec("returns", ArgType.Number, false, "speed in units per second at which it glides back after being moved (0.2 to 20)", Min: 0.2f, Max: 20),
        }), BuildCrates);
        LevelBuilder.Kind(new KindSpec("jail", "a jail like 'J' over a cell that already holds something, such as the exit", new[]
        {
            new ArgSpec("at", ArgType.Cell, true, "the caged cell"),
        }), (ctx, e) =>
        {
            var c = e.Cell("at");
            if (RequireOpen(ctx, e, "at", c)) Place(ctx, LevelObjects.Jail(), c);
        });

        LevelBuilder.Finish(FinishLevel);
    }

    private static SceneObject Place(LevelBuildContext ctx, SceneObject template, Cell c, float heading = 0) =>
        ctx.Place(SceneObject.CloneTemplate(template), c, heading);

    /// <summary>Reports a cell that is a wall or a hole where an object must stand on the floor.</summary>
    private static bool RequireOpen(LevelBuildContext ctx, LevelEntity e, string arg, Cell c, int index = 0)
    {
        char s = ctx.File.At(c);
        if (s != '#' && s != ' ') return true;
        ctx.Error(e.Values(arg)![index].Spot, $"'{arg}' {c} is {(s == '#' ? "a wall" : "a hole")}; expected a floor cell");
        return false;
    }

    private static void BuildSlide(LevelBuildContext ctx, Cell c)
    {
        var f = ctx.File;
        // A column of '^' is one slide, built from its lowest cell: one volume, so walking along it never
        // leaves one piece before entering the next.
        if (f.At(new Cell(c.Col, c.Row + 1)) == '^') return;
        int top = c.Row;
        while (f.At(new Cell(c.Col, top - 1)) == '^') top--;
        var above = new Cell(c.Col, top - 1);
        if (f.At(above) == '#' || f.At(above) == 'J' || f.At(above) == 'B')
            ctx.Error(f.SpotOf(new Cell(c.Col, top)), $"the roller slide ending at {c.Col},{top} runs into a wall; leave open floor above its top cell");
        var slide = LevelObjects.RollerSlide(ctx.World(c), ctx.World(new Cell(c.Col, top)));
        slide.SetParent(ctx.Root, false);
    }

    private static void BuildLaser(LevelBuildContext ctx, LevelEntity e)
    {
        var from = e.Cell("from");
        var to = e.Cell("to");
        float height = e.Number("height", LevelObjects.BeamHeight);
        if (from == to) ctx.Error(e.Values("to")![0].Spot, "the laser's two posts are on the same cell; expected two different cells");
        var button = e.OptionalCell("button");
        bool reverse = e.Flag("reverse");
        if (button == null)
        {
            if (reverse) ctx.Error(e.Arguments.First(a => a.Name == "reverse").Spot, "'reverse' needs a 'button' that turns the laser off");
            // Built last, so the switched laser comes first among the objects tagged Laser.
            Shared<List<PlainLaser>>(ctx, PlainLasersKey).Add(new PlainLaser(ctx.World(from), ctx.World(to), height));
            return;
        }
        if (ctx.Shared.ContainsKey(SwitchedLaserKey))
        {
            ctx.Error(e.Spot, "a level holds one laser with a button (its button switches the first laser it finds); make this one a plain laser without 'button'");
            return;
        }
        ctx.Shared[SwitchedLaserKey] = e;
        if (!RequireOpen(ctx, e, "button", button.Value)) return;
        var kind = reverse ? LevelObjects.LaserSwitch.Reverse : LevelObjects.LaserSwitch.Forward;
        var laser = LevelObjects.Laser(reverse ? "LaserReverse" : "Laser", ctx.World(from), ctx.World(to), kind, height);
        laser.SetParent(ctx.Root, false);
        Place(ctx, LevelObjects.LaserButton(), button.Value);
        CheckLaserLevel(ctx, e, reverse);
    }

    private static void CheckLaserLevel(LevelBuildContext ctx, LevelEntity e, bool reverse)
    {
        var name = Path.GetFileNameWithoutExtension(ctx.File.FileName);
        if (!name.StartsWith("level", StringComparison.Ordinal) ||
            !int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return;
        var allowed = reverse ? LevelNumbers.ReverseLaserLevels : LevelNumbers.ForwardLaserLevels;
        if (allowed.Contains(n)) return;
        ctx.Error(e.Spot, reverse
            ? $"a reverse laser stands only on levels {string.Join(", ", LevelNumbers.ReverseLaserLevels)}, whose sound rules drive its hum; this is level {n}"
            : $"a laser with a button (not reverse) stands only on levels {string.Join(", ", LevelNumbers.ForwardLaserLevels)}; this is level {n} (use a plain laser without 'button')");
    }

    private static void BuildFan(LevelBuildContext ctx, LevelEntity e)
    {
        if (ctx.Shared.ContainsKey(FanKey))
        {
            ctx.Error(e.Spot, "a level holds one fan (its button switches the first fan it finds)");
            return;
        }
        ctx.Shared[FanKey] = e;
        var at = e.Cell("at");
        var button = e.Cell("button");
        var area = e.Cells("area");
        if (area.Count != 2)
        {
            ctx.Error(e.Values("area")![0].Spot, $"'area' takes two cells (opposite corners), found {area.Count}");
            return;
        }
        if (!RequireOpen(ctx, e, "at", at) | !RequireOpen(ctx, e, "button", button)) return;
        bool alongX = e.Word("blow", "right") == "right";
        bool running = e.Flag("running");
        int c0 = Math.Min(area[0].Col, area[1].Col), c1 = Math.Max(area[0].Col, area[1].Col);
        int r0 = Math.Min(area[0].Row, area[1].Row), r1 = Math.Max(area[0].Row, area[1].Row);
        if (at.Col >= c0 && at.Col <= c1 && at.Row >= r0 && at.Row <= r1)
            ctx.Error(e.Values("at")![0].Spot, $"the fan at {at} stands inside its own area {c0},{r0} to {c1},{r1}");
        float half = LevelFile.CellSize / 2;
        var a = ctx.World(new Cell(c0, r1));
        var b = ctx.World(new Cell(c1, r0));
        var min = new Vector3(a.X - half, 0, a.Z - half);
        var max = new Vector3(b.X + half, 0, b.Z + half);
        var fan = LevelObjects.Fan(alongX ? 90 : 180, running);
        fan.Transform.LocalPosition = ctx.World(at);
        fan.SetParent(ctx.Root, false);
        LevelObjects.FanVolume(alongX, min, max, running).SetParent(ctx.Root, false);
        Place(ctx, LevelObjects.FanButton(), button);
    }

    private static void BuildHammer(LevelBuildContext ctx, LevelEntity e)
    {
        var at = e.Cell("at");
        var button = e.Cell("button");
        if (!RequireOpen(ctx, e, "at", at) | !RequireOpen(ctx, e, "button", button)) return;
        var (heading, step) = e.Word("facing", "up") switch
        {
            "down" => (180f, new Cell(0, 1)),
            "left" => (270f, new Cell(-1, 0)),
            "right" => (90f, new Cell(1, 0)),
            _ => (0f, new Cell(0, -1)),
        };
        var target = new Cell(at.Col + step.Col, at.Row + step.Row);
        char s = ctx.File.At(target);
        if (s == '#' || s == ' ')
            ctx.Error(e.Values("facing")![0].Spot, $"the hammer at {at} would strike {target}, which is {(s == '#' ? "a wall" : "a hole")}; expected it to face a floor cell");
        if (ctx.Shared.ContainsKey(HammerKey))
            ctx.Error(e.Spot, "a level holds one hammer (its button swings the first hammer it finds)");
        ctx.Shared[HammerKey] = e;
        var hammer = LevelObjects.HitScaler(heading);
        hammer.Transform.LocalPosition = ctx.World(at);
        hammer.SetParent(ctx.Root, false);
        Place(ctx, LevelObjects.HammerButton(), button);
    }

    private static void BuildTeleport(LevelBuildContext ctx, LevelEntity e)
    {
        var at = e.Cell("at");
        var to = e.Cell("to");
        if (!RequireOpen(ctx, e, "at", at) | !RequireOpen(ctx, e, "to", to)) return;
        var o = e.Numbers("offset", 0, 0.1f, 0);
        var list = Shared<List<TeleportLine>>(ctx, TeleportsKey);
        var (pad, landing) = LevelObjects.Teleporter(list.Count, o.Length == 3 ? new Vector3(o[0], o[1], o[2]) : new Vector3(0, 0.1f, 0));
        list.Add(new TeleportLine(at, to, e));
        ctx.Place(pad, at);
        ctx.Place(landing, to);
    }

    private static void BuildCrates(LevelBuildContext ctx, LevelEntity e)
    {
        var cells = e.Cells("at");
        float speed = e.Number("returns", 0);
        for (int i = 0; i < cells.Count; i++)
        {
            if (!RequireOpen(ctx, e, "at", cells[i], i)) continue;
            if (e.Has("returns")) ctx.Place(LevelObjects.ReturningCrate(speed), cells[i]);
            else Place(ctx, LevelObjects.Crate(), cells[i]);
        }
    }

    private static void FinishLevel(LevelBuildContext ctx)
    {
        var f = ctx.File;
        if (ctx.Shared.TryGetValue(PlainLasersKey, out var plain))
        {
            int n = 0;
            foreach (var (from, to, height) in (List<PlainLaser>)plain)
                LevelObjects.Laser(n++ == 0 ? "LaserBeam" : "LaserBeam" + n.ToString(CultureInfo.InvariantCulture), from, to, LevelObjects.LaserSwitch.Always, height)
                    .SetParent(ctx.Root, false);
        }

        if (ctx.Shared.TryGetValue(TeleportsKey, out var tps))
        {
            var list = (List<TeleportLine>)tps;
            foreach (var t in list)
            {
                bool ontoPad = false;
                foreach (var o in list) ontoPad |= o.At == t.To;
                if (ontoPad)
                    ctx.Error(t.Line.Values("to")![0].Spot, $"the destination {t.To} is a teleporter pad; the character would be sent on at once (land next to the pad)");
            }
        }

        // Plain row scans: this runs for every level on first use.
        int jailRow = -1, keys = 0;
        for (int r = 0; r < f.Height; r++)
        {
            if (jailRow < 0 && f.Map[r].Contains('J')) jailRow = r;
            if (f.Map[r].Contains('k')) keys++;
        }
        if (keys == 0)
        {
            SourceSpot? jail = jailRow >= 0 ? f.SpotOf(new Cell(f.Map[jailRow].IndexOf('J'), jailRow)) : null;
            foreach (var e in f.Entities)
                if (jail == null && e.Kind == "jail") jail = e.Spot;
            if (jail is { } spot) ctx.Error(spot, "the level has a jail but no key 'k' to open it");
        }

        // Whatever leaves the floor drops into this.
        LevelObjects.Boundary(f.Width * LevelFile.CellSize, f.Height * LevelFile.CellSize).SetParent(ctx.Root, false);
    }

    // Classes rather than tuples: lists of classes share code the runtime already has, which matters on the
    // first build of every level.
    private sealed record PlainLaser(Vector3 From, Vector3 To, float Height);

    private sealed record TeleportLine(Cell At, Cell To, LevelEntity Line);

    private static T Shared<T>(LevelBuildContext ctx, string key) where T : new()
    {
        if (!ctx.Shared.TryGetValue(key, out var v)) ctx.Shared[key] = v = new T();
        return (T)v;
    }
}
