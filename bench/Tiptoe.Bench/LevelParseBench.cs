using System.Text;
using BenchmarkDotNet.Attributes;
using Tiptoe.Content.Levels;

namespace Tiptoe.Bench;

/// <summary>
/// Reading level files at the size limits: the largest level allowed, checked (parsed and validated, not
/// built); a file at the size cap made of guards' route lines at the line cap, read whole and then refused for
/// its guards; and a megabyte on one line, refused at a glance. Parsing is linear in the file: the full file
/// costs about what its size is to the largest level's.
/// </summary>
[MemoryDiagnoser]
public class LevelParseBench
{
    private string largest = "";
    private string fullOfRoutes = "";
    private string megabyteLine = "";

    [GlobalSetup]
    public void Setup()
    {
        LevelCatalogue.EnsureRegistered();
        largest = LargestLevel.Text();
        var text = new StringBuilder("map:\n  #####\n  #.X.#\n  #...#\n  #.S.#\n  #####\n\n");
        var line = new StringBuilder("enemy: at 2,2 route");
        while (line.Length + 4 <= LevelLimits.MaxLineLength) line.Append(" 1,1");
        while (text.Length + line.Length + 1 <= LevelLimits.MaxChars) text.Append(line).Append('\n');
        fullOfRoutes = text.ToString();
        megabyteLine = "map:\n  #####\n  #.X.#\n  #.S.#\n  #####\n\n" + new string('x', 1 << 20);
    }

    [Benchmark(Baseline = true)]
    public int CheckTheLargestLevel() => LevelBuilder.Check("largest.txt", largest).Entities.Count;

    [Benchmark]
    public int RefuseAFullFileOfRoutes() => Refuse(fullOfRoutes);

    [Benchmark]
    public int RefuseAMegabyteLine() => Refuse(megabyteLine);

    private static int Refuse(string text)
    {
        try
        {
            LevelBuilder.Check("big.txt", text);
            return 0;
        }
        catch (LevelFormatException e)
        {
            return e.Errors.Count;
        }
    }
}
