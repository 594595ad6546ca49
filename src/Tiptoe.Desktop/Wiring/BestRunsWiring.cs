using Tiptoe.Desktop.Replays;
using Tiptoe.Game;

namespace Tiptoe.Desktop;

public static partial class DesktopServices
{
    /// <summary>
    /// The best winning run of each layout is kept in the data folder, and the game shows it as a ghost.
    /// Not in a designer's session or a replay: their levels and saved values are not the player's own.
    /// </summary>
    private static void InstallBestRuns(Context context, ReplayRecorder recorder)
    {
        if (context.Settings.ScratchPreferences) return;
        var runs = new BestRuns(Path.Combine(context.Folders.Config, BestRuns.FolderName), ReplayRunner.GameVersion);
        runs.ReadAhead();
        context.Runtime.Services.Set<IBestRuns>(runs);
        recorder.LevelRecorded += replay => runs.Offer(replay);
    }
}
