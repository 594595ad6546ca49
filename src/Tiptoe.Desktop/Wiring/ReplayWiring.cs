using System.Globalization;
using Tiptoe.Desktop.Replays;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Desktop;

public static partial class DesktopServices
{
    /// <summary>Folder under the pictures folder (beside F12's screenshots) that F9 saves replays into.</summary>
    public const string ReplaysFolderName = "replays";

    /// <summary>
    /// Every level played in the window is recorded in memory, so that F9 can save the level so far and a
    /// crash report can keep the last level played; with --record every level is also written to a file.
    /// </summary>
    private static void InstallReplays(Context context)
    {
        if (context.Settings.Replay != null) return; // a replay drives the loop itself
        var runtime = context.Runtime;
        var recorder = new ReplayRecorder(ReplayRunner.GameVersion);
        runtime.Tap = recorder;

        if (context.Settings.Record is { } record)
        {
            int n = 0;
            recorder.LevelRecorded += replay =>
            {
                n++;
                var path = n == 1 ? record : NumberedPath(record, n);
                if (SaveReplay(replay, path)) Log.Info($"Replay of level {replay.Level} ({replay.Frames.Count} frames) written to '{path}'");
            };
            Log.Info($"Recording every level played into '{record}'; the game plays offline while it records");
        }
        runtime.Quitting += () => recorder.Finish(runtime);

        var folder = Path.Combine(context.Host.Options.ScreenshotFolder, ReplaysFolderName);
        context.Host.FrameRan += _ =>
        {
            if (!runtime.Input.KeyPressed(Key.F9)) return;
            var replay = recorder.SoFar(runtime);
            if (replay == null)
            {
                runtime.Overlay.ShowNotice("No level is being played: nothing to save", runtime.Clock.RealTime);
                return;
            }
            var name = $"tiptoe-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-level{replay.Level.ToString("00", CultureInfo.InvariantCulture)}.replay";
            var path = Path.Combine(folder, name);
            if (SaveReplay(replay, path))
            {
                Log.Info($"Replay saved to '{path}'");
                runtime.Overlay.ShowNotice($"Replay of level {replay.Level} saved: {ReplaysFolderName}/{name}", runtime.Clock.RealTime);
            }
            else runtime.Overlay.ShowNotice("The replay could not be saved (see the log)", runtime.Clock.RealTime);
        };

        if (runtime.Services.Get<ICrashReporting>() is CrashReportsFolder crashes)
            crashes.ReplayText = () => recorder.Latest(runtime)?.Write();
    }

    /// <summary>FILE, FILE-2, FILE-3, ... with the extension kept at the end ("run.replay" → "run-2.replay").</summary>
    public static string NumberedPath(string path, int n)
    {
        var ext = Path.GetExtension(path);
        var stem = ext.Length > 0 ? path[..^ext.Length] : path;
        return $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{ext}";
    }

    /// <summary>Writes a replay through a temporary file, so a half-written one never stands under the name.</summary>
    public static bool SaveReplay(Replay replay, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
            File.WriteAllText(temp, replay.Write());
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The replay could not be written to '{path}': {e.Message}");
            return false;
        }
    }
}
