using System.Globalization;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Desktop.Replays;

/// <summary>Which level a play scene is about to play, what its file says, and where a button sits.</summary>
public static class ReplayLevels
{
    /// <summary>
    /// Where the level files come from: the shipped folder, or the one file of a --level-file session
    /// (null text means the level has no file to check against).
    /// </summary>
    public static Func<int, string?> LevelText { get; set; } = ShippedText;

    public static string? ShippedText(int level)
    {
        var path = Path.Combine(LevelCatalogue.Folder, LevelCatalogue.FileNameOf(level));
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The digest of a level's file ("none" when it has none).</summary>
    public static string Digest(int level) => LevelText(level) is { } text ? Replay.Digest(text.ReplaceLineEndings("\n")) : "none";

    /// <summary>The level the play scene will set up from these saved values (out-of-range numbers wrap as the game wraps them).</summary>
    public static int Selected(PreferenceFile prefs)
    {
        int count = Math.Max(1, LevelCatalogue.CountOnDisk());
        int selected = prefs.GetInt(ResourceManager.SelectLevel);
        if (selected < 1) return 1;
        return selected > count ? (selected - 1) % count + 1 : selected;
    }

    /// <summary>A button's place: the name of its root object and the child indices below it ("Canvas:12/0/3").</summary>
    public static string PathOf(SceneObject o)
    {
        var steps = new List<int>();
        var t = o.Transform;
        while (t.Parent != null)
        {
            steps.Add(t.SiblingIndex);
            t = t.Parent;
        }
        steps.Reverse();
        return t.SceneObject.Name + ":" + string.Join("/", steps.Select(i => i.ToString(CultureInfo.InvariantCulture)));
    }

    public static SceneObject? Find(Runtime runtime, string path)
    {
        int colon = path.LastIndexOf(':');
        if (colon < 0) return null;
        var rootName = path[..colon];
        var rest = path[(colon + 1)..];
        foreach (var root in runtime.Roots)
        {
            if (!root.IsAlive || root.Name != rootName) continue;
            if (rest.Length == 0) return root;
            if (root.Find(rest) is { } found) return found;
        }
        return null;
    }
}
