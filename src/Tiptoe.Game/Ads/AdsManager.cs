using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Game;

/// <summary>
/// The game's one contact with the ads platform for interstitials, rewarded ads and the banner, and the
/// owner of the idle-time panel (its child 0). Lives on a surviving object of the first scene; a second
/// one destroys itself as soon as it is created.
/// </summary>
public class AdsManager : Behaviour
{
    public static AdsManager? instance;

    public string app_Id = "";
    public string bannerId = "";
    public string settingCloseInterstitial_Id = "";
    // "Interstital" is the design's own spelling of this field; keep it.
    public string levelCmpInterstital_Id = "";
    public string homeBtnInterstitial_Id = "";
    public string skinPanelCloseInterstitial_Id = "";
    public string rateUsPanelcloseInterstitial_Id = "";
    public string retrybtnInterstitial_Id = "";
    public string skipBtnReward_Id = "";
    public string getMoreExtraReward_Id = "";
    /// <summary>The one interstitial slot every placement loads into and shows from.</summary>
    public InterstitialAd? interstitial;
    public RewardedAd? skipLevel;
    public RewardedAd? getMoreExtraReward;
    public BannerView? homebanner;
    /// <summary>A reward was reported and no close has used it yet.</summary>
    public bool isAdFinish;
    public bool isReleaseMode;
    /// <summary>The idle panel is up, or its continue tap led to an interstitial that has not closed yet.</summary>
    public bool isShowIdleAd;
    public string? rewardName;
    /// <summary>Real time of the last frame the screen was touched.</summary>
    public float LastTime;
    /// <summary>Seconds without a touch before the idle panel comes up.</summary>
    public float AdDelay;
    public AppOpenAdScript appOpenAdScript = null!;

    /// <summary>Reward names the game shows rewarded ads with.</summary>
    public const string SkipLevelReward = "SkipLevel";
    public const string ExtraCoinsReward = "GetMoreExtraCoins";

    private static IAdsService? Ads => GameServices.Ads;

    // ---- wake-up and start-up --------------------------------------------------------------------

    protected override void OnCreated()
    {
        Platform.SleepTimeout = Platform.NeverSleep;
        isReleaseMode = true;
        if (instance != null && instance.IsAlive)
        {
            // The first scene was loaded again: the manager that came with it must not replace the live one.
            SceneObject.DestroyNow(SceneObject);
            return;
        }
        SceneObject.SurviveSceneLoads(SceneObject);
        instance = this;
    }

    protected override void OnStart()
    {
        AdDelay = 60;
        LastTime = Time.RealtimeSinceStartup;
        SceneObject.Name = "AdsManager";
        appOpenAdScript = SceneObject.FindFirstOfType<AppOpenAdScript>()!;
        Time.TimeScale = 1;

        var ids = isReleaseMode ? AdUnits.Release : AdUnits.Test;
        app_Id = ids.App;
        bannerId = ids.Banner;
        settingCloseInterstitial_Id = ids.SettingClose;
        levelCmpInterstital_Id = ids.LevelComplete;
        homeBtnInterstitial_Id = ids.HomeButton;
        skinPanelCloseInterstitial_Id = ids.SkinPanelClose;
        rateUsPanelcloseInterstitial_Id = ids.RateUsPanelClose;
        retrybtnInterstitial_Id = ids.Retry;
        skipBtnReward_Id = ids.SkipReward;
        getMoreExtraReward_Id = ids.ExtraCoinsReward;
        if (appOpenAdScript == null)
        {
            Log.Error("The ad manager found no app-open controller in the loaded scenes; no ads are preloaded");
            return;
        }
        appOpenAdScript.appOpenAd_ID = ids.AppOpen;

        LoadAllInterstitialAds();
        RequestGetMoreExtraRewardAds();
        RequestSkipBtnRewardAds();
    }

    protected override void OnDestroyed()
    {
        if (homebanner != null && !homebanner.IsDestroyed) homebanner.Destroy();
        interstitial = null;
    }

    // ---- interstitial placements -----------------------------------------------------------------

