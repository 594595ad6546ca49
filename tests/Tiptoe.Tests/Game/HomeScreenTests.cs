using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Game;

[Collection("World")]
public sealed class HomeScreenTests
{
    [Fact]
    public void A_fresh_installation_shows_70_coins_level_1_all_switches_on_and_only_skin_0_unlocked()
    {
        using var w = new GameWorld();
        Assert.Equal("70", w.CoinLabel);
        Assert.Equal("Level 1", w.LevelLabel);
        Assert.True(w.Home.tapToStartBtn.ActiveSelf);
        Assert.False(w.Home.touchAndPlayObj.ActiveSelf);
        Assert.Equal("ON", w.Prefs.GetString("background_music"));
        Assert.Equal("ON", w.Prefs.GetString("SFX"));
        Assert.Equal("ON", w.Prefs.GetString("vibrate"));
        Assert.Equal(1, w.Prefs.GetInt("IsPlayerLockCheck0"));
        for (int i = 1; i < 15; i++) Assert.Equal(0, w.Prefs.GetInt("IsPlayerLockCheck" + i));
        Assert.True(w.Prefs.HasKey("IsPlayerLockCheck14"));
        Assert.Equal(1, w.Prefs.GetInt("isgameloadedfirst"));
    }
}
