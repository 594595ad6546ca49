using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Game;

/// <summary>
/// A player with only a keyboard or a gamepad (its A is Enter, B is Escape, the d-pad the arrows) reaches
/// every button of the panels the game shows, and the keys never leak to the level under a panel.
/// </summary>
[Collection("World")]
public sealed class KeyboardFocusTests
{
    private static readonly Key Enter = Key.Enter, Space = Key.Space, Up = Key.Up, Down = Key.Down, Left = Key.Left, Right = Key.Right, Tab = Key.Tab;

    /// <summary>
    /// Gives the name of the focused object, or null while nothing has the focus.
    /// </summary>
    private static string? Focus(GameWorld w) => w.Host.Runtime.Ui.Navigation.Current?.Name;

    /// <summary>
    /// Joins the captions in the order the navigation walks them. The pattern fails for a missing
    /// text as well as an empty one, and the object's name then stands in: the empty number field
    /// of the level jump appears as "LevelNumber".
    /// </summary>
    private static string Captions(GameWorld w) =>
        string.Join(" ", w.Host.Runtime.Ui.Navigation.Items.Select(i => i.SceneObject.GetComponentInChildren<Text>()?.Value is { Length: > 0 } t ? t : i.SceneObject.Name));

    /// <summary>
    /// Open brings the panel up, Order is the expected Captions text, and Done judges the result
    /// after the last key. FocusAfter is compared just before that last key; null skips the
    /// comparison and does not mean that the focus must be empty.
    /// </summary>
    public sealed record Case(string Name, Action<GameWorld> Open, string Order, Key[] Keys, string? FocusAfter, Func<GameWorld, bool> Done)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list its properties, so a case is
        /// identified by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Arranges the parts first, so the panel never becomes active with the wrong ones, then runs
    /// two frames so that the UI has taken the panel in before keys arrive.
    /// </summary>
    private static void Show(GameWorld w, SceneObject panel, Action? arrange = null)
    {
        arrange?.Invoke();
        panel.SetActive(true);
        w.Host.Frames(2);
    }

