/*
 * Runs one moving body after another into a breakable wall in a small corridor map and checks what
 * the wall leaves behind. PropWorld builds the level and steps its frames, while the tests place a
 * body two cells left of the wall and push it right by hand. The outcome is read from the wall's
 * pieces, renderer and collider, and from the counts of sounds and vibrations.
 */
using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Props;

[Collection("World")]
public sealed class WallBreakTests
{
    private const string Corridor = """
        map:
          #########
          #.......#
          #...B...#
          #.......#
          #S.....X#
          #########
        """;

    [Theory]
    [InlineData("character", true)]
    [InlineData("crate", true)]
    [InlineData("enemy", true)]
    [InlineData("wall piece", false)]
    public void A_wall_breaks_once_for_anything_but_its_own_pieces(string what, bool breaks)
    {
        using var w = new PropWorld(Corridor);
        var wall = w.Named("BreakableWall", 4, 2);
        var pieces = wall.Child("0/0");
        // Taken before the runs so that only vibrations caused by the wall are counted below.
        int shakes = w.Vibrations;
        var from = w.At(2, 2);
        SceneObject hitter = what switch
        {
            "character" => w.Character,
            "crate" => SceneObject.Clone(LevelObjects.Crate(), from, Quaternion.Identity),
            "enemy" => PropWorld.Guard(from),
            // One of a broken wall's own pieces, flying in from the side.
            _ => SceneObject.Clone(pieces.GetChild(0), from + new Vector3(0, 0.5f, 0), Quaternion.Identity),
        };
        PropWorld.Put(hitter, from);
        var body = hitter.GetComponent<Rigidbody>()!;

        // Run it into the wall twice: the second time must change nothing.
        for (int run = 0; run < 2; run++)
        {
            for (int i = 0; i < 40; i++)
            {
                // A kinematic body ignores velocity, so it is moved directly: 40 frames of 0.08
                // make 3.2 units.
                if (body.Motion == Motion.Kinematic) hitter.Transform.Position += new Vector3(0.08f, 0, 0);
                else body.Velocity = new Vector3(5, body.Velocity.Y, 0);
                w.Host.Frames(1);
            }
            // Back to the start, so the second run crosses the wall's place again; a second break
            // would raise the counts below to 2.
            PropWorld.Put(hitter, from);
            w.Host.Frames(2);
        }

        Assert.Equal(breaks, pieces.ActiveSelf);
        Assert.Equal(!breaks, wall.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(!breaks, wall.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(breaks ? 1 : 0, w.Sounds("Wallbreak"));
        Assert.Equal(breaks ? 1 : 0, w.Vibrations - shakes);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_wall_without_its_pieces_is_reported_and_stays_solid()
    {
        using var w = new PropWorld(Corridor);
        var wall = w.Named("BreakableWall", 4, 2);
        // Child 0 holds the pieces, so path 0/0 no longer leads anywhere.
        SceneObject.DestroyNow(wall.GetChild(0));
        var player = w.Character;
        PropWorld.Put(player, w.At(2, 2));
        for (int i = 0; i < 40; i++)
        {
            player.GetComponent<Rigidbody>()!.Velocity = new Vector3(5, 0, 0);
            w.Host.Frames(1);
        }
        Assert.Contains(w.Log.Errors, l => l.Contains("no broken pieces at child path 0/0"));
        Assert.True(wall.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(player.Transform.Position.X < w.At(4, 2).X - 0.9f, "the character went through the wall");
    }
}
