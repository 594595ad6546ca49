using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.UiKit;
using MapParts = Tiptoe.Game.PanelPaths.LevelMap;
using ProgressParts = Tiptoe.Game.PanelPaths.LevelProgress;
using TileParts = Tiptoe.Game.PanelPaths.LevelTile;

namespace Tiptoe.Content;

/// <summary>
/// The LEVELS map (a scrolling grid of one tile per layout) and the home screen's progress that opens it. The
/// parts the game looks up are named after their constants in <see cref="PanelPaths"/> (LevelMap, LevelTile,
/// LevelProgress), whose values are the order they are added in here; a test walks each one.
/// </summary>
public static class LevelMapPanels
{
    /// <summary>Tiles per row of the map.</summary>
    public const int Columns = 5;

    private static readonly Color PadlockInk = Color.FromBytes(84, 90, 110);

    public static SceneObject Map(SceneObject canvas, HomeScript home)
    {
        var panel = Backdrop(canvas, "LevelMapPanel");
        var card = Card(panel, nameof(MapParts.Card), 960, 1560);
        var header = Node(card, nameof(MapParts.Header)).At(0.5f, 1, 0, 0, 960, 170);
        Label(header, "Title", "LEVELS", 76, SkyInk, Alignment.MiddleLeft, bold: true).At(0, 0.5f, 50, 0, 320, 120);
        ButtonWithLabel(header, nameof(MapParts.Close), "X", Danger, 56, home.onLevelMapCloseBtnClk).At(1, 0.5f, -30, 0, 110, 110);
        var total = Label(header, nameof(MapParts.Total), "", 56, Accent, Alignment.MiddleRight, bold: true).At(1, 0.5f, -170, 0, 400, 110);
        total.GetComponent<Text>()!.Outline = new TextOutline(AccentInk, 2);

        var view = Node(card, nameof(MapParts.Scroll)).At(0.5f, 0, 0, 40, 900, 1340);
        view.AddImage(Color.FromBytes(240, 236, 226), 30, raycast: true);
        var tiles = Node(view, nameof(MapParts.Tiles));
        var r = tiles.RectTransform!;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeDelta = Vector2.Zero;
        var grid = tiles.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(150, 176);
        grid.Spacing = new Vector2(22, 26);
        grid.Columns = Columns;
        grid.Padding = new Padding(20, 20, 30, 30);
        grid.FitContent = true;
        grid.ChildAlignment = Alignment.TopCenter;
        view.AddComponent<ScrollList>().Content = r;

        // The fifty tiles are cloned from this when the map is first opened, not with every load of the play scene.
        home.levelTilePrefab = TileTemplate();
        return panel;
    }

    /// <summary>A tile: the layout's number, the stars earned there (or a padlock while it is locked).</summary>
    public static SceneObject TileTemplate()
    {
        var tile = Node(null, "LevelTile");
        tile.RectTransform!.SizeDelta = new Vector2(150, 176);
        tile.AddImage(HomeScript.TileOpen, 30);
        // A locked tile says so with its face and padlock; dimmed as well it would be hard to read.
        tile.AddComponent<Button>().DimWhenDisabled = false;
        Label(tile, nameof(TileParts.Number), "", 64, Ink, Alignment.Center, bold: true).At(0.5f, 1, 0, -14, 150, 90);
        Label(tile, nameof(TileParts.Stars), HomeScript.StarsText(0), 40, AccentInk, Alignment.Center, bold: true).At(0.5f, 0, 0, 14, 150, 56);
        var padlock = Node(tile, nameof(TileParts.Padlock)).At(0.5f, 0, 0, 12, 56, 60).Hidden();
        // The shackle is a rounded bar with the tile's face showing through it; the body covers its lower half.
        var shackle = Box(padlock, "Shackle", PadlockInk, 18).At(0.5f, 1, 0, 0, 38, 40);
        Box(shackle, "Hole", HomeScript.TileLocked, 9).At(0.5f, 0, 0, 8, 18, 24);
        Box(padlock, "Body", PadlockInk, 8).At(0.5f, 0, 0, 0, 56, 36);
        return tile;
    }

    /// <summary>
    /// The home screen's progress, under the coin badge and the level label: the LEVELS button with the stars
    /// earned on every layout, where the player stands, this layout's stars and, on a bonus level, its badge. In
    /// a landscape window the band goes beside the level, under the level label.
    /// </summary>
    public static SceneObject Progress(SceneObject hud, HomeScript home, HudFrame frame)
    {
        var progress = Node(hud, "LevelProgress");
        // A band across the top, under the coin badge and the level label, as tall as what it holds.
        frame.Arrange(progress, new(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(1080, 220)),
            new(new Vector2(0, 1), new Vector2(0, -140), new Vector2(400, 500)), across: true);
        var levels = Node(progress, nameof(ProgressParts.Levels)).At(0, 1, 36, -24, 300, 124);
        levels.AddImage(Accent, 36);
        levels.AddComponent<Button>().OnClick.AddListener(home.onLevelMapBtnClk);
        Label(levels, nameof(PanelPaths.CaptionedButton.Label), "LEVELS", 30, Ink, Alignment.Center, bold: true).At(0.5f, 1, 0, -8, 280, 44);
        Label(levels, PartName(nameof(ProgressParts.LevelsTotal), nameof(ProgressParts.Levels)), "", 44, Ink, Alignment.Center, bold: true)
            .At(0.5f, 0, 0, 10, 280, 64);

        var outline = new TextOutline(Color.FromBytes(30, 34, 52), 3);
        var standing = Label(progress, nameof(ProgressParts.Standing), "", 44, Color.White, Alignment.Center, bold: true);
        standing.GetComponent<Text>()!.Outline = outline;
        frame.Arrange(standing, new(new Vector2(0.5f, 1), new Vector2(HomeHud.PortraitMiddle, -18), new Vector2(358, 60)),
            new(new Vector2(0, 1), new Vector2(36, -270), new Vector2(300, 60)));
        var stars = Label(progress, nameof(ProgressParts.Stars), "", 60, Accent, Alignment.Center, bold: true);
        stars.GetComponent<Text>()!.Outline = outline;
        frame.Arrange(stars, new(new Vector2(0.5f, 1), new Vector2(HomeHud.PortraitMiddle, -76), new Vector2(358, 70)),
            new(new Vector2(0, 1), new Vector2(36, -332), new Vector2(300, 70)));
        var bonus = Node(progress, nameof(ProgressParts.Bonus)).Hidden();
        // Portrait: the free place at the end of the side buttons' block, so the band ends with the LEVELS button.
        frame.Arrange(bonus, new(new Vector2(1, 1), new Vector2(-36, -39), new Vector2(HomeHud.BlockButton, 64)),
            new(new Vector2(0, 1), new Vector2(76, -410), new Vector2(220, 64)));
        Box(bonus, "Pill", Danger, 32).Fill();
        Label(bonus, "Text", "BONUS", 28, Color.White, Alignment.Center, bold: true).Fill(6);
        home.levelProgressObj = progress;
        return progress;
    }
}