    public static TheoryData<Case> Panels => new()
    {
        new("quit: Enter gives the safe answer", w => w.Host.PressKeys(Key.Escape), "YES NO",
            new[] { Enter }, null, w => !w.Home.quitGamePanel.ActiveSelf && w.Platform.QuitRequests == 0),
        new("quit: Left then Enter leaves the game", w => w.Host.PressKeys(Key.Escape), "YES NO",
            new[] { Left, Left, Enter }, "Yes", w => w.Platform.QuitRequests == 1),
        new("rate us: Down then Space rates", w => Show(w, w.Home.rateusPanel), "X RATE US",
            new[] { Down, Down, Space }, "Rate", w => w.Platform.OpenedUrls.Count == 1 && !w.Home.rateusPanel.ActiveSelf),
        new("rate us: the first key only shows the focus", w => Show(w, w.Home.rateusPanel), "X RATE US",
            new[] { Enter, Right }, "Close", w => Focus(w) == "Rate" && w.Home.rateusPanel.ActiveSelf && w.Platform.OpenedUrls.Count == 0),
        new("hard update: a second Enter updates", w => Show(w, w.Home.appUpdatepanel, () =>
            { w.Home.appUpdatepanel.Child("0/1").SetActive(true); w.Home.appUpdatepanel.Child("0/2").SetActive(false); }), "UPDATE NOW",
            new[] { Enter, Enter }, "Update", w => w.Platform.OpenedUrls.Count == 1),
        new("soft update: Right wraps round to later", w => Show(w, w.Home.appUpdatepanel, () =>
            { w.Home.appUpdatepanel.Child("0/1").SetActive(false); w.Home.appUpdatepanel.Child("0/2").SetActive(true); }), "LATER UPDATE",
            new[] { Right, Right, Right, Enter }, "Later", w => !w.Home.appUpdatepanel.ActiveSelf && w.Platform.OpenedUrls.Count == 0),
        new("settings: Down to music and press it", w => Show(w, w.Home.settingPanel), "X MUSIC SOUND VIBRATION GHOST PRIVACY POLICY",
            new[] { Down, Down, Enter }, "Music", w => w.Prefs.GetString("background_music") == "OFF" && w.Home.settingPanel.ActiveSelf),
        new("settings: Up wraps to the close button", w => Show(w, w.Home.settingPanel), "X MUSIC SOUND VIBRATION GHOST PRIVACY POLICY",
            new[] { Up, Up, Up, Up, Up, Up, Up, Enter }, "Close", w => !w.Home.settingPanel.ActiveSelf),
        new("victory: Enter continues to the next level", w => Show(w, w.Home.victoryPanel, () => w.Home.victoryPanel.Child("0/1").SetActive(true)),
            "50 CONTINUE HOME REPLAY", new[] { Enter }, null, w => w.Prefs.GetInt("Level") == 4),
        new("defeat: Enter retries the level", w => Show(w, w.Home.defeatPanel), "▶  SKIP LEVEL HOME RETRY",
            new[] { Enter }, null, w => HomeScript.instance != null && !HomeScript.instance.defeatPanel.ActiveSelf && w.Prefs.GetInt("Level") == 3),
        new("not enough coins: Down then Enter says no thanks", w => { Show(w, w.Home.skinPanel); Show(w, w.Home.notEnoughCoinsPanel); }, "50 NO THANKS",
            new[] { Down, Down, Enter }, null, w => !w.Home.notEnoughCoinsPanel.ActiveSelf && w.Home.skinPanel.ActiveSelf),
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_keys_move_the_focus_in_reading_order_and_press_the_focused_button(Case c)
    {
        // Level 3 is what the outcomes count from: the victory case expects level 4 and the defeat
        // case expects 3 still.
        using var w = new GameWorld(LevelFlowTests.Returning(3));
        c.Open(w);
        Assert.Equal(c.Order, Captions(w));
        // Opening a panel from the keyboard or by code must not show the focus yet.
        Assert.Null(Focus(w));
        // Presses all keys but the last, so the focus can be checked before the deciding press.
        // With a single key the range is empty and the loop does nothing.
        foreach (var k in c.Keys[..^1]) w.Host.PressKeys(k);
        if (c.FocusAfter != null) Assert.Equal(c.FocusAfter, Focus(w));
        w.Host.PressKeys(c.Keys[^1]);
        // A press may close a panel or load a scene, so two frames pass before the result is
        // judged.
        w.Host.Frames(2);
        Assert.True(c.Done(w), $"{c.Name}: not done after {string.Join(", ", c.Keys)}");
    }

    [Fact]
    public void On_the_first_start_Enter_presses_lets_play_and_opens_the_play_scene()
    {
        using var w = new GameWorld(online: true, startScene: SplashScene.Name);
        // The splash loads itself once more on a first start, so the panel is looked up each time.
        Assert.True(w.Host.Until(() => SplashLoad.instance!.tutorialPanel.ActiveSelf, maxSeconds: 8), "no tutorial");
        w.Host.Frames(1);
        Assert.Equal("LET'S PLAY", Captions(w));
        // One Enter is enough here: the tutorial's only button needs no earlier key to show the
        // focus.
        w.Host.PressKeys(Enter);
        w.Host.Frames(1);
        Assert.Equal("PlayScene", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void On_level_1_Enter_taps_to_start_and_the_home_screen_buttons_are_reached_with_tab()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(1));
        Assert.True(w.Home.tapToStartBtn.ActiveSelf);
        w.Host.PressKeys(Space);
        Assert.False(w.Home.tapToStartBtn.ActiveSelf);
        Assert.True(PlayerMovement.instance!.Enabled);

        // Without a panel the arrows steer; only Tab walks the buttons of the screen.
        using var v = new GameWorld(LevelFlowTests.Returning(3));
        v.Host.PressKeys(Enter);
        Assert.Null(Focus(v));
        v.Host.PressKeys(Tab);
        Assert.Equal("Button", Focus(v));
        Assert.Equal("SETUP", v.Host.Runtime.Ui.Navigation.Current!.GetComponentInChildren<Text>()!.Value);
        // Read row by row: the side buttons' first row, then the LEVELS button at the left of the second.
        var read = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            v.Host.PressKeys(Tab);
            read.Add(v.Host.Runtime.Ui.Navigation.Current!.GetComponentInChildren<Text>()!.Value);
        }
        Assert.Equal(["SKINS", "MORE", "LEVELS"], read);
        // On round, wrapping, to SKINS again, and Enter presses it.
        for (int i = 0; i < 10 && v.Host.Runtime.Ui.Navigation.Current!.GetComponentInChildren<Text>()!.Value != "SKINS"; i++) v.Host.PressKeys(Tab);
        v.Host.PressKeys(Enter);
        Assert.True(v.Home.skinPanel.ActiveSelf);
    }

