using System.Globalization;
using System.Text.RegularExpressions;
using Tiptoe.Engine;

namespace Tiptoe.Content.Levels;

/// <summary>
/// Levels from files a designer is working on, anywhere on disk: built and framed like the shipped ones,
/// and put into the game as its level container, so the game around them (start, result panels, retry)
/// is the real one.
/// </summary>
public static partial class DesignerLevels
{
    /// <summary>The level number a file name gives ("level07.txt" → 7); 1 for other names.</summary>
    public static int NumberOf(string path)
    {
        var m = LevelName().Match(Path.GetFileName(path));
        return m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 9999 ? n : 1;
    }

    [GeneratedRegex(@"^level(\d+)\.txt$", RegexOptions.IgnoreCase)]
    private static partial Regex LevelName();

    /// <summary>
    /// Largest level file read at all: four bytes for every character <see cref="LevelLimits.MaxChars"/> allows,
    /// so a file a little too long is still read and refused at its place; one far longer is not read.
    /// </summary>
    public const int MaxFileBytes = 4 * LevelLimits.MaxChars;

    /// <summary>
    /// A level file's text. Something that is not a regular file (a pipe, a device, a folder) or is longer than
    /// <see cref="MaxFileBytes"/> throws <see cref="InvalidDataException"/> saying what it is; a missing or
    /// unreadable file throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static string ReadText(string path) => OutsideFile.ReadText(path, MaxFileBytes);

    /// <summary>Builds level <paramref name="n"/> from a file's text; throws a <see cref="LevelFormatException"/> listing its errors.</summary>
    public static SceneObject Build(string name, string text, int n, out LevelFile file)
    {
        LevelCatalogue.EnsureRegistered();
        var root = LevelBuilder.Build(name, text, "Level" + n.ToString(CultureInfo.InvariantCulture), out file);
        LevelCatalogue.AddFraming(root, file);
        return root;
    }

    /// <summary>A level container in which level <paramref name="n"/> is <paramref name="level"/> (the numbers below it stand empty).</summary>
    public static SceneObject ContainerWith(int n, SceneObject level)
    {
        var container = new SceneObject("Levels");
        for (int i = 0; i < n; i++) new SceneObject("Level" + i.ToString(CultureInfo.InvariantCulture)).SetParent(container, false);
        level.SetParent(container, false);
        return container;
    }

    /// <summary>Makes the game play from <paramref name="container"/> (until <see cref="UseShipped"/>).</summary>
    public static void Use(SceneObject container)
    {
        // The content registers its resources once, on first use; done later it would put the shipped levels back.
        GameContent.RegisterResources();
        Resources.Register(GameContent.LevelsPath, () => container);
    }

    /// <summary>Puts the shipped levels back.</summary>
    public static void UseShipped() => Resources.Register(GameContent.LevelsPath, LevelCatalogue.BuildContainer);

    /// <summary>
    /// Cells reachable from the start on foot or by teleporter, walls alone blocking (jails open, walls
    /// break and lasers switch off, so only walls count). Empty when the map has no start.
    /// </summary>
    public static HashSet<Cell> Reachable(LevelFile file)
    {
        var pads = new List<(Cell From, Cell To)>();
        foreach (var e in file.Entities)
        {
            if (e.Kind != "teleport") continue;
            if (e.Values("at") is [var at, ..] && at.TryCell(out var from) && e.Values("to") is [var to, ..] && to.TryCell(out var dest))
                pads.Add((from, dest));
        }
        var seen = new HashSet<Cell>();
        var todo = new Queue<Cell>();
        void Reach(Cell c)
        {
            if (file.InMap(c) && file.At(c) != '#' && seen.Add(c)) todo.Enqueue(c);
        }
        foreach (var s in file.CellsOf('S')) Reach(s);
        while (todo.Count > 0)
        {
            var c = todo.Dequeue();
            Reach(c with { Col = c.Col + 1 });
            Reach(c with { Col = c.Col - 1 });
            Reach(c with { Row = c.Row + 1 });
            Reach(c with { Row = c.Row - 1 });
            foreach (var (from, to) in pads)
                if (from == c) Reach(to);
        }
        return seen;
    }
}
