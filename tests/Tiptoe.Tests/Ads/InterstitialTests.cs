/*
 * Drives the ad manager through an AdsWorld with scripted ads and checks which interstitial unit
 * is requested, shown and replaced. The manager keeps one interstitial slot, so a placement shows
 * whatever loaded ad the slot holds, and with nothing loaded it requests its own unit instead. Ad
 * events raised by a test reach the game when Deliver or a frame runs, so the tests raise first,
 * deliver next and assert last. The ad service's journal gives the order of requests.
 * AdsManager.instance and SceneManager are static, so the class joins the World collection, whose
 * tests do not run in parallel with each other.
 */
using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;

namespace Tiptoe.Tests.Ads;

[Collection("World")]
public sealed class InterstitialTests
{
    [Fact]
    public void Start_up_writes_the_release_units_and_preloads_six_placements_then_both_rewarded_ads()
    {
        using var w = new AdsWorld(online: false);
        var m = w.Manager;
        Assert.True(m.isReleaseMode);
        Assert.Equal("AdsManager", m.SceneObject.Name);
        Assert.Equal(("house~tiptoe", "house/tiptoe/banner/home"), (m.app_Id, m.bannerId));
        Assert.Equal(AdsWorld.LevelCompleteUnit, m.levelCmpInterstital_Id);
        Assert.Equal(AdsWorld.AppOpenUnit, w.AppOpen.appOpenAd_ID);
        Assert.Equal(Platform.NeverSleep, w.World.Platform.SleepTimeout);
        Assert.Equal(60f, m.AdDelay);
        // Offline, so the game controller adds no requests of its own.
        var created = w.Ads.JournalOf("create");
        // The sequences are compared element by element, so the order counts as well:
        // interstitials in PreloadOrder, then the extra-coins unit, then the skip unit.
        Assert.Equal(AdsWorld.PreloadOrder.Select(u => "create interstitial " + u)
            .Append("create rewarded " + AdsWorld.ExtraUnit).Append("create rewarded " + AdsWorld.SkipUnit), created);
        // Every created ad must have been loaded too. The app-open load is left out of the count
        // because it has no "create" entry to match.
        Assert.Equal(created.Count, w.Ads.JournalOf("load ").Count(l => !l.StartsWith("load app-open", StringComparison.Ordinal)));
        Assert.Equal(["load app-open " + AdsWorld.AppOpenUnit + " portrait"], w.Ads.JournalOf("load app-open"));
    }

    [Fact]
    public void After_a_full_preload_the_home_button_shows_an_ad_of_the_skin_panel_close_unit()
    {
        using var w = new AdsWorld(fill: true);
        var home = w.Home;
        home.onHomeBtnClk();
        // The button puts the loading overlay up first; the ad must not show within the same call,
        // but within the next 1.1 s.
        Assert.True(w.Home.adsLoadingPanel.ActiveSelf);
        Assert.Empty(w.Ads.Shown);
        w.Host.Seconds(1.1);
        var shown = Assert.Single(w.Ads.Shown);
        // This is not the home button's own unit: the preload requests all go into the one slot,
        // and the skin panel's is the one left there at the end.
        Assert.Equal(AdsWorld.SkinPanelUnit, shown.UnitId);
        w.Host.Frames(2);
        Assert.NotSame(home, HomeScript.instance); // and the play scene reloaded
    }

