/*
 * Checks how one joystick turns pointer drags, keys and a gamepad stick into a direction no longer
 * than 1. Build lays the stick over the whole canvas with a pause button on top; the tests feed
 * input through the host and then read Horizontal, Vertical or Direction. Pointer positions are
 * window pixels with Y down, while Vertical is positive upwards, so a drag's Y changes sign. Drag
 * leaves the pointer pressed until Release is called, and several tests depend on that.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

[Collection("World")]
public sealed class UiJoystickTests
{
    private static readonly Vector2 Down = new(270, 600);

    /// <summary>A play canvas: a full-window joystick (300 units = 150 px wide) under a pause button.</summary>
    private static (HeadlessHost host, Joystick stick, SceneObject pause, int[] clicks) Build(bool stickHasImage = false)
    {
        Joystick stick = null!;
        SceneObject pause = null!;
        var clicks = new int[1];
        var host = UiScene.Host(canvas =>
        {
            var area = canvas.Stretched("JoyStick");
            area.Tag = "JoyStick";
            if (stickHasImage) area.AddComponent<Image>().Color = Color.Clear;
            stick = (Joystick)area.AddComponent(new Joystick { Size = 300 });
            pause = canvas.Button("Pause", new Vector2(160, 160), new Vector2(400, 800), clicks);
        });
        return (host, stick, pause, clicks);
    }

    /// <summary>
    /// Size 300 is 150 px at canvas scale 0.5, so (15, 20) gives 15/75 = 0.2 and -20/75 = -0.26667.
    /// The drag (75, 75) would have length 1.414; cutting it to 1 leaves 0.70711 on each axis.
    /// </summary>
    [Theory]
    [InlineData(75, 0, 1, 0)]     // half the width to the right: full deflection
    [InlineData(30, 0, 0.4, 0)]
    [InlineData(0, -30, 0, 0.4)]  // up the screen is +Vertical
    [InlineData(15, 20, 0.2, -0.26667)]
    [InlineData(-150, 0, -1, 0)]  // held to length 1
    [InlineData(75, 75, 0.70711, -0.70711)]
    public void Drag_deflects_by_distance_over_half_the_width(float dx, float dy, double h, double v)
    {
        // An Image normally makes an object a pointer target, yet the stick must drag the same way
        // and leave PointerOverUi false with or without one.
        foreach (bool withImage in new[] { false, true })
        {
            var (host, stick, _, _) = Build(withImage);
            using var hostScope = host;

            host.Drag(Down, Down + new Vector2(dx, dy), frames: 4);
            Assert.True(stick.IsDragging);
            Assert.False(host.Runtime.Ui.PointerOverUi);
            Assert.Equal(h, stick.Horizontal, 4);
            Assert.Equal(v, stick.Vertical, 4);
            Assert.Equal(Down, stick.Origin);
            var knob = stick.KnobPosition - stick.Origin;
            // The knob obeys the same limit as the direction, so a 150 px drag moves it only 75
            // px; the minus turns Vertical back into screen Y.
            Assert.Equal(h * 75, knob.X, 3);
            Assert.Equal(-v * 75, knob.Y, 3);
        }
    }

    [Fact]
    public void Release_recentres_and_a_new_press_starts_from_its_own_spot()
    {
        var (host, stick, _, _) = Build();
        using var hostScope = host;
        host.Drag(Down, Down + new Vector2(60, 0), frames: 2);
        host.Release();
        Assert.False(stick.IsDragging);
        Assert.Equal(Vector2.Zero, stick.Direction);

        var second = new Vector2(100, 300);
        host.Drag(second, second + new Vector2(0, 15), frames: 2);
        Assert.Equal(second, stick.Origin);
        Assert.Equal(0, stick.Horizontal, 4);
        Assert.Equal(-0.2, stick.Vertical, 4);
    }

    [Fact]
    public void Press_on_a_button_does_not_start_the_stick()
    {
        var (host, stick, pause, clicks) = Build(stickHasImage: true);
        using var hostScope = host;
        var at = host.ScreenRectOf(pause).Center;

        // The button is 80 px wide, so 70 px left of its centre is off its edge and over the
        // joystick area; the press still belongs to the button.
        host.Drag(at, at + new Vector2(-70, 0), frames: 3);
        Assert.True(host.Runtime.Ui.PointerOverUi);
        Assert.False(stick.IsDragging);
        Assert.Equal(Vector2.Zero, stick.Direction);
        host.Release();
        Assert.Equal(0, clicks[0]); // released off the button

        host.Click(pause);
        Assert.Equal(1, clicks[0]);
        Assert.False(stick.IsDragging);
    }

    /// <summary>
    /// Opposite keys cancel, so A with D reads zero, and a diagonal is scaled to length 1 instead
    /// of giving 1 on both axes.
    /// </summary>
    [Theory]
    [InlineData(1, 0, Key.Right)]
    [InlineData(0, 1, Key.W)]
    [InlineData(-0.70711, 0.70711, Key.Up, Key.Left)]
    [InlineData(0.70711, -0.70711, Key.D, Key.S)]
    [InlineData(0.70711, 0.70711, Key.Right, Key.D, Key.Up)] // two keys for one direction count once
    [InlineData(0, 0, Key.A, Key.D)]
    public void Keys_give_unit_directions(double h, double v, params Key[] keys)
    {
        var (host, stick, _, _) = Build();
        using var hostScope = host;
        foreach (var k in keys) host.Input.SetKey(k, true);
        host.Frames(1);
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);

        foreach (var k in keys) host.Input.SetKey(k, false);
        host.Frames(1);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    /// <summary>
    /// (0.1, -0.1), about 0.141 long, still reads zero, while (0.12, 0.12), about 0.170 long,
    /// passes. Values beyond the zone are not rescaled: 0.12 stays 0.12.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0, 0, 0)]
    [InlineData(0.1, -0.1, 0, 0)]
    [InlineData(0.12, 0.12, 0.12, 0.12)]
    [InlineData(0.5, 0, 0.5, 0)]
    [InlineData(0, -1, 0, -1)]
    [InlineData(1, 1, 0.70711, 0.70711)]
    public void Gamepad_stick_has_a_small_dead_zone(float x, float y, double h, double v)
    {
        var (host, stick, _, _) = Build();
        using var hostScope = host;
        host.Input.SetGamepadStick(new Vector2(x, y));
        host.Frames(1);
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
    }

    [Fact]
    public void The_source_that_moved_last_wins()
    {
        var (host, stick, _, _) = Build();
        using var hostScope = host;
        var input = host.Input;

        input.SetGamepadStick(new Vector2(0.5f, 0));
        host.Frames(1);
        Assert.Equal(0.5, stick.Horizontal, 4);

        input.SetKey(Key.Left, true);
        host.Frames(2);
        Assert.Equal(-1, stick.Horizontal, 4); // the stick is still held but did not move

        input.SetGamepadStick(new Vector2(0.6f, 0));
        host.Frames(1);
        Assert.Equal(0.6, stick.Horizontal, 4);

        host.Drag(Down, Down + new Vector2(0, -75), frames: 2);
        Assert.Equal(new Vector2(0, 1), stick.Direction);

        host.Release(); // the drag ended: what is still held takes over
        // The held key comes before the gamepad here, although the gamepad moved after it; 0.6
        // returns once the key is lifted.
        Assert.Equal(-1, stick.Horizontal, 4);
        input.SetKey(Key.Left, false);
        host.Frames(1);
        Assert.Equal(0.6, stick.Horizontal, 4);
    }

    [Fact]
    public void Deactivated_stick_reads_zero()
    {
        var (host, stick, _, _) = Build();
        using var hostScope = host;
        host.Drag(Down, Down + new Vector2(75, 0), frames: 2);
        Assert.Equal(1, stick.Horizontal, 4);

        // The pointer is still down at this point: the stick must drop its drag at once, and the
        // next frame must not pick it up again.
        stick.SceneObject.SetActive(false);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.IsDragging);
        host.Frames(1);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
