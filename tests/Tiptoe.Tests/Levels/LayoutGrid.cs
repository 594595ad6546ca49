/*
 * Reads a level's text map for tests that need its layout as data. Parse loads the file by level
 * number and fails the calling test on any format error; From samples the parsed map into a
 * planner grid, and Of turns a "col,row" string into a world position.
 */
using System.Numerics;
using Tiptoe.Content.Levels;
using Tiptoe.Game;

namespace Tiptoe.Tests.Levels;

/// <summary>The bot's floor plan made straight from a level file's map, with no scene: walls, holes and floor.</summary>
public static class LayoutGrid
{
    public static LevelFile Parse(int level)
    {
        LevelCatalogue.EnsureRegistered();
        var name = LevelCatalogue.FileNameOf(level);
        var errors = new List<LevelError>();
        var file = LevelFile.Parse(name, File.ReadAllText(Path.Combine(LevelCatalogue.Folder, name)), errors);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return file;
    }

    public static AutoplayPlannerGrid From(LevelFile f, float step = 0.5f)
    {
        float cs = LevelFile.CellSize;
        var half = new Vector3(f.Width * cs / 2, 0, f.Height * cs / 2);
        return AutoplayPlannerGrid.Sample(Vector3.Zero, half, step, p =>
        {
            // The map is centred on the origin: with Width 11, X = 0 gives 0 + 5 = column 5. Rows
            // run against Z, so row 0 lies at the largest Z.
            int col = (int)MathF.Round(p.X / cs + (f.Width - 1) / 2f);
            int row = (int)MathF.Round((f.Height - 1) / 2f - p.Z / cs);
            return f.At(new Cell(col, row)) switch
            {
                '#' => AutoplayPlannerGrid.Wall,
                ' ' => AutoplayPlannerGrid.Hole,
                _ => AutoplayPlannerGrid.Free,
            };
        });
    }

    public static Vector3 Of(LevelFile f, string cell)
    {
        var parts = cell.Split(',');
        return f.WorldOf(new Cell(int.Parse(parts[0]), int.Parse(parts[1])));
    }
}