    /// <summary>Requests all six placements; they share one slot, so the last (skin panel close) is the one kept.</summary>
    public void LoadAllInterstitialAds()
    {
        RequestHomeBtnInterstitial();
        RequestLevelCmpInterstitial();
        RequestrateUsPanelCloseInterstitial();
        RequestRetryRtnInterstitial();
        RequestSettingCloseInterstitial();
        RequestSkinPanelCloseInterstitial();
    }

    private void RequestSettingCloseInterstitial() => RequestInterstitial(settingCloseInterstitial_Id);
    private void RequestLevelCmpInterstitial() => RequestInterstitial(levelCmpInterstital_Id);
    private void RequestHomeBtnInterstitial() => RequestInterstitial(homeBtnInterstitial_Id);
    private void RequestSkinPanelCloseInterstitial() => RequestInterstitial(skinPanelCloseInterstitial_Id);
    private void RequestrateUsPanelCloseInterstitial() => RequestInterstitial(rateUsPanelcloseInterstitial_Id);
    private void RequestRetryRtnInterstitial() => RequestInterstitial(retrybtnInterstitial_Id);

    private void RequestInterstitial(string unit)
    {
        appOpenAdScript?.IsAdShown(false);
        var ads = Ads;
        if (ads == null) return;
        // The old object is only dropped: a load still in flight for it simply goes nowhere.
        interstitial = ads.CreateInterstitial(unit);
        interstitial.LoadAd(new AdRequest());
    }

    public void ShowSettingCloseInterstitial() => ShowInterstitial(RequestSettingCloseInterstitial);
    public void showLevelCmpInterstitial() => ShowInterstitial(RequestLevelCmpInterstitial);
    public void showHomeBtnInterstitial() => ShowInterstitial(RequestHomeBtnInterstitial);
    public void showSkinPanelCloseCloseInterstitial() => ShowInterstitial(RequestSkinPanelCloseInterstitial);
    public void showRateUsPanelCloseInterstitial() => ShowInterstitial(RequestrateUsPanelCloseInterstitial);
    public void showRetryRtnInterstitial() => ShowInterstitial(RequestRetryRtnInterstitial);

