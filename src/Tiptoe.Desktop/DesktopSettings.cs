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

    /// <summary>
    /// Settings of options that have no field of their own, by option name without the dashes
    /// ("remote-url" → its value; a flag → "true").
    /// </summary>
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();

    public string? Extra(string name) => Extras.TryGetValue(name, out var v) ? v : null;
    public bool HasFlag(string name) => Extras.TryGetValue(name, out var v) && v == "true";
}
