/*
 * Plays the headless game with HouseAdsNetwork as its ads service and checks how ads load, cover
 * the game, close, pay out, are held back by the frequency cap, are freed from memory and lay out
 * their page. A test builds a HouseWorld, moves simulated time on with Host.Seconds or
 * Host.Frames, opens a victory or defeat panel, presses its button, then reads the ad screen, the
 * log and the saved level. AdsManager, HomeScript and AppOpenAdScript are reached through static
 * instances that tests share, so the "World" collection keeps them from running side by side.
 * Winning a level replaces the HomeScript, which is why code after a win reads HomeScript.instance
 * again.
 */
using System.Numerics;
using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Ads;

/// <summary>The desktop's house-ad network in the headless game: loads, fills, the ad screens and the focus they take.</summary>
[Collection("World")]
public sealed class HouseAdsTests
{
    private sealed class HouseWorld : IDisposable
    {
        /// <summary>
        /// The defaults give an ad on request: fill 1 makes loads succeed, and interval 0 leaves
        /// the frequency cap off. Tests about the cap pass an interval and a levelFinished callback
        /// themselves.
        /// </summary>
        public HouseWorld(double fill = 1, double latency = 1, int level = 3, bool online = true, double interval = 0, Func<bool>? levelFinished = null)
        {
            World = new GameWorld(LevelFlowTests.Returning(level), online, configure: rt =>
            {
                // The network needs the runtime that GameWorld creates, so it is built in this
                // callback and Network holds null until then. The fixed seed keeps its random
                // draws the same from run to run.
                Network = new HouseAdsNetwork(rt, fill, latency, seed: 11, intervalSeconds: interval, levelFinished: levelFinished);
                rt.Services.Set<IAdsService>(Network);
            });
            // The probe writes focus changes to the Focus journal. It has to outlive scene loads
            // because the game moves on to the next level behind an interstitial, and the focus
            // coming back is recorded only after that.
            var template = new SceneObject("FocusProbe");
            var probe = template.AddComponent<ProbeBehaviour>();
            probe.journal = Focus;
            probe.label = "app";
            SceneObject.SurviveSceneLoads(SceneObject.Clone(template));
        }

        public GameWorld World { get; }
        public HouseAdsNetwork Network { get; private set; } = null!;
        public HouseAdsScreen Screen => Network.Screen;
        public HeadlessHost Host => World.Host;
        public Journal Focus { get; } = new();
        /// <summary>
        /// Keeps the focus lines, such as "app.focus:False", and drops whatever else the probe
        /// journals, so tests can compare the exact sequence.
        /// </summary>
        public List<string> FocusChanges => Focus.Lines.Where(l => l.Contains("focus", StringComparison.Ordinal)).ToList();

        /// <summary>
        /// Taps the button's centre whether or not the page may close yet, so a tap during an
        /// interstitial's countdown leaves it open. Callers check Screen.IsOpen themselves.
        /// </summary>
        public void TapClose() => Host.Tap(Host.ScreenRectOf(Screen.CloseButton).Center);

        /// <summary>Presses and lets go a key, or the gamepad button standing for it, as the player would.</summary>
        public void Press(string control)
        {
            // "pad A" is cut after its four-character prefix to "A" and becomes a gamepad reading.
            // A name without the prefix must be a member of Key. An unknown name throws in both
            // branches, so a typing slip in the test data cannot pass as a press that did nothing.
            if (control.StartsWith("pad ", StringComparison.Ordinal))
            {
                var pad = control[4..] switch
                {
                    "A" => new GamepadReading(A: true, false, false, false, false, false, 0, 0),
                    "B" => new GamepadReading(false, B: true, false, false, false, false, 0, 0),
                    "down" => new GamepadReading(false, false, false, Down: true, false, false, 0, 0),
                    var other => throw new ArgumentException($"no pad button '{other}'"),
                };
                // The button is held for two frames, and one more runs after the empty reading so
                // that the game sees the release as well as the press.
                Host.Input.SetGamepad(pad);
                Host.Frames(2);
                Host.Input.SetGamepad(GamepadReading.None);
                Host.Frames(1);
            }
            else Host.PressKey(Enum.Parse<Key>(control), frames: 2);
        }