    private void ShowInterstitial(Action fallbackRequest)
    {
        var ad = interstitial;
        if (ad == null || !ad.IsLoaded)
        {
            fallbackRequest();
            return;
        }
        appOpenAdScript?.IsAdShown(true);
        FullScreenAdHold.Until(ad);
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdClosed += HandleOnAdClosed;
        ad.Show();
    }

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        isShowIdleAd = false;
        appOpenAdScript?.HandleOnFailedAndCloseEventCall();
        LoadAllInterstitialAds();
    }

    public void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        var loading = HomeScript.instance?.adsLoadingPanel;
        if (loading != null && loading.ActiveSelf) loading.SetActive(false);
        HandleOnAdClosed(sender, args);
    }

    // ---- banner ----------------------------------------------------------------------------------

    public void RequestBannerAd()
    {
        var ads = Ads;
        if (ads == null) return;
        int width = (int)Input.ScreenSize.X;
        var size = ads.AnchoredAdaptiveBannerSize(width);
        homebanner = ads.CreateBanner(bannerId, new AdSize(width, size.Height), AdPosition.Bottom);
        var request = new AdRequest();
        homebanner.OnAdOpening += HandleOnAdOpened;
        homebanner.OnAdClosed += HandleOnAdClosedBanner;
        homebanner.LoadAd(request);
    }

    public void DestroyBannerAd()
    {
        if (homebanner != null) homebanner.Destroy();
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosedBanner(object? sender, EventArgs args)
    {
        Log.Info("HandleAdClosed event received");
        SceneManager.LoadScene(SceneManager.ActiveSceneBuildIndex);
    }

    // ---- rewarded ads ----------------------------------------------------------------------------

    public void RequestSkipBtnRewardAds()
    {
        var ad = NewRewarded(skipBtnReward_Id);
        if (ad == null) return;
        skipLevel = ad;
        ad.LoadAd(new AdRequest());
    }

    public void RequestGetMoreExtraRewardAds()
    {
        var ad = NewRewarded(getMoreExtraReward_Id);
        if (ad == null) return;
        getMoreExtraReward = ad;
        ad.LoadAd(new AdRequest());
    }

    private RewardedAd? NewRewarded(string unit)
    {
        var ads = Ads;
        if (ads == null) return null;
        var ad = ads.CreateRewarded(unit);
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        return ad;
    }

    public void ShowAdsOnLevelSkip(string rewardnm) => ShowRewarded(rewardnm, skipLevel, RequestSkipBtnRewardAds);

    public void ShowGetMoreExtraCoin(string rewardnm) => ShowRewarded(rewardnm, getMoreExtraReward, RequestGetMoreExtraRewardAds);

    private void ShowRewarded(string rewardnm, RewardedAd? ad, Action request)
    {
        rewardName = rewardnm;
        if (ad != null && ad.IsLoaded)
        {
            AudioListener.Volume = 0;
            FullScreenAdHold.Until(ad);
            ad.Show();
            return;
        }
        var warning = HomeScript.instance?.AdsWarning?.GetComponent<Text>();
        if (warning != null) warning.Value = HomeScript.AdsNotAvailableText;
        request();
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        appOpenAdScript?.HandleOnFailedAndCloseEventCall();
        AudioListener.Volume = 1;
        RequestGetMoreExtraRewardAds();
        RequestSkipBtnRewardAds();
    }

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        isAdFinish = true;
        RequestGetMoreExtraRewardAds();
        RequestSkipBtnRewardAds();
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        appOpenAdScript?.HandleOnFailedAndCloseEventCall();
        AudioListener.Volume = 1;
        if (!isAdFinish)
        {
            Log.Info("Ads Close with out reward");
            RequestGetMoreExtraRewardAds();
            RequestSkipBtnRewardAds();
            return;
        }
        Log.Info("Ads Close with reward");
        var home = HomeScript.instance;
        switch (rewardName)
        {
            case SkipLevelReward:
                home?.loadnewLevel();
                RequestSkipBtnRewardAds();
                break;
            case ExtraCoinsReward:
                GrantExtraCoins(home);
                RequestGetMoreExtraRewardAds();
                break;
            default:
                Log.Info("Incorrect Ads Type");
                return;
        }
        isAdFinish = false;
    }

    /// <summary>Extra coins were paid and the advance 1.7 s later has not happened yet.</summary>
    public bool ExtraCoinsAdvancePending { get; private set; }

    private void GrantExtraCoins(HomeScript? home)
    {
        if (home == null) return;
        if (ExtraCoinsAdvancePending)
        {
            // One victory pays once: a second ad watched before the advance earns nothing more.
            Log.Info("Extra coins were already paid for this level; the advance to the next one is on its way");
            return;
        }
        bool fromShop = !home.victoryPanel.ActiveInHierarchy && home.notEnoughCoinsPanel.ActiveSelf;
        if (home.victoryPanel.ActiveInHierarchy) BurstFrom(home.victoryPanel.Find(PanelPaths.Victory.ExtraCoins));
        else if (fromShop) BurstFrom(home.notEnoughCoinsPanel.Find(PanelPaths.NotEnoughCoins.WatchAd));
        SoundManager.instance?.PlaySound("Coin");
        int total = SavedValues.AddCoins(home.coinsToaddOnAdWatch);
        var label = SceneObject.FindByName(nameof(PanelPaths.CoinScore))?.Find(PanelPaths.CoinScore.Count)?.GetComponent<Text>();
        if (label != null) label.Value = home.FormatNumber(total);
        if (fromShop)
        {
            // Coins watched for in the shop are for buying a skin: the panel makes way for the shop and the
            // level the player has not played yet stays.
            home.notEnoughCoinsPanel.SetActive(false);
            return;
        }
        // Owned by the manager, which outlives the level the coins were earned in.
        ExtraCoinsAdvancePending = true;
        Timer.Schedule(this, 1.7f, () =>
        {
            ExtraCoinsAdvancePending = false;
            HomeScript.instance?.loadnewLevel();
        });
    }

    private static void BurstFrom(SceneObject? element)
    {
        if (element?.RectTransform is not { } rt) return;
        var burst = SceneObject.FindFirstOfType<CoinBurst>();
        if (burst == null)
        {
            Log.Info("No coin burst in the scene; the coins are added without one");
            return;
        }
        burst.Play(20, rt.ScreenRect.Center);
    }

    // ---- idle time -------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        // Under a full-screen ad the idle time stands where it was: nobody can touch the game through the ad.
        if (Time.IsHeld)
        {
            LastTime += Time.UnscaledDeltaTime;
            return;
        }
        float now = Time.RealtimeSinceStartup;
        if (now - LastTime > AdDelay && !isShowIdleAd) GameIdle();
        if (Input.GetPointerHeld() || Steering()) LastTime = now;
    }

    // On the desktop the arrows, WASD and a gamepad stick steer like a finger on the joystick, and Enter,
    // Space, Tab and Escape (a gamepad's A and B) press buttons like a tap, so they count as touching the
    // screen; otherwise a keyboard player would be paused every minute mid-level, and the idle panel's own
    // continue, pressed with Enter, would bring the panel straight back.
    private static bool Steering() =>
        Input.GetKey(Key.Left) || Input.GetKey(Key.Right) || Input.GetKey(Key.Up) || Input.GetKey(Key.Down)
        || Input.GetKey(Key.W) || Input.GetKey(Key.A) || Input.GetKey(Key.S) || Input.GetKey(Key.D)
        || Input.GetKey(Key.Enter) || Input.GetKey(Key.Space) || Input.GetKey(Key.Tab) || Input.GetKey(Key.Escape)
        || Input.GamepadStick.LengthSquared() > 0.01f;

    private void GameIdle()
    {
        var panel = SceneObject.Child(PanelPaths.AdsObject.IdlePanel);
        var canvas = panel.GetComponent<Canvas>();
        if (canvas != null)
        {
            if (SceneManager.ActiveSceneName == ResourceManager.SplashScreen)
                canvas.WorldCamera = SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
            else
                canvas.RenderMode = CanvasRenderMode.Overlay;
        }
        var button = panel.Find(PanelPaths.IdlePanel.ContinueButton)?.GetComponent<Button>();
        if (button != null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(ContinuePlayingBtnClk);
        }
        panel.SetActive(true);
        isShowIdleAd = true;
        Time.TimeScale = 0;
        Log.Info("Game Idle");
    }

    private void ContinuePlayingBtnClk()
    {
        SceneObject.Child(PanelPaths.AdsObject.IdlePanel).SetActive(false);
        Log.Info("Continue Play Game");
        Time.TimeScale = 1;
        if (Platform.IsOnline) showRateUsPanelCloseInterstitial();
        else isShowIdleAd = false;
    }

    /// <summary>The two identifier sets of the build (see Directory.Build.props).</summary>
    private sealed record AdUnits(string App, string Banner, string SettingClose, string LevelComplete, string HomeButton,
        string SkinPanelClose, string RateUsPanelClose, string Retry, string SkipReward, string ExtraCoinsReward, string AppOpen)
    {
        public static readonly AdUnits Release = new(
            ResourceManager.BuildSetting("AdAppId"),
            ResourceManager.BuildSetting("AdBannerUnit"),
            ResourceManager.BuildSetting("AdSettingCloseUnit"),
            ResourceManager.BuildSetting("AdLevelCompleteUnit"),
            ResourceManager.BuildSetting("AdHomeButtonUnit"),
            ResourceManager.BuildSetting("AdSkinPanelCloseUnit"),
            ResourceManager.BuildSetting("AdRateUsPanelCloseUnit"),
            ResourceManager.BuildSetting("AdRetryUnit"),
            ResourceManager.BuildSetting("AdSkipLevelRewardUnit"),
            ResourceManager.BuildSetting("AdExtraCoinsRewardUnit"),
            ResourceManager.BuildSetting("AdAppOpenUnit"));

        // The network's published test units: one per kind, and app-open ads borrow the interstitial one.
        private static readonly string TestInterstitial = ResourceManager.BuildSetting("AdTestInterstitialUnit");
        private static readonly string TestRewarded = ResourceManager.BuildSetting("AdTestRewardedUnit");

        public static readonly AdUnits Test = new(
            ResourceManager.BuildSetting("AdTestAppId"),
            ResourceManager.BuildSetting("AdTestBannerUnit"),
            TestInterstitial, TestInterstitial, TestInterstitial, TestInterstitial, TestInterstitial, TestInterstitial,
            TestRewarded, TestRewarded, TestInterstitial);
    }
}
