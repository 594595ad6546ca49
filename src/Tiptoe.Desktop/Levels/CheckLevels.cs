using System.Globalization;
using System.Text;
using Tiptoe.Content.Levels;
using Tiptoe.Desktop.Replays;
using Tiptoe.Engine;

namespace Tiptoe.Desktop.Levels;

/// <summary>
/// The check-levels verb: parses every level file given (the shipped folder by default), lets the bot play
/// each for a few patrol seeds headless within the game-time limit, and prints one row per level. Exit code
/// 0 only when every level parses and is won on every seed; a run that was not won leaves its replay beside
/// the report, to be watched with --replay. The levels are checked side by side in child processes, one per
/// core, and reported in the order of the files.
/// </summary>
public static partial class CheckLevels
{
    public const string Verb = "check-levels";

    // The child processes' own options: not for the command line a person types.
    private const string WorkerOption = "--worker";
    private const string ReplaysOption = "--replays";

    /// <summary>One level's row of the report.</summary>
    public sealed record Row(string File, IReadOnlyList<TrialResult> Runs, string Coins, string? Error, IReadOnlyList<string> Replays, float? Par = null)
    {
        public bool Passed => Error == null && Runs.Count > 0 && Runs.All(r => r.Outcome == "won") && ParReached;

        /// <summary>Every win came within the level's par (a level without one has nothing to reach).</summary>
        public bool ParReached => Par is not { } par || Runs.All(r => r.WinSeconds is not { } s || s <= par);
    }

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        int seeds = 3;
        int jobs = Environment.ProcessorCount;
        string report = "check-levels-report.txt";
        string? replays = null;
        bool worker = false;
        var inputs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--seeds" or "--report" or "--jobs" or ReplaysOption)
            {
                if (i + 1 >= args.Length) return Usage(errors, $"{a} needs a value");
                var v = args[++i];
                if (a == "--report") report = v;
                else if (a == ReplaysOption) replays = v;
                else if (a == "--jobs")
                {
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out jobs) || jobs is < 1 or > 256)
                        return Usage(errors, $"--jobs: '{v}' is not a number of processes from 1 to 256");
                }
                else if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out seeds) || seeds is < 1 or > 100)
                    return Usage(errors, $"--seeds: '{v}' is not a number of seeds from 1 to 100");
            }
            else if (a == WorkerOption) worker = true;
            else if (a == "--help")
            {
                output.WriteLine($"Usage: Tiptoe {Verb} [DIR|FILE...] [--seeds K] [--report FILE] [--jobs N]");
                output.WriteLine("Parses the level files (default: the shipped levels), lets the bot play each for K patrol seeds (default 3)");
                output.WriteLine("and prints one row per level. Exit code 0 only when every level parses and is won on every seed.");
                output.WriteLine($"The levels are checked N at a time in child processes (default: one per core, here {Environment.ProcessorCount}).");
                return 0;
            }
            else if (a.StartsWith("--", StringComparison.Ordinal)) return Usage(errors, $"unknown option '{a}'");
            else inputs.Add(a);
        }
        if (worker)
        {
            // Paths and rows go between the processes as UTF-8, whatever the console's own encoding.
            using var input = new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false));
            using var answers = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false));
            return Serve(seeds, replays ?? Directory.GetCurrentDirectory(), input, answers);
        }
        if (inputs.Count == 0) inputs.Add(LevelCatalogue.Folder);

        var files = new List<string>();
        foreach (var input in inputs)
        {
            if (Directory.Exists(input))
            {
                // The numbered levels when there are any (the shipped folder also holds a showcase); else every file.
                var found = Directory.GetFiles(input, "level*.txt");
                if (found.Length == 0) found = Directory.GetFiles(input, "*.txt");
                files.AddRange(found.Order(StringComparer.Ordinal));
            }
            else if (File.Exists(input)) files.Add(input);
            else return Usage(errors, $"'{input}' is neither a level file nor a folder");
        }
        if (files.Count == 0) return Usage(errors, "no level files (*.txt) were found");

        var replayFolder = Path.GetDirectoryName(Path.GetFullPath(report))!;
        // Found out now rather than after every level was played.
        try { Directory.CreateDirectory(replayFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Usage(errors, $"the report's folder '{replayFolder}' cannot be made: {e.Message}");
        }
        var table = new StringBuilder();
        void Emit(string line)
        {
            output.WriteLine(line);
            output.Flush();
            table.AppendLine(line);
        }
        Emit(Header(seeds));
        int passed = 0, leftReplays = 0;
        // One level needs no second process; more are shared out among as many as there are cores.
        var outcomes = jobs <= 1 || files.Count <= 1
            ? files.Select(f => Check(f, seeds, replayFolder)).Select(row => new Outcome(Format(row, seeds), row.Passed, row.Replays.Count > 0))
            : InWorkers(files, seeds, replayFolder, Math.Min(jobs, files.Count));
        foreach (var outcome in outcomes)
        {
            Emit(outcome.Line);
            if (outcome.Passed) passed++;
            if (outcome.WroteReplays) leftReplays++;
        }
        Emit($"{passed} of {files.Count} levels passed{(leftReplays == 0 ? "" : $"; replays of the runs not won are in '{replayFolder}'")}");
        // A level's text may hold any character (an emoji in a map): the report is UTF-8 whatever the locale.
        try { File.WriteAllText(report, table.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Tiptoe: the report could not be written to '{report}': {e.Message}");
            return 1;
        }
        return passed == files.Count ? 0 : 1;
    }

    private static int Usage(TextWriter errors, string message)
    {
        errors.WriteLine($"Tiptoe {Verb}: {message}");
        errors.WriteLine($"Try 'Tiptoe {Verb} --help'.");
        return DesktopApp.UsageError;
    }

    /// <summary>Checks one level file: parse, walls, coins, then the bot's runs.</summary>
    /// <param name="path">The level file.</param>
    /// <param name="seeds">How many patrol seeds the bot plays it for.</param>
    /// <param name="replayFolder">Where the replays of runs not won go.</param>
    /// <param name="play">False: read, build and look for the way to the exit, without the bot's runs.</param>
    public static Row Check(string path, int seeds, string replayFolder, bool play = true)
    {
        var name = Path.GetFileName(path);
        string text;
        try { text = DesignerLevels.ReadText(path); }
        catch (InvalidDataException e)
        {
            return new Row(name, [], "-", $"{path}: not read: {e.Message}", []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Row(name, [], "-", $"{path}: cannot be read: {e.Message}", []);
        }
        int n = DesignerLevels.NumberOf(path);
        SceneObject level;
        LevelFile file;
        try { level = DesignerLevels.Build(path, text, n, out file); }
        catch (LevelFormatException e)
        {
            return new Row(name, [], "-", e.Errors.Count > 0 ? e.Errors[0].ToString() : e.Message, []);
        }

        var reach = DesignerLevels.Reachable(file);
        var coins = file.CellsOf('c').ToList();
        string coinText = $"{coins.Count(reach.Contains)}/{coins.Count}";
        var shut = file.CellsOf('X').FirstOrDefault(x => !reach.Contains(x), new Cell(-1, -1));
        if (shut.Col >= 0)
            return new Row(name, [], coinText, $"{file.SpotOf(shut)}: the exit cannot be reached from the start: walls close it in", []);
        if (!play) return new Row(name, [], coinText, null, []);

        var runs = new List<TrialResult>();
        var replays = new List<string>();
        // A shipped level plays in the shipped container, exactly as in the game; any other file stands in for its number.
        bool shipped = Path.GetFullPath(path) == Path.GetFullPath(Path.Combine(LevelCatalogue.Folder, LevelCatalogue.FileNameOf(n)));
        if (!shipped) DesignerLevels.Use(DesignerLevels.ContainerWith(n, level));
        ReplayLevels.LevelText = l => l == n ? text : null;
        try
        {
            for (int seed = 1; seed <= seeds; seed++)
            {
                var run = BotTrial.Play(n, BotTrial.PatrolSeed(seed, n), BotTrial.LimitFor(n));
                runs.Add(run);
                if (run.Outcome == "won") continue;
                var replayPath = Path.Combine(replayFolder, $"{Path.GetFileNameWithoutExtension(name)}-seed{seed}.replay");
                if (DesktopServices.SaveReplay(run.Replay, replayPath)) replays.Add(replayPath);
            }
        }
        finally
        {
            DesignerLevels.UseShipped();
            ReplayLevels.LevelText = ReplayLevels.ShippedText;
        }
        float? par = float.TryParse(file.Setting("par"), NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p : null;
        return new Row(name, runs, coinText, null, replays, par);
    }

    private static string Header(int seeds) =>
        $"{"file",-16} {string.Join(" ", Enumerable.Range(1, seeds).Select(s => $"seed {s}".PadRight(10)))} {"game time",-12} {"par (bot)",-18} {"coins",-7} first error";

    public static string Format(Row row, int seeds)
    {
        var results = Enumerable.Range(0, seeds).Select(i => (i < row.Runs.Count ? row.Runs[i].Outcome : "-").PadRight(10));
        var time = row.Runs.Count == 0 ? "-" : row.Runs.Max(r => r.GameSeconds).ToString("0.0", CultureInfo.InvariantCulture) + " s";
        var error = row.Error ?? (row.Replays.Count > 0 ? "replays: " + string.Join(", ", row.Replays.Select(Path.GetFileName)) : ParError(row));
        return $"{row.File,-16} {string.Join(" ", results)} {time,-12} {ParText(row),-18} {row.Coins,-7} {error}".TrimEnd();
    }

    private static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The par beside the bot's winning times on the level clock: "12.5 (8.1-9.7)".</summary>
    private static string ParText(Row row)
    {
        var wins = row.Runs.Select(r => r.WinSeconds).OfType<double>().ToList();
        var bot = wins.Count == 0 ? "-" : $"{Seconds(wins.Min())}-{Seconds(wins.Max())}";
        return $"{(row.Par is { } par ? Seconds(par) : "none")} ({bot})";
    }

    private static string ParError(Row row) =>
        row.ParReached ? ""
            : $"par {Seconds(row.Par!.Value)} s is not reached by the bot: its slowest win took {Seconds(row.Runs.Max(r => r.WinSeconds ?? 0))} s";
}
