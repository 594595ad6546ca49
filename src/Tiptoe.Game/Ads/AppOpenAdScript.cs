using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Game;

/// <summary>
/// Shows an app-open ad when the player comes back to the game, and keeps out of the way of the ad
/// manager's own ads: while one of its interstitials is up a return shows nothing, and when one of its ads
/// ends the held app-open ad is dropped.
/// </summary>
public class AppOpenAdScript : Behaviour
{
    public static AppOpenAdScript? instance;

    public string appOpenAd_ID = "";
    /// <summary>The loaded ad kept for the next return to the game.</summary>
    public AppOpenAd? appOpenAd;
    public bool isShowingAd;
    /// <summary>An interstitial of the ad manager is up or about to be.</summary>
    public bool isAdsShow;

    public bool IsAdAvailable => appOpenAd != null;

    protected override void OnStart()
    {
        Needed.Claim(ref instance, this);
        LoadAppOpenAd();
    }

    public void LoadAppOpenAd()
    {
        var ads = GameServices.Ads;
        if (ads == null) return;
        var request = new AdRequest();
        // Loads are independent: each one that succeeds replaces whatever is held by then.
        ads.LoadAppOpenAd(appOpenAd_ID, ScreenOrientation.Portrait, request, (ad, error) =>
        {
            if (error != null || ad == null)
            {
                Log.Info("Failed to load the ad. ");
                return;
            }
            appOpenAd = ad;
        });
    }

    public void ShowAppOpenAd()
    {
        Log.Info("pause 2");
        var ad = appOpenAd;
        if (!IsAdAvailable || isShowingAd || ad == null)
        {
            Log.Info("pause failed");
            return;
        }
        ad.OnAdDidDismissFullScreenContent += HandleAdDidDismissFullScreenContent;
        ad.OnAdFailedToPresentFullScreenContent += HandleAdFailedToPresentFullScreenContent;
        ad.OnAdDidPresentFullScreenContent += HandleAdDidPresentFullScreenContent;
        ad.OnAdDidRecordImpression += HandleAdDidRecordImpression;
        ad.OnPaidEvent += HandlePaidEvent;
        FullScreenAdHold.Until(ad);
        ad.Show();
        Log.Info("pause shown");
    }

    public void IsAdShown(bool show) => isAdsShow = show;

    public void HandleOnFailedAndCloseEventCall()
    {
        isAdsShow = false;
        appOpenAd = null;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused || isAdsShow) return;
        LoadAppOpenAd();
        ShowAppOpenAd();
    }

    protected override void OnApplicationPause(bool paused)
    {
    }

    private void HandleAdDidPresentFullScreenContent(object? sender, EventArgs args)
    {
        Log.Info("Displayed app open ad");
        isShowingAd = true;
    }

    private void HandleAdDidDismissFullScreenContent(object? sender, EventArgs args)
    {
        Log.Info("Closed app open ad");
        appOpenAd = null;
        isShowingAd = false;
        LoadAppOpenAd();
    }

    private void HandleAdFailedToPresentFullScreenContent(object? sender, AdErrorEventArgs args)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", args.Message));
        appOpenAd = null;
        LoadAppOpenAd();
    }

    private void HandleAdDidRecordImpression(object? sender, EventArgs args) => Log.Info("Recorded ad impression");

    private void HandlePaidEvent(object? sender, AdValueEventArgs args) => Log.Info("Received paid event");
}
