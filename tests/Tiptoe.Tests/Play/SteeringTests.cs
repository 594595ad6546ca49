/*
 * Drives the character through held keys, joystick drags and fields set by hand, then checks
 * movement, heading, animation, sound and the home screen around the start of play. Each test
 * builds its own PlayWorld, gives input, steps frames or seconds, and reads the result from the
 * player, body or audio record. Input only shows its effect once frames have run, so every check
 * follows a step; the camera test instead calls the steering method itself. Distances are taken
 * after the turn has settled, so that they measure walking alone.
 */
using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Play;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters here because PlayWorld sets
/// static state: the registered levels, the enemies' random source and the current player instance.
/// </summary>
[Collection("World")]
public sealed class SteeringTests
{
    /// <summary>
    /// Screen point, in pixels, where the joystick drags with a given deflection begin.
    /// </summary>
    private static Vector2 Centre => new(270, 480);

    [Fact]
    public void Stick_right_turns_smoothly_to_heading_90_and_walks_at_6_5_units_a_second()
    {
        using var w = new PlayWorld(level: 7);
        Assert.Equal(0, w.Heading, 1);
        w.Hold(Key.Right);
        w.Frames(3);
        Assert.InRange(w.Heading, 5, 85); // on its way, not snapped
        // At 30 frames a second, 3 + 12 frames make the half second; the position is read only
        // after the turn, so the next second of walking lies wholly along X.
        w.Frames(12);                     // half a second in all
        Assert.Equal(90, w.Heading, 0);
        var before = w.Position;
        w.Seconds(1);
        var moved = w.Position - before;
        Assert.Equal(6.5f, moved.X, 1);
        Assert.Equal(0, moved.Z, 1);
        Assert.False(w.Anim.GetBool("isIdle"));
        Assert.True(w.Walking);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.1f)]
    [InlineData(0.02f)]
    public void Any_drag_of_the_joystick_walks_at_full_speed(float deflection)
    {
        using var w = new PlayWorld(level: 7);
        // The drag is scaled by the stick's own radius, so a deflection of 0.1 moves the pointer a
        // tenth of the radius and Horizontal reads 0.1, whatever that radius is in pixels.
        float r = w.Player.moveJoystick!.RadiusPixels;
        w.Host.Drag(Centre, Centre + new Vector2(deflection * r, 0), 1);
        Assert.Equal(deflection, w.Player.moveJoystick.Horizontal, 2);
        w.Frames(15);
        var before = w.Position;
        w.Seconds(1);
        // Full speed even at a deflection of 0.02: the stick's push chooses the direction and does
        // not scale the pace.
        Assert.Equal(6.5f, (w.Position - before).X, 1);
        w.Host.Release();
    }

    [Fact]
    public void A_press_on_a_hud_button_does_not_grab_the_joystick()
    {
        using var w = new PlayWorld(level: 7);
        var setup = w.Host.ScreenRectOf(w.World.Named("SettingButton").GetChild(0)).Center;
        var before = w.Position;
        w.Host.Drag(setup, setup + new Vector2(-120, 0), 3);
        w.Frames(10);
        Assert.False(w.Player.moveJoystick!.IsDragging);
        Assert.Equal(Vector2.Zero, w.Player.moveJoystick.Direction);
        Assert.Equal(before.X, w.Position.X, 2);
        // The start prompt is still showing, so the press on the button has not begun the level
        // either.
        Assert.True(w.Home.touchAndPlayObj.ActiveSelf);
        w.Host.Release();

        // The same drag in the open play area is the stick, with its origin where the press went down.
        var open = new Vector2(200, 600);
        w.Host.Drag(open, open + new Vector2(-120, 0), 3);
        Assert.True(w.Player.moveJoystick.IsDragging);
        Assert.Equal(open, w.Player.moveJoystick.Origin);
        // A drag of 120 pixels to the left already reaches the end of the stick's range, -1.
        Assert.Equal(-1, w.Player.moveJoystick.Horizontal, 3);
        w.Frames(5);
        Assert.True(w.Position.X < before.X - 0.5f);
        w.Host.Release();
        Assert.Equal(Vector2.Zero, w.Player.moveJoystick.Direction);
    }

    [Fact]
    public void Letting_go_stops_on_the_spot_keeps_the_heading_and_idles_in_silence()
    {
        using var w = new PlayWorld(level: 7);
        w.Hold(Key.Up);
        w.Hold(Key.Right);
        w.Seconds(0.6);
        Assert.Equal(45, w.Heading, 0);
        w.Release(Key.Up);
        w.Release(Key.Right);
        // Two frames let the release take effect before the resting position is recorded.
        w.Frames(2);
        var still = w.Position;
        w.Seconds(0.5);
        Assert.Equal(still.X, w.Position.X, 2);
        Assert.Equal(still.Z, w.Position.Z, 2);
        Assert.Equal(45, w.Heading, 0);
        Assert.True(w.Anim.GetBool("isIdle"));
        Assert.False(w.Walking);
    }

    [Theory]
    [InlineData(7, false)]
    [InlineData(10, true)]
    [InlineData(50, true)]
    [InlineData(55, false)]
    public void The_first_movement_starts_the_level_once_with_a_bonus_banner_on_bonus_levels(int level, bool bonus)
    {
        using var w = new PlayWorld(level);
        Assert.True(w.Home.touchAndPlayObj.ActiveSelf);
        Assert.True(w.Music);
        w.Hold(Key.Up);
        w.Frames(1);
        Assert.False(w.Home.touchAndPlayObj.ActiveSelf);
        Assert.False(w.Music);
        Assert.Equal(bonus ? 0 : 1, w.Audio.CountOf("TapToPlay"));
        Assert.Equal(bonus ? 1 : 0, w.Audio.CountOf("BonusLevel"));
        Assert.Equal(bonus, w.Home.bonusLevelPanel.ActiveSelf);
        Assert.Equal(!bonus, w.Home.homeBtn.ActiveSelf);
        w.Seconds(1.1);
        Assert.False(w.Home.bonusLevelPanel.ActiveSelf);
        w.Release(Key.Up);
        w.Frames(3);
        w.Hold(Key.Down);
        w.Frames(5);
        // The two start sounds are added up so that one check serves both kinds of level: a second
        // push, after a release and in another direction, must not start the level again.
        Assert.Equal(1, w.Audio.CountOf("TapToPlay") + w.Audio.CountOf("BonusLevel"));
        Assert.Equal("SettingBtnOut", w.World.Named("SettingButton").GetComponent<Animator>()!.CurrentState);
        Assert.Equal("SkinBtnOut", w.World.Named("SkinButton").GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void With_sound_effects_off_walking_stays_silent()
    {
        using var w = new PlayWorld(level: 7, prefs: p => p.SetString("SFX", "OFF"));
        w.Hold(Key.Left);
        w.Seconds(0.5);
        // Half a second at 6.5 units a second would be 3.25 units; the limit of 2 leaves room for
        // the turn at the beginning.
        Assert.True(w.Position.X < -2);
        Assert.False(w.Walking);
        Assert.False(w.Anim.GetBool("isIdle"));
    }

    [Fact]
    public void Missing_scene_elements_skip_their_step_and_the_rest_of_the_frame_goes_on()
    {
        using var w = new PlayWorld(level: 31);
        // Takes away the object of the walk sound; level 31 is also run here without the
        // LaserReverse object that the laser test spawns for itself.
        SceneObject.Destroy(w.World.Named("PlayerWalkSoundObj"));
        w.Frames(1);
        w.Hold(Key.Right);
        w.Seconds(0.5);
        Assert.True(w.Position.X > 2);
        Assert.False(w.Music);
        w.Player.onPlayerLose();
        w.Player.onPlayerWin();
        Assert.True(w.Home.defeatPanel.ActiveSelf);
        Assert.DoesNotContain(w.Host.LogRecorder.Errors, e => e.Contains(nameof(PlayerMovement)));
    }

    [Fact]
    public void Held_stick_slides_the_home_buttons_out_to_the_end_instead_of_restarting_them()
    {
        using var w = new PlayWorld(level: 7);
        var setting = w.World.Named("SettingButton");
        var rest = setting.RectTransform!.AnchoredPosition;
        w.Hold(Key.Up);
        w.Seconds(0.6);
        // An animation restarted on every frame of the held key would stay near its first pose and
        // never get 200 units from rest.
        Assert.True(setting.RectTransform.AnchoredPosition.X > rest.X + 200);
    }

    [Fact]
    public void While_sliding_the_stick_is_ignored_but_music_and_fan_steps_still_run()
    {
        using var w = new PlayWorld(level: 7);
        w.Hold(Key.Up);
        // Starts the level and lets the character come to a halt, so the heading recorded below is
        // not still changing from this push.
        w.Frames(2);
        w.Release(Key.Up);
        w.Frames(2);
        w.Player.playerSliding = true;
        w.Player.fanSliderX = true;
        w.Body.UseGravity = false;
        var heading = w.Heading;
        // Unmuted by hand: only the music rule, if it still runs while sliding, mutes it again.
        var music = SceneObject.FindWithTag("MainCamera")!.GetComponent<AudioSource>()!;
        music.Mute = false;
        w.Hold(Key.Left);
        w.Frames(5);
        Assert.Equal(heading, w.Heading, 2);
        // The raised speed shows that the fan step ran, while the unchanged heading shows that the
        // held Left key was ignored.
        Assert.Equal(7.5f, w.Player.moveSpeed);
        Assert.True(music.Mute);
        Assert.False(w.Music);
    }

    [Fact]
    public void A_fan_volume_along_minus_z_renews_a_drift_each_frame_and_speeds_up_walking_until_left()
    {
        using var w = new PlayWorld(level: 7);
        // Spawn raises the box by half its height, so from 0.5 below the player's position it
        // reaches 2.5 above it and encloses the character without any walking.
        var fan = w.Spawn("FanSliderZ", w.Position - new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3));
        w.Frames(1);
        Assert.True(w.Player.fanSliderZ);
        Assert.Equal(7.5f, w.Player.moveSpeed);
        // Each frame at 30 per second sets the velocity to 200 x 1/30 along -Z.
        Assert.Equal(-200f / 30f, w.Body.Velocity.Z, 0);
        // The volume vanishes with the character still inside, so the flag and the speed must
        // reset without the character walking out.
        SceneObject.Destroy(fan);
        w.Frames(3);
        Assert.False(w.Player.fanSliderZ);
        Assert.Equal(6.5f, w.Player.moveSpeed);
    }

    [Fact]
    public void On_level_31_the_reverse_laser_hums_while_play_runs_and_mutes_once_switched()
    {
        using var w = new PlayWorld(level: 31);
        // The audio source is added in dress, which Spawn runs before cloning, so the copy placed
        // in the world already carries the clip and its loop setting.
        var hum = w.Spawn("Untagged", new Vector3(6, 0, 6), name: "LaserReverse", dress: o =>
        {
            var a = o.AddComponent<AudioSource>();
            a.Clip = Resources.Load<AudioClip>("Audio/LaserHum");
            a.Loop = true;
            a.PlayOnCreate = true;
        });
        w.Frames(1);
        Assert.True(w.Music);
        w.Hold(Key.Up);
        w.Frames(2);
        Assert.False(w.Music);
        Assert.True(w.Audio.Audible("LaserHum"));
        w.Player.laserReverseOn = true;
        w.Frames(1);
        Assert.False(w.Audio.Audible("LaserHum"));
        // With the switch undone, only the open victory panel is left to keep the hum silent.
        w.Player.laserReverseOn = false;
        w.Home.victoryPanel.SetActive(true);
        w.Frames(1);
        Assert.False(w.Audio.Audible("LaserHum"));
        _ = hum;
    }

    [Fact]
    public void Camera_relative_steering_walks_away_from_the_camera_when_pushed_up()
    {
        using var w = new PlayWorld(level: 7);
        var cam = SceneObject.FindWithTag("MainCamera")!;
        cam.Transform.Position = new Vector3(-20, 20, 0); // looking toward the origin along +X
        // Input is written straight to the fields and handled by one direct call with no frame in
        // between, so the step and the full turn to 90 come from that call alone.
        w.Player.hoz = 0;
        w.Player.ver = 1;
        var before = w.Position;
        w.Player.UpdateMoveJoystick();
        var step = w.Position - before;
        Assert.True(step.X > 0);
        Assert.Equal(0, step.Z, 3);
        Assert.Equal(90, w.Heading, 1);
        Assert.False(w.Anim.GetBool("isIdle"));

        // RotateVector turns counter-clockwise, (1, 0) by 90 giving (0, 1), whereas headings grow
        // from +Z towards +X.
        var v = w.Player.RotateVector(new Vector2(1, 0), 90);
        Assert.Equal(0, v.X, 5);
        Assert.Equal(1, v.Y, 5);
    }
}
