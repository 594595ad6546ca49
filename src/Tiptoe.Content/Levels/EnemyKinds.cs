/*
 * Registers the `enemy` entity kind with the level format and turns each such entity into a guard
 * in the level being built. `Register` hands the argument spec and `Build` to `LevelBuilder`,
 * which calls `Build` once per enemy entity, after the map's symbols are built. `Build` clones the
 * guard template, adds a separate waypoint object and connects the two through the guard's
 * movement, enemy and view components. Cells without floor are recorded as errors in the context,
 * and `LevelBuilder` throws them together once the whole level has been tried.
 */
using System.Globalization;
using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.Levels.LevelSchema;

namespace Tiptoe.Content.Levels;

/// <summary>
/// The <c>enemy</c> entity of the level format: a guard standing at a cell, walking at random between the
/// cells of its route, with its view cone's opening and reach.
/// </summary>
public static class EnemyKinds
{
    /// <summary>
    /// The help texts in `Register` repeat these defaults as plain text, so a change here needs the
    /// same change there.
    /// </summary>
    public const float DefaultSpeed = 2f;
    public const float DefaultAngle = 90f;
    public const float DefaultRadius = 6f;

    public static void Register()
    {
        LevelBuilder.Kind(new KindSpec("enemy", "a guard that patrols and watches with a vision cone", new[]
        {
            new ArgSpec("at", ArgType.Cell, true, "the cell the guard starts on"),
            new ArgSpec("route", ArgType.Cells, false, "waypoint cells it walks between, picking the next one at random; without a route it stands still"),
            new ArgSpec("speed", ArgType.Number, false, "walking speed in units per second, 0 to 8 (default 2)", Min: 0, Max: 8),
            new ArgSpec("facing", ArgType.Number, false, "starting heading in degrees: 0 up the screen, 90 right, 180 down, 270 left (default 180)", Min: -360, Max: 360),
            new ArgSpec("angle", ArgType.Number, false, "opening of the view cone in degrees, 10 to 180 (default 90)", Min: 10, Max: 180),
            new ArgSpec("radius", ArgType.Number, false, "how far the guard sees in units, 1 to 20 (default 6; a cell is 2)", Min: 1, Max: 20),
        }), Build);
    }

    private static void Build(LevelBuildContext ctx, LevelEntity e)
    {
        // The format has already held every number to its range.
        float speed = e.Number("speed", DefaultSpeed);
        float facing = e.Number("facing", 180);
        float angle = e.Number("angle", DefaultAngle);
        float radius = e.Number("radius", DefaultRadius);
        var at = e.Cell("at");
        var route = e.Cells("route");
        CheckFloor(ctx, "at", e.Values("at")![0].Spot, at);
        var routeValues = e.Values("route");
        // Cells and raw values pair up by index, so an error points at the exact waypoint; without
        // a route the loop never touches the null values.
        for (int i = 0; i < route.Count; i++) CheckFloor(ctx, "route", routeValues![i].Spot, route[i]);

        // The count lives in the level's own context, so names restart at Enemy0 for each level
        // and follow file order.
        int index = ctx.Shared.TryGetValue("enemyCount", out var n) ? (int)n : 0;
        ctx.Shared["enemyCount"] = index + 1;
        string name = "Enemy" + index.ToString(CultureInfo.InvariantCulture);

        var up = new Vector3(0, Enemies.EyeLevel, 0);
        var guard = ctx.Place(SceneObject.CloneTemplate(Enemies.Template()), at);
        guard.Name = name;
        guard.Transform.LocalPosition += up;
        // This replaces the template's rotation, where the heading argument of `Place` would turn
        // it further.
        guard.Transform.LocalRotation = MathUtil.Heading(facing);

        // The waypoints sit beside the guard, not under it: children of a moving object would move with it.
        var points = ctx.Add(name + "WayPoints", at);
        points.Transform.LocalPosition += up;
        var cells = route.Count > 0 ? route : new List<Cell> { at };
        for (int i = 0; i < cells.Count; i++)
        {
            var p = new SceneObject("WayPoint" + i.ToString(CultureInfo.InvariantCulture));
            p.SetParent(points, false);
            // Offsets are relative to the start cell because the parent stands there: two columns
            // to the right gives +4 on X with cells of 2.
            p.Transform.LocalPosition = ctx.World(cells[i]) - ctx.World(at);
        }

        var walk = guard.GetComponent<EnemyMovement>()!;
        walk.WayPointObj = points;
        walk.speed = speed;
        // A route that repeats one cell counts as a single place, so that guard stands still, as
        // does one with speed 0.
        bool twoPlaces = false;
        foreach (var c in cells) twoPlaces |= c != cells[0];
        guard.GetComponent<Enemy>()!.isMoving = twoPlaces && speed > 0;
        var eyes = guard.GetComponent<FieldOfView>()!;
        eyes.viewAngle = angle;
        eyes.viewRadius = radius;
    }

    private static void CheckFloor(LevelBuildContext ctx, string argument, SourceSpot spot, Cell c)
    {
        // Recording the error does not stop the build, so one bad guard can report several cells.
        if (ctx.File.At(c) is '#' or ' ')
            ctx.Error(spot, $"'{argument}' cell {c} is a wall or a hole; a guard needs floor to stand on");
    }
}
