using Tiptoe.Content.Levels;

namespace Tiptoe.Tests.Levels;

/// <summary>
/// The designers' guide (LEVELS.md) names every entity kind with each of its arguments and every map symbol
/// the level format knows, so a prop added to the format without its entry in the guide is caught here.
/// </summary>
[Collection("World")]
public sealed class LevelGuideTests
{
    private static string Guide() => File.ReadAllText(Path.Combine(LevelCatalogue.Folder, "LEVELS.md"));

    [Fact]
    public void The_guide_describes_every_entity_kind_with_all_its_arguments()
    {
        LevelCatalogue.EnsureRegistered();
        var headings = Guide().Split('\n').Where(l => l.StartsWith("### `", StringComparison.Ordinal)).ToList();
        var missing = new List<string>();
        foreach (var kind in LevelSchema.AllKinds)
        {
            var heading = headings.FirstOrDefault(h => h.StartsWith($"### `{kind.Kind}:", StringComparison.Ordinal));
            if (heading == null) { missing.Add($"no heading for '{kind.Kind}'"); continue; }
            foreach (var arg in kind.Args)
                if (!heading.Contains(arg.Name, StringComparison.Ordinal)) missing.Add($"'{kind.Kind}' heading lacks '{arg.Name}'");
        }
        Assert.True(missing.Count == 0, string.Join(Environment.NewLine, missing));
    }

    [Fact]
    public void The_guide_describes_every_map_symbol()
    {
        LevelCatalogue.EnsureRegistered();
        var guide = Guide();
        var missing = LevelSchema.AllSymbols.Select(s => s.Symbol switch
            {
                ' ' => "| (space) |",
                '|' => "| `\\|` |",
                char c => $"| `{c}` |",
            })
            .Where(row => !guide.Contains(row, StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "no row for " + string.Join(", ", missing));
    }
}
