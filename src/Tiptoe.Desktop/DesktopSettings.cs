namespace Tiptoe.Desktop;

/// <summary>What the command line asked of one run of the desktop game.</summary>
public sealed record DesktopSettings
{
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>Keeps config, cache, state (and F12 screenshots) under this folder instead of the user's folders.</summary>
    public string? DataDir { get; init; }
    public bool Offline { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>
    /// The size is the default, not one the player gave: the window follows the display's scale and shrinks to
    /// fit the monitor. The command line sets it unless --size is given.
    /// </summary>
    public bool FitMonitor { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>4x multisampling: on, off, or on unless the GL is a software renderer.</summary>
    public Tiptoe.Engine.Raylib.Multisampling Multisampling { get; init; } = Tiptoe.Engine.Raylib.Multisampling.Auto;
    /// <summary>Real seconds after start at which one screenshot is saved to <see cref="ScreenshotFile"/>.</summary>
    public double? ScreenshotAt { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>Real seconds after which the game quits as if its window had been closed.</summary>
    public double? ExitAfter { get; init; }
    /// <summary>Name of the scene to open first; null opens the first scene of the build.</summary>
    public string? Scene { get; init; }

    /// <summary>Keeps the preferences in memory only: a replay must not change the player's saved progress.</summary>
    public bool ScratchPreferences { get; init; }

    /// <summary>Chance from 0 to 1 that a house-ad load brings an ad.</summary>
    public double AdsFill { get; init; } = HouseAdsNetwork.DefaultFill;
    /// <summary>Real seconds a house-ad load takes.</summary>
    public double AdsLatency { get; init; } = HouseAdsNetwork.DefaultLatency;
    /// <summary>Real seconds of play between two interstitial or app-open ads; 0: no cap.</summary>
    public double AdsInterval { get; init; } = HouseAdsNetwork.DefaultInterval;
    /// <summary>Folder of the more-games catalogue; null reads the shipped one.</summary>
    public string? Catalogue { get; init; }
    /// <summary>Realtime database the version record is read from; null reads the bundled record.</summary>
    public string? RemoteUrl { get; init; }
    /// <summary>The bot plays from the current level on.</summary>
    public bool Autoplay { get; init; }
    /// <summary>File every level played is recorded into (the second into FILE-2, ...).</summary>
    public string? Record { get; init; }
    /// <summary>Recording to play back instead of a game.</summary>
    public string? Replay { get; init; }
    /// <summary>With <see cref="Replay"/>: play it back without a window.</summary>
    public bool Headless { get; init; }
    /// <summary>A designer's level file, played and reloaded whenever it changes.</summary>
    public string? LevelFile { get; init; }
}
