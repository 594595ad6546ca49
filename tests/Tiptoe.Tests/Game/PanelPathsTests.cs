/*
 * Takes the path constants by reflection and follows each one from a root object in a live
 * GameWorld, then compares the name of the part it reaches with the name of the constant. Three
 * dictionaries tie a group, which is the name of a nested type, to a function that fetches its
 * root. They hold functions because the roots come from scene objects and static instances that
 * exist only once a test has opened its world. Misled does the walking for the tests that open a
 * world, and the remaining test checks that the dictionaries cover the groups.
 */
using System.Reflection;
using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;

namespace Tiptoe.Tests.Game;

/// <summary>
/// Every child path the game looks up in a panel leads, in the scenes the content builds, to the part it is
/// named after: a builder that moves or renames a part breaks here, not in play.
/// </summary>
[Collection("World")]
public sealed class PanelPathsTests
{
    // Where each group of paths starts, in the play scene (or, for the splash panels, in the splash scene).
    private static readonly Dictionary<string, Func<SceneObject>> PlayRoots = new()
    {
        [nameof(PanelPaths.CaptionedButton)] = () => HomeScript.instance!.victoryPanel.Child(PanelPaths.Victory.ExtraCoins),
        [nameof(PanelPaths.Settings)] = () => HomeScript.instance!.settingPanel,
        [nameof(PanelPaths.Switch)] = () => HomeScript.instance!.settingPanel.Child(PanelPaths.Settings.Music),
        [nameof(PanelPaths.RateUs)] = () => HomeScript.instance!.rateusPanel,
        [nameof(PanelPaths.Update)] = () => HomeScript.instance!.appUpdatepanel,
        [nameof(PanelPaths.LevelJump)] = () => HomeScript.instance!.goToLevelObj,
        [nameof(PanelPaths.LevelMap)] = () => HomeScript.instance!.levelMapPanel,
        [nameof(PanelPaths.LevelTile)] = () => HomeScript.instance!.levelTilePrefab,
        [nameof(PanelPaths.LevelProgress)] = () => HomeScript.instance!.levelProgressObj,
        [nameof(PanelPaths.SideButton)] = () => SceneObject.FindByName("SettingButton")!,
        [nameof(PanelPaths.Quit)] = () => HomeScript.instance!.quitGamePanel,
        [nameof(PanelPaths.Victory)] = () => HomeScript.instance!.victoryPanel,
        [nameof(PanelPaths.Defeat)] = () => HomeScript.instance!.defeatPanel,
        [nameof(PanelPaths.NotEnoughCoins)] = () => HomeScript.instance!.notEnoughCoinsPanel,
        [nameof(PanelPaths.Skins)] = () => HomeScript.instance!.skinPanel,
        [nameof(PanelPaths.SkinCard)] = () => HomeScript.instance!.contentChildPrefab,
        [nameof(PanelPaths.MoreGames)] = () => HomeScript.instance!.moreGamesPanel,
        [nameof(PanelPaths.MoreGamesEntry)] = () => MoreGamesEntries.Template(
            new CatalogueEntry("probe", ["Probe"], new Dictionary<string, string>(), null)),
        [nameof(PanelPaths.CoinScore)] = () => SceneObject.FindByName("CoinScore")!,
        [nameof(PanelPaths.AdsObject)] = () => AdsManager.instance!.SceneObject,
        [nameof(PanelPaths.IdlePanel)] = () => AdsManager.instance!.SceneObject.GetChild(0),
    };

    private static readonly Dictionary<string, Func<SceneObject>> SplashRoots = new()
    {
        [nameof(PanelPaths.Tutorial)] = () => SplashLoad.instance!.tutorialPanel,
        [nameof(PanelPaths.Splash)] = () => SplashLoad.instance!.SplashScreenPanel,
    };

    /// <summary>
    /// These are builders, not lookups: each call asks for the template itself, so no particular
    /// scene is needed. The wall's colour has no bearing on its paths.
    /// </summary>
    private static readonly Dictionary<string, Func<SceneObject>> TemplateRoots = new()
    {
        [nameof(TemplatePaths.Enemy)] = Enemies.Template,
        [nameof(TemplatePaths.TreasureBox)] = LevelObjects.TreasureBox,
        [nameof(TemplatePaths.BreakableWall)] = () => LevelObjects.BreakableWall(Color.FromBytes(90, 90, 110)),
    };

    /// <summary>
    /// GetRawConstantValue works on const fields only, so a static readonly field, or a constant
    /// that is not a string, makes these tests throw.
    /// </summary>
    private static IEnumerable<(string Group, string Name, string Path)> Paths() =>
        typeof(PanelPaths).GetNestedTypes().Concat(typeof(TemplatePaths).GetNestedTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (t.Name, f.Name, (string)f.GetRawConstantValue()!)));

    [Fact]
    public void Every_group_of_paths_has_its_panel_here()
    {
        var groups = typeof(PanelPaths).GetNestedTypes().Concat(typeof(TemplatePaths).GetNestedTypes()).Select(t => t.Name).Order().ToArray();
        // Misled passes over a group without a root, so this comparison is what stops a new group
        // from going unchecked. Both sides are sorted, and a key left behind or listed in two
        // dictionaries fails as well.
        Assert.Equal(groups, PlayRoots.Keys.Concat(SplashRoots.Keys).Concat(TemplateRoots.Keys).Order().ToArray());
    }

    [Fact]
    public void Every_template_path_leads_to_the_part_it_is_named_after()
    {
        using var w = new GameWorld();
        Assert.Empty(Misled(TemplateRoots));
    }

    [Theory]
    [InlineData(PlayScene.Name)]
    [InlineData(SplashScene.Name)]
    public void Every_path_leads_to_the_part_it_is_named_after(string scene)
    {
        // The set has to match the scene, because the splash roots read SplashLoad.instance and
        // the play roots mostly read HomeScript.instance.
        var roots = scene == PlayScene.Name ? PlayRoots : SplashRoots;
        using var w = new GameWorld(startScene: scene);
        Assert.Empty(Misled(roots));
    }

    private static List<string> Misled(Dictionary<string, Func<SceneObject>> roots)
    {
        // Gathered in a list, so that one failure names all the wrong paths together.
        var wrong = new List<string>();
        foreach (var (group, name, path) in Paths().Where(p => roots.ContainsKey(p.Group)))
        {
            // The constant's name may say more than the part's, but not less: a constant
            // ExtraCoins may lead to a part named Coins, while a constant Coins leading to
            // ExtraCoins is reported.
            var part = roots[group]().Find(path);
            if (part == null) wrong.Add($"{group}.{name} \"{path}\" leads nowhere");
            else if (!name.EndsWith(part.Name, StringComparison.Ordinal))
                wrong.Add($"{group}.{name} \"{path}\" leads to '{part.Name}'");
        }
        return wrong;
    }
}
