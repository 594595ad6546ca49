/*
 * Checks how skins are shown, bought and selected in the shop, and how the outcome is kept in the
 * preferences totalCoins, CurrentSelPlayer and IsPlayerLockCheck followed by the skin's number.
 * Open seeds a world with a given number of coins and opens the shop by its button; tests that
 * only look at the cards or the player build a GameWorld directly, since the cards exist without
 * the panel being opened. Card finds a card by skin number, AssertCard compares it with one of
 * three states, and Character finds the model in play. A press on a card's child 1 buys the skin,
 * and one on child 2 selects it.
 */
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Game;

[Collection("World")]
public sealed class ShopTests
{
    private static readonly Color Yellow = Color.FromBytes(255, 235, 4);
    private static readonly Color Red = Color.FromBytes(255, 0, 0);

    /// <summary>
    /// The extra preferences come last, so a test can override the seeded ones. The check at the
    /// end makes a shop that fails to open show up here and not as a puzzling failure later in the
    /// test.
    /// </summary>
    private static GameWorld Open(int coins, Action<PreferenceFile>? more = null)
    {
        var w = new GameWorld(p => { LevelFlowTests.Returning(2, coins: coins)(p); p.SetInt("isRateUsOpen", 5); more?.Invoke(p); });
        w.Click(w.Named("SkinButton").GetChild(0));
        w.Host.Frames(1);
        Assert.True(w.Home.skinPanel.ActiveSelf);
        return w;
    }

    /// <summary>
    /// The child index is also the skin number used in the preference keys. The card is looked up
    /// afresh on each call, so it stays valid after a reload.
    /// </summary>
    private static SceneObject Card(GameWorld w, int i) => w.Home.contentSceneObj.GetChild(i);

    /// <summary>
    /// The state must be exactly "locked", "unlocked" or "selected". Child 1 is the locked face and
    /// child 2 the button that selects the skin.
    /// </summary>
    private static void AssertCard(GameWorld w, int i, string state)
    {
        var card = Card(w, i);
        switch (state)
        {
            case "locked":
                Assert.True(card.GetChild(1).ActiveSelf);
                Assert.False(card.GetChild(2).ActiveSelf);
                break;
            case "unlocked":
                Assert.False(card.GetChild(1).ActiveSelf);
                Assert.True(card.GetChild(2).ActiveSelf);
                Assert.Equal("USE", w.TextAt(card, "2/0/0"));
                Assert.Equal(Color.Black, card.Child("2/0/0").GetComponent<Text>()!.Color);
                Assert.Equal(Yellow, card.Child("2/0").GetComponent<Image>()!.Color);
                Assert.True(card.GetChild(2).GetComponent<Button>()!.Interactable);
                break;
            case "selected":
                Assert.False(card.GetChild(1).ActiveSelf);
                Assert.Equal("Selected", w.TextAt(card, "2/0/0"));
                Assert.Equal(Color.White, card.Child("2/0/0").GetComponent<Text>()!.Color);
                Assert.Equal(Red, card.Child("2/0").GetComponent<Image>()!.Color);
                // The skin in use cannot be pressed again; its button works once more when another
                // skin is selected.
                Assert.False(card.GetChild(2).GetComponent<Button>()!.Interactable);
                break;
        }
    }

    /// <summary>
    /// The IsAlive filter passes over a model that has been destroyed, and Single fails unless
    /// exactly one living model remains.
    /// </summary>
    private static SceneObject Character(GameWorld w) => w.Home.PlayerPrefab!.Children.Single(c => c.IsAlive);

    [Fact]
    public void Too_few_coins_open_the_not_enough_coins_panel_and_change_nothing()
    {
        using var w = Open(70);
        // Counted after the shop has opened, so the differences below belong to the purchase
        // attempt alone.
        int clicks = w.Audio.CountOf("ButtonSound"), panels = w.Audio.CountOf("PanelSound");
        w.Click(Card(w, 1).GetChild(1));
        Assert.True(w.Home.notEnoughCoinsPanel.ActiveSelf);
        Assert.Equal(panels + 1, w.Audio.CountOf("PanelSound"));
        Assert.Equal(clicks + 1, w.Audio.CountOf("ButtonSound"));
        Assert.Equal(70, w.Prefs.GetInt("totalCoins"));
        Assert.Equal(0, w.Prefs.GetInt("IsPlayerLockCheck1"));
        AssertCard(w, 1, "locked");
    }

    [Fact]
    public void Watching_an_ad_for_coins_from_the_shop_pays_them_puts_the_panel_away_and_keeps_the_level()
    {
        // Starts 30 coins short of the price of 100, so the purchase is refused until the ad has
        // paid.
        using var w = new Tiptoe.Tests.Ads.AdsWorld(level: 2, prefs: p => p.SetInt("totalCoins", 70));
        var world = w.World;
        world.Click(world.Named("SkinButton").GetChild(0));
        world.Click(Card(world, 1).GetChild(1));
        Assert.True(w.Home.notEnoughCoinsPanel.ActiveSelf);
        var ad = w.LoadRewarded(w.Manager.getMoreExtraReward);
        world.Click(w.Home.notEnoughCoinsPanel.Child("0/0/2"));
        Assert.Same(ad, Assert.Single(w.Ads.Shown));
        ad.RaiseEarnedReward(new Tiptoe.Services.Reward("coins", 1));
        ad.RaiseClosed();
        // The reward and the closing of the ad are both raised before this call, and their effects
        // are checked only once it has delivered them.
        w.Deliver();

        // The ad pays 50 coins: 70 + 50 = 120.
        Assert.Equal(120, world.Prefs.GetInt("totalCoins"));
        Assert.Equal("120", world.CoinLabel);
        Assert.False(w.Home.notEnoughCoinsPanel.ActiveSelf);
        Assert.True(w.Home.skinPanel.ActiveSelf);
        var home = w.Home;
        // Leaves time for a delayed scene change to happen. The same HomeScript instance
        // afterwards shows that the scene was not loaded again.
        w.Host.Seconds(3);
        Assert.Same(home, HomeScript.instance);
        Assert.Equal(2, world.Prefs.GetInt("Level"));
        Assert.Equal(2, world.Prefs.GetInt("SelectLevel"));

        // The coins buy the skin at once.
        world.Click(Card(world, 1).GetChild(1));
        // The price of 100 is taken from the new balance: 120 - 100 = 20.
        Assert.Equal(20, world.Prefs.GetInt("totalCoins"));
        Assert.Equal(1, world.Prefs.GetInt("IsPlayerLockCheck1"));
        AssertCard(world, 1, "selected");
    }

