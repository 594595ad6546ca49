using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Desktop;

public static partial class DesktopServices
{
    /// <summary>
    /// The remote record: over HTTP from the address given with --remote-url, otherwise the record bundled
    /// with the game, read through the same client so both behave alike.
    /// </summary>
    private static void InstallRemoteRecord(Context context)
    {
        var url = context.Settings.RemoteUrl;
        IRemoteRecordSource source = url != null
            ? new RemoteRecordHttpSource(new Uri(url))
            : new RemoteRecordFileSource(Path.Combine(GameContent.AssetsFolder, "Remote"));
        Log.Info(url != null ? $"Remote record from '{source.Describe("VersionManagement")}'" : "Remote record from the bundled file");
        context.Runtime.Services.Set<IRemoteRecordService>(new RemoteRecordClient(source));
    }
}
