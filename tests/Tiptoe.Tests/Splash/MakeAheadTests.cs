using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Tests.Play;

namespace Tiptoe.Tests.Splash;

/// <summary>
/// What the splash makes ahead on a worker (the level set, the characters' pictures, the physics code run
/// once in a private world) leaves the running world alone: a walk played meanwhile ends exactly where the
/// same walk ends without it, with nothing logged as an error.
/// </summary>
[Collection("World")]
public sealed class MakeAheadTests
{
    private static async Task<(Vector3 At, List<string> Errors)> Walk(bool makeAhead)
    {
        using var w = new PlayWorld(level: 7);
        var ahead = makeAhead ? PlayScene.MakeAhead() : Task.CompletedTask;
        w.Hold(Key.Up);
        w.Seconds(1);
        await ahead.WaitAsync(TimeSpan.FromSeconds(60));
        w.Release(Key.Up);
        w.Hold(Key.Right);
        w.Seconds(0.5);
        return (w.Position, w.Host.LogRecorder.Lines.Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList());
    }

    [Fact]
    public async Task A_walk_played_while_the_play_scene_is_made_ahead_ends_where_it_ends_without()
    {
        var (alone, _) = await Walk(makeAhead: false);
        var (beside, errors) = await Walk(makeAhead: true);
        Assert.Empty(errors);
        Assert.Equal(alone, beside);
    }
}
