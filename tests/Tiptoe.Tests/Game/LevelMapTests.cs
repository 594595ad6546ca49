using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Game;

/// <summary>
/// The LEVELS map and the home screen's progress: every layout's tile as the saved records make it, a tile
/// that plays its layout, the map by mouse, wheel and keys, and the home screen's stars, standing and badge.
/// </summary>
[Collection("World")]
public sealed class LevelMapTests
{
    private static SceneObject Tiles(GameWorld w) => w.Home.levelMapPanel.Child(PanelPaths.LevelMap.Tiles);

    private static SceneObject Tile(GameWorld w, int layout) => Tiles(w).GetChild(layout - 1);

    private static SceneObject LevelsButton(GameWorld w) => w.Home.levelProgressObj.Child(PanelPaths.LevelProgress.Levels);

    private static ScrollList List(GameWorld w) => w.Home.levelMapPanel.Child(PanelPaths.LevelMap.Scroll).GetComponent<ScrollList>()!;

    // What a tile shows: its number, then its stars, or "locked" behind its padlock.
    private static string Shows(GameWorld w, int layout)
    {
        var tile = Tile(w, layout);
        var number = w.TextAt(tile, PanelPaths.LevelTile.Number);
        bool locked = tile.Child(PanelPaths.LevelTile.Padlock).ActiveSelf;
        Assert.Equal(locked, !tile.Child(PanelPaths.LevelTile.Stars).ActiveSelf);
        Assert.Equal(locked, !tile.GetComponent<Button>()!.Interactable);
        return number + " " + (locked ? "locked" : w.TextAt(tile, PanelPaths.LevelTile.Stars));
    }

    private static void OpenMap(GameWorld w)
    {
        w.Click(LevelsButton(w));
        w.Host.Frames(2);
        Assert.True(w.Home.levelMapPanel.ActiveSelf, "the map did not open");
    }

    public sealed record Saved(string Name, Action<PreferenceFile> Prefs, string Total, int Current, string[] Tiles)
    {
        public override string ToString() => Name;
    }

    private static Action<PreferenceFile> With(Action<PreferenceFile> save, params (string Key, int Value)[] ints) => p =>
    {
        save(p);
        foreach (var (k, v) in ints) p.SetInt(k, v);
    };

    public static TheoryData<Saved> Saves => new()
    {
        new("a fresh installation", _ => { }, "★ 0 / 150", 1, ["1 ☆☆☆", "2 locked", "50 locked"]),
        new("twelve levels in, some won with stars", With(LevelFlowTests.Returning(12),
                ("LevelStars1", 3), ("LevelStars2", 2), ("LevelStars3", 1), ("LevelStars5", 3), ("LevelStars11", 2)),
            "★ 11 / 150", 12, ["1 ★★★", "2 ★★☆", "3 ★☆☆", "4 ☆☆☆", "5 ★★★", "11 ★★☆", "12 ☆☆☆", "13 locked", "50 locked"]),
        // A level jump took the player to 30 and they won it there: it stays open, the levels between stay locked.
        new("a won level past the unlocked one", With(LevelFlowTests.Returning(4, select: 31, unlocked: 4), ("LevelStars30", 2)),
            "★ 2 / 150", 31, ["4 ☆☆☆", "5 locked", "29 locked", "30 ★★☆", "31 ☆☆☆", "32 locked"]),
        // Damaged records: a star count out of range reads as none, no unlocked level still opens the first.
        new("damaged records", With(LevelFlowTests.Returning(3, unlocked: 0), ("LevelStars1", 9), ("LevelStars2", -4), ("LevelStars3", 3)),
            "★ 3 / 150", 3, ["1 ☆☆☆", "2 locked", "3 ★★★", "4 locked"]),
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void The_map_shows_every_layout_in_order_locked_open_or_with_its_stars(Saved s)
    {
        using var w = new GameWorld(s.Prefs);
        Assert.Equal(s.Total, w.TextAt(w.Home.levelProgressObj, PanelPaths.LevelProgress.LevelsTotal));
        OpenMap(w);

        Assert.Equal(LevelNumbers.LastLevel, Tiles(w).ChildCount);
        Assert.Equal(Enumerable.Range(1, 50).Select(n => n.ToString()), Enumerable.Range(1, 50).Select(n => w.TextAt(Tile(w, n), PanelPaths.LevelTile.Number)));
        foreach (var expected in s.Tiles)
            Assert.Equal(expected, Shows(w, int.Parse(expected.Split(' ')[0])));
        Assert.Equal(s.Total, w.TextAt(w.Home.levelMapPanel, PanelPaths.LevelMap.Total));
        Assert.Equal(HomeScript.TileCurrent, Tile(w, s.Current).GetComponent<Image>()!.Color);
        // The layout being played is in sight when the map opens.
        var view = w.Host.ScreenRectOf(w.Home.levelMapPanel.Child(PanelPaths.LevelMap.Scroll));
        Assert.True(view.Overlaps(w.Host.ScreenRectOf(Tile(w, s.Current))), $"tile {s.Current} is scrolled out of sight");
    }

    [Fact]
    public void A_tile_plays_its_layout_a_locked_one_does_nothing_and_the_close_button_leaves_the_level_as_it_was()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(12));
        OpenMap(w);
        w.Click(Tile(w, 13));
        w.Host.Frames(2);
        Assert.True(w.Home.levelMapPanel.ActiveSelf);
        Assert.Equal(12, w.Prefs.GetInt("SelectLevel"));

