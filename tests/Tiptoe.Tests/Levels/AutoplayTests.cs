using System.Numerics;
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
        PlaysToAWin(w, level, seed, () => w.Host.Frames(1));
    }

    /// <summary>
    /// Frame lengths as a window on a busy machine gives them: mostly a thirtieth of a second, now and then a
    /// short frame after a long one.
    /// </summary>
    private static readonly float[] WindowFrames =
        [0.0333f, 0.0378f, 0.0074f, 0.0333f, 0.0434f, 0.0233f, 0.0333f, 0.0408f, 0.0258f, 0.0333f, 0.0089f, 0.0333f, 0.0436f, 0.0064f];

    public static TheoryData<int, int> WindowLevels() => new() { { 8, 1 }, { 8, 2 }, { 8, 3 }, { 31, 1 }, { 31, 2 }, { 31, 3 }, { 36, 1 }, { 47, 1 } };

    /// <summary>
    /// As --autoplay plays in the window: the bot is there before the level is built (so it updates before the
    /// guards do) and frames are of uneven length. It still judges each guard's pace right and wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowLevels))]
    public void The_bot_wins_in_a_window_s_uneven_frames(int level, int seed)
    {
        EnemyMovement.random = new Random(seed * 7919 + level);
        AutoplayBot? bot = null;
        using var w = new GameWorld(LevelFlowTests.Returning(level), configure: _ => bot = StartBot());
        int frame = 0;
        PlaysToAWin(w, level, seed, () => w.Host.Runtime.Frame(WindowFrames[frame++ % WindowFrames.Length]), won: () =>
        {
            // Guards stand still once the level is won, where the bot last saw them.
            int judged = 0;
            foreach (var walker in SceneObject.FindAllWithTag("Enemy").Select(o => o.GetComponent<EnemyMovement>()).OfType<EnemyMovement>().Where(m => m.speed > 0))
            {
                var seen = bot!.Watch.Guards.FirstOrDefault(g => g.EverMoved && Vector3.Distance(g.Position, walker.Transform.Position) < 0.5f);
                if (seen == null) continue;
                judged++;
                Assert.InRange(seen.Speed, walker.speed * 0.9f, walker.speed * 1.1f);
            }
            Assert.True(judged > 0, $"level {level}: the bot saw no guard walk");
        });
    }

    /// <summary>
    /// Runs frames until the level ends, and checks the bot won it in time (<paramref name="won"/> looks at the
    /// world then) and went on to the next.
    /// </summary>
    private static void PlaysToAWin(GameWorld w, int level, int seed, Action frame, Action? won = null)
    {
        // Bonus levels are a short walk among the coins; the others may take some watching and waiting.
        double limit = LevelNumbers.IsBonus(level) ? 40 : 90;
        var clock = w.Host.Runtime.Clock;
        bool Until(Func<bool> done, double seconds)
        {
            double end = clock.RealTime + seconds;
            while (!done())
            {
                if (clock.RealTime >= end) return false;
                frame();
            }
            return true;
        }
        bool over = Until(() =>
        {
            var pm = PlayerMovement.instance;
            return pm != null && (pm.playerWin || pm.playerDead || pm.playerDie || w.Home.defeatPanel.ActiveSelf);
        }, limit);
        var p = PlayerMovement.instance!;
        Assert.True(over, $"level {level}, seed {seed}: no result after {limit} s; the character stands at {p.Transform.Position}");
        Assert.False(p.playerDead, $"level {level}, seed {seed}: seen at {p.Transform.Position} after {clock.GameTime:0.0} s");
        Assert.False(p.playerDie, $"level {level}, seed {seed}: killed by a laser at {p.Transform.Position}");
        Assert.False(w.Home.defeatPanel.ActiveSelf, $"level {level}, seed {seed}: fell out of the level at {p.Transform.Position}");
        Assert.True(p.playerWin);
        Assert.True(clock.GameTime < limit, $"level {level}, seed {seed}: won only after {clock.GameTime:0.0} s");
        won?.Invoke();
        // The victory panel comes up and the bot taps on to the next level.
        Assert.True(Until(() => PreferenceStoreLevel(w) == level % LevelNumbers.LastLevel + 1, 10), $"level {level}: the bot did not continue to the next level");
    }

    private static int PreferenceStoreLevel(GameWorld w) => w.Prefs.GetInt("SelectLevel");
}
