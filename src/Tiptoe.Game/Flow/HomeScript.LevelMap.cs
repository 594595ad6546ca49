using System.Globalization;
using Tiptoe.Engine;

namespace Tiptoe.Game;

public partial class HomeScript
{
    // ---- the LEVELS map and the home screen's progress -------------------------------------------

    /// <summary>The LEVELS map: fifty tiles, one per layout, under <see cref="PanelPaths.LevelMap.Tiles"/>.</summary>
    public SceneObject levelMapPanel = null!;

    /// <summary>The template of a tile of the map, cloned once per layout when the map is first opened.</summary>
    public SceneObject levelTilePrefab = null!;

    /// <summary>The home screen's progress: the LEVELS button, where the player stands, this layout's stars.</summary>
    public SceneObject levelProgressObj = null!;

    /// <summary>Tile faces: the layout being played, one open to play, one still locked.</summary>
    public static readonly Color TileCurrent = Color.FromBytes(255, 190, 30);
    public static readonly Color TileOpen = Color.FromBytes(255, 255, 255);
    public static readonly Color TileLocked = Color.FromBytes(176, 182, 198);
    private static readonly Color TileInk = Color.FromBytes(38, 44, 66);
    private static readonly Color TileLockedInk = Color.FromBytes(110, 116, 136);

    /// <summary>The stars as the map and the home screen show them: one filled star per star earned, out of three.</summary>
    public static string StarsText(int stars)
    {
        stars = Math.Clamp(stars, 0, LevelRecords.MaxStarsPerLevel);
        return new string('\u2605', stars) + new string('\u2606', LevelRecords.MaxStarsPerLevel - stars);
    }

    /// <summary>The stars earned on every layout out of all there are to earn ("★ 37 / 150").</summary>
    public static string TotalStarsText() =>
        "\u2605 " + LevelRecords.TotalStars().ToString(CultureInfo.InvariantCulture) + " / "
        + (LevelNumbers.LastLevel * LevelRecords.MaxStarsPerLevel).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The layout being played, 1..50, as the level label names it; before the level set-up has run, the saved
    /// one (a number out of range reads as the one the set-up will play).
    /// </summary>
    public static int CurrentLayout()
    {
        if (instance is { IsAlive: true, PlayedLayout: > 0 } home) return home.PlayedLayout;
        int selected = PreferenceStore.GetInt(ResourceManager.SelectLevel);
        return selected < 1 ? 1 : (selected - 1) % LevelNumbers.LastLevel + 1;
    }

    /// <summary>
    /// Whether the map lets the player play <paramref name="layout"/>: up to the unlocked level, and any layout
    /// already won or being played (a level jump may have taken the player past the unlocked level).
    /// </summary>
    public static bool IsLayoutOpen(int layout)
    {
        if (layout < 1 || layout > LevelNumbers.LastLevel) return false;
        return layout <= Math.Max(1, PreferenceStore.GetInt(ResourceManager.TotalUnlockLevel))
            || LevelRecords.Stars(layout) > 0
            || layout == CurrentLayout();
    }

