/*
 * Replays the bot's winning test from AutoplayTests on levels 1 to 50 with seeds 4 to 8, which
 * makes 250 cases, one per pair.
 */
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;
namespace Tiptoe.Tests.Levels;
[Collection("World")]
public sealed class ScratchSeeds
{
    public static TheoryData<int, int> More()
    {
        var d = new TheoryData<int, int>();
        for (int level = 1; level <= 50; level++) for (int seed = 4; seed <= 8; seed++) d.Add(level, seed);
        return d;
    }
    [Theory]
    [MemberData(nameof(More))]
    public void More_seeds(int level, int seed) => new AutoplayTests().The_bot_wins_the_level(level, seed);
}
