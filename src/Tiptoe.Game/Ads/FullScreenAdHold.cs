using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Game;

/// <summary>
/// Holds the game world still while a full-screen ad covers it, as a phone does with an app whose screen
/// another one covers: no patrol, no sighting, no delayed task and no idle time under the ad, and the level
/// goes on from where it stood once the ad has gone (closed, dismissed, or failed to show or load).
/// </summary>
public static class FullScreenAdHold
{
    /// <summary>Holds the world from now until the interstitial or rewarded ad is over.</summary>
    public static void Until(FullScreenAd ad)
    {
        Time.Hold(ad);
        ad.OnAdClosed += (_, _) => Time.Release(ad);
        ad.OnAdFailedToShow += (_, _) => Time.Release(ad);
        ad.OnAdFailedToLoad += (_, _) => Time.Release(ad);
    }

    /// <summary>Holds the world from now until the app-open ad is dismissed or fails to present.</summary>
    public static void Until(AppOpenAd ad)
    {
        Time.Hold(ad);
        ad.OnAdDidDismissFullScreenContent += (_, _) => Time.Release(ad);
        ad.OnAdFailedToPresentFullScreenContent += (_, _) => Time.Release(ad);
    }
}