    public void onLevelMapBtnClk()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        if (levelMapPanel.ActiveSelf) return;
        RefreshLevelMap();
        levelMapPanel.SetActive(true);
        Timer.Schedule(this, 0.2f, () => SoundManager.instance?.PlaySound("PanelClip"));
        ScrollMapTo(CurrentLayout());
    }

    public void onLevelMapCloseBtnClk()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        levelMapPanel.SetActive(false);
    }

    /// <summary>Plays <paramref name="layout"/> as the level jump does; a locked tile does nothing.</summary>
    public void onLevelTileClk(int layout)
    {
        if (!IsLayoutOpen(layout)) return;
        SoundManager.instance?.PlaySound("ButtonClick");
        levelMapPanel.SetActive(false);
        PlayLayout(layout);
    }

    /// <summary>Writes every tile's number, stars and lock, and marks the layout being played as the map's main button.</summary>
    public void RefreshLevelMap()
    {
        TextOf(levelMapPanel, PanelPaths.LevelMap.Total).Value = TotalStarsText();
        var tiles = levelMapPanel.Child(PanelPaths.LevelMap.Tiles);
        if (tiles.ChildCount == 0) BuildLevelTiles(tiles);
        int current = CurrentLayout();
        for (int i = 0; i < tiles.ChildCount; i++)
        {
            int layout = i + 1;
            var tile = tiles.GetChild(i);
            bool open = IsLayoutOpen(layout);
            var number = TextOf(tile, PanelPaths.LevelTile.Number);
            number.Value = layout.ToString(CultureInfo.InvariantCulture);
            number.Color = open ? TileInk : TileLockedInk;
            var stars = tile.Child(PanelPaths.LevelTile.Stars);
            stars.SetActive(open);
            if (open) stars.GetComponent<Text>()!.Value = StarsText(LevelRecords.Stars(layout));
            tile.Child(PanelPaths.LevelTile.Padlock).SetActive(!open);
            var face = tile.GetComponent<Image>();
            if (face != null) face.Color = layout == current ? TileCurrent : open ? TileOpen : TileLocked;
            var button = tile.GetComponent<Button>()!;
            button.Interactable = open;
            // Enter with no focus shown plays on from where the player stands, as the other panels' main buttons do.
            button.IsDefault = layout == current;
        }
    }

    private void BuildLevelTiles(SceneObject tiles)
    {
        for (int layout = 1; layout <= LevelNumbers.LastLevel; layout++)
        {
            var tile = SceneObject.Clone(levelTilePrefab, tiles, keepWorldPlacement: false);
            tile.Name = "Tile" + layout.ToString(CultureInfo.InvariantCulture);
            tile.GetComponent<Button>()!.AddEventListener(layout, onLevelTileClk);
        }
    }

    /// <summary>Writes the home screen's total of stars, where the player stands, this layout's stars and its BONUS badge.</summary>
    public void RefreshLevelProgress()
    {
        int layout = CurrentLayout();
        TextOf(levelProgressObj, PanelPaths.LevelProgress.LevelsTotal).Value = TotalStarsText();
        TextOf(levelProgressObj, PanelPaths.LevelProgress.Standing).Value =
            "Level " + layout.ToString(CultureInfo.InvariantCulture) + " / " + LevelNumbers.LastLevel.ToString(CultureInfo.InvariantCulture);
        TextOf(levelProgressObj, PanelPaths.LevelProgress.Stars).Value = StarsText(LevelRecords.Stars(layout));
        levelProgressObj.Child(PanelPaths.LevelProgress.Bonus).SetActive(LevelNumbers.IsBonus(layout));
    }

    // The progress belongs to the home screen: it goes with the first step of play, as the side buttons do.
    private void ShowLevelProgressAtHome()
    {
        bool home = !homeBtn.ActiveSelf && (tapToStartBtn.ActiveSelf || touchAndPlayObj.ActiveSelf)
            && !victoryPanel.ActiveSelf && !defeatPanel.ActiveSelf;
        if (levelProgressObj.ActiveSelf != home) levelProgressObj.SetActive(home);
    }

    // The layout being played comes into view when the map opens, wherever the list was left.
    private void ScrollMapTo(int layout)
    {
        var list = levelMapPanel.Child(PanelPaths.LevelMap.Scroll).GetComponent<ScrollList>();
        var tiles = levelMapPanel.Child(PanelPaths.LevelMap.Tiles);
        if (list == null || layout < 1 || layout > tiles.ChildCount) return;
        var grid = tiles.GetComponent<GridLayout>();
        if (grid == null) return;
        int row = (layout - 1) / Math.Max(1, grid.Columns);
        float rowTop = grid.Padding.Top + row * (grid.CellSize.Y + grid.Spacing.Y);
        // Two rows above it stay in sight, so the player sees where they came from.
        list.ScrollOffset = rowTop - 2 * (grid.CellSize.Y + grid.Spacing.Y);
    }
}
