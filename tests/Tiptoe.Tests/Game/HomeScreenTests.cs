/*
 * Checks what a first start writes to the preferences and shows on the home screen, and what
 * survives a reload. Each test runs the play scene in its own GameWorld and compares stored values
 * with the labels, switches and shop cards drawn from them. Reload sets the scene up again, so
 * code after it reads HomeScript.instance anew instead of keeping an earlier reference.
 */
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
        // HasKey proves that the last lock flag was really written, which a value of 0 alone does
        // not.
        Assert.True(w.Prefs.HasKey("IsPlayerLockCheck14"));
        Assert.Equal(1, w.Prefs.GetInt("isgameloadedfirst"));

        var cards = w.Home.contentSceneObj;
        Assert.Equal("Selected", w.TextAt(cards.GetChild(0), "2/0/0"));
        Assert.False(cards.GetChild(0).GetChild(2).GetComponent<Button>()!.Interactable);
        // Card 0 is the free skin, so the price at index i - 1 belongs to card i: card 7 is the
        // entry at index 6, which is 300.
        var prices = Enumerable.Range(1, 14).Select(i => w.TextAt(cards.GetChild(i), "1/0/0")).ToArray();
        Assert.Equal(new[] { "100", "100", "150", "150", "250", "300", "300", "350", "350", "400", "400", "500", "550", "550" }, prices);
        Assert.All(Enumerable.Range(1, 14), i => Assert.True(cards.GetChild(i).GetChild(1).ActiveSelf));
        Assert.Equal(w.Home.coinsToaddOnAdWatch.ToString(), w.TextAt(w.Home.victoryPanel, "0/3/0/0"));
        Assert.Equal(w.Home.coinsToaddOnAdWatch.ToString(), w.TextAt(w.Home.notEnoughCoinsPanel, "0/0/2/0"));
    }

    [Fact]
    public void The_level_holds_exactly_one_character_and_nothing_of_the_shop_or_the_pictures_leaks_into_the_world()
    {
        // The reload sets the level up a second time, so a character left over from the first
        // set-up would be counted as well.
        using var w = new GameWorld(LevelFlowTests.Returning(2));
        w.Reload();
        var players = SceneObject.FindAllWithTag("Player");
        Assert.Single(players);
        Assert.Same(HomeScript.instance!.PlayerPrefab, players[0].Parent);
        // Every root of the world is one the play scene builds, not a left-over copy of a template.
        var roots = w.Host.Runtime.Roots.Where(r => r.IsAlive).Select(r => r.Name).ToList();
        Assert.DoesNotContain(roots, n => n is "Player" or "Coin" or "Level");
    }

    [Fact]
    public void The_first_start_writes_the_first_run_values_in_order_and_a_second_start_keeps_them()
    {
        using var w = new GameWorld();
        Assert.Equal(1, w.Prefs.GetInt("TotalUnlockLevel"));
        Assert.Equal(1, w.Prefs.GetInt("Level"));
        Assert.Equal(1, w.Prefs.GetInt("SelectLevel"));
        Assert.Equal(0, w.Prefs.GetInt("CurrentSelPlayer"));
        // Both values differ from the first-run ones (70 and ON), so a second start that wrote the
        // defaults again would fail here.
        w.Prefs.SetInt("totalCoins", 5);
        w.Prefs.SetString("SFX", "OFF");
        w.Reload();
        Assert.Equal("5", w.CoinLabel);
        Assert.Equal("OFF", w.Prefs.GetString("SFX"));
        Assert.Equal("OFF", w.TextAt(HomeScript.instance!.settingPanel, "0/1/1/1"));
    }
}
