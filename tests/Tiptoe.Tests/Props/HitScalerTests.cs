/*
 * Checks the hitting machine in two settings: a small yard cloned beside level 1, and the real
 * level 27. Both tests tap to start, hold the character on the button long enough for a swing,
 * then move it off and look again. A strike shows as the enemy's child 0 being switched off; in
 * level 27 the enemy object itself stays and goes on watching.
 */
using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;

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

    /// <summary>
    /// The hammer at 3,3 faces left and so strikes 2,3: a guard there loses its body, while one at
    /// 4,3, behind the machine, keeps it and no hit sound is counted.
    /// </summary>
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

    [Theory]
    [InlineData(3, 0, true)]   // where it looked before the strike: still seen
    [InlineData(0, 3, false)]  // beside it, outside its view: safe
    [InlineData(-3, 0, false)] // behind it
    public void Level_27s_flattened_guard_keeps_watching_from_where_it_stood_the_way_it_looked(float right, float up, bool seen)
    {
        using var w = new GameWorld(LevelFlowTests.Returning(27));
        w.Host.FrameRate = 50;
        w.Home.ontapToStartBtnClk();
        // Single also demands that the level has exactly one enemy, so the guard measured is the
        // guard struck.
        var guard = SceneObject.FindAllWithTag("Enemy").Single();
        var character = SceneObject.FindWithTag("Player")!;
        w.Host.Frames(2);
        var spot = guard.Transform.Position;
        var looking = guard.Transform.Forward;

        PropWorld.Put(character, SceneObject.FindWithTag("HitScalerButton")!.Transform.Position);
        w.Host.Seconds(3);
        Assert.False(guard.GetChild(0).ActiveSelf);
        Assert.True(w.Audio.CountOf("Hitscalar") > 0);
        PropWorld.Put(character, SceneObject.FindWithTag("HitScalerButton")!.Transform.Position + new Vector3(0, 0, 4));
        w.Host.Seconds(1);
        Assert.True(Vector3.Distance(spot, guard.Transform.Position) < 0.05f, $"the guard was moved to {guard.Transform.Position} from {spot}");
        // Between unit vectors a dot product above 0.999 allows a turn of no more than about 2.6
        // degrees.
        Assert.True(Vector3.Dot(looking, guard.Transform.Forward) > 0.999f, $"the guard now looks along {guard.Transform.Forward}, not {looking}");
        // The character must still be alive here, or the last assertion would not show what the
        // next position does.
        Assert.False(PlayerMovement.instance!.playerDead);

        PropWorld.Put(character, new Vector3(spot.X + right, 0, spot.Z + up));
        w.Host.Seconds(1);
        Assert.Equal(seen, PlayerMovement.instance!.playerDead);
    }
}
