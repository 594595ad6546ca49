using Tiptoe.Engine;

namespace Tiptoe.Content.Levels;

/// <summary>
/// The level objects of the level format: map symbols for the one-cell props and entity kinds for the
/// props that need more than a cell (a laser's two ends and its button, a fan's volume, a teleporter's
/// destination). Each object's entry stands beside its template in <see cref="LevelObjects"/> (the small
/// props in LevelObjects.cs, the machines in LevelObjectsMachines.cs); here are the helpers they share and
/// the cross-checks that need the whole level, run once everything is built. LEVELS.md documents the same table.
/// </summary>
public static class PropKinds
{
    public static void Register()
    {
        LevelObjects.RegisterSmallProps();
        LevelObjects.RegisterMachines();
        LevelBuilder.Finish(FinishLevel);
    }

    internal static SceneObject Place(LevelBuildContext ctx, SceneObject template, Cell c, float heading = 0) =>
        ctx.Place(SceneObject.CloneTemplate(template), c, heading);

    /// <summary>Reports a cell that is a wall or a hole where an object must stand on the floor.</summary>
    internal static bool RequireOpen(LevelBuildContext ctx, LevelEntity e, string arg, Cell c, int index = 0)
    {
        char s = ctx.File.At(c);
        if (s != '#' && s != ' ') return true;
        ctx.Error(e.Values(arg)![index].Spot, $"'{arg}' {c} is {(s == '#' ? "a wall" : "a hole")}; expected a floor cell");
        return false;
    }

    private static void FinishLevel(LevelBuildContext ctx)
    {
        var f = ctx.File;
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

    internal static T Shared<T>(LevelBuildContext ctx, string key) where T : new()
    {
        if (!ctx.Shared.TryGetValue(key, out var v)) ctx.Shared[key] = v = new T();
        return (T)v;
    }
}
