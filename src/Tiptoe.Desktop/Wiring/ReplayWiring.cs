using System.Globalization;
using System.Text;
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
        InstallBestRuns(context, recorder);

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
                runtime.Overlay.ShowNotice(recorder.TooLong ? "This level has gone on too long to save as a replay" : "No level is being played: nothing to save", runtime.Clock.RealTime);
                return;
            }
            var stem = $"tiptoe-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-level{replay.Level.ToString("00", CultureInfo.InvariantCulture)}";
            if (SaveNewReplay(replay, folder, stem) is { } path)
            {
                Log.Info($"Replay saved to '{path}'");
                runtime.Overlay.ShowNotice($"Replay of level {replay.Level} saved: {ReplaysFolderName}/{Path.GetFileName(path)}", runtime.Clock.RealTime);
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

    /// <summary>
    /// Writes a replay through a temporary file, so a half-written one never stands under the name; a name held
    /// by something other than a regular file (a device, a pipe, a folder) is left as it is and the write refused.
    /// </summary>
    public static bool SaveReplay(Replay replay, string path)
    {
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(replay.Write()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The replay could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Most names tried for one replay before giving up (STEM-2 … STEM-N).</summary>
    public const int MaxReplayNames = 1000;

    /// <summary>
    /// Writes a replay under a name nothing holds yet in <paramref name="folder"/>: STEM.replay, else STEM-2.replay,
    /// STEM-3.replay, … (several saved within one second each keep their own file). The path written, or null
    /// (with a log line) when it could not be.
    /// </summary>
    public static string? SaveNewReplay(Replay replay, string folder, string stem)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(replay.Write());
            for (int i = 1; i <= MaxReplayNames; i++)
            {
                var path = Path.Combine(folder, i == 1 ? stem + ".replay" : $"{stem}-{i.ToString(CultureInfo.InvariantCulture)}.replay");
                if (AtomicFile.WriteNew(path, bytes)) return path;
            }
            Log.Error($"The replay could not be written into '{folder}': {MaxReplayNames} files called {stem} are there already");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The replay could not be written into '{folder}': {e.Message}");
        }
        return null;
    }
}
