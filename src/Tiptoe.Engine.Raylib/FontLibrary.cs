using RL = Raylib_cs.Raylib;
using EngineFont = Tiptoe.Engine.Font;
using RlFont = Raylib_cs.Font;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// TrueType faces for texts, loaded once at a large size and drawn scaled with filtering, so every text
/// size stays smooth. A text's own font file comes from the content folder; otherwise a common free face
/// installed on the system is used, and raylib's small built-in face only as a last resort.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; texts are drawn scaled from it.</summary>
    public const int BaseSize = 64;

    private static readonly string[] RegularNames = { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf" };
    private static readonly string[] BoldNames = { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf" };

    private readonly Dictionary<(string? Path, bool Bold), RlFont> loaded = new();
    private static readonly int[] Codepoints = BuildCodepoints();
    // Both faces' files, found once for every library and for the rasterising ahead.
    private static readonly Lazy<string?[]> SystemFiles = new(() => [FindSystemFont(RegularNames), FindSystemFont(BoldNames)]);
    private static readonly object AheadGate = new();
    private static Task<Dictionary<string, Task<FontAtlas?>>>? ahead;

    /// <summary>The face for a text: its own file if it has one that loads, else the system face.</summary>
    public RlFont Get(EngineFont font, bool bold)
    {
        var key = (font.Path, bold);
        if (loaded.TryGetValue(key, out var f)) return f;
        f = Load(font, bold);
        loaded[key] = f;
        return f;
    }

    private RlFont Load(EngineFont font, bool bold)
    {
        if (font.Path != null)
        {
            var path = Path.IsPathRooted(font.Path) ? font.Path : Path.Combine(AppContext.BaseDirectory, font.Path);
            if (File.Exists(path) && TryLoad(path, out var own)) return own;
            Log.Error($"Font '{font.Name}' ({path}) could not be loaded; using the system font");
        }
        var file = SystemFile(bold) ?? SystemFile(!bold);
        if (file != null && TryLoad(file, out var system)) return system;
        if (!loaded.ContainsKey((null, false)) && !loaded.ContainsKey((null, true)))
            Log.Error("No TrueType font was found (looked for DejaVu Sans and Liberation Sans); texts use raylib's built-in face");
        return RL.GetFontDefault();
    }

    private static bool TryLoad(string path, out RlFont font)
    {
        var atlas = TakeAhead(path) ?? FontAtlas.Rasterise(path, BaseSize, Codepoints);
        if (atlas == null)
        {
            font = default;
            return false;
        }
        font = atlas.Upload();
        Log.Info($"Font '{Path.GetFileName(path)}' loaded ({font.GlyphCount} glyphs)");
        return true;
    }

    /// <summary>
    /// Starts rasterising the system's regular and bold faces on worker threads, so that the first frame
    /// finds their glyphs ready and only uploads them. Needs no window; any thread may call it, once is enough.
    /// </summary>
    public static void RasteriseAhead()
    {
        lock (AheadGate)
            ahead ??= Task.Run(() => SystemFiles.Value.OfType<string>().Distinct()
                .ToDictionary(path => path, path => Task.Run(() => FontAtlas.Rasterise(path, BaseSize, Codepoints))));
    }

    /// <summary>The glyphs rasterised ahead from <paramref name="path"/>, once (the one who takes them owns them); null when none were.</summary>
    private static FontAtlas? TakeAhead(string path)
    {
        Task<Dictionary<string, Task<FontAtlas?>>>? started;
        lock (AheadGate) started = ahead;
        if (started == null) return null;
        var faces = started.GetAwaiter().GetResult();
        Task<FontAtlas?>? face;
        lock (faces)
            if (!faces.Remove(path, out face)) return null;
        return face.GetAwaiter().GetResult();
    }

    private static string? SystemFile(bool bold) => SystemFiles.Value[bold ? 1 : 0];

    /// <summary>The first of <paramref name="names"/> found in the usual font folders of Linux, macOS and Windows.</summary>
    internal static string? FindSystemFont(string[] names)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dirs = new List<string>();
        var xdgData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdgData)) dirs.Add(Path.Combine(xdgData, "fonts"));
        dirs.Add(Path.Combine(home, ".local", "share", "fonts"));
        dirs.Add(Path.Combine(home, ".fonts"));
        var xdgDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        foreach (var d in (string.IsNullOrEmpty(xdgDirs) ? "/usr/local/share:/usr/share" : xdgDirs).Split(':', StringSplitOptions.RemoveEmptyEntries))
            dirs.Add(Path.Combine(d, "fonts"));
        dirs.Add("/usr/share/fonts");
        dirs.Add(Path.Combine(home, "Library", "Fonts"));
        dirs.Add("/Library/Fonts");
        dirs.Add("/System/Library/Fonts");
        dirs.Add("/System/Library/Fonts/Supplemental");
        var windir = Environment.GetEnvironmentVariable("WINDIR");
        if (!string.IsNullOrEmpty(windir)) dirs.Add(Path.Combine(windir, "Fonts"));

        foreach (var name in names)
        {
            foreach (var dir in dirs.Distinct())
            {
                if (!Directory.Exists(dir)) continue;
                try
                {
                    var hit = Directory.EnumerateFiles(dir, name, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4 }).FirstOrDefault();
                    if (hit != null) return hit;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // An unreadable folder just has no fonts for us.
                }
            }
        }
        return null;
    }

    /// <summary>ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "ŒœŠšŸŽžƒ–—‘’‚“”„†‡•…‰‹›€™←↑→↓↔★☆✓✔✕✖×÷−≤≥∞♥♪▶●○■□▲▼◀")
            list.Add(c);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        var defaultId = RL.GetFontDefault().Texture.Id;
        foreach (var f in loaded.Values)
            if (f.Texture.Id != 0 && f.Texture.Id != defaultId) RL.UnloadFont(f);
        loaded.Clear();
    }
}
