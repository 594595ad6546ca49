using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Props;

[Collection("World")]
public sealed class HitScalerTests
{
    // A guard standing below the machine, looking down the map, away from the button.
    private static string Yard(string guard) => $"""
        map:
          #########
          #.......#
          #.......#
          #.......#
          #.......#
          #S.....X#
          #########

        {guard}
        hammer: at 3,3 facing left button 6,1
        """;

    [Theory]
    [InlineData("enemy: at 2,3 facing 180", true)]
    [InlineData("enemy: at 4,3 facing 180", false)]
    public void Holding_the_button_swings_the_mallet_onto_the_cell_it_faces(string guard, bool flattened)
    {
        using var w = new PropWorld(Yard(guard));
        w.World.Home.ontapToStartBtnClk();
        var enemy = w.Level.SelfAndDescendants().First(o => o.Tag == "Enemy");
        var machine = w.Level.SelfAndDescendants().First(o => o.Tag == "HitScaler");
        var body = enemy.GetChild(0);
        w.Host.Frames(2);
        Assert.True(body.ActiveSelf);

        PropWorld.Put(w.Character, w.At(6, 1));
        w.Host.Seconds(1.5);
        Assert.Equal("HitScalerSwing", machine.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(!flattened, body.ActiveSelf);
        Assert.Equal(flattened, w.Sounds("Hitscalar") > 0);

        // Off the button the mallet comes up and stays up.
        PropWorld.Put(w.Character, w.At(6, 4));
        w.Host.Seconds(0.5);
        Assert.Equal("HitScalerIdle", machine.GetComponent<Animator>()!.CurrentState);
        Assert.False(PlayerMovement.instance!.playerDead);
    }
}
