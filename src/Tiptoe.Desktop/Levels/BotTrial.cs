using Tiptoe.Content;
using Tiptoe.Content.Levels;
using Tiptoe.Desktop.Replays;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Desktop.Levels;

/// <summary>
/// How one bot run of a level went: the outcome, the game seconds it took, its replay, and for a win the
/// time on the level clock the win kept (what the level's par is held against).
/// </summary>
public sealed record TrialResult(string Outcome, double GameSeconds, Replay Replay, double? WinSeconds = null);

/// <summary>
/// Lets the autoplay bot play one level headless in the real game, recorded, for a patrol seed: the level
/// is level <c>n</c> of the level container the game is given.
/// </summary>
public static class BotTrial
{
    /// <summary>Game seconds a level may take: bonus levels (every fifth) are a short walk among coins.</summary>
    public static double LimitFor(int n) => LevelNumbers.IsBonus(n) ? 40 : 90;

    /// <summary>The patrol seed of a level's k-th trial (spread out, so neighbouring levels do not share their guards' walks).</summary>
    public static int PatrolSeed(int k, int n) => k * 7919 + n;

    public static TrialResult Play(int n, int seed, double limitSeconds)
    {
        ReplayRunner.ResetGame();
        var prefs = new PreferenceFile(null);
        ReturningPlayer(prefs, n);
        var recorder = new ReplayRecorder(ReplayRunner.GameVersion, _ => seed);
        Replay? first = null;
        recorder.LevelRecorded += r => first ??= r;
        string outcome;
        double seconds;
        double? winSeconds = null;
        Replay replay;
        using (var host = new HeadlessHost(GameContent.Scenes, new HeadlessOptions
        {
            Platform = new FakePlatform { IsOnline = false, Version = ReplayRunner.GameVersion },
            Preferences = prefs,
            StartScene = (0, PlayScene.Name),
            Configure = rt => rt.Tap = recorder,
        }) { FrameRate = 30 })
        {
            // The bot comes in after the level's first frame, as it does in the game's own tests of it.
            host.Frames(1);
            var template = new SceneObject("Autoplay");
            var bot = template.AddComponent<AutoplayBot>();
            bot.groundMask = Layers.Mask(Layers.Ground);
            bot.obstacleMask = Layers.Mask(Layers.Obstacle);
            SceneObject.SurviveSceneLoads(SceneObject.Clone(template));
            var clock = host.Runtime.Clock;
            host.Until(() => ReplayJudge.OutcomeNow() != "unfinished", limitSeconds);
            outcome = ReplayJudge.OutcomeNow();
            seconds = clock.GameTime;
            if (HomeScript.instance is { IsAlive: true, Win: { } win }) winSeconds = win.Milliseconds / 1000.0;
            // A lost run goes on to its defeat panel, so that its replay shows how it ended.
            if (outcome == "lost") host.Until(() => first != null, 2);
            replay = first ?? recorder.SoFar(host.Runtime)!;
        }
        ReplayRunner.ResetGame();
        return new TrialResult(outcome, seconds, replay, winSeconds);
    }

    /// <summary>The saved state of a player who has come to level <paramref name="n"/> by playing.</summary>
    public static void ReturningPlayer(PreferenceFile p, int n)
    {
        p.SetInt(ResourceManager.IsGameLoadedFirst, 1);
        p.SetInt(ResourceManager.Level, n);
        p.SetInt(ResourceManager.SelectLevel, n);
        p.SetInt(ResourceManager.TotalUnlockLevel, n);
        p.SetInt(ResourceManager.Coins, 70);
        p.SetString(ResourceManager.SOUND_EFFECT, "ON");
        p.SetString(ResourceManager.BG_MUSIC, "ON");
        p.SetString(ResourceManager.VIBRATE, "ON");
        p.SetInt(ResourceManager.IsPlayerLockCheck + "0", 1);
        // Rated already and counted as opened: no rating prompt over the level.
        p.SetInt(ResourceManager.ISRATEUSPANEL_OPENED, 5);
        p.SetInt(ResourceManager.GameOpenCounter, 1);
    }
}
