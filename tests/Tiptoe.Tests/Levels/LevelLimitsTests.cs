using System.Text;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Levels;

/// <summary>
/// The size limits of level files: a file past any of them is refused with the place the limit is passed,
/// before anything is built, and the largest level they allow loads.
/// </summary>
[Collection("World")]
public sealed class LevelLimitsTests
{
    /// <summary>A closed room <paramref name="width"/> x <paramref name="height"/> with the start and the exit, then <paramref name="lines"/>.</summary>
    private static string Room(int width, int height, string lines = "", Func<int, int, char>? fill = null)
    {
        var text = new StringBuilder("map:\n");
        for (int r = 0; r < height; r++)
        {
            text.Append("  ");
            for (int c = 0; c < width; c++)
            {
                bool edge = r == 0 || c == 0 || r == height - 1 || c == width - 1;
                text.Append(edge ? '#' : r == 1 && c == 1 ? 'X' : r == height - 2 && c == 1 ? 'S' : fill?.Invoke(c, r) ?? '.');
            }
            text.Append('\n');
        }
        return text.Append('\n').Append(lines).ToString();
    }

    private static string Lines(int count, Func<int, string> line) =>
        string.Concat(Enumerable.Range(0, count).Select(i => line(i) + "\n"));

    public static TheoryData<string, string, string> OverTheLimits()
    {
        // Map rows start on line 2; after the 9-row room the lines start on line 12, after the 12-row one on 15.
        var fortyOne = LevelLimits.MaxWidth + 1;
        return new()
        {
            { "a megabyte on one line", Room(9, 9, new string('x', 1_000_000)), $"12:{LevelLimits.MaxChars - 114 + 1}: the file is 1000114 characters long; a level file holds at most {LevelLimits.MaxChars}" },
            { "a long comment line", Room(9, 9, "# " + new string('-', 300)), $"12:{LevelLimits.MaxLineLength + 1}: the line is 302 characters long; a line holds at most {LevelLimits.MaxLineLength}" },
            { "a map too wide", Room(fortyOne, 9), $"2:{LevelLimits.MaxWidth + 3}: the map row is {fortyOne} cells wide; a map is at most {LevelLimits.MaxWidth} cells wide" },
            { "a map too tall", Room(9, LevelLimits.MaxHeight + 1), $"{LevelLimits.MaxHeight + 2}:3: the map has {LevelLimits.MaxHeight + 1} rows; a map is at most {LevelLimits.MaxHeight} rows high" },
            { "too many guards", Room(12, 12, Lines(17, i => $"enemy: at {1 + i % 10},{2 + i / 10}")), "31:1: too many guards: a level holds at most 16" },
            // Crates count on the map and on crate lines together: 30 on the map, the 33rd is the third on the line.
            { "too many crates", Room(12, 12, "crate: at 1,9 2,9 3,9 4,9", (c, r) => r is >= 2 and <= 4 ? 'o' : '.'), "15:19: too many crates: a level holds at most 32" },
            { "too many coins", Room(40, 12, "", (c, r) => r is >= 2 and <= 7 ? 'c' : '.'), "9:14: too many coins: a level holds at most 200" },
        };
    }

    [Theory]
    [MemberData(nameof(OverTheLimits))]
    public void A_file_past_a_limit_is_refused_at_the_place_it_passes_it(string what, string text, string error)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Check("big.txt", text));
        Assert.True(e.Errors.Any(x => x.ToString() == "big.txt:" + error), $"{what}: {string.Join(" | ", e.Errors.Take(5))}");
        // Each error is short enough to read, whatever the file held.
        Assert.All(e.Errors, x => Assert.InRange(x.Message.Length, 1, 400));
    }

    [Fact]
    public void A_damaged_file_reports_a_bounded_number_of_errors()
    {
        // Every line a mistake: the first errors are listed and the rest counted on one last line.
        var text = Room(9, 9, Lines(5000, _ => "?"));
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Check("noise.txt", text));
        Assert.Equal(LevelLimits.MaxErrors + 1, e.Errors.Count);
        Assert.Equal("... and 4800 more errors from here on", e.Errors[^1].Message);
    }

    [Fact]
    public void The_largest_level_the_limits_allow_loads_with_every_object()
    {
        var text = LargestLevel.Text();
        var root = DesignerLevels.Build("largest.txt", text, 1, out var file);
        Assert.Equal((LevelLimits.MaxWidth, LevelLimits.MaxHeight), (file.Width, file.Height));
        Assert.Equal(16, file.Entities.Count(e => e.Kind == "enemy"));
        Assert.Equal(200, file.CellsOf('c').Count());
        Assert.Equal(32, file.CellsOf('o').Count());
        Assert.True(text.Length <= LevelLimits.MaxChars);
        Assert.NotNull(root.Child("Geometry"));

        // One more of any kind is one too many.
        var extra = text.Replace("\n\nfan:", "\n\nenemy: at 1,2\nfan:");
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Check("largest.txt", extra));
        Assert.Contains(e.Errors, x => x.Message == "too many guards: a level holds at most 16");
    }

    [Fact]
    public void Every_kind_of_object_a_level_can_place_is_counted_against_a_limit()
    {
        LevelCatalogue.EnsureRegistered();
        // Walls, floor, holes, the start and the exit are the map itself, bounded by its size.
        var symbols = LevelSchema.AllSymbols.Select(s => s.Symbol).Where(c => !"#. SX".Contains(c));
        Assert.DoesNotContain(symbols, c => !LevelLimits.Objects.Any(o => o.Symbols.Contains(c)));
        Assert.DoesNotContain(LevelSchema.AllKinds.Select(k => k.Kind), k => !LevelLimits.Objects.Any(o => o.Kind == k));
    }

    [Fact]
    public void An_emoji_in_a_map_is_named_whole()
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Check("emoji.txt", "map:\n  #####\n  #.X.#\n  #.😀.#\n  #.S.#\n  #####\n"));
        Assert.Equal("emoji.txt:4:5: unknown map symbol '😀'; expected one of:  #-.BJSX^cdfkmot|", e.Errors.Single().ToString());
    }

    [Fact]
    public void Shipped_levels_with_errors_log_one_line_per_error()
    {
        var log = new LogRecorder();
        Log.AddSink(log);
        try
        {
            var errors = Assert.Throws<LevelFormatException>(() => LevelBuilder.Check("level07.txt", Room(9, 9, "enemy: at 0,0\nfan: at 2,2\n"))).Errors;
            LevelErrorLog.Write("Level file level07.txt could not be loaded", errors, error: true);
        }
        finally { Log.RemoveSink(log); }
        Assert.Equal(
        [
            "Level file level07.txt could not be loaded:",
            "  level07.txt:13:1: fan needs 'blow' (the direction it blows)",
        ], log.Errors.Take(2));
        Assert.Equal(4, log.Errors.Count);
        Assert.All(log.Errors, l => Assert.DoesNotContain("\\n", l));
    }
}
