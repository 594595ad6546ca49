/*
 * Drops the character, a guard, a crate and an untagged crate into the volume under a hole in the
 * floor, and checks sound, vibration, removal and the defeat panel for each.
 */
using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Props;

[Collection("World")]
public sealed class BoundaryTests
{
    /// <summary>
    /// The blank in the third row is the hole; counted from zero it is column 3, row 2, the cell
    /// asked for below.
    /// </summary>
    private const string Pit = """
        map:
          #######
          #S...X#
          #.. ..#
          #.....#
          #######
        """;

    /// <summary>
    /// A null sound means that neither clip may play.
    /// </summary>
    [Theory]
    [InlineData("character", "Playerdead", false, 1)]
    [InlineData("enemy", "Hitscalar", true, 0)]
    [InlineData("crate", null, true, 0)]
    [InlineData("untagged", null, true, 0)]
    public void What_drops_into_the_boundary(string what, string? sound, bool removed, int vibrations)
    {
        using var w = new PropWorld(Pit);
        var hole = w.At(3, 2);
        // Vibrations are compared with this count, so any made while the world was set up are left
        // out.
        int shakes = w.Vibrations;
        SceneObject thing = what switch
        {
            "character" => w.Character,
            "enemy" => PropWorld.Guard(hole + new Vector3(0, -4, 0)),
            _ => SceneObject.Clone(LevelObjects.Crate(), hole + new Vector3(0, 0.2f, 0), Quaternion.Identity),
        };
        if (what == "untagged") thing.Tag = "Untagged";
        if (what == "character") PropWorld.Put(thing, hole + new Vector3(0, 0.2f, 0));

        // Falls through the hole (the enemy stand-in is placed straight into the volume).
        w.Host.Until(() => !thing.IsAlive || w.Sounds("Playerdead") > 0, maxSeconds: 3);
        w.Host.Frames(2);

        Assert.Equal(removed, !thing.IsAlive);
        // Checking both clips also proves that the other one stayed silent.
        foreach (var clip in new[] { "Playerdead", "Hitscalar" })
            Assert.Equal(clip == sound ? 1 : 0, w.Sounds(clip));
        Assert.Equal(vibrations, w.Vibrations - shakes);
        // The fall ends the level at once; the character is kept.
        Assert.Equal(what == "character", w.World.Home.defeatPanel.ActiveSelf);
        Assert.Empty(w.Log.Errors);
    }
}
