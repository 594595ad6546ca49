/*
 * Checks that a column of belt cells acts as one slide that carries the character from its bottom
 * cell off its top.
 */
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Props;

[Collection("World")]
public sealed class RollerSlideTests
{
    private const string Belt = """
        map:
          #######
          #..X..#
          #.....#
          #..^..#
          #..^..#
          #..^..#
          #S....#
          #######
        """;

    [Fact]
    public void A_column_of_belt_cells_carries_the_character_off_its_top_in_one_ride()
    {
        using var w = new PropWorld(Belt);
        w.World.Home.ontapToStartBtnClk();
        // Three belt cells must become a single tagged object.
        Assert.Single(w.Level.SelfAndDescendants(), o => o.Tag == "RollerSlider");
        var player = w.Character;
        PropWorld.Put(player, w.At(3, 5));
        w.Host.Frames(3);
        Assert.True(PlayerMovement.instance!.playerSliding);
        w.Host.Seconds(1);
        Assert.False(PlayerMovement.instance!.playerSliding);
        // One unit past the top cell's centre is its far edge, and the character must have been
        // left standing there, not coasting.
        Assert.True(player.Transform.Position.Z > w.At(3, 3).Z + 1, "the ride stopped on the belt");
        Assert.Equal(0f, player.GetComponent<Rigidbody>()!.Velocity.Z, 3);
    }
}
