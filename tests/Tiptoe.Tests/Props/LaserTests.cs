/*
 * Checks lasers from the drawn line up to the button that switches them. The fixture always holds
 * one plain beam across row 3, and a test may add a second laser line after it. The switching is
 * tested first by setting the animator's parameter directly and then by walking the real character
 * over the button, so a failure in only the second points at the contact handling. The tests find
 * objects through scene-wide searches and static instances, so they share the "World" collection,
 * whose tests do not run in parallel.
 */
using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Props;

[Collection("World")]
public sealed class LaserTests
{
    private static string Hall(string laser) => $"""
        map:
          ###########
          #.........#
          #.........#
          #.........#
          #.........#
          #S.......X#
          ###########

        laser: from 0,3 to 10,3 height 0.7
        {laser}
        """;

    [Fact]
    public void The_beam_is_redrawn_between_moved_end_points_in_the_next_frame()
    {
        using var w = new PropWorld(Hall(""));
        var beam = w.Named("Beam", 5, 3);
        var line = beam.GetComponent<LineRenderer>()!;
        var drawing = beam.GetComponent<laserScript>()!;
        Assert.Equal(0.2f, line.StartWidth);
        Assert.Equal(0.2f, line.EndWidth);
        Assert.Equal(w.At(0, 3) + new Vector3(0, 0.7f, 0), line.GetPosition(0));

        // Both ends move to new places on each pass, and only one frame follows, so a line drawn
        // once at the start or redrawn a frame late would fail.
        for (int i = 1; i <= 3; i++)
        {
            var a = w.At(1, 1) + new Vector3(0, i * 0.1f, 0);
            var b = w.At(9, 4) + new Vector3(i, 0, 0);
            drawing.startPoint!.Position = a;
            drawing.endPoint!.Position = b;
            w.Host.Frames(1);
            Assert.Equal(a, line.GetPosition(0));
            Assert.Equal(b, line.GetPosition(1));
        }
    }

    [Theory]
    [InlineData("", "Laser", false, true)]
    [InlineData("reverse", "LaserReverse", true, false)]
    public void The_laser_button_switches_the_first_laser_a_button_finds(string reverse, string name, bool onAtStart, bool onWhenClicked)
    {
        // A plain beam written first must not stand in the way of the switched one.
        using var w = new PropWorld(Hall($"laser: from 0,1 to 10,1 button 5,4 {reverse}"));
        // A search by tag must give the switched laser's outer object, whose name tells the two
        // kinds apart, although its beam carries the same tag.
        var found = SceneObject.FindWithTag("Laser")!;
        Assert.Equal(name, found.Name);
        Assert.NotNull(SceneObject.FindByName(name));
        Assert.Null(SceneObject.FindByName(name == "Laser" ? "LaserReverse" : "Laser"));
        var beam = found.GetChild(0);
        Assert.Equal("Laser", beam.Tag);
        Assert.Equal(onAtStart, beam.ActiveSelf);
        Assert.True(found.GetComponent<AudioSource>()!.Loop);

        var anim = found.GetComponent<Animator>()!;
        anim.SetBool("LaserButtonClicked", true);
        w.Host.Frames(1);
        Assert.Equal(onWhenClicked, beam.ActiveSelf);
        anim.SetBool("LaserButtonClicked", false);
        w.Host.Frames(1);
        // Clearing the parameter must bring back the starting state, which is the opposite of the
        // clicked one for both kinds.
        Assert.Equal(!onWhenClicked, beam.ActiveSelf);
        Assert.Equal("LaserButton", SceneObject.FindWithTag("LaserButton")!.Name);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("reverse", true)]
    public void Each_step_onto_the_button_switches_the_beam(string reverse, bool onAtStart)
    {
        using var w = new PropWorld(Hall($"laser: from 0,1 to 10,1 button 5,4 {reverse}"));
        w.World.Home.ontapToStartBtnClk();
        var beam = SceneObject.FindWithTag("Laser")!.GetChild(0);
        bool on = onAtStart;
        // Stepping off must not switch anything: a plain laser goes off, on, off, on over the
        // three presses, each state read after the character has left the button.
        for (int press = 0; press < 3; press++)
        {
            Assert.Equal(on, beam.ActiveSelf);
            PropWorld.Put(w.Character, w.At(5, 4));
            w.Host.Frames(4);
            PropWorld.Put(w.Character, w.At(7, 4));
            w.Host.Frames(4);
            on = !on;
        }
        Assert.Equal(on, beam.ActiveSelf);
    }

    [Fact]
    public void A_laser_without_its_line_or_end_point_is_reported_once_and_the_game_goes_on()
    {
        using var w = new PropWorld(Hall(""));
        w.Named("Beam", 5, 3).GetComponent<laserScript>()!.endPoint = null;
        var bare = new SceneObject("BareLaser");
        bare.AddComponent<laserScript>();
        SceneObject.Clone(bare, w.At(5, 2), Quaternion.Identity);
        // Ten frames give the script time to repeat itself; Single fails if either message is
        // logged a second time.
        w.Host.Frames(10);
        Assert.Single(w.Log.Errors, l => l.Contains("'Beam' is missing an end point"));
        Assert.Single(w.Log.Errors, l => l.Contains("'BareLaser' has no line renderer"));
        Assert.True(HomeScript.instance!.IsAlive);
    }
}