        /// <summary>Wins a level and waits for the interstitial that follows it.</summary>
        public void OpenInterstitial()
        {
            // Longer than the default latency of 1 s, so the manager's interstitial has loaded
            // before the level is won.
            Host.Seconds(1.2);
            World.Home.victoryPanel.SetActive(true);
            // One handler serves both panels and the active one decides: victory leads to the
            // interstitial and the next level, defeat to the rewarded skip. The panel must
            // therefore be activated first. The interstitial comes up with a delay, hence the 1.1
            // s that follow, while a rewarded ad is open as soon as the call returns.
            World.Home.onContinueAndSkipButtion();
            Host.Seconds(1.1);
            Assert.True(Screen.IsOpen);
            Assert.Equal(AdKind.Interstitial, Screen.Current!.Kind);
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.0, false)]
    public void Loads_finish_after_the_latency_and_fill_with_the_set_chance(double fill, bool loads)
    {
        using var h = new HouseWorld(fill, latency: 1);
        var slot = AdsManager.instance!.interstitial!;
        h.Host.Seconds(0.8);
        Assert.False(slot.IsLoaded);
        h.Host.Seconds(0.4);
        // The slot is read again so that the check applies to the ad the manager holds now, not to
        // the one it held 0.4 s earlier.
        slot = AdsManager.instance!.interstitial!;
        Assert.Equal(loads, slot.IsLoaded);
        Assert.Equal(loads, AdsManager.instance.skipLevel!.IsLoaded);
        Assert.Equal(loads, AppOpenAdScript.instance!.IsAdAvailable);
        // Contains compares whole log lines here, so the trailing space is part of the match.
        if (!loads) Assert.Contains("Failed to load the ad. ", h.Host.LogRecorder.Lines);
    }

    [Fact]
    public void With_no_fill_the_player_goes_through_every_placement_without_an_ad_and_without_a_stall()
    {
        using var h = new HouseWorld(fill: 0, latency: 0.2);
        h.Host.Seconds(1);
        h.World.Home.victoryPanel.SetActive(true);
        h.World.Home.onContinueAndSkipButtion();
        h.Host.Seconds(1.2);
        Assert.Equal(4, h.World.Prefs.GetInt("Level"));
        // Level 4 has its own controller by now, so the defeat is staged on HomeScript.instance.
        // With no rewarded ad to show, the button must leave a warning and the level at 4.
        HomeScript.instance!.defeatPanel.SetActive(true);
        HomeScript.instance.onContinueAndSkipButtion();
        Assert.Equal(HomeScript.AdsNotAvailableText, h.World.TextAt(HomeScript.instance.AdsWarning));
        // Regaining focus is what brings up a held app-open ad; with no fill none is held, so the
        // screen must stay closed and input free.
        h.Host.Runtime.NotifyFocus(true);
        h.Host.Frames(2);
        Assert.False(h.Screen.IsOpen);
        Assert.False(h.Host.Input.Blocked);
        Assert.Equal(4, h.World.Prefs.GetInt("Level"));
    }

    [Fact]
    public void A_level_complete_interstitial_covers_the_game_takes_its_input_and_closes_after_its_countdown()
    {
        using var h = new HouseWorld();
        h.Host.Seconds(1.2);
        var home = h.World.Home;
        home.victoryPanel.SetActive(true);
        home.onContinueAndSkipButtion();
        h.Host.Seconds(1.1);
        Assert.True(h.Screen.IsOpen);
        Assert.Equal(AdKind.Interstitial, h.Screen.Current!.Kind);
        Assert.True(h.Screen.Page.ActiveInHierarchy);
        Assert.True(h.Host.Input.Blocked);
        Assert.NotEqual("", h.Screen.Tagline);
        h.Host.Frames(2);
        Assert.Equal(["app.focus:False"], h.FocusChanges);
        Assert.Equal(4, h.World.Prefs.GetInt("Level")); // the game went on behind the ad

        // What lies under the page is out of reach; the close button only counts once its countdown ran out.
        var settings = SceneObject.FindByName("SettingButton")!.GetChild(0);
        // The ray may hit something deep inside the page, so UiRoot climbs from the hit to the
        // page before the two are compared.
        Assert.Equal(h.Screen.Page, UiRoot(h.Host.Runtime.Ui.Raycast(h.Host.ScreenRectOf(settings).Center)));
        h.Host.Tap(h.Host.ScreenRectOf(settings).Center);
        Assert.False(HomeScript.instance!.settingPanel.ActiveSelf);
        // The button's label counts down from 3 and turns to "X" when it may be used. The tap on
        // the next line comes at "3" and must be ignored.
        Assert.Equal("3", h.World.TextAt(h.Screen.CloseButton, "0"));
        h.TapClose();
        Assert.True(h.Screen.IsOpen);
        h.Host.Seconds(3);
        Assert.Equal("X", h.World.TextAt(h.Screen.CloseButton, "0"));
        h.TapClose();
        Assert.False(h.Screen.IsOpen);
        Assert.False(h.Host.Input.Blocked);
        h.Host.Frames(2);

        Assert.Equal(["app.focus:False", "app.focus:True"], h.FocusChanges);
        var lines = h.Host.LogRecorder.Lines;
        Assert.Equal("pause failed", lines.Last(l => l.StartsWith("pause", StringComparison.Ordinal)));
        // The focus has just come back, which would open a held app-open ad; none is available
        // here, so none can follow the interstitial.
        Assert.False(AppOpenAdScript.instance!.IsAdAvailable);
        // A full preload requests the placements in AdsWorld.PreloadOrder, and the manager's
        // interstitial slot ends up with the last of them, the skin panel's.
        Assert.Equal(AdsWorld.SkinPanelUnit, AdsManager.instance!.interstitial!.UnitId);
    }

