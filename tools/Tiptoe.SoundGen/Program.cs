/*
 * Turns the sounds listed in Catalogue.All into WAV files, or checks files already on disk against
 * the same list. The top-level code picks the mode and returns its result as the exit code: 0 for
 * success, 1 for failed checks, 2 for bad arguments. Generator renders, masters, encodes and
 * writes in catalogue order. Verifier renders nothing: it decodes the files and measures them, so
 * it judges what was really written.
 */
using System.Globalization;
using Tiptoe.SoundGen;

const string DefaultFolder = "src/Tiptoe.Content/Assets/Audio";

if (args.Any(arg => arg is "-h" or "--help"))
{
    PrintUsage();
    return 0;
}

var verify = args.Contains("--verify");
// Repeated --verify flags are dropped here, so what remains must be at most one folder; a second
// name or an unknown "--" option ends in usage and exit code 2.
var folders = args.Where(arg => arg != "--verify").ToArray();
if (folders.Length > 1 || folders.Any(arg => arg.StartsWith("--", StringComparison.Ordinal)))
{
    PrintUsage();
    return 2;
}

var folder = folders.Length == 1 ? folders[0] : DefaultFolder;
return verify ? Verifier.Run(folder) : Generator.Run(folder);

static void PrintUsage()
{
    Console.Error.WriteLine("usage: Tiptoe.SoundGen [--verify] [output folder]");
    Console.Error.WriteLine($"  writes (or with --verify, re-reads and checks) the game's WAV files; folder defaults to {DefaultFolder}");
}

internal static class Generator
{
    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        long total = 0;
        foreach (var sound in Catalogue.All)
        {
            var track = sound.Render();
            // Looping is declared twice, by the recipe's Track and by the catalogue entry. A
            // mismatch stops the run before this file is written, while files from earlier entries
            // stay on disk.
            if (track.Loop != sound.Loop)
            {
                throw new InvalidOperationException($"{sound.FileName}: recipe and catalogue disagree about looping");
            }

            var bytes = WavFile.Encode(Master.Finish(track, sound.Group));
            var path = Path.Combine(folder, sound.FileName);
            File.WriteAllBytes(path, bytes);
            total += bytes.Length;
            var seconds = track.Data.Length / (double)Dsp.SampleRate;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {path}  {seconds:0.000} s  {bytes.Length} bytes{(sound.Loop ? "  (loop)" : "")}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Catalogue.All.Count} files, {total} bytes"));
        return 0;
    }
}

internal static class Verifier
{
    /// <summary>
    /// The limit is 3,145,728 bytes for the whole set, and the test is strict: a total of exactly
    /// that size fails.
    /// </summary>
    private const long SizeBudget = 3L * 1024 * 1024;

    public static int Run(string folder)
    {
        var failures = 0;
        long total = 0;
        foreach (var sound in Catalogue.All)
        {
            var path = Path.Combine(folder, sound.FileName);
            if (!File.Exists(path))
            {
                Console.WriteLine($"FAIL {sound.FileName}: missing");
                failures++;
                continue;
            }

            var bytes = File.ReadAllBytes(path);
            // Counted before decoding, so a file that fails to decode still weighs on the budget;
            // a missing one adds nothing.
            total += bytes.Length;
            short[] samples;
            try
            {
                samples = WavFile.Decode(bytes);
            }
            catch (InvalidDataException error)
            {
                Console.WriteLine($"FAIL {sound.FileName}: {error.Message}");
                failures++;
                continue;
            }

            var problems = Check(sound, samples, out var report);
            Console.WriteLine($"{(problems.Count == 0 ? "ok  " : "FAIL")} {sound.FileName,-20} {bytes.Length,8} bytes  {report}");
            foreach (var problem in problems)
            {
                Console.WriteLine($"       {problem}");
            }

            // A file counts as one failure however many problems it has.
            failures += problems.Count == 0 ? 0 : 1;
        }

        var budgetOk = total < SizeBudget;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(budgetOk ? "ok  " : "FAIL")} total {total} bytes ({total / 1048576.0:0.00} MiB)"));
        if (!budgetOk)
        {
            failures++;
        }

        return failures == 0 ? 0 : 1;
    }

    private static List<string> Check(SoundDefinition sound, short[] samples, out string report)
    {
        var problems = new List<string>();
        // The early return also protects the code below, since Max throws on an empty array and
        // the seam test needs two samples.
        if (samples.Length < 2)
        {
            report = "empty";
            problems.Add("no audio");
            return problems;
        }

        // Widening to int first matters: Math.Abs on the short -32768 throws, while the int gives
        // 32768.
        var peak = samples.Max(sample => Math.Abs((int)sample));
        var signal = samples.Select(sample => sample / (double)short.MaxValue).ToArray();
        var loudness = Loudness.ShortTermDb(signal, sound.Loop);
        var target = Loudness.Target(sound.Group);
        var seconds = samples.Length / (double)Dsp.SampleRate;
        var peakDb = Decibels(peak);
        report = string.Create(CultureInfo.InvariantCulture, $"{seconds,6:0.000} s  peak {peakDb,6:0.00} dBFS  short-term {loudness,6:0.00} dBFS ({sound.Group} {target:0})");

        // The limit falls between sample values 29204, which passes, and 29205, which fails.
        if (peakDb > -1.0)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"peak {peakDb:0.00} dBFS is above -1 dBFS"));
        }

        if (Math.Abs(loudness - target) > 0.5)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"short-term loudness {loudness:0.00} dBFS is not {target:0} dBFS"));
        }

        if (peak >= short.MaxValue)
        {
            problems.Add("clipped");
        }

        int first = samples[0], last = samples[^1];
        if (sound.Loop)
        {
            // Playback steps from the last sample straight to the first, so that jump is held to
            // the largest step already heard inside the loop.
            var seam = Math.Abs(first - last);
            var largestStep = 0;
            for (var i = 1; i < samples.Length; i++)
            {
                largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
            }

            report += $"  loop seam {last} -> {first} (largest step inside {largestStep})";
            if (seam > largestStep)
            {
                problems.Add("loop seam jumps further than any step inside the loop");
            }

            // Integer division makes the limit 1092 here and 327 for the one-shot test below.
            if (Math.Abs(first) > short.MaxValue / 30)
            {
                problems.Add($"loop starts at {first}, not near a zero crossing");
            }
        }
        else if (Math.Abs(first) > short.MaxValue / 100 || Math.Abs(last) > short.MaxValue / 100)
        {
            problems.Add($"starts at {first} / ends at {last}: not faded");
        }

        return problems;
    }

    /// <summary>
    /// Full scale is 32768, so a level of 16384 gives about -6.02 dB; silence gives negative
    /// infinity.
    /// </summary>
    private static double Decibels(double level) => level <= 0 ? double.NegativeInfinity : 20.0 * Math.Log10(level / 32768.0);
}
