using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;
using Tiptoe.Tests.Splash;

namespace Tiptoe.Tests.Levels;

/// <summary>
/// Left alone, the bot never stalls: it taps through every panel a player would tap through on the way from
/// one level to the next (the tutorial of a first start, the idle pause, the rating prompt, the soft update
/// prompt, the quit question) and goes on playing.
/// </summary>
[Collection("World")]
public sealed class AutoplayPanelTests
{
    public sealed record Case(string Name, Func<GameWorld> Open, Func<GameWorld, bool> PanelUp, Action<GameWorld>? Bring, int PlaysOnTo)
    {
        public override string ToString() => Name;
    }

    private static SceneObject IdlePanel => AdsManager.instance!.SceneObject.GetChild(0);

    public static TheoryData<Case> Cases() => new()
    {
        // A brand-new save opens on the splash; the tutorial comes once the bar is full.
        new Case("first start's tutorial", () => new GameWorld(startScene: SplashScene.Name),
            _ => SplashLoad.instance is { } s && s.IsAlive && s.tutorialPanel.ActiveInHierarchy, null, 2),
        // The idle pause stops the game's clock, which the bot must not wait on.
        new Case("idle pause", () => new GameWorld(LevelFlowTests.Returning(3)),
            _ => IdlePanel.ActiveSelf, _ => AdsManager.instance!.AdDelay = 0.2f, 4),
        new Case("rating prompt", () => new GameWorld(p => { LevelFlowTests.Returning(2)(p); p.SetInt("isRateUsOpen", 0); }),
            w => w.Home.rateusPanel.ActiveSelf, null, 3),
        new Case("soft update prompt", () =>
            {
                var w = new GameWorld(LevelFlowTests.Returning(3), online: true, configure: rt => ((FakePlatform)rt.Platform).Version = "1.2");
                w.Remote.Responder = n => Tiptoe.Services.ScriptedRemoteRecord.Json(n, VersionCheckTests.Record(1.0, 1.3));
                return w;
            },
            w => w.Home.appUpdatepanel.ActiveSelf, null, 4),
        new Case("quit question", () => new GameWorld(LevelFlowTests.Returning(3)),
            w => w.Home.quitGamePanel.ActiveSelf, w => w.Host.PressKey(Key.Escape), 4),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bot_taps_through_the_panel_and_plays_on(Case c)
    {
        EnemyMovement.random = new Random(7);
        using var w = c.Open();
        var bot = AutoplayTests.StartBot();
        // The bot keeps its hands off until the panel is there, so the test sees it come up.
        bot.pressButtons = false;
        c.Bring?.Invoke(w);
        Assert.True(w.Host.Until(() => c.PanelUp(w), 10), $"{c.Name}: the panel never came up");
        bot.pressButtons = true;
        if (c.Name == "idle pause") AdsManager.instance!.AdDelay = 60;
        Assert.True(w.Host.Until(() => !c.PanelUp(w), 5), $"{c.Name}: the bot left the panel up");
        Assert.True(w.Host.Until(() => w.Prefs.GetInt("SelectLevel") >= c.PlaysOnTo, 240),
            $"{c.Name}: the bot stopped at level {w.Prefs.GetInt("SelectLevel")}");
        Assert.False(w.Host.Runtime.QuitRequested, $"{c.Name}: the bot quit the game");
        Assert.Equal(1f, Time.TimeScale);
    }
}