    [Fact]
    public void Buying_with_exactly_enough_coins_unlocks_selects_and_swaps_the_model_at_once()
    {
        // Exactly the price, so the balance may equal the cost and end at 0.
        using var w = Open(100);
        var before = Character(w);
        int clicks = w.Audio.CountOf("ButtonSound");
        w.Click(Card(w, 1).GetChild(1));
        Assert.False(w.Home.notEnoughCoinsPanel.ActiveSelf);
        Assert.Equal(0, w.Prefs.GetInt("totalCoins"));
        Assert.Equal("0", w.CoinLabel);
        Assert.Equal(1, w.Prefs.GetInt("IsPlayerLockCheck1"));
        Assert.Equal(1, w.Prefs.GetInt("CurrentSelPlayer"));
        // A successful purchase sounds the button twice for one press, while a refused one sounds
        // it once.
        Assert.Equal(clicks + 2, w.Audio.CountOf("ButtonSound"));
        AssertCard(w, 1, "selected");
        // Skin 0 was in use until now; it loses the selection but stays owned.
        AssertCard(w, 0, "unlocked");
        // The models are compared one frame after the purchase, when the old one must be dead and
        // the new one in its place.
        w.Host.Frames(1);
        Assert.NotSame(before, Character(w));
        Assert.False(before.IsAlive);
        var player = SceneObject.FindWithTag("Player")!;
        Assert.Same(w.Home.PlayerPrefab, player.Parent);
        Assert.True(player.GetComponent<Animator>()!.GetBool("isIdle"));
    }

    [Fact]
    public void Selecting_an_owned_skin_moves_the_selection_and_survives_a_reload()
    {
        // Seeding the flag with 1 makes skin 3 owned from the start, so its card offers selection
        // instead of purchase.
        using var w = Open(70, p => p.SetInt("IsPlayerLockCheck3", 1));
        AssertCard(w, 3, "unlocked");
        w.Click(Card(w, 3).GetChild(2));
        AssertCard(w, 3, "selected");
        AssertCard(w, 0, "unlocked");
        Assert.Equal(3, w.Prefs.GetInt("CurrentSelPlayer"));
        // After the reload the cards are built anew, so their states can only match if the
        // selection and the ownership were stored.
        w.Reload();
        AssertCard(w, 3, "selected");
        AssertCard(w, 0, "unlocked");
        AssertCard(w, 5, "locked");
        // Selecting an owned skin costs nothing.
        Assert.Equal(70, w.Prefs.GetInt("totalCoins"));
    }

    [Fact]
    public void A_card_without_a_flag_key_shows_locked_and_odd_flag_values_leave_the_card_alone()
    {
        // The flag 7 is neither locked (0) nor unlocked (1), so card 6 must keep the look of the
        // template.
        using var w = new GameWorld(p => { LevelFlowTests.Returning(2)(p); p.SetInt("IsPlayerLockCheck6", 7); });
        AssertCard(w, 14, "locked");
        // a value other than 0 or 1 leaves the card as the template built it
        Assert.Equal(w.Home.contentChildPrefab.GetChild(1).ActiveSelf, Card(w, 6).GetChild(1).ActiveSelf);
    }

    [Fact]
    public void Close_hides_the_not_enough_coins_panel_before_the_skin_panel()
    {
        // Ten coins cannot pay for a skin, which puts the second panel on top of the shop.
        using var w = Open(10);
        w.Click(Card(w, 2).GetChild(1));
        Assert.True(w.Home.notEnoughCoinsPanel.ActiveSelf);
        // One call closes one layer here: the first takes away the coins panel and leaves the shop
        // open, the second closes the shop.
        w.Home.onCloseButtonClicked();
        Assert.False(w.Home.notEnoughCoinsPanel.ActiveSelf);
        Assert.True(w.Home.skinPanel.ActiveSelf);
        w.Home.onCloseButtonClicked();
        Assert.False(w.Home.skinPanel.ActiveSelf);
        w.Host.Frames(1);
        Assert.Equal("SkinBtnIn", w.Named("SkinButton").GetComponent<Animator>()!.CurrentState);
    }

    /// <summary>
    /// The two values lie above and below the skins that have a character, so both ends of the
    /// range must fall back.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(-1)]
    public void A_selected_skin_without_a_character_plays_skin_0_and_says_so(int skin)
    {
        using var w = new GameWorld(p => { LevelFlowTests.Returning(2)(p); p.SetInt("CurrentSelPlayer", skin); });
        Assert.Contains(w.Host.LogRecorder.Lines, l => l.Contains($"There is no character for skin {skin}; using skin 0"));
        var player = SceneObject.FindWithTag("Player");
        Assert.NotNull(player);
        // The fallback must leave a usable player: one that is tagged and sits under PlayerPrefab
        // like a normally chosen one.
        Assert.Same(w.Home.PlayerPrefab, player!.Parent);
    }
}
