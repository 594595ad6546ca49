/*
 * Records how the autoplay bot behaves on a few chosen level and seed pairs and writes a text
 * trace per level for reading by hand. Trace steps the world frame by frame, samples the player,
 * bot and guards into a list, and saves it at the end; it asserts nothing itself.
 */
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;
namespace Tiptoe.Tests.Levels;
[Collection("World")]
public sealed class ScratchDebug
{
    [Theory]
    [InlineData(13, 3)]
    [InlineData(43, 1)]
    [InlineData(17, 3)]
    public void Trace(int level, int seed)
    {
        // Set before the world exists so that guard choices follow the seed from the start; level
        // 13 with seed 3 gives 3 * 7919 + 13 = 23770.
        EnemyMovement.random = new Random(seed * 7919 + level);
        using var w = new GameWorld(LevelFlowTests.Returning(level));
        var bot = AutoplayTests.StartBot(w);
        var lines = new List<string>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // 450 frames, which the trace counts as 15 seconds at 30 a second.
        for (int i = 0; i < 30 * 15; i++)
        {
            w.Host.Frames(1);
            // One snapshot, 4.1 s into level 13, of the nine by seven nodes around the player,
            // printed with the highest row first.
            if (level == 13 && i == 123)
            {
                var g = bot.Grid!;
                var me = PlayerMovement.instance!.Transform.Position;
                int at = g.NodeAt(me);
                for (int dr = 3; dr >= -3; dr--)
                {
                    var row = "";
                    for (int dc = -4; dc <= 4; dc++)
                    {
                        int n = g.Index(g.ColOf(at) + dc, g.RowOf(at) + dr);
                        row += $" {g.Raw[n]}{g.Kind[n]}{(g.Opaque[n] ? "o" : "-")}:{bot.Danger[n]:x5}:{bot.Planner.SecondsToGoal(n):0.0}";
                    }
                    lines.Add(row);
                }
            }
            if (i % 3 == 0)
            {
                var pm = PlayerMovement.instance!;
                var beam = SceneObject.FindByName("LaserReverse");
                lines.Add($"{i / 30f:0.0}s pos {pm.Transform.Position} head {bot.Heading} stick {bot.Stick} plan {bot.PlanText} exp {bot.Planner.LastExpansions} guards {string.Join(" ", SceneObject.FindAllWithTag("Enemy").Select(e => $"{e.Transform.Position.X:0.0},{e.Transform.Position.Z:0.0}>{e.Transform.Forward.X:0.0},{e.Transform.Forward.Z:0.0}"))} dead {pm.playerDead}");
            }
        }
        lines.Add($"bot cpu {bot.CpuSeconds:0.000} s of wall {sw.Elapsed.TotalSeconds:0.000} s; grid {AutoplayBot.Prof[0]:0.000} danger {AutoplayBot.Prof[1]:0.000} shadow {AutoplayBot.Prof[2]:0.000} plan {AutoplayBot.Prof[3]:0.000}");
        // Prof is static, so it is cleared here to keep this case's timings out of the next one.
        Array.Clear(AutoplayBot.Prof);
        File.WriteAllLines($"/tmp/lv-trace{level}.txt", lines);
    }
}
