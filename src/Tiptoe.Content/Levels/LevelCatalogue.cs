using System.Globalization;
using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Content.Levels;

/// <summary>
/// The shipped levels: the base symbols and settings of the format, the level files under Assets/Levels and
/// the level container whose child i is level i (child 0 is never played).
/// </summary>
public static class LevelCatalogue
{
    private static bool registered;
    private static readonly object Gate = new();

    /// <summary>Folder of the level files.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Assets", "Levels");

    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (registered) return;
            registered = true;
            RegisterBase();
        }
    }

    private static void RegisterBase()
    {
        LevelSchema.AddSetting(new("title", "the level's name, shown nowhere yet but kept for designers", _ => null));
        LevelSchema.AddSetting(new("floor", "floor colour '#rrggbb'", LevelSchema.CheckColour));
        LevelSchema.AddSetting(new("wall", "wall colour '#rrggbb'", LevelSchema.CheckColour));
        LevelSchema.AddSetting(new("zoom", "camera distance factor, 0.6 to 2 (1 fits the map to the window)", LevelSchema.CheckNumber(0.6f, 2f)));
        LevelSchema.AddSetting(new("tilt", "camera tilt in degrees below the horizon, 35 to 89", LevelSchema.CheckNumber(35, 89)));
        LevelSchema.AddSetting(new("par", "par time in seconds of play, 1 to 600: a win within it earns the time star", LevelSchema.CheckNumber(1, 600)));

        LevelBuilder.Symbol('#', "wall: a solid block that also blocks enemies' sight", null, floor: false);
        LevelBuilder.Symbol('.', "floor", null);
        LevelBuilder.Symbol(' ', "nothing: a hole with no floor; whatever walks in falls out of the level", null, floor: false);
        LevelBuilder.Symbol('S', "start: where the character stands (the holder PlayerPrefabObj)", (ctx, c) =>
        {
            ctx.Add("PlayerPrefabObj", c);
        });
        LevelBuilder.Symbol('X', "exit: reaching it wins the level (tagged Winner)", BuildExit);
        LevelBuilder.Symbol('c', "coin: one coin to pick up", (ctx, c) => ctx.Place(SceneObject.CloneTemplate(PropTemplates.Coin()), c));
        // Every kind of thing a level file may place is named here, so the format's whole vocabulary is one list.
        PropKinds.Register();
        EnemyKinds.Register();
    }

    private static void BuildExit(LevelBuildContext ctx, Cell c)
    {
        var exit = ctx.Add("Exit", c, "Winner", Layers.Props);
        var trigger = exit.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 0.6f, 0);
        trigger.Size = new Vector3(1.4f, 1.2f, 1.4f);
        var visual = new SceneObject("Arch");
        visual.SetParent(exit, false);
        visual.AddComponent<MeshFilter>().Mesh = ExitMesh();
        visual.AddComponent<MeshRenderer>();
    }

    private static Mesh? exitMesh;

    /// <summary>The exit's arch, the same on every level, so made once and shared like the props' meshes.</summary>
    private static Mesh ExitMesh()
    {
        lock (Gate)
        {
            if (exitMesh != null) return exitMesh;
            var look = new MeshBuilder();
            var green = Color.FromBytes(60, 210, 110);
            var gold = Color.FromBytes(255, 206, 64);
            look.AddBox(new Vector3(0, 0.03f, 0), new Vector3(1.8f, 0.06f, 1.8f), green);
            look.AddBox(new Vector3(-0.8f, 0.9f, 0), new Vector3(0.18f, 1.8f, 0.18f), gold);
            look.AddBox(new Vector3(0.8f, 0.9f, 0), new Vector3(0.18f, 1.8f, 0.18f), gold);
            look.AddBox(new Vector3(0, 1.85f, 0), new Vector3(1.9f, 0.22f, 0.22f), gold);
            return exitMesh = look.ToMesh("Exit");
        }
    }

    /// <summary>The file name of level <paramref name="n"/>.</summary>
    public static string FileNameOf(int n) => $"level{n.ToString("00", CultureInfo.InvariantCulture)}.txt";

    /// <summary>Numbers of the level files present, in order (1, 2, ... without gaps).</summary>
    public static int CountOnDisk()
    {
        int n = 0;
        while (File.Exists(Path.Combine(Folder, FileNameOf(n + 1)))) n++;
        return n;
    }

    /// <summary>Builds level <paramref name="n"/> from its file, with the camera framing behaviour on its root.</summary>
    public static SceneObject BuildLevel(int n)
    {
        var name = FileNameOf(n);
        var path = Path.Combine(Folder, name);
        var root = LevelBuilder.Build(name, File.ReadAllText(path), "Level" + n.ToString(CultureInfo.InvariantCulture), out var file);
        AddFraming(root, file);
        return root;
    }

    internal static void AddFraming(SceneObject root, LevelFile file)
    {
        var framing = root.AddComponent<LevelCamera>();
        framing.halfExtents = new Vector3(file.Width * LevelFile.CellSize / 2, LevelBuilder.WallHeight, file.Height * LevelFile.CellSize / 2);
        if (FloorBounds(file) is var (min, max))
        {
            framing.floorHalfExtents = new Vector2(max.X - min.X, max.Z - min.Z) / 2 + new Vector2(LevelFile.CellSize / 2);
            framing.floorCentre = new Vector2(min.X + max.X, min.Z + max.Z) / 2;
        }
        if (float.TryParse(file.Setting("zoom"), NumberStyles.Float, CultureInfo.InvariantCulture, out var z)) framing.zoom = z;
        if (float.TryParse(file.Setting("tilt"), NumberStyles.Float, CultureInfo.InvariantCulture, out var t)) framing.tilt = t;
        AddGoal(root, file);
    }

    // The goal goes with the level it belongs to, so the win finds it on the layout it was played on.
    private static void AddGoal(SceneObject root, LevelFile file)
    {
        var goal = root.AddComponent<LevelGoal>();
        if (float.TryParse(file.Setting("par"), NumberStyles.Float, CultureInfo.InvariantCulture, out var par)) goal.parSeconds = par;
        var coins = file.CellsOf('c').ToList();
        if (coins.Count == 0) return;
        var reach = DesignerLevels.Reachable(file);
        goal.coinsOutOfReach = coins.Count(c => !reach.Contains(c));
    }

    /// <summary>The centres of the outermost cells that are not wall (nor outside the map), or null for a map of walls only.</summary>
    private static (Vector3 Min, Vector3 Max)? FloorBounds(LevelFile file)
    {
        int minCol = int.MaxValue, maxCol = -1, minRow = int.MaxValue, maxRow = -1;
        for (int r = 0; r < file.Height; r++)
        {
            var row = file.Map[r];
            for (int c = 0; c < row.Length; c++)
            {
                if (row[c] is '#' or ' ') continue;
                minCol = Math.Min(minCol, c);
                maxCol = Math.Max(maxCol, c);
                minRow = Math.Min(minRow, r);
                maxRow = Math.Max(maxRow, r);
            }
        }
        if (maxCol < 0) return null;
        // Rows run from the far side (+z) to the near one.
        var a = file.WorldOf(minCol, maxRow);
        var b = file.WorldOf(maxCol, minRow);
        return (Vector3.Min(a, b), Vector3.Max(a, b));
    }

    /// <summary>
    /// The level container. A level whose file has errors is logged with every error and replaced by a
    /// plain corridor, so numbering and the rest of the game stay intact.
    /// </summary>
    public static SceneObject BuildContainer()
    {
        EnsureRegistered();
        var container = new SceneObject("Levels");
        new SceneObject("Level0").SetParent(container, false);
        int count = CountOnDisk();
        for (int i = 1; i <= count; i++)
        {
            SceneObject level;
            try
            {
                level = BuildLevel(i);
            }
            catch (Exception e) when (e is LevelFormatException or IOException)
            {
                if (e is LevelFormatException format) LevelErrorLog.Write($"Level file {FileNameOf(i)} could not be loaded", format.Errors, error: true);
                else Log.Error($"Level file {FileNameOf(i)} could not be loaded: {e.Message}");
                level = LevelBuilder.Build(FileNameOf(i), "map:\n  #####\n  #.X.#\n  #...#\n  #...#\n  #.S.#\n  #####\n", "Level" + i.ToString(CultureInfo.InvariantCulture), out var plain);
                AddFraming(level, plain);
            }
            level.SetParent(container, false);
        }
        return container;
    }
}
