/*
 * Checks how saved progress picks the level that is built, how play moves on from it, and what the
 * home screen does on the way. Most tests fill the preferences through Returning before GameWorld
 * starts the scene, then call HomeScript's handlers or click, and read back preferences, labels
 * and panels. SelectLevel chooses the layout played and shown, while Level is a separate saved
 * number; the two can drift apart and each wraps on its own. Handlers save at once offline, but a
 * new scene needs a few frames, and online the change waits about a second behind an overlay.
 */
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Game;

[Collection("World")]
public sealed class LevelFlowTests
{
    /// <summary>Preferences of a player who has been here before, on <paramref name="level"/>.</summary>
    public static Action<PreferenceFile> Returning(int level, int? select = null, int? unlocked = null, int coins = 70) => p =>
    {
        // Marks the first run as done, so the start keeps the values below instead of writing its
        // own first-run set.
        p.SetInt("isgameloadedfirst", 1);
        p.SetInt("Level", level);
        // Both the selected level and the unlock count fall back to level, so a test names them
        // only when the counters should differ.
        p.SetInt("SelectLevel", select ?? level);
        p.SetInt("TotalUnlockLevel", unlocked ?? level);
        p.SetInt("totalCoins", coins);
        p.SetString("SFX", "ON");
        p.SetString("background_music", "ON");
        p.SetString("vibrate", "ON");
        p.SetInt("IsPlayerLockCheck0", 1);
        // Step 5 lies past the end of the rating schedule, so the prompt does not cover the home
        // screen in tests about something else.
        p.SetInt("isRateUsOpen", 5);
        p.SetInt("GameOpenCounter", 1); // the splash has counted this opening
    };

    [Fact]
    public void A_second_start_keeps_coins_and_skin_flags_and_shows_the_hint_from_level_2()
    {
        using var w = new GameWorld(p =>
        {
            Returning(3, coins: 420)(p);
            p.SetInt("IsPlayerLockCheck4", 1);
            p.SetInt("CurrentSelPlayer", 4);
        });
        Assert.Equal("420", w.CoinLabel);
        Assert.Equal("Level 3", w.LevelLabel);
        Assert.Equal(1, w.Prefs.GetInt("IsPlayerLockCheck4"));
        Assert.True(w.Home.touchAndPlayObj.ActiveSelf);
        Assert.False(w.Home.tapToStartBtn.ActiveSelf);
        var cards = w.Home.contentSceneObj;
        // One card for each of the skins 0 to 14. Child 1 of a card carries the price while the
        // skin is locked, and child 2 the button to use it.
        Assert.Equal(15, cards.ChildCount);
        Assert.Equal("Selected", w.TextAt(cards.GetChild(4), "2/0/0"));
        Assert.Equal("USE", w.TextAt(cards.GetChild(0), "2/0/0"));
        Assert.True(cards.GetChild(7).GetChild(1).ActiveSelf);
        Assert.Equal("300", w.TextAt(cards.GetChild(7), "1/0/0"));
    }

