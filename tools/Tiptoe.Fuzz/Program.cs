/*
 * Runs the chosen readers one after another, first over their unchanged seeds and then over
 * mutated copies, and times each mutated input. Escapes are grouped by signature in a dictionary
 * that lives for one reader, which keeps a count, the smallest input and the first exception. Once
 * a reader's inputs are done, each group's smallest input is cut down further and saved as a
 * reproducer. The exit code is 0 with no escapes, 1 with some and 2 for an unknown option or when
 * no reader matches.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Tiptoe.Fuzz;

/// <summary>
/// Mutation fuzzing of the game's readers of outside input. For each reader it tries the given number of
/// inputs made from the game's own files, and reports how many it tried and every exception that escaped
/// the reader's documented error path, with a minimal input that still shows it saved beside the report.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int inputs = 10_000, seed = 1;
        string output = Path.Combine("artifacts", "fuzz");
        var only = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop does not then read it as an option. When
            // nothing follows, i stays put and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--inputs": inputs = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--out": output = Value(); break;
                case "--reader": only.Add(Value()); break;
                case "--help":
                    Console.WriteLine("Tiptoe.Fuzz [--inputs N (per reader, default 10000)] [--seed S] [--out DIR (default artifacts/fuzz)] [--reader NAME]...");
                    Console.WriteLine("Readers: " + string.Join(", ", Readers.All.Select(r => r.Name)));
                    return 0;
                default:
                    Console.Error.WriteLine($"Tiptoe.Fuzz: unknown option '{args[i]}' (try --help)");
                    return 2;
            }
        }
        var readers = Readers.All.Where(r => only.Count == 0 || only.Contains(r.Name)).ToList();
        if (readers.Count == 0)
        {
            Console.Error.WriteLine($"Tiptoe.Fuzz: no reader is called {string.Join(" or ", only)}");
            return 2;
        }

        int totalEscapes = 0;
        foreach (var reader in readers)
        {
            var clock = Stopwatch.StartNew();
            // A new mutator from the same seed for each reader keeps its inputs from depending on
            // which readers ran before it.
            var mutator = new Mutator(seed);
            var found = new Dictionary<string, (int Count, byte[] Smallest, Exception First)>();
            foreach (var good in reader.Seeds)
            {
                // An escape from an unchanged seed counts towards the total, though seeds are not
                // part of the reported number of inputs.
                if (reader.Run(good) is { } e) Record(found, e, good);
            }
            // The slowest input is worth knowing too: a reader that takes seconds over one file stalls the game.
            double slowest = 0;
            int slowestBytes = 0;
            for (int n = 0; n < inputs; n++)
            {
                var input = mutator.Mutate(reader.Seeds);
                // Even-numbered inputs are repaired and odd ones stay raw, so the format's first
                // check is exercised as well as the code behind it.
                if (reader.Repair != null && (n & 1) == 0) input = reader.Repair(input);
                long started = Stopwatch.GetTimestamp();
                if (reader.Run(input) is { } e) Record(found, e, input);
                double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (ms > slowest) (slowest, slowestBytes) = (ms, input.Length);
            }
            int escapes = found.Values.Sum(f => f.Count);
            totalEscapes += escapes;
            Console.WriteLine($"{reader.Name}: {inputs} inputs, {escapes} escaped ({found.Count} distinct), {clock.Elapsed.TotalSeconds:0.0} s, slowest input {slowest:0} ms ({slowestBytes} bytes)");
            foreach (var (signature, (count, smallest, first)) in found)
            {
                var minimal = Minimize(reader, signature, smallest);
                var folder = Path.Combine(output, reader.Name.Replace(' ', '-'));
                Directory.CreateDirectory(folder);
                // The name comes from the content's hash, so finding the same bytes again
                // overwrites one file instead of adding another.
                var file = Path.Combine(folder, $"{first.GetType().Name}-{Convert.ToHexString(SHA256.HashData(minimal))[..12].ToLowerInvariant()}.bin");
                File.WriteAllBytes(file, minimal);
                Console.WriteLine($"  {count} x {signature}: {first.Message}");
                Console.WriteLine($"    reproducer ({minimal.Length} bytes): {file}");
            }
        }
        return totalEscapes == 0 ? 0 : 1;
    }

    private static void Record(Dictionary<string, (int Count, byte[] Smallest, Exception First)> found, Exception e, byte[] input)
    {
        var signature = Reader.Signature(e);
        // The smallest input and the first exception are kept separately, so the message printed
        // later may come from a different input than the reproducer.
        found[signature] = found.TryGetValue(signature, out var f)
            ? (f.Count + 1, input.Length < f.Smallest.Length ? input : f.Smallest, f.First)
            : (1, input, e);
    }

    /// <summary>Takes out pieces, largest first, as long as the same fault still escapes.</summary>
    private static byte[] Minimize(Reader reader, string signature, byte[] input)
    {
        // Comparing signatures keeps the shrinking from drifting to another fault that a shorter
        // input happens to cause.
        bool Fails(byte[] candidate) => reader.Run(candidate) is { } e && Reader.Signature(e) == signature;
        var best = input;
        int tries = 0;
        // Piece sizes halve down to one byte: a 10-byte input is tried with pieces of 5, 2 and 1.
        // The 4000 tries are shared by all sizes and bound the time spent on a slow reader.
        for (int chunk = Math.Max(1, best.Length / 2); chunk >= 1 && tries < 4000; chunk /= 2)
        {
            for (int at = 0; at + chunk <= best.Length && tries < 4000; tries++)
            {
                var candidate = best.AsSpan(0, at).ToArray().Concat(best.AsSpan(at + chunk).ToArray()).ToArray();
                // After a successful cut the following bytes have moved up to this position, so it
                // is tried again; only a piece that is needed is stepped over.
                if (Fails(candidate)) best = candidate;
                else at += chunk;
            }
        }
        return best;
    }
}
