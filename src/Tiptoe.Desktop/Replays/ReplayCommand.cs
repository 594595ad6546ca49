using Tiptoe.Content;

namespace Tiptoe.Desktop.Replays;

/// <summary>
/// --replay FILE: plays a recorded level back in the window (or with --headless without one) and ends with
/// the line "replay FILE: level N won|lost|unfinished at frame F, state S". Exit code 0 when the replay
/// followed its recording, 1 when it went off course or the file cannot be played.
/// </summary>
public static class ReplayCommand
{
    public static int Run(DesktopSettings settings)
    {
        var path = settings.Replay;
        if (path == null)
        {
            Console.Error.WriteLine("Tiptoe: --headless goes with --replay FILE");
            return DesktopApp.UsageError;
        }
        if (settings.Autoplay || settings.Record != null)
        {
            Console.Error.WriteLine("Tiptoe: --replay plays a recording by itself; it does not go with --autoplay or --record");
            return DesktopApp.UsageError;
        }
        Replay replay;
        try
        {
            replay = Replay.Load(path, ReplayRunner.GameVersion);
            // A level of a designer's file: that file stands in for the level's number, as it did when recorded.
            if (settings.LevelFile is { } levelFile) UseLevelFile(levelFile, replay.Level);
            ReplayRunner.CheckLevel(replay, path);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"Tiptoe: {e.Message}");
            return 1;
        }

        ReplayOutcome outcome;
        if (settings.Headless) outcome = ReplayRunner.PlayHeadless(replay, path);
        else
        {
            var played = InWindow(settings, replay, path, out int code);
            if (played == null) return code;
            outcome = played;
        }
        Console.Out.WriteLine(outcome.Line);
        if (outcome.OffCourse == null) return 0;
        Console.Error.WriteLine($"Tiptoe: replay {path} went off course: {outcome.OffCourse}");
        return 1;
    }

    private static void UseLevelFile(string path, int level)
    {
        string text;
        try { text = Tiptoe.Content.Levels.DesignerLevels.ReadText(path); }
        catch (InvalidDataException e)
        {
            throw new ReplayFileException($"the level file {path} is not read: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"the level file {path} cannot be read: {e.Message}");
        }
        try
        {
            var built = Tiptoe.Content.Levels.DesignerLevels.Build(path, text, level, out _);
            Tiptoe.Content.Levels.DesignerLevels.Use(Tiptoe.Content.Levels.DesignerLevels.ContainerWith(level, built));
        }
        catch (Tiptoe.Content.Levels.LevelFormatException e)
        {
            throw new ReplayFileException($"the level file {path} has errors:{Environment.NewLine}{e.Message}");
        }
        ReplayLevels.LevelText = n => n == level ? text : null;
    }

    private static ReplayOutcome? InWindow(DesktopSettings settings, Replay replay, string path, out int code)
    {
        ReplayRunner.ResetGame();
        var player = new ReplayPlayer(replay);
        ReplayResult? cut = null;
        var screen = replay.Frames.Count > 0 ? replay.Frames[0].Input.ScreenSize : new System.Numerics.Vector2(540, 960);
        code = DesktopApp.Run(settings with
        {
            Offline = true,
            ScratchPreferences = true,
            Scene = PlayScene.Name,
            Width = Math.Clamp((int)screen.X, 64, 16384),
            Height = Math.Clamp((int)screen.Y, 64, 16384),
        },
        beforeFirstScene: rt =>
        {
            rt.Tap = player;
            player.Prepare(rt);
            // Closed before the end: the line tells how far it got.
            rt.Quitting += () => { if (!player.Finished) cut = player.SoFar(rt); };
        },
        started: s =>
        {
            var quit = s.Host.QuitWhen;
            s.Host.QuitWhen = () => player.Finished || (quit?.Invoke() ?? false);
        });
        ReplayRunner.ResetGame();
        if (code != 0) return null;
        var result = player.Result ?? cut ?? new ReplayResult("unfinished", 0, "none");
        return new ReplayOutcome(result, result.Line(path, replay.Level),
            player.Finished ? player.OffCourse : $"the window was closed at frame {player.Played} of {replay.Frames.Count}");
    }
}