    /// <summary>
    /// Pairs the name of each show method with the unit it must request when nothing is loaded. The
    /// names go through nameof, so renaming a method breaks the build and not the reflection in
    /// Invoke.
    /// </summary>
    public static TheoryData<string, string> Placements => new()
    {
        { nameof(AdsManager.ShowSettingCloseInterstitial), AdsWorld.BackKeyUnit },
        { nameof(AdsManager.showLevelCmpInterstitial), AdsWorld.LevelCompleteUnit },
        { nameof(AdsManager.showHomeBtnInterstitial), AdsWorld.HomeUnit },
        { nameof(AdsManager.showSkinPanelCloseCloseInterstitial), AdsWorld.SkinPanelUnit },
        { nameof(AdsManager.showRateUsPanelCloseInterstitial), AdsWorld.RateUsUnit },
        { nameof(AdsManager.showRetryRtnInterstitial), AdsWorld.RetryUnit },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_placement_with_nothing_loaded_requests_its_own_unit_which_a_later_placement_then_shows(string show, string unit)
    {
        using var w = new AdsWorld();
        var before = w.Manager.interstitial;
        Invoke(w.Manager, show);
        Assert.Empty(w.Ads.Shown);
        // The preloaded ad still in the slot has not finished loading, so it is replaced and not
        // waited for.
        Assert.NotSame(before, w.Manager.interstitial);
        Assert.Equal(unit, w.Manager.interstitial!.UnitId);
        Assert.False(w.AppOpen.isAdsShow);

        w.LoadSlot();
        // Shows the ad through a different placement to prove that the slot is shared. For the
        // rate-us row, RateUsUnit is requested first and showRetryRtnInterstitial then shows that
        // same unit; the retry row uses the home button, as retry would prove nothing about
        // sharing.
        Invoke(w.Manager, show == nameof(AdsManager.showRetryRtnInterstitial) ? nameof(AdsManager.showHomeBtnInterstitial) : nameof(AdsManager.showRetryRtnInterstitial));
        Assert.Equal(unit, Assert.Single(w.Ads.Shown).UnitId);
        Assert.True(w.AppOpen.isAdsShow);
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("failed to load")]
    public void The_end_of_a_shown_interstitial_drops_the_app_open_ad_ends_the_idle_cycle_and_requests_all_six_again(string end)
    {
        using var w = new AdsWorld();
        // The app-open ad, the idle flag and the loading overlay are all set up before the show,
        // so that the checks at the end see a change and not a default value.
        w.CompleteAppOpenLoad();
        Assert.True(w.AppOpen.IsAdAvailable);
        var ad = w.LoadSlot();
        w.Manager.isShowIdleAd = true;
        w.Home.adsLoadingPanel.SetActive(true);
        w.Manager.showLevelCmpInterstitial();
        Assert.True(w.AppOpen.isAdsShow);

        int mark = w.Ads.Journal.Count;
        // A failed load counts as an end here because the ad is already marked as shown; with
        // nothing shown it leaves the slot as it is.
        if (end == "closed") ad.RaiseClosed(); else ad.RaiseFailedToLoad("network gone");
        w.Deliver();

        Assert.False(w.AppOpen.IsAdAvailable);
        Assert.False(w.AppOpen.isAdsShow);
        Assert.False(w.Manager.isShowIdleAd);
        Assert.Equal(AdsWorld.PreloadOrder.Select(u => "create interstitial " + u), w.JournalSince(mark).Where(l => l.StartsWith("create", StringComparison.Ordinal)));
        Assert.Equal(AdsWorld.SkinPanelUnit, w.Manager.interstitial!.UnitId);
        // Only a failed load hides the loading overlay; after a close the game controller's own timer does.
        Assert.Equal(end == "closed", w.Home.adsLoadingPanel.ActiveSelf);
    }

    [Fact]
    public void A_load_failure_while_nothing_is_shown_leaves_the_failed_ad_in_the_slot()
    {
        using var w = new AdsWorld();
        var ad = w.Manager.interstitial!;
        ad.RaiseFailedToLoad("no fill");
        w.Deliver();
        // No retry follows the failure by itself. The next placement finds the slot not loaded and
        // requests its own unit, as the last line checks.
        Assert.Same(ad, w.Manager.interstitial);
        Assert.False(ad.IsLoaded);
        w.Manager.showHomeBtnInterstitial();
        Assert.Empty(w.Ads.Shown);
        Assert.Equal(AdsWorld.HomeUnit, w.Manager.interstitial!.UnitId);
    }

    [Fact]
    public void A_second_ad_manager_destroys_itself_and_the_first_keeps_its_slot_flags_and_settings()
    {
        using var w = new AdsWorld();
        var first = w.Manager;
        var slot = w.LoadSlot();
        first.isShowIdleAd = true;
        first.AdDelay = 30;
        int made = w.Ads.Created.Count;

        // Loading the first scene again brings its own manager, which must end in its wake-up.
        w.Host.LoadScene(0);
        Assert.Equal("SplashScreen", SceneManager.ActiveSceneName);
        Assert.Single(w.Host.Runtime.Roots, r => r.GetComponent<AdsManager>() != null);
        // Cloning the ad objects directly is a second way to get a duplicate. It must be gone by
        // the time Clone returns, before a frame has run.
        var second = SceneObject.Clone(AdsObjects.Build());
        Assert.False(second.IsAlive);
        Assert.False(second.IsInWorld);
        w.Host.Frames(2);

        Assert.Same(first, AdsManager.instance);
        Assert.True(first.IsAlive);
        Assert.Same(slot, first.interstitial);
        Assert.True(first.isShowIdleAd);
        Assert.Equal(30f, first.AdDelay);
        Assert.Equal(AdsWorld.SkinPanelUnit, first.skinPanelCloseInterstitial_Id);
        // An unchanged count proves that the duplicate ended before its start-up requests, which
        // would have replaced the loaded ad in the slot.
        Assert.Equal(made, w.Ads.Created.Count);

        // A reload of the play scene makes no second manager either; the first goes on.
        w.World.Reload();
        Assert.Same(first, AdsManager.instance);
        Assert.Single(w.Host.Runtime.Roots, r => r.Name == "AdsManager");
    }

    [Fact]
    public void The_banner_sits_at_the_bottom_and_its_closed_event_reloads_the_active_scene()
    {
        using var w = new AdsWorld();
        var home = w.Home;
        w.Manager.RequestBannerAd();
        var banner = Assert.Single(w.Ads.Banners);
        Assert.Equal(("house/tiptoe/banner/home", AdPosition.Bottom, 540), (banner.UnitId, banner.Position, banner.Size.Width));
        Assert.Contains("load banner house/tiptoe/banner/home", w.Ads.Journal);

        banner.RaiseOpening();
        banner.RaiseClosed();
        w.Host.Frames(3);
        Assert.Contains("HandleAdOpened event received", w.LogLines);
        Assert.Contains("HandleAdClosed event received", w.LogLines);
        // The scene name is the same before and after, so a new HomeScript instance is what shows
        // the reload.
        Assert.NotSame(home, HomeScript.instance);
        Assert.Equal("PlayScene", SceneManager.ActiveSceneName);

        w.Manager.DestroyBannerAd();
        Assert.True(banner.IsDestroyed);
        // Destroying the banner does not clear the field, so a homebanner that is not null may
        // already be destroyed.
        Assert.Same(banner, w.Manager.homebanner);
        Assert.Contains("destroy banner house/tiptoe/banner/home", w.Ads.Journal);
    }

    [Fact]
    public async Task Events_fired_on_another_thread_reach_the_game_on_its_own_thread_at_the_next_frame()
    {
        using var w = new AdsWorld();
        var ad = w.Manager.interstitial!;
        int? deliveredOn = null;
        ad.OnAdLoaded += (_, _) => deliveredOn = Environment.CurrentManagedThreadId;
        await Task.Run(ad.RaiseLoaded);
        Assert.False(ad.IsLoaded);
        Assert.Null(deliveredOn);
        // Taken after the await, because the test may resume on a different thread from the one it
        // began on; Deliver runs on this one.
        int frameThread = Environment.CurrentManagedThreadId;
        w.Deliver();
        Assert.True(ad.IsLoaded);
        Assert.Equal(frameThread, deliveredOn);
    }

    /// <summary>
    /// GetMethod finds public methods only and gives null for an unknown name, so a placement has
    /// to be public and take no arguments.
    /// </summary>
    private static void Invoke(AdsManager m, string name) => typeof(AdsManager).GetMethod(name)!.Invoke(m, null);
}
