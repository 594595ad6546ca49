using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Desktop.Replays;

/// <summary>What a replay came to: its final line and, when it did not follow its recording, why.</summary>
public sealed record ReplayOutcome(ReplayResult Result, string Line, string? OffCourse);

/// <summary>Plays replays without a window, and gives the game's version that replays are made with.</summary>
public static class ReplayRunner
{
    /// <summary>The version of this build of the game, as replays record it.</summary>
    public static string GameVersion { get; } = DesktopPlatform.BuildVersion;

    /// <summary>Reads and plays a replay file headless. Throws a <see cref="ReplayFileException"/> for a file that cannot be played.</summary>
    public static ReplayOutcome PlayFile(string path)
    {
        var replay = Replay.Load(path, GameVersion);
        CheckLevel(replay, path);
        return PlayHeadless(replay, path);
    }

    /// <summary>Refuses a replay whose level file is not the one that was recorded.</summary>
    public static void CheckLevel(Replay replay, string name)
    {
        var now = ReplayLevels.Digest(replay.Level);
        if (now != replay.LevelDigest)
            throw new ReplayFileException($"replay {name}: level {replay.Level} has changed since it was recorded (its file is not the one that was played), so it is not replayed");
    }

    /// <summary>Plays a replay in a fresh headless world of the real game and returns its final line.</summary>
    public static ReplayOutcome PlayHeadless(Replay replay, string name)
    {
        ResetGame();
        var player = new ReplayPlayer(replay);
        var screen = replay.Frames.Count > 0 ? replay.Frames[0].Input.ScreenSize : new System.Numerics.Vector2(540, 960);
        using (var host = new HeadlessHost(GameContent.Scenes, new HeadlessOptions
        {
            Platform = new FakePlatform { IsOnline = false, Kind = PlatformKind.Desktop, Version = GameVersion },
            Preferences = new PreferenceFile(null),
            ScreenSize = screen,
            StartScene = null,
        }))
        {
            var rt = host.Runtime;
            rt.Tap = player;
            player.Prepare(rt);
            rt.LoadSceneNow(rt.Scenes.ByName(PlayScene.Name)!);
            while (!player.Finished) rt.Frame(0);
        }
        ResetGame();
        var result = player.Result!.Value;
        return new ReplayOutcome(result, result.Line(name, replay.Level), player.OffCourse);
    }

    /// <summary>Forgets the game's published singletons, so a new world starts as a fresh process would.</summary>
    public static void ResetGame() => Needed.ForgetSingletons();
}
