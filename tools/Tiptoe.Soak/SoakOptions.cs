/*
 * Turns the command-line arguments into one immutable options record, which the entry point hands
 * to the soak run. Parse starts from the defaults and walks the arguments once, replacing one
 * property per option, so a repeated option keeps its last value. Whatever it can't accept ends in
 * an ArgumentException, which the entry point answers with the message, the usage text and exit
 * code 2.
 */
using System.Globalization;

namespace Tiptoe.Soak;

/// <summary>The soak run's command line.</summary>
public sealed record SoakOptions(int Cycles, int Seed, double Fill, double LevelSeconds, bool Help)
{
    /// <summary>
    /// The defaults quoted here are typed by hand and have to change together with those in Parse.
    /// </summary>
    public const string Usage = """
        dotnet run -c Release --project tools/Tiptoe.Soak -- [--cycles N] [--seed S] [--ads-fill P] [--level-seconds T]
          --cycles N         times the bot plays all fifty levels (default 3)
          --seed S           seed of the guards' patrols and of the house ads' fill (default 1)
          --ads-fill P       chance from 0 to 1 that a house-ad load brings an ad (default 0.9)
          --level-seconds T  game seconds a level may take before it counts as stalled (default 300)
        Prints one line per cycle, what became of the push messages (each late one and each lost one by number)
        and a final line; exits with 0 when there were no errors (a lost push message is one), the world is back
        to its size at the first level 1 and the heap after a full collection stays within 2 % from cycle 2 on.
        """;

    /// <summary>
    /// Help doesn't end the walk: a bad argument after --help still throws.
    /// </summary>
    public static SoakOptions Parse(string[] args)
    {
        var o = new SoakOptions(3, 1, 0.9, 300, false);
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then skips it: for "--seed 7" at 0, i
            // becomes 1 and the next option is read at 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"'{args[i]}' needs a value");
            switch (args[i])
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--cycles": o = o with { Cycles = Whole(Value(), "--cycles", 1) }; break;
                case "--seed": o = o with { Seed = Whole(Value(), "--seed", 0) }; break;
                case "--ads-fill":
                    var f = Number(Value(), "--ads-fill");
                    if (f is < 0 or > 1) throw new ArgumentException("--ads-fill is a chance from 0 to 1");
                    o = o with { Fill = f };
                    break;
                case "--level-seconds":
                    var t = Number(Value(), "--level-seconds");
                    if (t <= 0) throw new ArgumentException("--level-seconds must be more than 0");
                    o = o with { LevelSeconds = t };
                    break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'");
            }
        }
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "-1", "+3" and " 3" fail, as does a number too big
    /// for int.
    /// </summary>
    private static int Whole(string v, string name, int min) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n : throw new ArgumentException($"{name} takes a whole number of at least {min}, not '{v}'");

    /// <summary>
    /// NaN has to be stopped here, since it would pass both callers' range checks: every comparison
    /// with it is false.
    /// </summary>
    private static double Number(string v, string name) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            ? d : throw new ArgumentException($"{name} takes a number, not '{v}'");
}