        w.Click(w.Home.levelMapPanel.Child(PanelPaths.LevelMap.Close));
        w.Host.Frames(2);
        Assert.False(w.Home.levelMapPanel.ActiveSelf);
        Assert.Equal(12, w.Prefs.GetInt("SelectLevel"));

        var before = w.Home;
        OpenMap(w);
        w.Click(Tile(w, 3));
        Assert.True(w.Host.Until(() => HomeScript.instance != before, maxSeconds: 2), "the play scene was not reloaded");
        w.Host.Frames(1);
        Assert.Equal(3, w.Prefs.GetInt("SelectLevel"));
        Assert.NotNull(SceneObject.FindByName("Level3"));
        Assert.Equal("Level 3 / 50", w.TextAt(w.Home.levelProgressObj, PanelPaths.LevelProgress.Standing));
        Assert.False(w.Home.levelMapPanel.ActiveSelf);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_map_without_playing_the_tile_under_the_drag()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(50));
        OpenMap(w);
        var list = List(w);
        Assert.True(list.MaxScroll > 0, "fifty tiles fit without scrolling");
        list.ScrollOffset = 0;
        w.Host.Frames(1);
        Assert.Throws<InvalidOperationException>(() => w.Click(Tile(w, 48)));

        var view = w.Host.ScreenRectOf(w.Home.levelMapPanel.Child(PanelPaths.LevelMap.Scroll));
        w.Host.Wheel(view.Center, -3);
        float wheeled = list.ScrollOffset;
        Assert.True(wheeled > 0, "the wheel did not scroll the map");

        var from = w.Host.ScreenRectOf(Tile(w, 22)).Center;
        w.Host.Drag(from, from - new Vector2(0, 200), 8);
        w.Host.Release();
        w.Host.Frames(1);
        Assert.True(list.ScrollOffset > wheeled, "the drag did not scroll the map");
        Assert.Equal(50, w.Prefs.GetInt("SelectLevel"));
        Assert.True(w.Home.levelMapPanel.ActiveSelf);
    }

    [Fact]
    public void Keys_reach_the_map_walk_its_tiles_into_view_and_play_one()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(3, unlocked: 40));
        var nav = w.Host.Runtime.Ui.Navigation;
        // SETUP, SKINS and MORE in the first row, then LEVELS at the left of the second.
        w.Host.PressKeys(Key.Tab, Key.Tab, Key.Tab, Key.Tab);
        Assert.Equal("Levels", nav.Current?.Name);
        w.Host.PressKeys(Key.Enter);
        w.Host.Frames(1);
        Assert.True(w.Home.levelMapPanel.ActiveSelf);

        // The focus comes into the map on the tile being played, and walks on in reading order, scrolling.
        Assert.Equal("Tile3", nav.Current?.Name);
        for (int i = 0; i < 30; i++) w.Host.PressKeys(Key.Down);
        Assert.Equal("Tile33", nav.Current?.Name);
        var view = w.Host.ScreenRectOf(w.Home.levelMapPanel.Child(PanelPaths.LevelMap.Scroll));
        var tile = w.Host.ScreenRectOf(Tile(w, 33));
        Assert.True(tile.Y >= view.Y - 1 && tile.MaxY <= view.MaxY + 1, $"tile 33 {tile} is not scrolled into the map's view {view}");
        // Past the last open tile the focus wraps round to the start of the map, never onto a locked tile.
        for (int i = 0; i < 7; i++) w.Host.PressKeys(Key.Down);
        Assert.Equal("Tile40", nav.Current?.Name);
        w.Host.PressKeys(Key.Down);
        Assert.Equal("Tile1", nav.Current?.Name);
        w.Host.PressKeys(Key.Up);
        Assert.Equal("Close", nav.Current?.Name);

        // Escape (a pad's B) asks "Leave the game?" over the map, as over every panel; NO goes back to the map.
        w.Host.PressKeys(Key.Escape);
        Assert.True(w.Home.quitGamePanel.ActiveSelf);
        Assert.Equal("No", nav.Current?.Name);
        w.Host.PressKeys(Key.Enter);
        Assert.False(w.Home.quitGamePanel.ActiveSelf);
        Assert.True(w.Home.levelMapPanel.ActiveSelf);
        // Back on the map the focus stands on its main button again, the tile being played.
        w.Host.Frames(1);
        Assert.Equal("Tile3", nav.Current?.Name);
        w.Host.PressKeys(Key.Left, Key.Enter);
        w.Host.Frames(2);
        Assert.Equal(2, w.Prefs.GetInt("SelectLevel"));
    }

    [Fact]
    public void Enter_on_a_map_with_no_focus_shown_plays_on_from_the_layout_being_played()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(7));
        OpenMap(w);
        var before = w.Home;
        w.Host.PressKeys(Key.Enter);
        Assert.True(w.Host.Until(() => HomeScript.instance != before, maxSeconds: 2));
        Assert.Equal(7, w.Prefs.GetInt("SelectLevel"));
    }

    [Theory]
    [InlineData(12, 2, "Level 12 / 50", "★★☆", false)]
    [InlineData(15, 3, "Level 15 / 50", "★★★", true)]
    [InlineData(50, 0, "Level 50 / 50", "☆☆☆", true)]
    [InlineData(1, 1, "Level 1 / 50", "★☆☆", false)]
    public void The_home_screen_says_where_the_player_stands_with_this_levels_stars_and_a_bonus_badge(int layout, int stars, string standing, string shown, bool bonus)
    {
        using var w = new GameWorld(With(LevelFlowTests.Returning(layout), ("LevelStars" + layout, stars)));
        var progress = w.Home.levelProgressObj;
        Assert.True(progress.ActiveInHierarchy);
        Assert.Equal(standing, w.TextAt(progress, PanelPaths.LevelProgress.Standing));
        Assert.Equal(shown, w.TextAt(progress, PanelPaths.LevelProgress.Stars));
        Assert.Equal(bonus, progress.Child(PanelPaths.LevelProgress.Bonus).ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_progress_leaves_with_the_home_screen_when_play_begins(int level)
    {
        using var w = new GameWorld(LevelFlowTests.Returning(level));
        Assert.True(w.Home.levelProgressObj.ActiveInHierarchy);
        if (level == 1) w.Click(w.Home.tapToStartBtn);
        w.Host.PressKey(Key.Up, frames: 10);
        w.Host.Frames(2);
        Assert.True(w.Home.homeBtn.ActiveInHierarchy);
        Assert.False(w.Home.levelProgressObj.ActiveInHierarchy);
    }
}
