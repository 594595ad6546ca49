using Tiptoe.Game;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Levels;

/// <summary>
/// The late levels reuse what the player has already learnt: each of levels 36 to 50 combines at least two of
/// the mechanics met on earlier levels, read from what each level builds in the running game.
/// </summary>
[Collection("World")]
public sealed class MechanicsMixTests
{
    private static readonly Lazy<Dictionary<int, HashSet<string>>> Found = new(() =>
    {
        var all = new Dictionary<int, HashSet<string>>();
        for (int level = 1; level <= LevelNumbers.LastLevel; level++) all[level] = MechanicsOf(level);
        return all;
    });

    [Theory]
    [MemberData(nameof(LevelData.Late), MemberType = typeof(LevelData))]
    public void Each_late_level_combines_mechanics_met_earlier(int level)
    {
        var all = Found.Value;
        var earlier = Enumerable.Range(1, level - 1).SelectMany(n => all[n]).ToHashSet();
        var reused = all[level].Where(earlier.Contains).OrderBy(m => m).ToList();
        Assert.True(reused.Count >= 2,
            $"level {level} reuses only [{string.Join(", ", reused)}] of what it holds: [{string.Join(", ", all[level].OrderBy(m => m))}]");
    }

    [Fact]
    public void The_mechanics_that_used_to_appear_once_come_back_in_the_late_levels()
    {
        var all = Found.Value;
        foreach (var m in new[] { "breakable wall", "slide", "hitting machine", "floor tiles", "shrink button" })
        {
            var levels = all.Where(kv => kv.Value.Contains(m)).Select(kv => kv.Key).ToList();
            Assert.True(levels.Count >= 2 && levels.Any(n => n >= 36), $"{m} appears on levels [{string.Join(", ", levels)}] only");
        }
    }

    /// <summary>What a player meets on a level: the objects it builds, and holes in its floor.</summary>
    private static HashSet<string> MechanicsOf(int level)
    {
        var found = new HashSet<string>();
        using (var w = new GameWorld(LevelFlowTests.Returning(level)))
        {
            var root = w.Home.SceneObject.GetChild(w.Home.SceneObject.ChildCount - 1);
            foreach (var o in LevelFilesTests.Descendants(root))
            {
                switch (o.Tag)
                {
                    case "Enemy": found.Add("guards"); break;
                    case "Key" or "Jail": found.Add("keys and jails"); break;
                    case "Detection": found.Add("alarm floor"); break;
                    case "Laser": found.Add("lasers"); break;
                    case "Fan": found.Add("fan"); break;
                    case "HitScaler": found.Add("hitting machine"); break;
                    case "RollerSlider": found.Add("slide"); break;
                    case "Obstacles": found.Add("crates"); break;
                    case "TreasureBox": found.Add("treasure boxes"); break;
                    case "PlayerSmallBtn": found.Add("shrink button"); break;
                    case "Floor" when o.Name == "FloorTile": found.Add("floor tiles"); break;
                }
                if (o.GetComponent<WallBreak>() != null) found.Add("breakable wall");
                if (o.GetComponent<Teleport>() != null) found.Add("teleporters");
            }
        }
        // A hole is a gap in the map itself: a cell without floor or wall.
        var file = LayoutGrid.Parse(level);
        for (int row = 0; row < file.Height; row++)
            for (int col = 0; col < file.Width; col++)
                if (file.At(new Tiptoe.Content.Levels.Cell(col, row)) == ' ') found.Add("holes");
        return found;
    }
}
