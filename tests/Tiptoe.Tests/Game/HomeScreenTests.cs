/*
 * Checks what the home screen shows and saves on a first start, and what starts the first level.
 * Each test builds its own GameWorld, which brings up the scene with the given preferences, or
 * with none for a fresh installation, and disposes it at the end. Input goes in through w.Host,
 * which also runs the frames; results are read from the saved preferences, the panels and the
 * static instances of the running scene.
 */
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Game;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// they share statics such as HomeScript.instance and PlayerMovement.instance.
/// </summary>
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
        // A zero alone need not mean that the flag was written, so the HasKey check below confirms
        // that the first start really reached the last skin.
        for (int i = 1; i < 15; i++) Assert.Equal(0, w.Prefs.GetInt("IsPlayerLockCheck" + i));
        Assert.True(w.Prefs.HasKey("IsPlayerLockCheck14"));
        Assert.Equal(1, w.Prefs.GetInt("isgameloadedfirst"));

        var cards = w.Home.contentSceneObj;
        Assert.Equal("Selected", w.TextAt(cards.GetChild(0), "2/0/0"));
        Assert.False(cards.GetChild(0).GetChild(2).GetComponent<Button>()!.Interactable);
        // Skin 0 is left out because it starts unlocked and selected; the array therefore begins
        // with the price of card 1.
        var prices = Enumerable.Range(1, 14).Select(i => w.TextAt(cards.GetChild(i), "1/0/0")).ToArray();
        Assert.Equal(new[] { "100", "100", "150", "150", "250", "300", "300", "350", "350", "400", "400", "500", "550", "550" }, prices);
        Assert.All(Enumerable.Range(1, 14), i => Assert.True(cards.GetChild(i).GetChild(1).ActiveSelf));
        Assert.Equal(w.Home.coinsToaddOnAdWatch.ToString(), w.TextAt(w.Home.victoryPanel, "0/3/0/0"));
        Assert.Equal(w.Home.coinsToaddOnAdWatch.ToString(), w.TextAt(w.Home.notEnoughCoinsPanel, "0/0/2/0"));
    }

    public static TheoryData<string, string> Steers => new()
    {
        { "a fresh installation", "arrow key" },
        { "a fresh installation", "drag" },
        { "after the tutorial", "arrow key" },
        { "after the tutorial", "drag" },
        { "level 1 come round again", "arrow key" },
    };

    [Theory]
    [MemberData(nameof(Steers))]
    public void Steering_on_the_first_home_screen_starts_the_level_and_moves_the_character(string how, string steer)
    {
        // The three starts reach level 1 by different routes: through the splash and its tutorial,
        // from saved progress with 50 levels unlocked but level 1 selected, and straight into an
        // empty installation.
        using var w = how switch
        {
            "after the tutorial" => new GameWorld(online: true, startScene: Tiptoe.Content.SplashScene.Name),
            "level 1 come round again" => new GameWorld(LevelFlowTests.Returning(1, unlocked: 50)),
            _ => new GameWorld(),
        };
        if (how == "after the tutorial")
        {
            // The condition reads SplashLoad.instance afresh on every check, because the splash
            // can be replaced by a new one while this waits.
            Assert.True(w.Host.Until(() => SplashLoad.instance!.tutorialPanel.ActiveSelf, maxSeconds: 8), "no tutorial");
            w.Host.Frames(1);
            w.Host.PressKeys(Key.Enter);
            // Enter closes the tutorial by changing scene, so wait for a living HomeScript before
            // touching w.Home or the character.
            Assert.True(w.Host.Until(() => HomeScript.instance is { IsAlive: true }, maxSeconds: 4));
            w.Host.Frames(2);
        }
        Assert.True(w.Home.tapToStartBtn.ActiveSelf);
        var character = PlayerMovement.instance!;
        var start = character.Transform.Position;

        if (steer == "arrow key") w.Host.PressKey(Key.Up, frames: 20);
        else
        {
            // Well clear of every button: the middle of the level, where the stick comes up under the finger.
            var at = w.Host.Input.ScreenSize / 2;
            w.Host.Drag(at, at + new System.Numerics.Vector2(0, -120), 20);
            w.Host.Release();
        }

        Assert.False(w.Home.tapToStartBtn.ActiveSelf, $"{steer}: the tap-to-start button is still up");
        Assert.True(character.Enabled);
        // Only the distance is compared, so this proves that the character moved, not which way it
        // went.
        Assert.True(System.Numerics.Vector3.Distance(start, character.Transform.Position) > 0.5f, $"{steer}: the character did not move");
        Assert.True(w.Home.homeBtn.ActiveSelf);
    }

    [Fact]
    public void A_steer_under_a_panel_over_the_first_home_screen_starts_nothing()
    {
        using var w = new GameWorld();
        // The panel is opened directly, and the start button stays up beneath it, so only the
        // panel can be what holds the key back.
        w.Home.settingPanel.SetActive(true);
        w.Host.Frames(1);
        w.Host.PressKey(Key.Up, frames: 10);
        Assert.True(w.Home.tapToStartBtn.ActiveSelf);
        Assert.False(PlayerMovement.instance!.Enabled);
    }

    [Fact]
    public void The_level_holds_exactly_one_character_and_nothing_of_the_shop_or_the_pictures_leaks_into_the_world()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(2));
        // The second load would expose a character or template that survived the first one.
        w.Reload();
        var players = SceneObject.FindAllWithTag("Player");
        Assert.Single(players);
        Assert.Same(HomeScript.instance!.PlayerPrefab, players[0].Parent);
        // Every root of the world is one the play scene builds, not a left-over copy of a template.
        var roots = w.Host.Runtime.Roots.Where(r => r.IsAlive).Select(r => r.Name).ToList();
        // Whole names are compared, so a numbered level such as Level2 does not count as a
        // left-over template.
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
        // Both values differ from the first-run ones, 70 coins and ON, so a second start that
        // wrote the defaults again would be caught.
        w.Prefs.SetInt("totalCoins", 5);
        w.Prefs.SetString("SFX", "OFF");
        w.Reload();
        Assert.Equal("5", w.CoinLabel);
        Assert.Equal("OFF", w.Prefs.GetString("SFX"));
        Assert.Equal("OFF", w.TextAt(HomeScript.instance!.settingPanel, "0/1/1/1"));
    }
}
