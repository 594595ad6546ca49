using Tiptoe.Desktop.Levels;

namespace Tiptoe.Desktop;

public static partial class DesktopServices
{
    /// <summary>With --level-file the game plays that one file and follows its changes on disk.</summary>
    private static void InstallLevelFile(Context context)
    {
        if (context.Settings.LevelFile is not { } path || context.Settings.Replay != null) return;
        var session = new LevelFileSession(context.Runtime, path);
        BotTrial.ReturningPlayer(context.Runtime.Preferences, session.Number);
        session.Start();
        context.Host.FrameRan += _ => session.Poll();
    }
}
