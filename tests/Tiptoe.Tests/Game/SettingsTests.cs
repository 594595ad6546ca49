/*
 * Drives the settings panel, the update prompt and the quit panel in a simulated game, then checks
 * what reached the preferences, the audio, the platform and the scene. World seeds the stored
 * preferences and builds the game; a test then presses scene objects through w.Click or keys
 * through w.Host, or calls a handler on w.Home directly. Delayed effects and animator states show
 * only after the host has run some frames or seconds, so the order of acting, running and checking
 * matters. The tests work through global state such as Time and SceneObject lookups, and sharing
 * the "World" collection keeps them from running in parallel with one another.
 */
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Game;

[Collection("World")]
public sealed class SettingsTests
{
    private static readonly Color On = Color.FromBytes(8, 185, 61);
    private static readonly Color Off = Color.FromBytes(255, 107, 54);

    /// <summary>
    /// The extra preferences are applied after those of Returning(3), so a test can override a
    /// value set there.
    /// </summary>
    private static GameWorld World(bool online = false, Action<PreferenceFile>? more = null) =>
        new(p => { LevelFlowTests.Returning(3)(p); more?.Invoke(p); }, online);

    [Fact]
    public void A_second_press_of_the_settings_button_only_clicks_and_the_panel_sound_follows_after_a_fifth_of_a_second()
    {
        using var w = World();
        var button = w.Named("SettingButton").GetChild(0);
        w.Click(button);
        Assert.True(w.Home.settingPanel.ActiveSelf);
        w.Host.Frames(1);
        Assert.Equal("SettingBtnOut", w.Named("SettingButton").GetComponent<Animator>()!.CurrentState);
        // With the single frame before it, this stays well short of the fifth of a second, so the
        // panel sound must still be pending.
        w.Host.Seconds(0.05);
        Assert.Equal(0, w.Audio.CountOf("PanelSound"));
        // The second press comes while the first one's panel sound is pending. It adds a click,
        // making two, but must not schedule another panel sound, so that count ends at one.
        w.Home.onSettingButtonClicked();
        w.Host.Seconds(0.5);
        Assert.Equal(1, w.Audio.CountOf("PanelSound"));
        Assert.Equal(2, w.Audio.CountOf("ButtonSound"));
    }

