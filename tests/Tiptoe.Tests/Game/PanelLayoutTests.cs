using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Game;

/// <summary>
/// What the player can reach on every panel at the window sizes the game runs in: the portrait sizes it is laid
/// out for, and the landscape ones a full-screen window gives.
/// </summary>
[Collection("World")]
public sealed class PanelLayoutTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 480, 960 }, { 720, 1280 }, { 960, 540 }, { 1280, 720 }, { 1920, 1080 }, { 800, 600 }, { 2560, 1080 } };

    /// <summary>
    /// The caller owns the world returned and must dispose of it. The size is set once while the
    /// world is configured and again when it is ready, and two frames then let the layout follow.
    /// </summary>
    private static GameWorld Open(int width, int height, int coins = 70, int level = 3)
    {
        // The window has its shape before the scene starts, so the level camera frames for it, as on the desktop.
        var w = new GameWorld(LevelFlowTests.Returning(level, coins: coins), configure: rt => rt.Input.ScreenSize = new Vector2(width, height));
        w.Host.Input.ScreenSize = new Vector2(width, height);
        w.Host.Frames(2);
        return w;
    }

    /// <summary>Each panel as the game shows it, with the parts that come and go switched the way they are seen.</summary>
    private static IEnumerable<(string Name, SceneObject Panel, Action Arrange)> Panels(HomeScript h) => new (string, SceneObject, Action)[]
    {
        ("settings", h.settingPanel, () => { }),
        ("skins", h.skinPanel, () => { }),
        ("not enough coins", h.notEnoughCoinsPanel, () => { }),
        ("rate us", h.rateusPanel, () => { }),
        ("hard update", h.appUpdatepanel, () => { h.appUpdatepanel.Child("0/1").SetActive(true); h.appUpdatepanel.Child("0/2").SetActive(false); }),
        ("soft update", h.appUpdatepanel, () => { h.appUpdatepanel.Child("0/1").SetActive(false); h.appUpdatepanel.Child("0/2").SetActive(true); }),
        ("quit", h.quitGamePanel, () => { }),
        ("level jump", h.goToLevelObj, () => { }),
        ("levels map", h.levelMapPanel, h.RefreshLevelMap),
        ("victory", h.victoryPanel, () => h.victoryPanel.Child("0/1").SetActive(true)),
        ("defeat", h.defeatPanel, () => { }),
        ("more games", h.moreGamesPanel, () => { }),
        ("ads loading", h.adsLoadingPanel, () => { }),
        ("still there", AdsManager.instance!.SceneObject.GetChild(0), () => { }),
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_panel_fits_the_window_and_no_button_hides_under_another_element(int width, int height)
    {
        using var w = Open(width, height);
        var ui = w.Host.Runtime.Ui;
        var window = new Rect(0, 0, width, height);
        foreach (var (name, panel, arrange) in Panels(w.Home))
        {
            // The two update entries share one panel and differ only in which half is switched on,
            // so the arrangement has to run before each showing.
            arrange();
            panel.SetActive(true);
            w.Host.Frames(1);

            // Scrolled lists run past their view on purpose; what they clip is not on the panel's face.
            var shown = panel.SelfAndDescendants()
                .Where(o => o != panel && o.ActiveInHierarchy && o.RectTransform is { } rt && ui.GetClipRect(rt) == null)
                .ToList();
            foreach (var o in shown.Where(o => o.GetComponent<Graphic>() != null))
            {
                var r = ui.GetScreenRect(o.RectTransform!);
                // One pixel on every side is allowed for rounding.
                Assert.True(r.X >= window.X - 1 && r.Y >= window.Y - 1 && r.Right <= window.Right + 1 && r.MaxY <= window.MaxY + 1,
                    $"{name} at {width}x{height}: '{o.Name}' at {r} runs off the window");
            }

            var buttons = shown.Where(o => o.GetComponent<Button>() != null).ToList();
            var texts = shown.Where(o => o.GetComponent<Text>() is { } t && t.Value.Length > 0).ToList();
            // Each button is held against the other buttons and the filled texts. Texts are not
            // compared with each other, because only what hides a button matters here.
            foreach (var b in buttons)
            {
                var br = Shrunk(ui.GetScreenRect(b.RectTransform!));
                foreach (var other in buttons.Concat(texts))
                {
                    // A button and its own caption overlap by nature, so an element above or below
                    // it in the tree is passed over.
                    if (other == b || IsUnder(other, b) || IsUnder(b, other)) continue;
                    var or = Shrunk(ui.GetScreenRect(other.RectTransform!));
                    Assert.False(br.Overlaps(or), $"{name} at {width}x{height}: '{b.Name}' {br} overlaps '{other.Name}' {or}");
                }
            }
            // Hidden again so that the next panel is laid out and measured without this one.
            panel.SetActive(false);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_skin_shop_opens_buys_and_closes_with_real_presses_at_every_window_size(int width, int height)
    {
        // Skin 1 costs exactly 100, so buying it must leave 0 coins.
        using var w = Open(width, height, coins: 100);
        w.Click(w.Named("SkinButton").GetChild(0));
        w.Host.Frames(2);
        Assert.True(w.Home.skinPanel.ActiveSelf);

        // This is child 1 of card 1, the part with the price that covers a locked card.
        w.Click(w.Home.contentSceneObj.Child("1/1"));
        w.Host.Frames(1);
        Assert.Equal(1, w.Prefs.GetInt("CurrentSelPlayer"));
        Assert.Equal("0", w.CoinLabel);

        w.Click(w.Home.skinPanel.Child("0/1"));
        w.Host.Frames(1);
        Assert.False(w.Home.skinPanel.ActiveSelf);
    }

    [Fact]
    public void The_level_jump_button_leaves_the_screen_when_play_starts_so_the_home_button_stands_alone()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(1));
        var ui = w.Host.Runtime.Ui;
        var jump = w.Named("LevelJumpButton");
        var window = new Rect(0, 0, w.Host.Input.ScreenSize.X, w.Host.Input.ScreenSize.Y);
        // Confirms that the button is on screen at first; otherwise the last check could pass
        // without any movement.
        Assert.True(ui.GetScreenRect(jump.RectTransform!).Overlaps(window));

        w.Click(w.Home.tapToStartBtn);
        // Gives the slide-out animation time to carry the button past the edge.
        w.Host.Frames(20);
        Assert.True(w.Home.homeBtn.ActiveInHierarchy);
        Assert.False(ui.GetScreenRect(jump.RectTransform!).Overlaps(window), "the level jump button stays on screen during play");
    }

    [Fact]
    public void The_no_ad_warning_is_drawn_over_the_panels_that_ask_for_a_rewarded_ad()
    {
        using var w = Open(540, 960);
        var canvas = w.Home.AdsWarning.Parent!;
        int warning = w.Home.AdsWarning.Transform.SiblingIndex;
        foreach (var panel in new[] { w.Home.victoryPanel, w.Home.defeatPanel, w.Home.notEnoughCoinsPanel })
        {
            // Sibling positions can be compared only under the same parent, where a later sibling
            // is drawn over an earlier one. This check makes the next one meaningful.
            Assert.Same(canvas, panel.Parent);
            Assert.True(warning > panel.Transform.SiblingIndex, $"the warning is drawn under '{panel.Name}'");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_home_screen_fits_the_window_and_its_buttons_and_labels_keep_apart(int width, int height)
    {
        // Level 1 shows the start button and level 3 the drag hint, so both forms of the home
        // screen are measured.
        foreach (int level in new[] { 1, 3 })
        {
            using var w = Open(width, height, level: level);
            var ui = w.Host.Runtime.Ui;
            var canvas = w.Named("LevelText").Parent!;
            // The canvas's elements and theirs (a rectangle transform is not a component, so the objects are walked);
            // an empty label draws nothing, so it stands in nobody's way.
            var shown = canvas.Children.SelectMany(c => c.Children.Prepend(c))
                .Where(o => o.RectTransform != null && o.ActiveInHierarchy)
                .Where(o => o.GetComponent<Joystick>() == null && (o.GetComponent<Graphic>() != null || o.GetComponent<Button>() != null)
                    && !o.Name.EndsWith("Panel", StringComparison.Ordinal) && o.GetComponent<Text>() is not { Value: "" })
                .ToList();
            // Maps a part to the canvas element it belongs to. The list holds only the canvas's
            // children and grandchildren, so one step up is enough.
            SceneObject Group(SceneObject o) => o.Parent == canvas ? o : o.Parent!;
            var window = new Rect(0, 0, width, height);
            foreach (var o in shown)
            {
                var r = ui.GetScreenRect(o.RectTransform!);
                Assert.True(r.X >= -1 && r.Y >= -1 && r.Right <= window.Right + 1 && r.MaxY <= window.MaxY + 1,
                    $"home screen of level {level} at {width}x{height}: '{o.Name}' at {r} runs off the window");
                foreach (var other in shown)
                {
                    // The parts of one element (a pill and its text) lie on each other by design.
                    if (Group(other) == Group(o)) continue;
                    // Both rectangles are shrunk by a pixel on each side, so neighbours that share
                    // an edge pass.
                    var or = Shrunk(ui.GetScreenRect(other.RectTransform!));
                    Assert.False(Shrunk(r).Overlaps(or), $"home screen of level {level} at {width}x{height}: '{o.Name}' {r} overlaps '{other.Name}' {or}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_windows_notices_are_readable_and_keep_clear_of_the_home_screens_hint_start_button_and_counters(int width, int height)
    {
        foreach (int level in new[] { 1, 3, 8 })
        {
            using var w = Open(width, height, level: level);
            var ui = w.Host.Runtime.Ui;
            var canvas = w.Named("LevelText").Parent!;
            // Takes whole elements of the canvas, and only those with at least one active graphic;
            // an element that draws nothing cannot be covered.
            var shown = canvas.Children
                .Where(o => o.GetComponent<Joystick>() == null && o.ActiveInHierarchy && !o.Name.EndsWith("Panel", StringComparison.Ordinal))
                .Where(o => o.GetComponentsInChildren<Graphic>(includeInactive: false).Any())
                .ToList();
            // Guards the lists below: if neither start control were found, the notice would be
            // tested against an incomplete screen.
            Assert.True(shown.Contains(w.Home.tapToStartBtn) || shown.Contains(w.Home.touchAndPlayObj),
                $"level {level} at {width}x{height}: no start control among {string.Join(", ", shown.Select(o => o.Name))}");
            // The first level asks for a tap and the others show the drag hint, each in the same places: both are missed.
            foreach (var start in new[] { w.Home.tapToStartBtn, w.Home.touchAndPlayObj })
                if (!shown.Contains(start)) shown.Add(start);
            // A passing warning of its own, not part of the screen's standing layout.
            shown.Remove(w.Home.AdsWarning);
            float size = HostOverlay.NoticeFontSize(ui.ScaleFactor);
            Assert.True(size >= 20, $"{width}x{height}: notices drawn {size} px high");
            // A short and a long notice, of 16 and 26 letters. At a size of 20 pixels the width
            // estimate below gives 192 and 312 pixels.
            foreach (var notice in new[] { "Screenshot saved", "Could not open the browser" })
            {
                // A generous width for the text: the window's font runs about half its size a letter.
                var box = HostOverlay.NoticeBox(new Vector2(width, height), ui.ScaleFactor, notice.Length * size * 0.6f, 1);
                Assert.True(box.X >= 0 && box.Y >= 0 && box.Right <= width && box.MaxY <= height, $"{width}x{height}: the notice {box} runs off the window");
                foreach (var o in shown)
                {
                    var r = ui.GetScreenRect(o.RectTransform!);
                    // Only the element is shrunk; the notice keeps its full box, so its whole
                    // background has to stay clear.
                    Assert.False(Shrunk(r).Overlaps(box), $"level {level} at {width}x{height}: the notice '{notice}' {box} lies over '{o.Name}' {r}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_title_screen_and_the_tutorial_fit_the_window_with_their_parts_apart(int width, int height)
    {
        // A fresh player who is online starts on the splash, which leads on to the tutorial
        // measured further down.
        using var w = new GameWorld(online: true, startScene: Tiptoe.Content.SplashScene.Name, configure: rt => rt.Input.ScreenSize = new Vector2(width, height));
        w.Host.Input.ScreenSize = new Vector2(width, height);
        w.Host.Frames(2);
        var ui = w.Host.Runtime.Ui;
        void Check(string screen, IEnumerable<SceneObject> parts)
        {
            // The rectangles are all taken first, then each is checked against the window and
            // against the others; the name comparison keeps a part from being tested against
            // itself.
            var placed = parts.Select(o => (o.Name, Rect: ui.GetScreenRect(o.RectTransform!))).ToList();
            foreach (var (name, r) in placed)
            {
                Assert.True(r.X >= -1 && r.Y >= -1 && r.Right <= width + 1 && r.MaxY <= height + 1, $"{screen} at {width}x{height}: '{name}' {r} runs off the window");
                foreach (var (other, or) in placed)
                    Assert.False(other != name && Shrunk(r).Overlaps(Shrunk(or)), $"{screen} at {width}x{height}: '{name}' {r} overlaps '{other}' {or}");
            }
        }
        var title = SplashLoad.instance!.SplashScreenPanel;
        Check("title screen", new[] { title.Child("0/0"), title.Child("0/1"), title.Child("0/2"), title.Child("1"), title.Child("2") });

        Assert.True(w.Host.Until(() => SplashLoad.instance!.tutorialPanel.ActiveSelf, maxSeconds: 8));
        w.Host.Frames(1);
        // Read from the current instance, because the splash loads itself again on a first start
        // and the earlier panel would be out of date.
        var card = SplashLoad.instance!.tutorialPanel.GetChild(0);
        Check("tutorial", new[] { card.Child("0"), card.Child("1"), card.Child("2") });
        // The card is checked alone, since its parts lie on it and would count as overlaps.
        Check("tutorial card", new[] { card });
    }

    /// <summary>
    /// Every size here is run through all the levels, with a new world for each.
    /// </summary>
    public static TheoryData<int, int> StartWindows => new() { { 540, 960 }, { 1280, 720 }, { 960, 540 }, { 720, 1280 } };

    [Theory]
    [MemberData(nameof(StartWindows))]
    public void On_every_level_the_start_control_leaves_the_character_at_its_start_in_view(int width, int height)
    {
        // Collects the overlaps instead of stopping at the first, so a failure names every level
        // concerned. A missing control or one that runs off the window still ends the test at
        // once.
        var covered = new List<string>();
        for (int level = 1; level <= LevelNumbers.LastLevel; level++)
        {
            using var w = Open(width, height, level: level);
            var control = level == 1 ? w.Home.tapToStartBtn : w.Home.touchAndPlayObj;
            Assert.True(control.ActiveInHierarchy, $"level {level}: no start control");
            // The character has to be on screen: without a rectangle there is no value to read and
            // the test fails here.
            var character = Tiptoe.Content.KeepOffCharacter.CharacterOnScreen(new Vector2(width, height), 0)!.Value;
            var r = w.Host.Runtime.Ui.GetScreenRect(control.RectTransform!);
            if (r.Overlaps(character)) covered.Add($"level {level}: {control.Name} {r} over the character {character}");
            Assert.True(r.X >= -1 && r.Y >= -1 && r.Right <= width + 1 && r.MaxY <= height + 1, $"level {level}: {control.Name} {r} runs off the window");
        }
        Assert.Empty(covered);
    }

    // The shapes of full-screen and landscape windows: 16:9, 16:10 and wider; and portrait ones from 9:16 (the
    // window as it opens) to 3:4. A 4:3 landscape window leaves too little beside the widest levels for the labels
    // and the start control, which then keep clear of the character only.
    public static TheoryData<int, int> HomeWindows => new()
    {
        { 1280, 720 }, { 1920, 1080 }, { 960, 540 }, { 1920, 1200 }, { 2560, 1080 }, { 540, 960 }, { 388, 691 }, { 720, 960 },
    };

    [Theory]
    [MemberData(nameof(HomeWindows))]
    public void In_any_window_nothing_of_the_home_screen_covers_the_level(int width, int height)
    {
        var covered = new List<string>();
        for (int level = 1; level <= LevelNumbers.LastLevel; level++)
        {
            using var w = Open(width, height, level: level);
            var ui = w.Host.Runtime.Ui;
            var layout = Tiptoe.Content.KeepOffCharacter.LevelOnScreen(new Vector2(width, height))!.Value;
            var hud = w.Named("LevelText").Parent!;
            var shown = hud.SelfAndDescendants()
                .Where(o => o != hud && o.RectTransform != null && o.ActiveInHierarchy && o.GetComponent<Joystick>() == null)
                .Where(o => o.GetComponent<Graphic>() != null && o.GetComponent<Text>() is not { Value: "" });
            foreach (var o in shown)
            {
                var r = Shrunk(ui.GetScreenRect(o.RectTransform!));
                if (r.Overlaps(layout)) covered.Add($"level {level}: '{o.Name}' {r} over the level {layout}");
            }
        }
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }

    // Window pixels per unit of the home screen: a portrait window's width (up to 9:16; a squarer one as a 9:16
    // window of its height) holds 1080, a landscape one's height three quarters of that.
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(720, 1280, 0.6667f)]
    [InlineData(720, 960, 0.5f)]
    [InlineData(1280, 720, 0.5f)]
    [InlineData(1920, 1080, 0.75f)]
    [InlineData(2560, 1080, 0.75f)]
    [InlineData(960, 540, 0.375f)]
    public void The_home_screens_sizes_follow_the_windows_short_side(int width, int height, float unit)
    {
        using var w = Open(width, height);
        var ui = w.Host.Runtime.Ui;
        // The side buttons: a column beside the level in landscape, a block of smaller ones above it in portrait.
        float side = width > height ? Tiptoe.Content.HomeHud.ColumnButton : Tiptoe.Content.HomeHud.BlockButton;
        Assert.Equal(side * unit, ui.GetScreenRect(w.Named("SettingButton").RectTransform!).Height, 0.5f);
        // Everything else on the home screen scales alike.
        Assert.Equal(104 * unit, ui.GetScreenRect(w.Named("CoinScore").RectTransform!).Height, 0.5f);
        Assert.Equal(170 * unit, ui.GetScreenRect(w.Home.tapToStartBtn.RectTransform!).Height, 0.5f);
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        // Starts at the parent, so an object does not count as being under itself; the walk ends
        // at a root, which has no parent.
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    // Rounded corners and anti-aliasing touch; only a real overlap counts.
    private static Rect Shrunk(Rect r) => new(r.X + 1, r.Y + 1, MathF.Max(0, r.Width - 2), MathF.Max(0, r.Height - 2));
}
