using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Levels;

/// <summary>
/// The autoplay bot plays every shipped level in the real game, headless, steering only with the joystick:
/// three patrol seeds a level, each a victory within the level's time.
/// </summary>
[Collection("World")]
public sealed class AutoplayTests
{
    public static TheoryData<int, int> LevelsAndSeeds()
    {
        var d = new TheoryData<int, int>();
        for (int level = 1; level <= LevelNumbers.LastLevel; level++)
            for (int seed = 1; seed <= 3; seed++)
                d.Add(level, seed);
        return d;
    }

    /// <summary>Starts the bot in the running game world, on an object that survives level reloads.</summary>
    public static AutoplayBot StartBot()
    {
        var template = new SceneObject("Autoplay");
        template.AddComponent<AutoplayBot>();
        var bot = SceneObject.Clone(template);
        SceneObject.SurviveSceneLoads(bot);
        return bot.GetComponent<AutoplayBot>()!;
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void The_bot_wins_the_level(int level, int seed)
    {
        EnemyMovement.random = new Random(seed * 7919 + level);
        using var w = new GameWorld(LevelFlowTests.Returning(level));
        StartBot();
        // Bonus levels are a short walk among the coins; the others may take some watching and waiting.
        double limit = LevelNumbers.IsBonus(level) ? 40 : 90;
        bool over = w.Host.Until(() =>
        {
            var pm = PlayerMovement.instance;
            return pm != null && (pm.playerWin || pm.playerDead || pm.playerDie || w.Home.defeatPanel.ActiveSelf);
        }, limit);
        var p = PlayerMovement.instance!;
        Assert.True(over, $"level {level}, seed {seed}: no result after {limit} s; the character stands at {p.Transform.Position}");
        Assert.False(p.playerDead, $"level {level}, seed {seed}: seen at {p.Transform.Position} after {w.Host.Runtime.Clock.GameTime:0.0} s");
        Assert.False(p.playerDie, $"level {level}, seed {seed}: killed by a laser at {p.Transform.Position}");
        Assert.False(w.Home.defeatPanel.ActiveSelf, $"level {level}, seed {seed}: fell out of the level at {p.Transform.Position}");
        Assert.True(p.playerWin);
        Assert.True(w.Host.Runtime.Clock.GameTime < limit, $"level {level}, seed {seed}: won only after {w.Host.Runtime.Clock.GameTime:0.0} s");
        // The victory panel comes up and the bot taps on to the next level.
        Assert.True(w.Host.Until(() => PreferenceStoreLevel(w) == level % LevelNumbers.LastLevel + 1, 10), $"level {level}: the bot did not continue to the next level");
    }

    private static int PreferenceStoreLevel(GameWorld w) => w.Prefs.GetInt("SelectLevel");
}
