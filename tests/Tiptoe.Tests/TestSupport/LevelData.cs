using Tiptoe.Game;

namespace Tiptoe.Tests;

/// <summary>Level numbers as test tables, up to the last shipped level.</summary>
public static class LevelData
{
    /// <summary>Every shipped level.</summary>
    public static TheoryData<int> All() => From(1);

    /// <summary>The late levels (36 on), each of which mixes mechanics met earlier.</summary>
    public static TheoryData<int> Late() => From(36);

    private static TheoryData<int> From(int first)
    {
        var d = new TheoryData<int>();
        for (int level = first; level <= LevelNumbers.LastLevel; level++) d.Add(level);
        return d;
    }
}
