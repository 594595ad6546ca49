/*
 * Drives the skip-level and extra-coins ads through a scripted ad network and checks what each one
 * grants, when the level advances and whether the sound comes back. A test builds an AdsWorld,
 * loads an ad, shows it by a click or through the manager, then raises the ad's events by hand.
 * Raised events are given a Deliver or a few frames before their effects are checked. The default
 * world stands at level 3 with 70 coins, and an extra-coins reward is worth 50.
 */
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;

namespace Tiptoe.Tests.Ads;

[Collection("World")]
public sealed class RewardedAdsTests
{
    /// <summary>
    /// Handed to every earned-reward event here. Its amount is 1, yet the same value leads to 50
    /// coins in one test and a level skip in another: the manager's rewardName decides the grant,
    /// not this payload.
    /// </summary>
    private static readonly Reward Coins = new("coins", 1);

    /// <summary>
    /// The tap still sets rewardName although nothing can be shown, and the failed attempt itself
    /// triggers the next request. The level must stay at 3, and the warning must have cleared
    /// itself after 2.2 s.
    /// </summary>
    [Fact]
    public void Skip_with_no_ad_loaded_warns_keeps_the_defeat_panel_and_requests_a_new_skip_ad()
    {
        using var w = new AdsWorld();
        w.Home.defeatPanel.SetActive(true);
        // Kept so the test can tell a newly created ad object from the same one asked to load
        // again.
        var old = w.Manager.skipLevel;
        w.World.Click(w.Home.defeatPanel.Child("0/2/0"));
        Assert.Equal("ADS NOT AVAILABLE,PLEASE TRY AGAIN.", w.World.TextAt(w.Home.AdsWarning));
        Assert.True(w.Home.defeatPanel.ActiveSelf);
        Assert.Equal(AdsManager.SkipLevelReward, w.Manager.rewardName);
        Assert.NotSame(old, w.Manager.skipLevel);
        Assert.Equal("create rewarded " + AdsWorld.SkipUnit, w.Ads.JournalOf("create").Last());
        Assert.Equal(3, w.World.Prefs.GetInt("Level"));
        w.Host.Seconds(2.2);
        Assert.Equal("", w.World.TextAt(w.Home.AdsWarning));
    }

    /// <summary>
    /// The reward and the close are two separate steps: earning sets isAdFinish and puts a new skip
    /// ad in place, and the close then grants the level and clears the flag.
    /// </summary>
    [Fact]
    public void A_skip_ad_watched_to_its_reward_advances_the_level_at_once_with_the_sound_back()
    {
        using var w = new AdsWorld();
        var ad = w.LoadRewarded(w.Manager.skipLevel);
        Assert.Contains("HandleRewardedAdLoaded event received", w.LogLines);
        var home = w.Home;
        home.defeatPanel.SetActive(true);
        w.World.Click(home.defeatPanel.Child("0/2/0"));
        Assert.Same(ad, Assert.Single(w.Ads.Shown));
        Assert.Equal(0f, AudioListener.Volume);

        ad.RaiseOpening();
        ad.RaiseEarnedReward(Coins);
        // Delivered before the close is raised, so that the state between the two events can be
        // checked.
        w.Deliver();
        Assert.Contains("HandleRewardedAdOpening event received", w.LogLines);
        Assert.True(w.Manager.isAdFinish);
        Assert.NotSame(ad, w.Manager.skipLevel);
        ad.RaiseClosed();
        w.Host.Frames(3);

        Assert.Equal(1f, AudioListener.Volume);
        Assert.Contains("Ads Close with reward", w.LogLines);
        Assert.False(w.Manager.isAdFinish);
        Assert.Equal(4, w.World.Prefs.GetInt("Level"));
        // The advance reloads the scene, so a new HomeScript takes over; references such as home
        // are stale from here on.
        Assert.NotSame(home, HomeScript.instance);
        Assert.Equal("Level 4", w.World.LevelLabel);
    }

    [Fact]
    public void Extra_coins_near_the_cap_fill_the_balance_up_to_it_and_no_further()
    {
        // Starts 10 below the cap: the full 50 would end 40 above it, so the balance must stop at
        // MaxCoins.
        using var w = new AdsWorld(prefs: p => p.SetInt("totalCoins", Tiptoe.Game.SavedValues.MaxCoins - 10));
        var ad = w.LoadRewarded(w.Manager.getMoreExtraReward);
        w.Manager.ShowGetMoreExtraCoin(AdsManager.ExtraCoinsReward);
        ad.RaiseEarnedReward(Coins);
        ad.RaiseClosed();
        w.Deliver();
        Assert.Equal(Tiptoe.Game.SavedValues.MaxCoins, w.World.Prefs.GetInt("totalCoins"));
        Assert.Equal(w.Home.FormatNumber(Tiptoe.Game.SavedValues.MaxCoins), w.World.CoinLabel);
    }