    [Fact]
    public void The_ring_shows_only_after_a_key_and_the_pointer_or_steering_hides_it()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(3));
        Show(w, w.Home.settingPanel);
        Assert.Null(Focus(w));
        w.Host.PressKeys(Down);
        Assert.Equal("Close", Focus(w));

        // A click on the card (not a button) takes the focus away; nothing is pressed.
        w.Host.Tap(w.Host.ScreenRectOf(w.Home.settingPanel.GetChild(0)).Center + new Vector2(0, 10));
        Assert.Null(Focus(w));
        Assert.True(w.Home.settingPanel.ActiveSelf);
        Assert.Equal("ON", w.Prefs.GetString("background_music"));

        // Without a panel a steering key hides it too, so Space in play never presses a hidden choice.
        w.Host.PressKeys(Up, Up, Up, Up, Up, Up, Up, Enter);
        Assert.False(w.Home.settingPanel.ActiveSelf);
        w.Host.PressKeys(Tab);
        Assert.NotNull(Focus(w));
        w.Host.PressKeys(Right);
        Assert.Null(Focus(w));
    }

    // A gamepad control pressed and let go, as the pad's driver reports it.
    private static void Pad(GameWorld w, GamepadReading pad)
    {
        // A reading stays in force until the next SetGamepad call, so the control counts as held
        // during these two frames.
        w.Host.Input.SetGamepad(pad);
        w.Host.Frames(2);
        // A button is pressed when the control is let go, not when it goes down, so the empty
        // reading and the frame after it are what complete the press.
        w.Host.Input.SetGamepad(GamepadReading.None);
        w.Host.Frames(1);
    }

    /// <summary>
    /// The arguments run A, B, Up, Down, then two more switches, and last the stick's X and Y. Each
    /// reading here holds one control down with the stick at rest.
    /// </summary>
    private static readonly GamepadReading PadA = new(A: true, false, false, false, false, false, 0, 0),
        PadB = new(false, B: true, false, false, false, false, 0, 0), PadDown = new(false, false, false, Down: true, false, false, 0, 0),
        PadUp = new(false, false, Up: true, false, false, false, 0, 0);

    [Fact]
    public void The_gamepad_reaches_the_buttons_with_its_d_pad_and_a_goes_back_with_b_and_steers_with_its_stick()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(3));
        var input = w.Host.Input;

        // A key and the pad button standing for it are held apart: letting one go while the other is down is no press.
        Show(w, w.Home.rateusPanel);
        Pad(w, PadDown);
        Assert.Equal("Close", Focus(w));
        // Enter goes down first and the pad's A joins it while Enter is held, so at no moment
        // between the two are both up. Only when A is let go as well does the press count, and
        // Close shuts the panel.
        input.SetKey(Enter, true);
        input.SetGamepad(PadA);
        w.Host.Frames(2);
        input.SetKey(Enter, false);
        w.Host.Frames(2);
        Assert.True(w.Home.rateusPanel.ActiveSelf, "letting go of Enter pressed the button while the pad's A was still down");
        input.SetGamepad(GamepadReading.None);
        w.Host.Frames(2);
        Assert.False(w.Home.rateusPanel.ActiveSelf);

        // Still on the pad, the next panel opens with the focus in it.
        Show(w, w.Home.settingPanel);
        Assert.Equal("Close", Focus(w));
        // The focus already stands on Close, so one Down reaches Music; no press is spent on
        // showing it. One Up later leads back to Close.
        Pad(w, PadDown);
        Pad(w, PadA);
        Assert.Equal("OFF", w.Prefs.GetString("background_music"));
        Pad(w, PadUp);
        Pad(w, PadA);
        Assert.False(w.Home.settingPanel.ActiveSelf);

        // The stick: the pad's +Y is down, the game's up; a corner push is no longer than a full one.
        var start = PlayerMovement.instance!.Transform.Position;
        input.SetGamepad(new GamepadReading(false, false, false, false, false, false, 1, 1));
        w.Host.Frames(1);
        // The corner reading (1, 1) has length 1.41421, so each part is divided by that to give
        // 0.70711, and Y changes its sign.
        Assert.Equal(0.70711f, input.GamepadStick.X, 4);
        Assert.Equal(-0.70711f, input.GamepadStick.Y, 4);
        // The pad's Y of -1 becomes +1 in the game. The stick is then held for a second, long
        // enough to start the level and move the character by more than one unit.
        input.SetGamepad(new GamepadReading(false, false, false, false, false, false, 0, -1));
        w.Host.Seconds(1);
        Assert.Equal(new Vector2(0, 1), input.GamepadStick);
        Assert.False(w.Home.touchAndPlayObj.ActiveSelf, "pushing the stick did not start the level");
        Assert.True(Vector3.Distance(start, PlayerMovement.instance!.Transform.Position) > 1f, "the character did not move with the stick");
        input.SetGamepad(GamepadReading.None);

        // B is the back key: it asks whether to quit.
        Pad(w, PadB);
        w.Host.Seconds(1.5);
        Assert.True(w.Home.quitGamePanel.ActiveSelf, "the pad's B did not ask to quit");
    }

    [Fact]
    public void Under_a_panel_the_arrows_do_not_start_the_level_or_move_the_character()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(3));
        var player = PlayerMovement.instance!;
        // Vector3 is a value type, so this keeps the starting point while the character moves;
        // both distances below are measured from it.
        var start = player.Transform.Position;
        Show(w, w.Home.settingPanel);
        // The same key is held for the same second again once the panel is closed. That second run
        // moves the character, which shows that this hold is long enough to prove something.
        w.Host.Input.SetKey(Right, true);
        w.Host.Seconds(1);
        w.Host.Input.SetKey(Right, false);
        w.Host.Frames(1);
        Assert.True(Vector3.Distance(start, PlayerMovement.instance!.Transform.Position) < 0.01f, "the character moved under the settings panel");
        Assert.True(w.Home.touchAndPlayObj.ActiveSelf, "the level started under the settings panel");

        // The first press of the arrow showed the focus on the close button. Closed, the same key plays.
        Assert.Equal("Close", Focus(w));
        w.Host.PressKeys(Enter);
        Assert.False(w.Home.settingPanel.ActiveSelf);
        w.Host.Input.SetKey(Right, true);
        w.Host.Seconds(1);
        Assert.True(Vector3.Distance(start, PlayerMovement.instance!.Transform.Position) > 1f, "the character did not move with the panel closed");
    }

    [Fact]
    public void The_level_jump_is_typed_and_confirmed_from_the_keyboard()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(2));
        w.Click(w.Named("LevelJumpButton"));
        w.Host.Frames(1);
        // The field is still empty, so it is listed under its object name.
        Assert.Equal("LevelNumber CANCEL GO", Captions(w));
        w.Host.PressKeys(Down);
        Assert.Equal("LevelNumber", Focus(w));
        // The text goes to the field because it has the focus; no click on it is needed.
        w.Host.Type("7");
        // From the field, the first Down reaches CANCEL and the second GO, which Enter presses.
        w.Host.PressKeys(Down, Down, Enter);
        w.Host.Frames(2);
        Assert.Equal(7, w.Prefs.GetInt("SelectLevel"));
    }

    [Fact]
    public void In_the_shop_the_focus_scrolls_the_cards_into_view()
    {
        // Without coins every locked card is too dear, which the last step needs to bring up the
        // not-enough-coins panel.
        using var w = new GameWorld(LevelFlowTests.Returning(3, coins: 0));
        Show(w, w.Home.skinPanel);
        var nav = w.Host.Runtime.Ui.Navigation;
        // The first Up shows the focus and the second wraps from the first item to the last, the
        // one that needs the list to scroll.
        w.Host.PressKeys(Up, Up);
        var last = nav.Current!;
        Assert.Same(nav.Items[^1].SceneObject, last);
        var ui = w.Host.Runtime.Ui;
        // The clip rectangle is the visible window of the list. The card must lie inside it from
        // top to bottom, with one pixel allowed for rounding.
        var view = ui.GetClipRect(last.RectTransform!)!.Value;
        var r = ui.GetScreenRect(last.RectTransform!);
        Assert.True(r.Y >= view.Y - 1 && r.MaxY <= view.MaxY + 1, $"the focused card {r} is outside the list's view {view}");
        // Pressing a locked card without coins brings the not-enough-coins panel, and the focus follows it.
        w.Host.PressKeys(Enter);
        w.Host.Frames(1);
        Assert.True(w.Home.notEnoughCoinsPanel.ActiveSelf);
        Assert.NotNull(nav.Current);
        // The scope is the panel the navigation is confined to, so this shows that the focus has
        // left the shop beneath.
        Assert.Same(w.Home.notEnoughCoinsPanel, nav.Scope);
    }
}
