using System.Globalization;

namespace Tiptoe.Content.Levels;

/// <summary>
/// How big a level file may be, and how many of each kind of object it may hold. The numbers are the frame
/// budget: the largest level they allow still simulates within 2 ms a frame and draws at 30 frames a second
/// on a software renderer (the window benchmark's largest level holds every limit at once). A file over
/// them is refused while it is read, before anything of it is built. LEVELS.md documents the same table.
/// </summary>
public static class LevelLimits
{
    /// <summary>Characters in the whole file.</summary>
    public const int MaxChars = 64 * 1024;

    /// <summary>Characters on one line.</summary>
    public const int MaxLineLength = 256;

    /// <summary>Cells in the longest map row.</summary>
    public const int MaxWidth = 40;

    /// <summary>Map rows.</summary>
    public const int MaxHeight = 40;

    /// <summary>Most errors one file reports; past them the rest are only counted, so a damaged file costs no more than its size.</summary>
    public const int MaxErrors = 200;

    /// <summary>
    /// A kind of object counted against its limit: the map symbols that make one each, the entity lines that make
    /// one each, or, for <paramref name="CellsOf"/>, one for each cell the line's argument of that name lists.
    /// <paramref name="Message"/> replaces the usual "too many" where the limit has a reason of its own.
    /// </summary>
    public sealed record ObjectLimit(string What, int Max, string Symbols, string? Kind = null, string? CellsOf = null, string? Message = null);

    /// <summary>The objects a level holds at most, counted over its map and its entity lines together.</summary>
    public static IReadOnlyList<ObjectLimit> Objects { get; } =
    [
        new("guards", 16, "", Kind: "enemy"),
        new("lasers", 8, "", Kind: "laser"),
        new("teleporters", 8, "", Kind: "teleport"),
        new("fans", 1, "", Kind: "fan", Message: "a level holds one fan (its button switches the first fan it finds)"),
        new("hitting machines", 1, "", Kind: "hammer", Message: "a level holds one hammer (its button swings the first hammer it finds)"),
        new("crates", 32, "o", Kind: "crate", CellsOf: "at"),
        new("jails", 8, "J", Kind: "jail"),
        new("keys", 8, "k"),
        new("treasure boxes", 16, "t"),
        new("breakable walls", 32, "B"),
        new("coins", 200, "c"),
        new("alarm floor cells", 200, "d"),
        new("floor tiles", 64, "f"),
        new("shrink buttons", 8, "m"),
        new("narrow gaps", 32, "|-"),
        new("roller slide cells", 64, "^"),
    ];

    /// <summary>The place of character <paramref name="index"/> of <paramref name="text"/> (counted in one pass up to it).</summary>
    internal static SourceSpot SpotAt(string fileName, string text, int index)
    {
        int line = 1, start = 0;
        for (int i = 0; i < index && i < text.Length; i++)
        {
            if (text[i] == '\n' || (text[i] == '\r' && (i + 1 >= text.Length || text[i + 1] != '\n')))
            {
                line++;
                start = i + 1;
            }
        }
        return new SourceSpot(fileName, line, index - start + 1);
    }

    internal static string TooLong(int chars) =>
        string.Create(CultureInfo.InvariantCulture, $"the file is {chars} characters long; a level file holds at most {MaxChars}");

    internal static string LineTooLong(int chars) =>
        string.Create(CultureInfo.InvariantCulture, $"the line is {chars} characters long; a line holds at most {MaxLineLength}");

    /// <summary>Adds an error for the map's size and for the first object of each kind past its limit.</summary>
    internal static void CheckCounts(LevelFile file, List<LevelError> errors)
    {
        for (int r = 0; r < file.Map.Count; r++)
        {
            if (file.Map[r].Length > MaxWidth)
            {
                errors.Add(new LevelError(file.SpotOf(new Cell(MaxWidth, r)),
                    string.Create(CultureInfo.InvariantCulture, $"the map row is {file.Map[r].Length} cells wide; a map is at most {MaxWidth} cells wide")));
                break;
            }
        }
        if (file.Map.Count > MaxHeight)
            errors.Add(new LevelError(file.MapRowSpots[MaxHeight],
                string.Create(CultureInfo.InvariantCulture, $"the map has {file.Map.Count} rows; a map is at most {MaxHeight} rows high")));

        foreach (var limit in Objects)
        {
            int count = 0;
            SourceSpot? over = null;
            if (limit.Symbols.Length > 0)
            {
                for (int r = 0; r < file.Map.Count && over == null; r++)
                {
                    var row = file.Map[r];
                    for (int c = 0; c < row.Length; c++)
                    {
                        if (limit.Symbols.Contains(row[c]) && ++count > limit.Max)
                        {
                            over = file.SpotOf(new Cell(c, r));
                            break;
                        }
                    }
                }
            }
            if (limit.Kind != null)
            {
                foreach (var e in file.Entities)
                {
                    if (over != null) break;
                    if (e.Kind != limit.Kind) continue;
                    if (limit.CellsOf == null)
                    {
                        if (++count > limit.Max) over = e.Spot;
                        continue;
                    }
                    foreach (var v in e.Values(limit.CellsOf) ?? [])
                    {
                        if (++count > limit.Max)
                        {
                            over = v.Spot;
                            break;
                        }
                    }
                }
            }
            if (over is { } spot)
                errors.Add(new LevelError(spot, limit.Message ?? string.Create(CultureInfo.InvariantCulture, $"too many {limit.What}: a level holds at most {limit.Max}")));
        }
    }
}
