/*
 * Turns the desktop program's arguments into one settings value, or stops with an exception whose
 * message names the argument at fault. A single table drives both directions: Parse looks each
 * argument up in it and folds the matching entry's change into the settings, and Usage prints the
 * same entries as help. The entries hand their raw text to the small converters at the end of the
 * class, which check the range and throw. Nothing is kept between calls, so the result depends on
 * the argument list alone.
 */
using System.Globalization;
using System.Text;

namespace Tiptoe.Desktop;

/// <summary>A command line that cannot be run as given; its message is meant for the person who typed it.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The desktop command line. Every option is one entry of <see cref="Options"/>: its name, the names of its
/// values, a help line and how it changes the settings. A new option is a new entry and a property of
/// <see cref="DesktopSettings"/>; its value is checked and converted here, once.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Takes the settings so far and returns a changed copy. Parse passes exactly as many values as
    /// the option names, so an entry may index them without checking the length.
    /// </summary>
    public delegate DesktopSettings Apply(DesktopSettings settings, string[] values);

    /// <summary>
    /// The length of ValueNames decides how many arguments the option consumes; an empty array
    /// makes it a plain switch. The names themselves appear in the help and in the message for a
    /// missing value.
    /// </summary>
    public sealed record Option(string Name, string[] ValueNames, string Help, Apply Apply);

    /// <summary>
    /// The order here is the order of the help text. Names must be unique, since the lookup stops
    /// at the first match.
    /// </summary>
    public static readonly IReadOnlyList<Option> Options = new List<Option>
    {
        new("--help", [], "show this help and exit", (s, _) => s with { ShowHelp = true }),
        new("--version", [], "print the version and exit", (s, _) => s with { ShowVersion = true }),
        new("--data-dir", ["DIR"], "keep preferences, cache, log and screenshots under DIR",
            (s, v) => s with { DataDir = NonEmpty(v[0], "--data-dir") }),
        new("--offline", [], "behave as if no network were available", (s, _) => s with { Offline = true }),
        new("--size", ["WxH"], "window size in pixels (default 540x960, grown with the display's scale and shrunk to fit the screen)", (s, v) =>
        {
            var (w, h) = ParseSize(v[0]);
            // A size given by hand also clears FitMonitor, which Parse turns on at the start.
            return s with { Width = w, Height = h, FitMonitor = false };
        }),
        new("--fullscreen", [], "start full screen (F11 toggles)", (s, _) => s with { Fullscreen = true }),
        new("--msaa", ["on|off|auto"], "4x multisampling (default auto: on, except on a software renderer)",
            (s, v) => s with { Multisampling = ParseMultisampling(v[0]) }),
        new("--screenshot-at", ["SECONDS", "FILE"], "save one screenshot (PNG) to FILE after SECONDS of real time",
            (s, v) => s with { ScreenshotAt = ParseSeconds(v[0], "--screenshot-at"), ScreenshotFile = NonEmpty(v[1], "--screenshot-at") }),
        new("--exit-after", ["SECONDS"], "quit cleanly after SECONDS of real time",
            (s, v) => s with { ExitAfter = ParseSeconds(v[0], "--exit-after") }),
        new("--scene", ["NAME"], "open the scene NAME first (default: the first scene)",
            (s, v) => s with { Scene = NonEmpty(v[0], "--scene") }),
        new("--ads-fill", ["P"], "chance from 0 to 1 that an ad load brings an ad (default 0.9; 0: no ads)",
            (s, v) => s with { AdsFill = ParseFraction(v[0], "--ads-fill") }),
        new("--ads-latency", ["SECONDS"], "real seconds an ad load takes (default 1)",
            (s, v) => s with { AdsLatency = ParseSeconds(v[0], "--ads-latency") }),
        new("--ads-interval", ["SECONDS"], "at most one interstitial or app-open ad per SECONDS of play, none before a first level is won (default 90; 0: no cap)",
            (s, v) => s with { AdsInterval = ParseSeconds(v[0], "--ads-interval") }),
        new("--catalogue", ["DIR"], "read the more-games catalogue from DIR (default: the shipped one)",
            (s, v) => s with { Catalogue = NonEmpty(v[0], "--catalogue") }),
        new("--remote-url", ["URL"], "read the version record from the realtime database at URL (GET URL/VersionManagement.json)",
            (s, v) => DesktopPlatform.IsWebAddress(v[0])
                ? s with { RemoteUrl = v[0] }
                : throw new CommandLineException($"--remote-url: '{v[0]}' is not an http or https address")),
        new("--autoplay", [], "let the bot play, from the current level on, through the result panels",
            (s, _) => s with { Autoplay = true }),
        new("--record", ["FILE"], "record every level played into FILE (the second into NAME-2.EXT, ...) to replay it later; plays offline",
            (s, v) => s with { Record = NonEmpty(v[0], "--record") }),
        new("--replay", ["FILE"], "play the recorded level in FILE back and print how it ended",
            (s, v) => s with { Replay = NonEmpty(v[0], "--replay") }),
        new("--headless", [], "with --replay: play it back without a window", (s, _) => s with { Headless = true }),
        new("--level-file", ["PATH"], "play the level file PATH, reloading it whenever it changes on disk",
            (s, v) => s with { LevelFile = NonEmpty(v[0], "--level-file") }),
    };

    /// <summary>Reads the arguments; throws a <see cref="CommandLineException"/> for anything it cannot use.</summary>
    public static DesktopSettings Parse(IReadOnlyList<string> args)
    {
        var settings = new DesktopSettings { FitMonitor = true };
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Only the first equals sign splits, so a value may contain more of them.
            // "--size=800x600" has it at index 6 and becomes "--size" and "800x600"; "--=x" has it
            // at 2, stays whole and is reported as unknown.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Names match exactly, including case. Arguments after --help are still read, so an
            // unknown one there throws as well.
            var option = Options.FirstOrDefault(o => o.Name == arg)
                ?? throw new CommandLineException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            var values = new string[option.ValueNames.Length];
            int next = 0;
            if (inline != null)
            {
                // Tests for null, not for empty text, so "--offline=" is refused just like
                // "--offline=1".
                if (values.Length == 0) throw new CommandLineException($"{option.Name} takes no value");
                // The inline text fills the first slot and the loop below fetches the rest:
                // "--screenshot-at=5 a.png" gives "5" and "a.png".
                values[next++] = inline;
            }
            for (; next < values.Length; next++)
            {
                if (i + 1 >= args.Count)
                    throw new CommandLineException($"{option.Name} needs {string.Join(" ", option.ValueNames)}");
                // Advancing i here keeps the outer loop from reading the value as an option. The
                // argument is taken as it stands, even when it begins with dashes.
                values[next] = args[++i];
            }
            // Applied in the order given, so when an option is repeated the last one wins.
            settings = option.Apply(settings, values);
        }
        return settings;
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: Tiptoe [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        var heads = Options.Select(o => string.Join(" ", new[] { o.Name }.Concat(o.ValueNames))).ToList();
        // Pads to the longest head plus two spaces, so the help texts line up. "--screenshot-at
        // SECONDS FILE" has 28 characters, which makes the column 30 wide.
        int width = heads.Max(h => h.Length) + 2;
        for (int i = 0; i < Options.Count; i++) sb.AppendLine($"  {heads[i].PadRight(width)}{Options[i].Help}");
        sb.AppendLine();
        sb.AppendLine("Keys: arrows or WASD (or drag) to move, Escape = \"Leave the game?\" (closes a house ad), F11 full screen, F12 screenshot, F9 replay of the level so far.");
        sb.AppendLine("Levels: 'Tiptoe check-levels --help' proves level files.");
        return sb.ToString();
    }

    public static double ParseSeconds(string text, string option)
    {
        // The invariant culture makes "1.5" mean the same on every system, and "1e2" is accepted
        // as 100. Zero passes; negative and non-finite values do not.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v) || double.IsInfinity(v) || v < 0)
            throw new CommandLineException($"{option}: '{text}' is not a number of seconds");
        return v;
    }

    /// <summary>A probability from 0 to 1, for options that set a chance.</summary>
    public static double ParseFraction(string text, string option)
    {
        // The range test is written as a negated "inside", because every comparison with NaN is
        // false: NaN fails it and is refused, where "v < 0 || v > 1" would let it through.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0 && v <= 1))
            throw new CommandLineException($"{option}: '{text}' is not a number from 0 to 1");
        return v;
    }

    /// <summary>
    /// Case does not matter, so "ON" and "on" are the same.
    /// </summary>
    public static Tiptoe.Engine.Raylib.Multisampling ParseMultisampling(string text) => text.ToLowerInvariant() switch
    {
        "on" => Tiptoe.Engine.Raylib.Multisampling.On,
        "off" => Tiptoe.Engine.Raylib.Multisampling.Off,
        "auto" => Tiptoe.Engine.Raylib.Multisampling.Auto,
        _ => throw new CommandLineException($"--msaa: '{text}' is not on, off or auto"),
    };

    public static (int W, int H) ParseSize(string text)
    {
        // Lower-casing first lets "800X600" split too. Exactly two parts are required, and
        // NumberStyles.None admits digits only, so "1920x", "-800x600" and "800 x 600" all end in
        // the exception below.
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            return (w, h);
        throw new CommandLineException($"--size: '{text}' is not a size such as 540x960 (64 to 16384 pixels a side)");
    }

    /// <summary>
    /// Refuses blank text, which an inline form such as "--scene=" produces. Any other value is
    /// returned untrimmed.
    /// </summary>
    private static string NonEmpty(string value, string option) =>
        string.IsNullOrWhiteSpace(value) ? throw new CommandLineException($"{option} needs a non-empty value") : value;
}
