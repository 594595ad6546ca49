using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;
using Tiptoe.Services;

namespace Tiptoe.Desktop;

/// <summary>
/// Puts the desktop implementations of the platform services into a running world. Each service area
/// keeps its wiring in a file of its own (a part of this class under Services/), so adding one never
/// means editing the others.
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

    static partial void InstallAds(Context context);
    static partial void InstallRemoteRecord(Context context);
    static partial void InstallPush(Context context);
    static partial void InstallSharing(Context context);
    static partial void InstallAutoplay(Context context);
    static partial void InstallReplays(Context context);
    static partial void InstallLevelFile(Context context);
}
