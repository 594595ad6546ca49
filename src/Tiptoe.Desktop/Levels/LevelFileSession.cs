using System.Globalization;
using System.Numerics;
using System.Text;
using Tiptoe.Content;
using Tiptoe.Content.Levels;
using Tiptoe.Desktop.Replays;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Desktop.Levels;

/// <summary>
/// Plays one level file a designer is editing, in the real game around it (start, result panels, retry):
/// whenever the file changes on disk it is read again; a good version replaces the level at once (the
/// camera stays where it was), a version with errors shows them over the game while the last good one
/// stays playable behind them.
/// </summary>
public sealed class LevelFileSession
{
    /// <summary>Real seconds between two looks at the file.</summary>
    public const double PollInterval = 0.2;

    private readonly Runtime runtime;
    private DateTime lastWrite;
    private long lastLength = -1;
    private double nextPoll;
    private (Vector3 Position, Quaternion Rotation)? keepCamera;
    private int framesSinceReload;
    // The map size of the version being played; the view is kept only while it stays the same.
    private (int Width, int Height)? playedSize;
    private bool sizeChanged;

    public LevelFileSession(Runtime runtime, string path)
    {
        this.runtime = runtime;
        Path = path;
        Number = DesignerLevels.NumberOf(path);
        ReplayLevels.LevelText = l => l == Number ? LastGoodText : null;
        // Every way out of the level (continue, skip, home, retry) comes back to this one.
        runtime.SceneLoading += scene =>
        {
            if (scene.Name != PlayScene.Name) return;
            runtime.Preferences.SetInt(ResourceManager.SelectLevel, Number);
            // The label says which file this is, not how many levels were played.
            runtime.Preferences.SetInt(ResourceManager.Level, Number);
        };
    }

    public string Path { get; }
    /// <summary>The level number the file plays as (from its name, "level07.txt" → 7; else 1).</summary>
    public int Number { get; }
    /// <summary>The text of the version being played; null until one was good.</summary>
    public string? LastGoodText { get; private set; }
    /// <summary>What the errors overlay says now (null when the file is good).</summary>
    public string? Errors => runtime.Overlay.Message;
    /// <summary>How many times a good version was put into the game.</summary>
    public int Loads { get; private set; }

    /// <summary>Reads the file and puts it into the game (call before the play scene first loads).</summary>
    public void Start()
    {
        Stamp(out lastWrite, out lastLength);
        if (!Read()) DesignerLevels.Use(DesignerLevels.ContainerWith(Number, Corridor()));
        Log.Info($"Playing the level file '{Path}' as level {Number}; it reloads whenever it changes");
    }

    /// <summary>Call once per frame (after it was drawn): looks at the file every <see cref="PollInterval"/> s.</summary>
    public void Poll()
    {
        if (keepCamera is { } cam && ++framesSinceReload >= 1)
        {
            // The new level framed the camera when it started; the designer keeps the view they had.
            if (Camera.Main is { } main)
            {
                main.Transform.Position = cam.Position;
                main.Transform.Rotation = cam.Rotation;
            }
            keepCamera = null;
        }
        double now = runtime.Clock.RealTime;
        if (now < nextPoll) return;
        nextPoll = now + PollInterval;
        Stamp(out var write, out var length);
        if (write == lastWrite && length == lastLength) return;
        lastWrite = write;
        lastLength = length;
        if (!Read()) return;
        if (Camera.Main is { } c && !sizeChanged) keepCamera = (c.Transform.Position, c.Transform.Rotation);
        framesSinceReload = 0;
        runtime.LoadSceneNow(runtime.Scenes.ByName(PlayScene.Name)!);
        Log.Info($"Level file '{Path}' changed: reloaded");
    }

    private void Stamp(out DateTime write, out long length)
    {
        try
        {
            var info = new FileInfo(Path);
            write = info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue;
            length = info.Exists ? info.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            write = DateTime.MinValue;
            length = -1;
        }
    }

    /// <summary>Reads and builds the file; true when it was good and is now the level played.</summary>
    private bool Read()
    {
        string text;
        try { text = DesignerLevels.ReadText(Path); }
        catch (InvalidDataException e)
        {
            Show($"{Path}: not read: {e.Message}");
            Log.Info($"Level file '{Path}' is not read: {e.Message}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Show($"{Path}: cannot be read: {e.Message}");
            Log.Info($"Level file '{Path}' cannot be read: {e.Message}");
            return false;
        }
        try
        {
            var level = DesignerLevels.Build(Path, text, Number, out var file);
            sizeChanged = playedSize != (file.Width, file.Height);
            playedSize = (file.Width, file.Height);
            DesignerLevels.Use(DesignerLevels.ContainerWith(Number, level));
            LastGoodText = text;
            Loads++;
            runtime.Overlay.Message = null;
            return true;
        }
        catch (LevelFormatException e)
        {
            Show(Describe(e.Errors, text));
            LevelErrorLog.Write($"Level file '{Path}' has errors", e.Errors, error: false);
            return false;
        }
    }

    private void Show(string message)
    {
        var behind = LastGoodText != null ? "the last good version is still playable behind this" : "nothing good to play yet: a plain corridor stands in";
        runtime.Overlay.Message = message + "\n(" + behind + ")";
    }

    /// <summary>Each error (the first eight) with the line it is on.</summary>
    public static string Describe(IReadOnlyList<LevelError> errors, string text)
    {
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        var sb = new StringBuilder();
        foreach (var e in errors.Take(8))
        {
            sb.Append(e.ToString()).Append('\n');
            // A line past the length limit is shown in part: the window need not lay out a megabyte of text.
            if (e.Spot.Line >= 1 && e.Spot.Line <= lines.Length) sb.Append("    ").Append(LevelErrorLog.Excerpt(lines[e.Spot.Line - 1], e.Spot.Column)).Append('\n');
        }
        if (errors.Count > 8) sb.Append("... and ").Append((errors.Count - 8).ToString(CultureInfo.InvariantCulture)).Append(" more\n");
        return sb.ToString().TrimEnd('\n');
    }

    private static SceneObject Corridor()
    {
        var corridor = DesignerLevels.Build("corridor", "map:\n  #####\n  #.X.#\n  #...#\n  #...#\n  #.S.#\n  #####\n", 1, out _);
        return corridor;
    }
}