    /// <summary>
    /// The amount paid is the same in all three cases, 980 + 50 = 1030. The place the ad was
    /// started from decides whether coins burst and whether the level advances.
    /// </summary>
    [Theory]
    [InlineData("victory")]
    [InlineData("not enough coins")]
    [InlineData("neither")]
    public void Extra_coins_add_the_amount_burst_from_the_panel_and_advance_1_7_s_later_except_in_the_shop(string where)
    {
        using var w = new AdsWorld(prefs: p => p.SetInt("totalCoins", 980));
        var ad = w.LoadRewarded(w.Manager.getMoreExtraReward);
        var home = w.Home;
        SceneObject? from = null;
        switch (where)
        {
            case "victory":
                home.victoryPanel.SetActive(true);
                from = home.victoryPanel.Child("0/3/0");
                break;
            case "not enough coins":
                home.notEnoughCoinsPanel.SetActive(true);
                from = home.notEnoughCoinsPanel.Child("0/0/2");
                break;
        }
        if (from != null) w.World.Click(from); else w.Manager.ShowGetMoreExtraCoin(AdsManager.ExtraCoinsReward);
        Assert.Same(ad, Assert.Single(w.Ads.Shown));
        // Measured while the panel is still up, because the burst is expected to start at the
        // centre of the tapped button.
        var origin = from != null ? w.Host.ScreenRectOf(from).Center : default;

        ad.RaiseEarnedReward(Coins);
        ad.RaiseClosed();
        w.Deliver();

        Assert.Equal(1030, w.World.Prefs.GetInt("totalCoins"));
        Assert.Equal(home.FormatNumber(1030), w.World.CoinLabel);
        Assert.Equal(1, w.World.Audio.CountOf("CoinSound"));
        var burst = SceneObject.FindFirstOfType<CoinBurst>()!;
        // Without a button behind the ad there is no point to burst from, so the coins are paid
        // with the coin sound alone.
        Assert.Equal(from != null ? 1 : 0, burst.Bursts);
        if (from != null)
        {
            Assert.Equal((20, origin), (burst.LastCount, burst.LastOrigin));
            Assert.Equal(20, burst.CoinsInFlight);
            Assert.Equal(1, w.World.Audio.CountOf("CoinBurst"));
        }
        Assert.Equal("create rewarded " + AdsWorld.ExtraUnit, w.Ads.JournalOf("create").Last());

        // The advance is the ad manager's own task: it outlives a reload of the level it was earned in.
        if (where == "neither") w.World.Reload();
        // 1.5 s is still short of the 1.7 s delay, and the 0.3 s added below makes 1.8 s, just
        // past it.
        w.Host.Seconds(1.5);
        Assert.Equal(3, w.World.Prefs.GetInt("Level"));
        if (from != null) Assert.Equal(0, burst.CoinsInFlight);
        w.Host.Seconds(0.3);
        // Coins watched for in the shop buy a skin; the level not yet played stays (see the shop's tests).
        int next = where == "not enough coins" ? 3 : 4;
        Assert.Equal(next, w.World.Prefs.GetInt("Level"));
        w.Host.Frames(2);
        Assert.Equal("Level " + next, w.World.LevelLabel);
    }

    [Theory]
    [InlineData("continue")]
    [InlineData("extra coins")]
    [InlineData("another extra-coins ad")] // one that got past the button, from the manager itself
    public void One_victory_pays_its_extra_coins_once_and_advances_once_whatever_is_tapped_before_the_advance(string then)
    {
        using var w = new AdsWorld(prefs: p => p.SetInt("totalCoins", 980));
        var home = w.Home;
        home.victoryPanel.SetActive(true);
        // The continue button clicked in one of the cases is a child of this object, so it has to
        // be active.
        home.victoryPanel.Child("0/1").SetActive(true);
        var extraCoins = home.victoryPanel.Child("0/3/0");
        var ad = w.LoadRewarded(w.Manager.getMoreExtraReward);
        w.World.Click(extraCoins);
        ad.RaiseEarnedReward(Coins);
        ad.RaiseClosed();
        w.Deliver();
        Assert.Equal(1030, w.World.Prefs.GetInt("totalCoins"));
        w.Host.Seconds(0.5); // the panel is still up for another 1.2 s

        // A second ad stands ready, so a tap that shows nothing is refused because the victory is
        // already paid, not for want of an ad.
        var second = w.LoadRewarded(w.Manager.getMoreExtraReward);
        switch (then)
        {
            case "continue":
                w.World.Click(home.victoryPanel.Child("0/1/0"));
                break;
            case "extra coins":
                w.World.Click(extraCoins);
                break;
            case "another extra-coins ad":
                w.Manager.ShowGetMoreExtraCoin(AdsManager.ExtraCoinsReward);
                second.RaiseEarnedReward(Coins);
                second.RaiseClosed();
                w.Deliver();
                break;
        }
        // The button shows no second ad: it could only pay nothing.
        Assert.Equal(then == "another extra-coins ad" ? 2 : 1, w.Ads.Shown.Count(s => s is RewardedAd));

        // Brings the time since the reward to 2 s, past the 1.7 s advance. The 3 s after it would
        // expose a second advance as level 5.
        w.Host.Seconds(1.5);
        Assert.Equal(4, w.World.Prefs.GetInt("Level"));
        w.Host.Seconds(3);
        Assert.Equal(4, w.World.Prefs.GetInt("Level"));
        Assert.Equal("Level 4", w.World.LevelLabel);
        Assert.Equal(1030, w.World.Prefs.GetInt("totalCoins"));
    }