    // Each way a player without a pointer closes the page: straight away with the back or press key, or after
    // showing the focus ring on the close button.
    public static TheoryData<string[]> KeyCloses => new()
    {
        new[] { "Escape" }, new[] { "Enter" }, new[] { "Space" }, new[] { "pad B" }, new[] { "pad A" },
        new[] { "Tab", "Enter" }, new[] { "Down", "Space" }, new[] { "pad down", "pad A" },
    };

    [Theory]
    [MemberData(nameof(KeyCloses))]
    public void The_keys_and_the_gamepad_close_an_interstitial_once_its_countdown_ran_out_and_reach_nothing_under_it(string[] presses)
    {
        using var h = new HouseWorld();
        h.OpenInterstitial();
        var navigation = h.Host.Runtime.Ui.Navigation;
        // During the countdown no key closes the page, shows a ring or gets through to the game.
        foreach (var control in presses.Append("Escape").Append("pad B"))
            h.Press(control);
        // Neither the presses under test nor the extra Escape and "pad B" may have had an effect:
        // an open quit panel would mean that Escape got through to the game.
        Assert.True(h.Screen.IsOpen);
        Assert.Null(navigation.Current);
        Assert.False(HomeScript.instance!.quitGamePanel.ActiveSelf);

        // A key that went down during the countdown and is let go after it closes nothing.
        h.Host.Input.SetKey(Key.Enter, true);
        h.Host.Seconds(HouseAdsScreen.InterstitialCountdown);
        h.Host.Input.SetKey(Key.Enter, false);
        h.Host.Frames(2);
        Assert.True(h.Screen.IsOpen);

        // Plays everything but the last press: "Tab" for Tab then Enter, nothing for a lone
        // Escape. A leading press must put the ring on the close button without closing the page,
        // and the last one closes it.
        foreach (var control in presses[..^1])
            h.Press(control);
        if (presses.Length > 1)
        {
            Assert.Equal(h.Screen.CloseButton, navigation.Current);
            Assert.True(h.Screen.CloseFocused);
            Assert.True(h.Screen.IsOpen);
        }
        else Assert.Null(navigation.Current);
        h.Press(presses[^1]);
        Assert.False(h.Screen.IsOpen);
        Assert.False(h.Host.Input.Blocked);
        Assert.Null(navigation.Current);
        // Leaves time for a leaked key press to show its effect on the home screen before the
        // panels are checked.
        h.Host.Seconds(1.5);
        // The key that closed the page was let go before the game got its input back: Escape opens no quit
        // panel, Enter presses nothing on the home screen.
        Assert.False(HomeScript.instance!.quitGamePanel.ActiveSelf);
        Assert.False(h.World.Home.adsLoadingPanel.ActiveSelf);
        Assert.Contains("House ad closed: Interstitial", string.Join("\n", h.Host.LogRecorder.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_pointer_press_hides_the_ad_pages_focus_ring_and_a_rewarded_ad_closes_by_key_at_once()
    {
        using var h = new HouseWorld();
        h.OpenInterstitial();
        h.Host.Seconds(HouseAdsScreen.InterstitialCountdown + 0.2);
        h.Press("Tab");
        Assert.Equal(h.Screen.CloseButton, h.Host.Runtime.Ui.Navigation.Current);
        // A point at the left edge, halfway down and away from the close button, so the press can
        // clear the ring but not close the page. Escape then has to work without a ring.
        h.Host.Tap(new Vector2(20, 480));
        Assert.Null(h.Host.Runtime.Ui.Navigation.Current);
        Assert.True(h.Screen.IsOpen);
        h.Press("Escape");
        Assert.False(h.Screen.IsOpen);

        // A rewarded ad may be closed at any time (its reward is lost); the back key does it as the X does.
        var home = h.World.Home;
        home.defeatPanel.SetActive(true);
        home.onContinueAndSkipButtion();
        Assert.True(h.Screen.IsOpen);
        Assert.Equal(AdKind.Rewarded, h.Screen.Current!.Kind);
        h.Press("pad B");
        Assert.False(h.Screen.IsOpen);
        // The close is reported to the game on a later frame, so the log is read only after a few
        // have run.
        h.Host.Frames(3);
        Assert.Contains("Ads Close with out reward", h.Host.LogRecorder.Lines);
    }

    [Theory]
    [InlineData(5.2, true)]
    [InlineData(2.0, false)]
    public void A_rewarded_skip_earns_its_reward_only_when_watched_for_its_countdown(double watched, bool earned)
    {
        using var h = new HouseWorld();
        h.Host.Seconds(1.2);
        var home = h.World.Home;
        home.defeatPanel.SetActive(true);
        home.onContinueAndSkipButtion();
        Assert.True(h.Screen.IsOpen);
        Assert.Equal(0f, AudioListener.Volume);
        h.Host.Seconds(watched);
        // The rewarded countdown lasts 5 s: after 5.2 s the reward is earned, while after 2.0 s
        // the line still asks for 5 - 2 = 3 s. Both cases can close the ad, but only the first
        // moves the level from 3 to 4.
        Assert.Equal(earned ? "Reward earned! Close the ad to collect it." : "Reward in 3 s", h.Screen.RewardLine);
        h.TapClose();
        h.Host.Frames(3);
        Assert.False(h.Screen.IsOpen);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(earned ? 4 : 3, h.World.Prefs.GetInt("Level"));
        Assert.Contains(earned ? "Ads Close with reward" : "Ads Close with out reward", h.Host.LogRecorder.Lines);
    }

    [Fact]
    public void Coming_back_to_the_window_shows_the_held_app_open_ad_until_the_player_closes_it()
    {
        using var h = new HouseWorld();
        h.Host.Seconds(1.2);
        Assert.True(AppOpenAdScript.instance!.IsAdAvailable);
        // Losing and regaining focus stands for leaving the window and coming back. The ad was
        // loaded during the 1.2 s before, so it can open at once.
        h.Host.Runtime.NotifyFocus(false);
        h.Host.Runtime.NotifyFocus(true);
        h.Host.Frames(2);
        Assert.True(h.Screen.IsOpen);
        Assert.Equal(AdKind.AppOpen, h.Screen.Current!.Kind);
        Assert.True(AppOpenAdScript.instance.isShowingAd);
        h.TapClose();
        h.Host.Frames(2);
        Assert.False(h.Screen.IsOpen);
        var lines = h.Host.LogRecorder.Lines;
        Assert.Contains("Displayed app open ad", lines);
        Assert.Contains("Closed app open ad", lines);
        Assert.Equal("pause failed", lines.Last(l => l.StartsWith("pause", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unknown_units_fail_to_load_and_bad_settings_are_refused_with_a_clear_message()
    {
        using var h = new HouseWorld(latency: 0.1);
        // Creating an ad for an unknown unit succeeds; the refusal arrives through the failure
        // event after the latency. If no event came, error would stay null and the check would
        // fail.
        var ad = h.Network.CreateInterstitial("someone-elses-unit");
        string? error = null;
        ad.OnAdFailedToLoad += (_, e) => error = e.Message;
        ad.LoadAd(new AdRequest());
        h.Host.Seconds(0.3);
        Assert.Equal("No house-ad unit 'someone-elses-unit'", error);

        Assert.Throws<ArgumentOutOfRangeException>(() => new HouseAdsNetwork(h.Host.Runtime, fill: 1.5));
        var e1 = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--ads-fill", "1.5"]));
        Assert.Equal("--ads-fill: '1.5' is not a number from 0 to 1", e1.Message);
        var e2 = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--ads-latency", "soon"]));
        Assert.Equal("--ads-latency: 'soon' is not a number of seconds", e2.Message);
        // Covers both spellings, value after a space and value after an equals sign, and 0 as the
        // lowest fill that is accepted.
        var ok = CommandLine.Parse(["--ads-fill", "0", "--ads-latency=2.5"]);
        Assert.Equal((0.0, 2.5), (ok.AdsFill, ok.AdsLatency));
    }

    [Fact]
    public void Levels_left_behind_and_the_ads_shown_over_them_can_be_collected()
    {
        using var h = new HouseWorld();
        // Reads answered at once, as the game's client does from its cache; the scripted service would
        // otherwise hold every read left pending, and each one its controller.
        h.World.Remote.Responder = n => ScriptedRemoteRecord.Json(n, """{"DelayTime": 60}""");
        // Reads begun before the responder was set are still pending and would keep the first
        // controller reachable, so they are cancelled and dropped from the list.
        foreach (var read in h.World.Remote.Pending) read.SetCanceled();
        h.World.Remote.Pending.Clear();
        // Four wins in total take the saved level from 3 to 7. The later three push out whatever
        // the game still remembers of the latest level, leaving the first one collectable.
        var first = PlayOnWithAnInterstitial(h);
        for (int i = 0; i < 3; i++) PlayOnWithAnInterstitial(h);
        Assert.Equal(7, h.World.Prefs.GetInt("Level"));

        // Objects with finalizers survive the collection that finds them dead, so collecting and
        // finalizing are repeated before the weak references are read.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(first.Controller.TryGetTarget(out _), "the first level's controller is still in memory");
        Assert.False(first.Panel.TryGetTarget(out _), "the first level's victory panel is still in memory");
        Assert.False(first.Ad.TryGetTarget(out _), "the interstitial shown over the first level is still in memory");
    }

    /// <summary>
    /// Holds weak references because a strong one here would itself keep the level alive. For the
    /// same reason the method that fills it is marked NoInlining: its locals, the controller and
    /// the ad, must be gone from the stack when the test collects.
    /// </summary>
    private sealed record LevelLeft(WeakReference<HomeScript> Controller, WeakReference<SceneObject> Panel, WeakReference<Ad> Ad);

    /// <summary>Wins the level on, through the level-complete interstitial, and closes the ad once it may be.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static LevelLeft PlayOnWithAnInterstitial(HouseWorld h)
    {
        h.Host.Seconds(1.2);
        var home = HomeScript.instance!;
        home.victoryPanel.SetActive(true);
        home.onContinueAndSkipButtion();
        h.Host.Seconds(1.1);
        var ad = h.Screen.Current ?? throw new InvalidOperationException("no interstitial came up");
        h.Host.Seconds(3);
        h.TapClose();
        h.Host.Frames(2);
        Assert.False(h.Screen.IsOpen);
        // Proves that the win really replaced the controller; otherwise the memory check would be
        // waiting for an object still in use.
        Assert.NotSame(home, HomeScript.instance);
        return new LevelLeft(new(home), new(home.victoryPanel), new(ad));
    }

    /// <summary>Loads one ad of the kind straight from the network; null when it loaded, else the load's error.</summary>
    private static string? LoadOne(HouseWorld h, AdKind kind)
    {
        // Starts as "pending" so that a load that never answers differs from success, which is
        // null, and from a real error message.
        string? error = "pending";
        switch (kind)
        {
            case AdKind.AppOpen:
                // App-open ads answer through one callback, where a missing error means success;
                // the other kinds raise separate loaded and failed events.
                h.Network.LoadAppOpenAd(AdsWorld.AppOpenUnit, ScreenOrientation.Portrait, new AdRequest(), (ad, e) => error = e?.Message);
                break;
            default:
                FullScreenAd ad = kind == AdKind.Rewarded ? h.Network.CreateRewarded(AdsWorld.SkipUnit) : h.Network.CreateInterstitial(AdsWorld.HomeUnit);
                ad.OnAdLoaded += (_, _) => error = null;
                ad.OnAdFailedToLoad += (_, e) => error = e.Message;
                ad.LoadAd(new AdRequest());
                break;
        }
        // Covers the 0.1 s latency its callers set. With HouseWorld's default of 1 s the result
        // would still read "pending".
        h.Host.Seconds(0.3);
        return error;
    }

    private const string NoLevelYet = "Frequency cap: no level finished yet in this session";

    [Theory]
    [InlineData(90, false, AdKind.Interstitial, NoLevelYet)]
    [InlineData(90, false, AdKind.AppOpen, NoLevelYet)]
    [InlineData(90, false, AdKind.Rewarded, null)] // the player asked for it
    [InlineData(90, true, AdKind.Interstitial, null)]
    [InlineData(90, true, AdKind.AppOpen, null)]
    [InlineData(0, false, AdKind.Interstitial, null)] // no cap
    public void No_interstitial_or_app_open_ad_loads_before_a_first_level_is_won_in_the_session(double interval, bool won, AdKind kind, string? error)
    {
        // The callback answers the network's question whether a level was finished, so the cap can
        // be tested without playing one.
        using var h = new HouseWorld(latency: 0.1, interval: interval, levelFinished: () => won);
        h.Host.Frames(1);
        Assert.Equal(error, LoadOne(h, kind));
    }

    [Fact]
    public void After_an_interstitial_the_next_one_loads_only_once_90_s_of_play_have_passed_since_it_closed()
    {
        bool won = false;
        // The lambda reads the variable itself, so setting won to true later in the test changes
        // the network's answer.
        using var h = new HouseWorld(latency: 0.1, interval: 90, levelFinished: () => won);
        h.Host.Seconds(0.5);
        // Level 3 is left before any level was won: the level-complete placement finds nothing and goes on.
        Assert.False(AdsManager.instance!.interstitial!.IsLoaded);
        Assert.True(AdsManager.instance.skipLevel!.IsLoaded);
        h.World.Home.victoryPanel.SetActive(true);
        h.World.Home.onContinueAndSkipButtion();
        h.Host.Seconds(1.2);
        Assert.False(h.Screen.IsOpen);
        Assert.Equal(4, h.World.Prefs.GetInt("Level"));

        won = true;
        // Reloading makes the game request its ads afresh, now that the cap lets them through; 0.3
        // s is enough for the 0.1 s latency.
        h.World.Reload();
        h.Host.Seconds(0.3);
        HomeScript.instance!.victoryPanel.SetActive(true);
        HomeScript.instance.onContinueAndSkipButtion();
        h.Host.Seconds(1.2);
        Assert.Equal(AdKind.Interstitial, h.Screen.Current?.Kind);
        h.Host.Seconds(3);
        h.TapClose();
        Assert.False(h.Screen.IsOpen);

        // 89 s after the close every interstitial and app-open load fails, rewarded ads still load.
        h.Host.Seconds(89 - 0.3);
        // The load is requested 88.7 s after the close and answered within LoadOne's 0.3 s, which
        // the message gives as 89 s.
        Assert.Equal("Frequency cap: the last one closed 89 s ago", LoadOne(h, AdKind.Interstitial));
        Assert.StartsWith("Frequency cap", LoadOne(h, AdKind.AppOpen));
        Assert.Null(LoadOne(h, AdKind.Rewarded));
        Assert.False(AdsManager.instance.interstitial!.IsLoaded);
        // Three LoadOne calls of 0.3 s bring the time since the close from 88.7 to 89.6 s. This
        // half second makes it 90.1, just past the interval, so the next load succeeds.
        h.Host.Seconds(0.5);
        Assert.Null(LoadOne(h, AdKind.Interstitial));

        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--ads-interval", "-1"]));
        Assert.Equal("--ads-interval: '-1' is not a number of seconds", e.Message);
        Assert.Equal(0.0, CommandLine.Parse(["--ads-interval=0"]).AdsInterval);
    }

    [Fact]
    public void An_interstitial_loaded_before_another_one_closed_is_refused_within_the_interval_and_the_game_goes_on()
    {
        // A level counts as finished from the start, so the interval since the last close is the
        // only part of the cap that can refuse here.
        using var h = new HouseWorld(latency: 0.1, interval: 90, levelFinished: () => true);
        h.Host.Seconds(0.5);
        var slot = AdsManager.instance!.interstitial!;
        Assert.True(slot.IsLoaded);
        // Another interstitial comes and goes first (the slot's ad stays loaded meanwhile).
        var other = h.Network.CreateInterstitial(AdsWorld.RetryUnit);
        other.LoadAd(new AdRequest());
        h.Host.Seconds(0.3);
        other.Show();
        // Just past the 3 s countdown, so the tap closes the ad and starts the interval.
        h.Host.Seconds(3.1);
        h.TapClose();
        h.Host.Frames(2);

        // The slot's ad loaded before any close, so the cap has to be applied again when it is
        // shown. Two frames after the close, the message says 0 s.
        AdsManager.instance.showHomeBtnInterstitial();
        h.Host.Frames(2);
        Assert.False(h.Screen.IsOpen);
        Assert.Contains($"House ad '{slot.UnitId}' not shown: Frequency cap: the last one closed 0 s ago", h.Host.LogRecorder.Lines);
        // Nothing holds the game: it plays on at once.
        Assert.False(Time.IsHeld);
        Assert.False(h.Host.Input.Blocked);
        double before = h.Host.Runtime.Clock.GameTime;
        h.Host.Frames(3);
        Assert.True(h.Host.Runtime.Clock.GameTime > before);
    }

    /// <summary>
    /// Climbs to the ancestor directly below "HouseAds", which is the ad page, or to the topmost
    /// object when there is no such parent. Null stays null.
    /// </summary>
    private static SceneObject? UiRoot(SceneObject? o)
    {
        while (o != null && o.Parent is { } p && p.Name != "HouseAds") o = p;
        return o;
    }

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 960, 540 }, { 1920, 1080 }, { 480, 960 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_ad_page_keeps_its_title_picture_level_badge_and_lines_in_order_in_every_window_shape(int width, int height)
    {
        using var h = new HouseWorld();
        // The window gets its shape before the ad opens, so the page is laid out for it from the
        // start.
        h.Host.Input.ScreenSize = new Vector2(width, height);
        h.Host.Seconds(1.2);
        h.World.Home.victoryPanel.SetActive(true);
        h.World.Home.onContinueAndSkipButtion();
        h.Host.Seconds(1.1);
        Assert.True(h.Screen.IsOpen);
        h.Host.Seconds(HouseAdsScreen.InterstitialCountdown + 0.5);

        var ui = h.Host.Runtime.Ui;
        var poster = h.Screen.Page.GetChild(0);
        // Top to bottom as the page is read: name, picture, level badge, tagline, play button.
        var parts = new[] { "Title", "Skin", "Level", "Tagline", "PlayNow" }
            .Select(n => (Name: n, Rect: ui.GetScreenRect(poster.Children.Single(c => c.Name == n).RectTransform!))).ToList();
        var corners = new[] { h.Screen.CloseButton, h.Screen.Page.GetChild(1) }.Select(o => (Name: o.Name, Rect: ui.GetScreenRect(o.RectTransform!))).ToList();
        // Edges may miss the window by one pixel, which allows for rounding in the layout.
        foreach (var (name, r) in parts.Concat(corners))
            Assert.True(r.X >= -1 && r.Y >= -1 && r.Right <= width + 1 && r.MaxY <= height + 1, $"{width}x{height}: the ad's {name} {r} runs off the window");
        // Y grows downwards, so MaxY is a part's lower edge. One ending at 300 may be followed by
        // one starting at 299, but not at 298.
        for (int i = 1; i < parts.Count; i++)
            Assert.True(parts[i - 1].Rect.MaxY <= parts[i].Rect.Y + 1,
                $"{width}x{height}: the ad's {parts[i - 1].Name} {parts[i - 1].Rect} does not stand above its {parts[i].Name} {parts[i].Rect}");
        foreach (var (name, r) in corners)
            foreach (var part in parts)
                Assert.False(Inset(r).Overlaps(Inset(part.Rect)), $"{width}x{height}: the ad's {name} {r} lies over its {part.Name} {part.Rect}");
        // Checks the badge's first five characters and leaves the rest of its text open.
        Assert.Equal("LEVEL", h.Screen.Page.Child("0/2/0").GetComponent<Text>()!.Value[..5]);
    }

    /// <summary>
    /// Takes one pixel off each side, so two rectangles that touch or share up to two pixels do not
    /// count as overlapping. Sizes stop at 0: a width of 1 gives 0, not -1.
    /// </summary>
    private static Rect Inset(Rect r) => new(r.X + 1, r.Y + 1, MathF.Max(0, r.Width - 2), MathF.Max(0, r.Height - 2));
}
