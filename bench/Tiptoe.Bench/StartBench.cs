using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tiptoe.Bench;

/// <summary>
/// Cold start: launches the game again and again, each time in a fresh process with a fresh data folder on
/// the splash, and times it up to its first drawn frame, as the launcher sees it (from starting the process
/// to the game's line "First frame drawn after ...") and as the game itself reports it, step by step.
/// <c>dotnet run -c Release --project bench/Tiptoe.Bench -- start [--launches 10] [--exe PATH]...</c>: with
/// several builds (the game beside the benchmark is "dotnet Tiptoe.dll"; --exe adds another, such as the
/// single-file release's Tiptoe) the launches take turns, so every build meets the same load on the machine.
/// With --play each launch is a returning player's and goes on through the splash into the first second of
/// play: the output then also gives the longest frame from the first picture to play, as the game logs it.
/// </summary>
public static partial class StartBench
{
    [GeneratedRegex(@"First frame drawn after (\d+) ms \((.*)\)")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"([a-z][a-z ]*?) (\d+)(?: ms)?(?:, |;|$)")]
    private static partial Regex Step();

    [GeneratedRegex(@"(\d+) methods compiled in (\d+) ms")]
    private static partial Regex Compiled();

    [GeneratedRegex(@"Longest frame from launch to play: (\d+) ms")]
    private static partial Regex LongestFrameLine();

    // A returning player's saved values: the splash then opens the play scene instead of the first-run tutorial.
    private const string ReturningPlayer = """{ "Version": 1, "Integers": { "SplashScreen": 1, "isgameloadedfirst": 1, "GameOpenCounter": 2 }, "Strings": {} }""";

    private sealed class Build(string name, string file, string[] prefix)
    {
        public string Name { get; } = name;
        public string File { get; } = file;
        public string[] Prefix { get; } = prefix;
        public List<double> Seen { get; } = new();
        public List<double> Reported { get; } = new();
        public List<double> Longest { get; } = new();
        public Dictionary<string, List<double>> Steps { get; } = new();
        public List<string> StepOrder { get; } = new();
    }

    public static int Run(string[] args)
    {
        int launches = 10;
        bool toPlay = false;
        var builds = new List<Build>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--launches" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0:
                    launches = n;
                    i++;
                    break;
                case "--play":
                    toPlay = true;
                    break;
                case "--exe" when i + 1 < args.Length:
                    var exe = Path.GetFullPath(args[++i]);
                    builds.Add(exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
                        ? new Build("dotnet " + exe, "dotnet", ["exec", exe])
                        : new Build(exe, exe, []));
                    break;
                default:
                    Console.Error.WriteLine($"start: unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine("usage: start [--launches N] [--play] [--exe PATH]...");
                    return 2;
            }
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "Tiptoe.dll");
        builds.Insert(0, new Build("dotnet Tiptoe.dll (beside the benchmark)", "dotnet", ["exec", beside]));

        for (int round = 0; round < launches; round++)
            foreach (var build in builds)
                if (Launch(build, toPlay) is { } failure)
                {
                    Console.Error.WriteLine($"start: {build.Name}: {failure}");
                    return 1;
                }

        foreach (var build in builds)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{build.Name}: first frame after {Median(build.Seen):0} ms median as launched ({build.Seen.Min():0}-{build.Seen.Max():0}), {Median(build.Reported):0} ms as the game reports it, over {build.Seen.Count} launches"));
            Console.WriteLine("  steps, median ms: " + string.Join(", ", build.StepOrder.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s} {Median(build.Steps[s]):0}"))));
            if (toPlay)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  longest frame from launch to play: {Median(build.Longest):0} ms median, {build.Longest.Max():0} ms worst"));
        }
        return 0;
    }

    /// <summary>One launch up to its first frame line; null when it went well, else what went wrong.</summary>
    private static string? Launch(Build build, bool toPlay)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), $"tiptoe-start-bench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        if (toPlay)
        {
            Directory.CreateDirectory(Path.Combine(dataDir, "config"));
            File.WriteAllText(Path.Combine(dataDir, "config", "prefs.json"), ReturningPlayer);
        }
        var psi = new ProcessStartInfo(build.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in build.Prefix) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--data-dir", dataDir, "--offline", "--ads-fill", "0", "--exit-after", toPlay ? "10" : "1" }) psi.ArgumentList.Add(a);
        try
        {
            long started = Stopwatch.GetTimestamp();
            using var process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            string? line = null;
            bool first = false, longest = !toPlay;
            while ((!first || !longest) && (line = process.StandardOutput.ReadLine()) != null)
            {
                if (LongestFrameLine().Match(line) is { Success: true } l)
                {
                    build.Longest.Add(double.Parse(l.Groups[1].Value, CultureInfo.InvariantCulture));
                    longest = true;
                    continue;
                }
                var m = FirstFrameLine().Match(line);
                if (!m.Success) continue;
                first = true;
                build.Seen.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                build.Reported.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                string steps = m.Groups[2].Value;
                var compiled = Compiled().Match(steps);
                if (compiled.Success) steps = steps[..compiled.Index];
                foreach (Match s in Step().Matches(steps)) Add(build, s.Groups[1].Value, s.Groups[2].Value);
                if (compiled.Success)
                {
                    Add(build, "methods compiled", compiled.Groups[1].Value);
                    Add(build, "compiling", compiled.Groups[2].Value);
                }
            }
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (!first) return $"no first frame line (exit code {process.ExitCode})";
            return longest ? null : $"no line of the longest frame to play (exit code {process.ExitCode})";
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Add(Build build, string step, string value)
    {
        if (!build.Steps.TryGetValue(step, out var list))
        {
            build.Steps[step] = list = new List<double>();
            build.StepOrder.Add(step);
        }
        list.Add(double.Parse(value, CultureInfo.InvariantCulture));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
