using Tiptoe.Services;

namespace Tiptoe.Desktop;

public static partial class DesktopServices
{
    /// <summary>The house-ad network, with the fill, latency and frequency cap of the command line.</summary>
    private static void InstallAds(Context context)
    {
        var s = context.Settings;
        double fill = s.AdsFill, latency = s.AdsLatency, interval = s.AdsInterval;
        var network = new HouseAdsNetwork(context.Runtime, fill, latency, intervalSeconds: interval, levelFinished: LevelWon);
        context.Runtime.Services.Set<IAdsService>(network);
        Tiptoe.Engine.Log.Info($"House ads: fill {fill:0.##}, loads take {latency:0.##} s, "
            + (interval > 0 ? $"at most one interstitial or app-open ad per {interval:0.##} s of play, none before a first level is won" : "no frequency cap"));
    }

    /// <summary>Whether the level being played has just been won (the network remembers the first time).</summary>
    public static bool LevelWon() => Tiptoe.Game.PlayerMovement.instance is { IsAlive: true, playerWin: true };
}
