using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Levels;

/// <summary>
/// A level left running on its home screen, guards on their rounds and cones cut by walls, allocates nothing
/// once every buffer has met the level's largest case: no garbage builds up while a player watches.
/// </summary>
[Collection("World")]
public sealed class SteadyFrameTests
{
    [Theory]
    [MemberData(nameof(LevelData.All), MemberType = typeof(LevelData))]
    public void A_running_level_allocates_nothing_frame_after_frame(int level)
    {
        EnemyMovement.random = new Random(level);
        using var w = new GameWorld(LevelFlowTests.Returning(level));
        // Forty seconds take every guard round its route at least once; then twenty more are measured.
        Run(w, 1200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(w, 600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"level {level}: {bytes} bytes over 600 frames");
    }

    private static void Run(GameWorld w, int frames)
    {
        for (int done = 0; done < frames; done += 100)
        {
            // Nobody touches the screen here; the idle panel would come up after a minute and stop the level.
            if (AdsManager.instance is { } ads) ads.LastTime = Time.RealtimeSinceStartup;
            w.Host.Frames(100);
        }
    }
}