    /// <summary>
    /// Each step waits for one exact level: steps 0 to 4 open at levels 2, 5, 8, 12 and 18 and then
    /// move on by one. Level 5 at step 0 opens nothing, because that step is still waiting for
    /// level 2, and step 5 has nothing left to wait for.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true, 1)]
    [InlineData(5, 1, true, 2)]
    [InlineData(8, 2, true, 3)]
    [InlineData(12, 3, true, 4)]
    [InlineData(18, 4, true, 5)]
    [InlineData(5, 0, false, 0)]
    [InlineData(3, 1, false, 1)]
    [InlineData(18, 5, false, 5)]
    public void The_rating_prompt_opens_once_on_its_level_schedule(int level, int step, bool opens, int after)
    {
        // Returning has to run first, since it sets the step to 5 and would otherwise overwrite
        // the one under test.
        using var w = new GameWorld(p => { Returning(level)(p); p.SetInt("isRateUsOpen", step); p.SetInt("GameOpenCounter", 1); });
        Assert.Equal(opens, w.Home.rateusPanel.ActiveSelf);
        Assert.Equal(after, w.Prefs.GetInt("isRateUsOpen"));
        if (!opens) return;
        Assert.Equal(1, w.Audio.CountOf("PanelSound"));
        // The level is unchanged but the step has moved on, so the same level no longer matches:
        // level 5 at step 1 leaves step 2, which waits for level 8.
        w.Reload();
        Assert.False(HomeScript.instance!.rateusPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(5, true)]
    [InlineData(4, false)]
    [InlineData(0, false)] // a fresh folder opened straight in the play scene has counted no opening
    public void The_rating_prompt_by_openings_shows_every_fifth_opening_at_most_once(int openings, bool opens)
    {
        // Returning leaves the level schedule finished at step 5, so only the count of openings
        // can bring the prompt up here.
        using var w = new GameWorld(p => { Returning(3)(p); p.SetInt("GameOpenCounter", openings); });
        Assert.Equal(opens, w.Home.rateusPanel.ActiveSelf);
        Assert.Equal(opens ? 1 : 0, w.Prefs.GetInt("OpenRateUs"));
        w.Reload();
        Assert.False(HomeScript.instance!.rateusPanel.ActiveSelf);
    }

    /// <summary>
    /// The first three numbers are Level, SelectLevel and TotalUnlockLevel before the call, the
    /// last three the same after it. In the row 49, 50, 50 the saved number goes to 50 while the
    /// layout wraps to 1, which shows that each counter wraps by itself.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 2, 2, 2)]      // the normal advance raises the unlock count
    [InlineData(3, 3, 20, 4, 4, 20)]    // after a jump back the unlock count stays
    [InlineData(50, 50, 49, 1, 1, 49)]  // finishing level 50 wraps to level 1
    [InlineData(50, 50, 50, 1, 1, 50)]
    [InlineData(49, 50, 50, 50, 1, 51)] // continuing from a jumped-to 50 plays layout 1 next
    [InlineData(50, 40, 50, 1, 41, 50)] // the shown number wraps too, even out of step with the layout
    [InlineData(50, 3, 50, 1, 4, 50)]
    public void Advancing_moves_both_counters_and_wraps_after_level_50(int level, int select, int unlocked, int level2, int select2, int unlocked2)
    {
        using var w = new GameWorld(Returning(level, select, unlocked));
        // The counters are saved within this call, so they can be checked before a frame has run;
        // only the label has to wait for the new scene.
        w.Home.loadnewLevel();
        Assert.Equal(level2, w.Prefs.GetInt("Level"));
        Assert.Equal(select2, w.Prefs.GetInt("SelectLevel"));
        Assert.Equal(unlocked2, w.Prefs.GetInt("TotalUnlockLevel"));
        w.Host.Frames(2);
        // The label names the layout played, whatever the saved level number says.
        Assert.Equal($"Level {select2}", w.LevelLabel);
        // The set-up logs this text when it is handed a level outside the container, so its
        // absence shows that the wrap came before the save.
        Assert.DoesNotContain(w.Host.LogRecorder.Lines, l => l.Contains("does not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void From_a_jump_to_level_50_the_game_goes_on_at_level_1_and_comes_round_again()
    {
        // The counters start three apart, so they wrap at different times: SelectLevel on the
        // first advance, from 50 to 1, and Level on the fourth. Six rounds take in both wraps and
        // some ordinary steps after them.
        using var w = new GameWorld(Returning(47, select: 50, unlocked: 50));
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            w.Home.loadnewLevel();
            w.Host.Frames(2);
            seen.Add($"{w.LevelLabel} on {w.Prefs.GetInt("SelectLevel")}, saved {w.Prefs.GetInt("Level")}");
        }
        Assert.Equal(["Level 1 on 1, saved 48", "Level 2 on 2, saved 49", "Level 3 on 3, saved 50", "Level 4 on 4, saved 1", "Level 5 on 5, saved 2", "Level 6 on 6, saved 3"], seen);
    }

    /// <summary>
    /// Numbers below 1 play level 1. Larger ones come round in steps of 50 counted from 1: for 123,
    /// 122 modulo 50 is 22, which gives level 23, and for 99999, 99998 modulo 50 is 48, which gives
    /// level 49.
    /// </summary>
    [Theory]
    [InlineData(51, 1)]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(123, 23)]
    [InlineData(99999, 49)]
    public void A_level_number_beyond_the_container_plays_a_real_level_and_is_written_back(int select, int played)
    {
        using var w = new GameWorld(Returning(5, select));
        Assert.Equal(played, w.Prefs.GetInt("SelectLevel"));
        // Comparing the whole list also proves that just one level was built under the home
        // object.
        Assert.Equal(new[] { $"Level{played}" }, w.Home.SceneObject.Children.Select(c => c.Name).Where(n => n.StartsWith("Level", StringComparison.Ordinal)));
        Assert.Contains(w.Host.LogRecorder.Lines, l => l.Contains($"Level {select} does not exist"));
        Assert.NotNull(SceneObject.FindByName("PlayerPrefabObj"));
        Assert.NotNull(SceneObject.FindWithTag("Player"));
    }

    [Theory]
    [InlineData(51, "Level 1")]
    [InlineData(52, "Level 2")]
    [InlineData(150, "Level 50")]
    [InlineData(50, "Level 50")]
    public void A_saved_level_number_past_the_last_level_comes_round_again(int saved, string label)
    {
        // The selected level is kept at a valid 2, so what changes here is the saved number alone;
        // the label on screen follows the selection and stays at Level 2.
        using var w = new GameWorld(Returning(saved, select: 2));
        Assert.Equal("Level 2", w.LevelLabel);
        Assert.Equal(label, "Level " + w.Prefs.GetInt("Level"));
        Assert.Equal(2, w.Prefs.GetInt("SelectLevel"));
    }

    private static int HomeScriptLevels()
    {
        // Callers ask for the count before they build a GameWorld, so the resources have to be
        // registered here before the load can find them.
        Tiptoe.Content.GameContent.RegisterResources();
        // One child of the container is not counted as a level. The callers pass level 50, so the
        // container must hold at least 51 children.
        return Resources.Load<SceneObject>("Levels")!.ChildCount - 1;
    }

    /// <summary>
    /// The entry is the level less one, modulo 10: level 11 gives 10 modulo 10, entry 0, and level
    /// 50 gives 49 modulo 10, entry 9.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(9, 8)]
    [InlineData(10, 9)]
    [InlineData(11, 0)]
    [InlineData(50, 9)]
    public void The_camera_background_follows_the_last_digit_of_the_level(int level, int entry)
    {
        Assert.InRange(level, 1, HomeScriptLevels()); // only levels that ship can be set up as themselves
        using var w = new GameWorld(Returning(level));
        var cam = SceneObject.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        Assert.Equal(w.Home.cameraColorCode[entry], cam.BackgroundColor);
    }

    [Fact]
    public void The_level_set_up_reports_an_analytics_screen_every_tenth_level()
    {
        // SelectLevel is 1 here while Level is 10, so the report follows the saved level number
        // and not the layout being played.
        using (var w = new GameWorld(Returning(10, 1)))
            Assert.Equal(new[] { ("level10", "Level10") }, w.Analytics.Screens);
        using (var w = new GameWorld(Returning(5)))
            Assert.Empty(w.Analytics.Screens);
    }

    [Fact]
    public void Tap_to_start_enables_the_character_mutes_the_music_and_slides_the_side_buttons_away()
    {
        // Without Returning this is a first run on level 1, the case in which the tap-to-start
        // button is up and the character waits disabled.
        using var w = new GameWorld(p => p.SetInt("GameOpenCounter", 1));
        var player = SceneObject.FindWithTag("Player")!;
        w.Host.Frames(2);
        Assert.False(player.GetComponent<PlayerMovement>()!.Enabled);
        var music = SceneObject.FindWithTag("MainCamera")!.GetComponent<AudioSource>()!;
        Assert.False(music.Mute);
        w.Home.ontapToStartBtnClk();
        // Checked before another frame runs, because the handler's mute lasts only until the next
        // frame puts the music back on its setting.
        Assert.True(player.GetComponent<PlayerMovement>()!.Enabled);
        Assert.True(music.Mute);
        // Until the first movement the hint shows, and the music follows its setting again.
        w.Host.Frames(1);
        Assert.True(w.Home.touchAndPlayObj.ActiveSelf);
        Assert.False(music.Mute);
        Assert.False(w.Home.tapToStartBtn.ActiveSelf);
        Assert.True(w.Home.homeBtn.ActiveSelf);
        Assert.Equal(1, w.Audio.CountOf("TapToPlay"));
        w.Host.Frames(1);
        Assert.Equal("SettingBtnOut", w.Named("SettingButton").GetComponent<Animator>()!.CurrentState);
        Assert.Equal("SkinBtnOut", w.Named("SkinButton").GetComponent<Animator>()!.CurrentState);
    }

    /// <summary>
    /// Level stays at 1 in each row, so the banner depends on SelectLevel. Being a multiple of five
    /// is not enough: 5 and 25 are bonus levels, 30 and 50 are not.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(25, true)]
    [InlineData(30, false)]
    [InlineData(50, false)]
    [InlineData(4, false)]
    public void Tap_to_start_shows_the_bonus_banner_for_one_second_on_bonus_levels(int select, bool bonus)
    {
        Assert.InRange(select, 1, HomeScriptLevels());
        using var w = new GameWorld(Returning(1, select));
        w.Home.ontapToStartBtnClk();
        Assert.Equal(bonus, w.Home.bonusLevelPanel.ActiveSelf);
        Assert.Equal(bonus ? 1 : 0, w.Audio.CountOf("BonusLevel"));
        Assert.Equal(!bonus, w.Home.homeBtn.ActiveSelf);
        // Just past the banner's one second. On a bonus level the home button is still hidden
        // afterwards, as the last check expects.
        w.Host.Seconds(1.1);
        Assert.False(w.Home.bonusLevelPanel.ActiveSelf);
        Assert.Equal(!bonus, w.Home.homeBtn.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Continue_from_the_victory_panel_advances_at_once_offline_and_after_the_overlay_online(bool online)
    {
        using var w = new GameWorld(Returning(2), online);
        // A result panel has to be open, otherwise the button only makes its click sound and the
        // level does not advance.
        w.Home.victoryPanel.SetActive(true);
        w.Home.onContinueAndSkipButtion();
        Assert.Equal(online, w.Home.adsLoadingPanel.ActiveSelf);
        if (online)
        {
            Assert.Equal(2, w.Prefs.GetInt("Level"));
            // 0.9 seconds and then 0.2 more bracket the one-second overlay: nothing may be saved
            // at 0.9, and the advance must have happened by 1.1.
            w.Host.Seconds(0.9);
            Assert.Equal(2, w.Prefs.GetInt("Level"));
            w.Host.Seconds(0.2);
        }
        Assert.Equal(3, w.Prefs.GetInt("Level"));
        w.Host.Frames(2);
        Assert.Equal("Level 3", w.LevelLabel);
    }

    [Theory]
    [InlineData("retry", false)]
    [InlineData("retry", true)]
    [InlineData("home", false)]
    [InlineData("home", true)]
    public void Retry_and_home_reload_the_same_level(string which, bool online)
    {
        using var w = new GameWorld(Returning(4), online);
        // The running instance is kept because a reload makes a new HomeScript, and comparing the
        // two is how the test sees whether the reload has happened.
        var before = w.Home;
        if (which == "retry") before.onRetryBtnClk(); else before.onHomeBtnClk();
        Assert.Equal(1, w.Audio.CountOf("ButtonSound"));
        w.Host.Frames(2);
        // Offline two frames are enough for the new scene; online the old one is still there
        // behind the overlay.
        Assert.Equal(!online, HomeScript.instance != before);
        if (online)
        {
            Assert.True(before.adsLoadingPanel.ActiveSelf);
            w.Host.Seconds(1.1);
            Assert.NotSame(before, HomeScript.instance);
        }
        Assert.Equal(4, w.Prefs.GetInt("Level"));
        Assert.Equal("Level 4", w.LevelLabel);
    }

    [Fact]
    public void The_continue_or_skip_button_only_clicks_without_a_result_panel()
    {
        using var w = new GameWorld(Returning(2));
        w.Home.onContinueAndSkipButtion();
        // A few frames pass so that an advance or reload put off to a later frame would show up
        // too.
        w.Host.Frames(3);
        Assert.Equal(2, w.Prefs.GetInt("Level"));
        Assert.Equal(1, w.Audio.CountOf("ButtonSound"));
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("", 2)]
    [InlineData("x", 2)]
    [InlineData("99999", 49)] // past the last level: the set-up plays the level it comes round to
    public void The_level_jump_changes_only_the_selected_level_and_only_for_integers(string typed, int selected)
    {
        using var w = new GameWorld(Returning(2));
        w.Click(w.Named("LevelJumpButton"));
        Assert.True(w.Home.goToLevelObj.ActiveSelf);
        // The click puts the typing into the number field; child 3, clicked afterwards, confirms
        // it. An empty or non-numeric entry leaves the selection at 2.
        w.Click(w.Home.goToLevelObj.GetChild(2));
        w.Host.Type(typed);
        w.Click(w.Home.goToLevelObj.GetChild(3));
        w.Host.Frames(2);
        Assert.Equal(selected, w.Prefs.GetInt("SelectLevel"));
        Assert.Equal(2, w.Prefs.GetInt("Level"));
    }

    /// <summary>
    /// At most three digits are kept, the rest is cut off and trailing zeros are dropped: 1999
    /// gives 1.99K, 10049 gives 10.0 and so 10K, and 999999 stays 999K instead of becoming 1M.
    /// Negative counts are written out in full.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(70, "70")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1004, "1K")]
    [InlineData(1999, "1.99K")]
    [InlineData(9999, "9.99K")]
    [InlineData(10049, "10K")]
    [InlineData(12345, "12.3K")]
    [InlineData(99999, "99.9K")]
    [InlineData(999999, "999K")]
    [InlineData(1000000, "1M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(12345678, "12.3M")]
    [InlineData(100000000, "100M")]
    [InlineData(1000000000, "1B")]
    [InlineData(int.MaxValue, "2.14B")]
    [InlineData(-5, "-5")]
    [InlineData(-123456, "-123456")]
    public void Coin_counts_are_shortened_and_cut_off_not_rounded_up(int count, string text)
    {
        using var w = new GameWorld();
        Assert.Equal(text, w.Home.FormatNumber(count));
    }

    /// <summary>
    /// Only the exact text ON vibrates; lower case and an empty value count as off.
    /// </summary>
    [Theory]
    [InlineData("ON", 1)]
    [InlineData("OFF", 0)]
    [InlineData("", 0)]
    [InlineData("on", 0)]
    public void Vibration_follows_the_switch(string value, int vibrations)
    {
        using var w = new GameWorld(p => { Returning(2)(p); p.SetString("vibrate", value); });
        w.Home.doVibrate();
        Assert.Equal(vibrations, w.Platform.Vibrations);
    }
}
