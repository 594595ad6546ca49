using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;
using Tiptoe.Tests.Play;

namespace Tiptoe.Tests.Ads;

/// <summary>
/// A full-screen ad covers the game as another app's screen would: under it the world stands still (no patrol,
/// no sighting, no delayed task, no idle time) and it goes on from where it stood once the ad is gone.
/// </summary>
[Collection("World")]
public sealed class FullScreenAdHoldTests
{
    /// <summary>The open hall with a guard walking the top row, far from the start.</summary>
    private static readonly string Patrolled = PlayWorld.OpenHall + "\nenemy: at 2,3 route 2,3 18,3 speed 2\n";

    /// <summary>How each kind of full-screen ad is brought up; the returned action closes it as the player does.</summary>
    public static TheoryData<string> Kinds() => new() { "interstitial", "rewarded", "app-open" };

    private static Action Show(string kind, ScriptedAds ads, HeadlessHost host)
    {
        var m = AdsManager.instance!;
        switch (kind)
        {
            case "interstitial":
            {
                var ad = m.interstitial!;
                ad.RaiseLoaded();
                host.Frames(1);
                m.showRetryRtnInterstitial();
                return ad.RaiseClosed;
            }
            case "rewarded":
            {
                var ad = m.skipLevel!;
                ad.RaiseLoaded();
                host.Frames(1);
                m.ShowAdsOnLevelSkip(AdsManager.SkipLevelReward);
                return ad.RaiseClosed; // closed before its reward: the level stays
            }
            default:
            {
                var ad = ads.PendingAppOpenLoads.First().Complete();
                host.Frames(1);
                host.Runtime.NotifyFocus(true);
                return ad.RaiseDismissed;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Under_a_full_screen_ad_the_world_stands_still_and_goes_on_from_there_when_it_closes(string kind)
    {
        var ads = new ScriptedAds();
        using var w = new PlayWorld(map: Patrolled, configure: rt => rt.Services.Set<IAdsService>(ads));
        var guard = SceneObject.FindWithTag("Enemy")!;
        var manager = AdsManager.instance!;
        manager.AdDelay = 3;
        // One touch starts the idle count; a second of it passes before the ad.
        w.Host.Input.SetPointer(true, new Vector2(270, 700));
        w.Frames(1);
        w.Host.Input.SetPointer(false, new Vector2(270, 700));
        w.Seconds(1);
        bool taskRan = false;
        Tiptoe.Game.Timer.Schedule(w.Home, 0.5f, () => taskRan = true);

        var close = Show(kind, ads, w.Host);
        Assert.Single(ads.Shown);
        var guardAt = guard.Transform.Position;
        double gameTime = w.Now;
        // The character stands right in front of the guard's eyes while the ad is up.
        w.Body.Motion = Motion.Kinematic;
        w.Player.Transform.Position = guardAt + guard.Transform.Forward * 3;
        w.Seconds(10);

        Assert.Equal(guardAt, guard.Transform.Position);
        Assert.Equal(gameTime, w.Now);
        Assert.False(taskRan, $"{kind}: a delayed task ran under the ad");
        Assert.False(w.Player.playerDead, $"{kind}: the character was seen under the ad");
        Assert.False(manager.SceneObject.GetChild(0).ActiveSelf, $"{kind}: the idle panel came up under the ad");
        Assert.Equal(0, w.Host.LogRecorder.Count("Game Idle"));

        close();
        w.Frames(3);
        Assert.NotEqual(guardAt, guard.Transform.Position);
        w.Seconds(0.6);
        Assert.True(taskRan, $"{kind}: the delayed task did not go on after the ad");
        Assert.True(w.Player.playerDead, $"{kind}: the guard did not go on looking after the ad");
        // The idle time goes on from the second it had counted before the ad: two more seconds bring the panel.
        w.Seconds(1.2);
        Assert.Equal(0, w.Host.LogRecorder.Count("Game Idle"));
        w.Seconds(0.4);
        Assert.Equal(1, w.Host.LogRecorder.Count("Game Idle"));
        Assert.Equal(7, w.Prefs.GetInt("SelectLevel"));
    }
}