    [Fact]
    public void Close_acts_on_every_open_panel_and_puts_time_back_to_normal()
    {
        using var w = World();
        w.Home.settingPanel.SetActive(true);
        w.Home.rateusPanel.SetActive(true);
        w.Home.appUpdatepanel.SetActive(true);
        // Stopped on purpose, so that finding 1 afterwards shows that closing restored it.
        Time.TimeScale = 0;
        w.Home.onCloseButtonClicked();
        Assert.False(w.Home.settingPanel.ActiveSelf);
        Assert.False(w.Home.rateusPanel.ActiveSelf);
        Assert.False(w.Home.appUpdatepanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // Closing the update prompt is what records it as dismissed; the rating test below expects
        // 0 under the same key.
        Assert.Equal(1, w.Prefs.GetInt("showAppUpdate"));
        w.Host.Frames(1);
        Assert.Equal("SettingBtnIn", w.Named("SettingButton").GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void Rating_from_the_update_prompt_opens_the_store_page_and_does_not_dismiss_the_prompt()
    {
        using var w = World();
        w.Home.appUpdatepanel.SetActive(true);
        w.Home.onRateUsBtnClicked();
        Assert.Equal(new[] { ResourceManager.android_rate_URL }, w.Platform.OpenedUrls);
        Assert.Equal(0, w.Prefs.GetInt("showAppUpdate"));
        Assert.StartsWith("https://", ResourceManager.android_rate_URL);
        Assert.Contains("/store/apps/details?id=", ResourceManager.android_rate_URL);
    }

    [Fact]
    public void The_privacy_button_opens_the_privacy_page_with_a_click()
    {
        using var w = World();
        w.Home.settingPanel.SetActive(true);
        // The path is made of child indices, so reordering the panel's children changes which
        // button this presses.
        w.Click(w.Home.settingPanel.Child("0/1/4"));
        Assert.Equal(new[] { ResourceManager.privacy_URL }, w.Platform.OpenedUrls);
        Assert.Equal(1, w.Audio.CountOf("ButtonSound"));
    }

    /// <summary>
    /// The last two rows store values that are neither ON nor OFF: the press must leave both the
    /// stored value and the label as they were.
    /// </summary>
    [Theory]
    [InlineData("Music", "background_music", "ON", "OFF")]
    [InlineData("Music", "background_music", "OFF", "ON")]
    [InlineData("Sound", "SFX", "ON", "OFF")]
    [InlineData("Sound", "SFX", "OFF", "ON")]
    [InlineData("Vibrate", "vibrate", "ON", "OFF")]
    [InlineData("Vibrate", "vibrate", "OFF", "ON")]
    [InlineData("Vibrate", "vibrate", "", "")]
    [InlineData("Music", "background_music", "maybe", "maybe")]
    public void Each_switch_flips_its_setting_colour_and_label(string name, string key, string before, string after)
    {
        using var w = World(more: p => p.SetString(key, before));
        w.Home.settingPanel.SetActive(true);
        var sw = w.Home.settingPanel.Find("0/1")!.Children.Single(c => c.Name == name);
        // Read before the press, because a row with an unknown value has no expected label of its
        // own and can only be compared with what stood there.
        var labelBefore = w.TextAt(sw, "1");
        int vibrations = w.Platform.Vibrations;
        w.Click(sw);
        Assert.Equal(after, w.Prefs.GetString(key));
        if (after is "ON" or "OFF")
        {
            Assert.Equal(after, w.TextAt(sw, "1"));
            Assert.Equal(after == "ON" ? On : Off, sw.GetComponent<Image>()!.Color);
        }
        else Assert.Equal(labelBefore, w.TextAt(sw, "1"));
        // Switching vibration on gives one vibration; switching it off, an unknown value and the
        // other switches give none.
        Assert.Equal(name == "Vibrate" && after == "ON" ? vibrations + 1 : vibrations, w.Platform.Vibrations);
        var music = SceneObject.FindWithTag("MainCamera")!.GetComponent<AudioSource>()!;
        // Muting is checked only if the music setting really flipped: ON to OFF must mute the
        // camera's source and OFF to ON must unmute it.
        if (name == "Music" && after != before) Assert.Equal(after == "OFF", music.Mute);
    }

    [Fact]
    public void The_click_of_the_sound_switch_is_heard_when_switching_off_and_not_when_switching_on()
    {
        using var w = World();
        var sound = w.Home.settingPanel.Child("0/1/1");
        w.Home.settingPanel.SetActive(true);
        w.Click(sound);
        Assert.Equal(1, w.Audio.CountOf("ButtonSound"));
        // The click follows the setting as it stood before the press: the first press found ON and
        // was heard, this one finds OFF and leaves the count at 1, although the setting ends as
        // ON.
        w.Click(sound);
        Assert.Equal(1, w.Audio.CountOf("ButtonSound"));
        Assert.Equal("ON", w.Prefs.GetString("SFX"));
    }

    [Fact]
    public void A_switch_with_a_foreign_name_logs_and_changes_nothing()
    {
        using var w = World();
        // The handler picks the setting by the name of the button's object, so a name other than
        // Music, Sound or Vibrate reaches its fallback.
        var stray = new SceneObject("Brightness");
        var button = stray.AddComponent<Button>();
        w.Home.OnAllSettingButtonClick(button);
        // Cutting at the last "] " drops the prefix of each log line, so the message itself must
        // match in full.
        Assert.Contains("Invalid Button", w.Host.LogRecorder.Lines.Select(l => l.Split("] ").Last()));
        Assert.Equal("ON", w.Prefs.GetString("SFX"));
    }

    [Fact]
    public void Holding_back_online_schedules_one_quit_panel_per_held_frame()
    {
        using var w = World(online: true);
        w.Host.Input.SetKey(Key.Escape, true);
        w.Host.Frames(3);
        w.Host.Input.SetKey(Key.Escape, false);
        // The three held frames last 3/30 = 0.1 s, so taking them off the current time gives the
        // moment the key went down.
        double pressedAt = Time.RealtimeSinceStartup - 3.0 / 30;
        Assert.True(w.Home.adsLoadingPanel.ActiveSelf);
        var shownAt = new List<double>();
        // Sixty frames are two seconds, enough for three openings that each follow their held
        // frame by about one second.
        for (int i = 0; i < 60; i++)
        {
            w.Host.Frames(1);
            if (!w.Home.quitGamePanel.ActiveSelf) continue;
            shownAt.Add(Time.RealtimeSinceStartup - pressedAt);
            // The panel is closed each time it is seen, otherwise the next scheduled opening would
            // find it open and could not be counted.
            w.Home.noButtonOnQuitGamePanel();
        }
        Assert.Equal(3, shownAt.Count);
        Assert.InRange(shownAt[0], 0.99, 1.1);
    }

    [Fact]
    public void Back_offline_opens_the_quit_panel_at_once_and_yes_quits()
    {
        // Offline there is no loading panel and no one-second wait, so the quit panel can be
        // checked straight after the key press.
        using var w = World();
        w.Host.PressKey(Key.Escape);
        Assert.True(w.Home.quitGamePanel.ActiveSelf);
        Assert.False(w.Home.adsLoadingPanel.ActiveSelf);
        w.Click(w.Home.quitGamePanel.Child("0/0/1"));
        Assert.Equal(1, w.Platform.QuitRequests);
    }

    [Fact]
    public void No_with_the_quit_panel_hidden_does_nothing()
    {
        using var w = World();
        w.Home.noButtonOnQuitGamePanel();
        Assert.False(w.Home.quitGamePanel.ActiveSelf);
        // The hidden panel stops the handler before its click, so not even a sound is played.
        Assert.Empty(w.Audio.OneShots);
    }
}
