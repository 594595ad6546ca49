using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Desktop;

public static partial class DesktopServices
{
    /// <summary>Folder (inside the state folder) where dropped push-message files are picked up.</summary>
    public const string PushInboxFolder = "inbox";

    /// <summary>Push messages from JSON files dropped into the inbox, looked at every second.</summary>
    private static void InstallPush(Context context)
    {
        var folder = Path.Combine(context.Folders.State, PushInboxFolder);
        try
        {
            var runtime = context.Runtime;
            var inbox = new PushMessagingInbox(folder, runtime.Post, TimeSpan.FromSeconds(1), keepPolling: () => Runtime.Current == runtime);
            context.Runtime.Services.Set<IPushMessaging>(inbox);
            Log.Info($"Push messages: drop JSON files with \"from\" and \"body\" into '{inbox.Folder}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Push messages are off: the inbox '{folder}' cannot be created ({e.Message})");
        }
    }
}
