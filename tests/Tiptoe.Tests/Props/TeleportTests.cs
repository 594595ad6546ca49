/*
 * Checks the teleporter pad with a character that is still waiting for tap-to-start. The character
 * is put on the pad at 2,3, a few frames run, and its position is compared with the target at 6,1
 * plus the offset.
 */
using System.Numerics;

namespace Tiptoe.Tests.Props;

[Collection("World")]
public sealed class TeleportTests
{
    private static string Pads(string offset) => PropWorld.Yard($"teleport: at 2,3 to 6,1 {offset}");

    /// <summary>
    /// Without an 'offset' the character lands 0.1 above the target; a written offset replaces
    /// that, as 0.5 0 -0.5 shows with its height of 0.
    /// </summary>
    [Theory]
    [InlineData("offset 0 1 0", 0f, 1f, 0f)]
    [InlineData("", 0f, 0.1f, 0f)]
    [InlineData("offset 0.5 0 -0.5", 0.5f, 0f, -0.5f)]
    public void The_pad_puts_the_character_at_its_destination_plus_the_offset(string offset, float x, float y, float z)
    {
        using var w = new PropWorld(Pads(offset));
        var player = w.Character;
        PropWorld.Put(player, w.At(2, 3));
        w.Host.Frames(3);
        var landing = w.Named("TeleportTarget", 6, 1).Transform.Position;
        // The target object stands on the cell itself; the offset is added only when the character
        // is moved.
        Assert.Equal(w.At(6, 1), landing);
        var p = player.Transform.Position;
        Assert.Equal(landing.X + x, p.X, 3);
        Assert.Equal(landing.Z + z, p.Z, 3);
        // Gravity has had at most a couple of steps since the last teleport.
        Assert.InRange(p.Y, landing.Y + y - 0.05f, landing.Y + y + 0.001f);
    }

    [Fact]
    public void A_character_held_on_the_pad_is_teleported_again_every_physics_step()
    {
        // The destination plus offset lands back on the pad itself, so the character never leaves it.
        using var w = new PropWorld(Pads("offset -8 0.1 -4"));
        var player = w.Character;
        var pad = w.At(2, 3);
        var target = w.At(6, 1) + new Vector3(-8, 0.1f, -4);
        // Cells are 2 units wide, so four columns left and two rows down is -8 and -4, back onto
        // the pad. This guards that sum.
        Assert.Equal(pad.X, target.X, 3);
        PropWorld.Put(player, pad + new Vector3(0.3f, 0.1f, 0.3f));
        w.Host.Frames(3);
        for (int step = 0; step < 5; step++)
        {
            // Knocked aside within the pad between steps; each step (one per frame at 50 fps) puts it back.
            PropWorld.Put(player, pad + new Vector3(-0.3f, 0.1f, 0.25f));
            // A pad that acted only on entry would leave the character 0.3 to the side.
            w.Host.Frames(1);
            Assert.Equal(target.X, player.Transform.Position.X, 3);
            Assert.Equal(target.Z, player.Transform.Position.Z, 3);
        }
    }

    [Fact]
    public void A_skin_picked_after_the_pad_started_is_teleported_too()
    {
        using var w = new PropWorld(Pads(""));
        var old = w.Character;
        w.World.Home.onUsePlayerBtnClk(3);
        w.Host.Frames(1);
        // Character searches by tag on each call, so it now gives the new object; a pad that held
        // on to the old one would miss it.
        var fresh = w.Character;
        Assert.NotSame(old, fresh);
        Assert.False(old.IsAlive);

        PropWorld.Put(fresh, w.At(2, 3));
        w.Host.Frames(3);
        Assert.Equal(w.At(6, 1).X, fresh.Transform.Position.X, 3);
        Assert.Equal(w.At(6, 1).Z, fresh.Transform.Position.Z, 3);
    }
}