    [Theory]
    [InlineData("closed early")]
    [InlineData("failed to show")]
    public void An_ad_that_ends_without_its_reward_grants_nothing_restores_the_sound_and_requests_both_again(string end)
    {
        using var w = new AdsWorld();
        var ad = w.LoadRewarded(w.Manager.getMoreExtraReward);
        // With an app-open ad loaded first, finding none available below is due to the rewarded ad
        // and not to a missing load.
        w.CompleteAppOpenLoad();
        w.Home.victoryPanel.SetActive(true);
        w.Manager.ShowGetMoreExtraCoin(AdsManager.ExtraCoinsReward);
        Assert.Equal(0f, AudioListener.Volume);
        // Marks the journal's length so that only requests made after the ad ended are compared,
        // in their exact order.
        int mark = w.Ads.Journal.Count;
        if (end == "closed early") ad.RaiseClosed(); else ad.RaiseFailedToShow("display busy");
        w.Deliver();

        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(w.AppOpen.IsAdAvailable);
        Assert.Equal(["create rewarded " + AdsWorld.ExtraUnit, "create rewarded " + AdsWorld.SkipUnit],
            w.JournalSince(mark).Where(l => l.StartsWith("create", StringComparison.Ordinal)));
        // Only an early close writes this line; a failed show must not.
        Assert.Equal(end == "closed early", w.LogLines.Contains("Ads Close with out reward"));
        // Longer than the 1.7 s advance delay, so a wrongly scheduled advance would show.
        w.Host.Seconds(2);
        Assert.Equal(70, w.World.Prefs.GetInt("totalCoins"));
        Assert.Equal(3, w.World.Prefs.GetInt("Level"));
    }

    [Fact]
    public void Of_two_ads_in_a_row_only_the_one_watched_to_its_reward_grants_and_only_once()
    {
        using var w = new AdsWorld();
        var first = w.LoadRewarded(w.Manager.getMoreExtraReward);
        w.Manager.ShowGetMoreExtraCoin(AdsManager.ExtraCoinsReward);
        first.RaiseClosed();
        w.Deliver();
        Assert.Equal(70, w.World.Prefs.GetInt("totalCoins"));

        var second = w.LoadRewarded(w.Manager.getMoreExtraReward);
        // The first close replaced the manager's ad, so the second round needs the new object.
        Assert.NotSame(first, second);
        w.Manager.ShowGetMoreExtraCoin(AdsManager.ExtraCoinsReward);
        second.RaiseEarnedReward(Coins);
        second.RaiseClosed();
        w.Deliver();
        Assert.Equal(120, w.World.Prefs.GetInt("totalCoins"));
        Assert.Equal(1, w.Host.LogRecorder.Count("Ads Close with reward"));
        Assert.Equal(1, w.Host.LogRecorder.Count("Ads Close with out reward"));
        // The rewarded ad alone advances the level, from 3 to 4; two more seconds show that the
        // unrewarded one left no advance pending.
        w.Host.Seconds(1.8);
        Assert.Equal(4, w.World.Prefs.GetInt("Level"));
        w.Host.Seconds(2);
        Assert.Equal(4, w.World.Prefs.GetInt("Level"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("skiplevel")]
    [InlineData("Coins")]
    public void A_reward_with_no_known_name_is_logged_and_grants_nothing(string? name)
    {
        using var w = new AdsWorld();
        var ad = w.LoadRewarded(w.Manager.skipLevel);
        // Replaces the name the manager looks up when the reward arrives. The ad is never shown
        // here: its events reach the manager without that.
        w.Manager.rewardName = name;
        ad.RaiseEarnedReward(Coins);
        ad.RaiseClosed();
        w.Host.Frames(3);
        Assert.Contains("Incorrect Ads Type", w.LogLines);
        Assert.True(w.Manager.isAdFinish);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(3, w.World.Prefs.GetInt("Level"));
        Assert.Equal(70, w.World.Prefs.GetInt("totalCoins"));
    }
}
