/*
 * Gives the game controller its advertising calls, each of which returns at once with no effect,
 * so the controller's flows run on without waiting for an advert. The one setting kept is AdDelay,
 * 60 until the remote record's DelayTime overwrites it.
 */
using Tiptoe.Engine;

namespace Tiptoe.Game;

// Placeholder with the operations the game controller calls; the advertising work replaces this file.
public class AdsManager : Behaviour
{
    public static AdsManager? instance;
    public float AdDelay = 60;
    public void LoadAllInterstitialAds() { }
    public void RequestSkipBtnRewardAds() { }
    public void RequestGetMoreExtraRewardAds() { }
    public void ShowSettingCloseInterstitial() { }
    public void showLevelCmpInterstitial() { }
    public void showHomeBtnInterstitial() { }
    public void showRetryRtnInterstitial() { }
    public void showSkinPanelCloseCloseInterstitial() { }
    public void showRateUsPanelCloseInterstitial() { }
    public void ShowAdsOnLevelSkip(string rewardnm) { _ = rewardnm; }
    public void ShowGetMoreExtraCoin(string rewardnm) { _ = rewardnm; }
}
