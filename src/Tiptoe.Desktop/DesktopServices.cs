using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;
using Tiptoe.Services;

namespace Tiptoe.Desktop;

/// <summary>
/// Puts the desktop implementations of the platform services into a running world. Each service area
/// keeps its wiring in a file of its own (a part of this class under Wiring/); <see cref="Install"/>
/// calls each of them, so a new area is a new file and one line here.
/// </summary>
public static partial class DesktopServices
{
    /// <summary>What a service needs to know about the running desktop game.</summary>
    public sealed record Context(Runtime Runtime, DesktopSettings Settings, DesktopFolders Folders, DesktopPlatform Platform, WindowHost Host);

    /// <summary>Called once the window is open and before the first scene loads.</summary>
    public static void Install(Context context)
    {
        context.Runtime.Services.Set<IAnalyticsService>(new FileAnalytics(Path.Combine(context.Folders.State, "analytics.log")));
        InstallAds(context);
        InstallRemoteRecord(context);
        InstallPush(context);
        InstallSharing(context);
        InstallAutoplay(context);
        InstallReplays(context);
        InstallLevelFile(context);
    }
}
