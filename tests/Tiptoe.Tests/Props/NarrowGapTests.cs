/*
 * Drives the character at a one-cell gap at full size and after the small-character button has
 * shrunk it, and checks that only the shrunk one comes out on the far side.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Props;

[Collection("World")]
public sealed class NarrowGapTests
{
    // The only way up is through the gap at 3,2; the small-character button waits at 5,4.
    private const string Squeeze = """
        map:
          #######
          #..X..#
          ###|###
          #.....#
          #S...m#
          #######
        """;

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Only_a_shrunk_character_gets_through_a_narrow_gap(bool shrink, bool through)
    {
        using var w = new PropWorld(Squeeze);
        w.World.Home.ontapToStartBtnClk();
        var player = w.Character;
        if (shrink)
        {
            PropWorld.Put(player, w.At(5, 4));
            w.Host.Frames(4);
            Assert.Equal(0.7f, player.Transform.LocalScale.X, 3);
        }
        PropWorld.Put(player, w.At(3, 3));
        var body = player.GetComponent<Rigidbody>()!;
        // The speed is set anew each frame so that contact cannot stop the push, while Y is left
        // to gravity. Sixty frames at 50 fps and speed 4 cover up to 4.8 units, and 3.2 are needed
        // from 3,3.
        for (int i = 0; i < 60; i++)
        {
            body.Velocity = new Vector3(0, body.Velocity.Y, 4);
            w.Host.Frames(1);
        }
        // Cells are 2 units wide, so 1.2 past the centre lies beyond the gap's far edge.
        bool passed = player.Transform.Position.Z > w.At(3, 2).Z + 1.2f;
        Assert.Equal(through, passed);
        Assert.InRange(player.Transform.Position.X, w.At(3, 2).X - 0.4f, w.At(3, 2).X + 0.4f);
    }
}
