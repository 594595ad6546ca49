/*
 * Puts tagged volumes, pickups and solids on or beside the player of a PlayWorld, runs frames, and
 * checks what the contact changed: flags, animators, saved coins, labels, sounds and objects.
 * Frames must run between a change and its check, since contacts are worked out while the world
 * steps. Leaving and entering again is mostly done by moving the volume away and back, which keeps
 * the player still. The dress callbacks add the components and children that the contact is
 * expected to change, so their order and names belong to the test setup.
 */
using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Play;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because SceneObject
/// lookups by name are static and would mix two live worlds.
/// </summary>
[Collection("World")]
public sealed class ContactTests
{
    /// <summary>
    /// Half a unit below the given point; a volume spawned there still touches a player standing at
    /// that point.
    /// </summary>
    private static Vector3 Down(Vector3 p) => p - new Vector3(0, 0.5f, 0);

    /// <summary>
    /// Gravity is off so that the vertical speed stays 0 and the recorded velocity can match the
    /// expected push exactly. The volume reaches 15 units from its centre; at 40 units a second and
    /// 30 frames a second, three frames cover only about 4, so the player is still inside when the
    /// flag is read.
    /// </summary>
    [Theory]
    [InlineData("RollerSlider", 0f, 0f, 40f)]
    [InlineData("FanSliderZ", 0f, 0f, -20f)]
    [InlineData("FanSliderX", 20f, 0f, 0f)]
    public void Slides_and_fan_volumes_set_their_flag_and_push_on_entry_and_let_go_on_leaving(string tag, float vx, float vy, float vz)
    {
        using var w = new PlayWorld();
        var probe = w.Player.SceneObject.AddComponent<VelocityProbe>();
        w.Body.UseGravity = false;
        var volume = w.Spawn(tag, Down(w.Position), new Vector3(30, 3, 30));
        w.Frames(3);
        Assert.True(probe.Saw(new Vector3(vx, vy, vz)), string.Join(" ", probe.seen));
        // A local function rather than a variable, so the flag is read afresh after the volume is
        // gone. The last arm stands for FanSliderX.
        bool Flag() => tag switch { "RollerSlider" => w.Player.playerSliding, "FanSliderZ" => w.Player.fanSliderZ, _ => w.Player.fanSliderX };
        Assert.True(Flag());
        if (tag == "RollerSlider") Assert.True(w.Anim.GetBool("isIdle"));

        // Destroying the volume counts as leaving it. Only the slide is also required to stop the
        // body dead; for the fans just the flag is checked.
        SceneObject.Destroy(volume);
        w.Frames(2);
        Assert.False(Flag());
        if (tag == "RollerSlider") Assert.Equal(Vector3.Zero, w.Body.Velocity);
    }

    [Fact]
    public void Coins_are_saved_at_once_and_the_label_follows_each_pickup()
    {
        // Starting from 997, three pickups give 998, 999 and 1000, so the label passes from plain
        // digits to the shortened "1K" within the loop.
        using var w = new PlayWorld(prefs: p => p.SetInt("totalCoins", 997));
        for (int i = 1; i <= 3; i++)
        {
            var coin = SceneObject.Clone(PropTemplates.Coin(), w.Position, Quaternion.Identity);
            w.Frames(2);
            Assert.False(coin.IsAlive);
            Assert.Equal(997 + i, w.Prefs.GetInt("totalCoins"));
            Assert.Equal(w.Home.FormatNumber(997 + i), w.World.CoinLabel);
        }
        Assert.Equal("1K", w.World.CoinLabel);
        Assert.Equal(3, w.Audio.CountOf("CoinSound"));
        Assert.NotNull(SceneObject.FindByName("Coin")); // the sparkle, for a second
        w.Seconds(1.1);
        Assert.Null(SceneObject.FindByName("Coin"));
    }

    /// <summary>
    /// One coin is added in each case. At the cap the balance stays there; int.MaxValue plus 1
    /// would wrap to a negative number if added unguarded, and must come out as the cap; -5 plus 1
    /// is still below zero and must come out as 0, not 1.
    /// </summary>
    [Theory]
    [InlineData(Tiptoe.Game.SavedValues.MaxCoins)]
    [InlineData(int.MaxValue)]  // what an earlier game saved before coins were capped
    [InlineData(-5)]
    public void A_pickup_keeps_the_balance_between_0_and_the_cap(int start)
    {
        using var w = new PlayWorld(prefs: p => p.SetInt("totalCoins", start));
        SceneObject.Clone(PropTemplates.Coin(), w.Position, Quaternion.Identity);
        w.Frames(2);
        int expected = start < 0 ? 0 : Tiptoe.Game.SavedValues.MaxCoins;
        Assert.Equal(expected, w.Prefs.GetInt("totalCoins"));
        Assert.Equal(w.Home.FormatNumber(expected), w.World.CoinLabel);
        // The comparison above would also pass if FormatNumber itself produced a minus sign, so
        // the sign is ruled out separately.
        Assert.DoesNotContain("-", w.World.CoinLabel);
    }

    [Fact]
    public void The_small_character_button_shrinks_the_character_once()
    {
        using var w = new PlayWorld();
        var button = w.Spawn("PlayerSmallBtn", Down(w.Position));
        w.Frames(2);
        Assert.Equal(0.7f, w.Player.Transform.LocalScale.X, 3);
        Assert.Equal("Untagged", button.Tag);
        // Moving the button off and back makes a second entry. A second shrink by the same factor
        // would leave 0.49, and a second reaction would raise the sound count above 1; the cleared
        // tag goes with neither happening.
        button.Transform.Position += new Vector3(10, 0, 0);
        w.Frames(2);
        button.Transform.Position -= new Vector3(10, 0, 0);
        w.Frames(2);
        Assert.Equal(0.7f, w.Player.Transform.LocalScale.Y, 3);
        Assert.Equal(1, w.Audio.CountOf("Jailsound"));
        Assert.NotNull(SceneObject.FindByName("StarExplosion"));
    }

    /// <summary>
    /// The animator starts disabled because the test later takes its being enabled as proof that
    /// the key worked.
    /// </summary>
    private static void Breakable(SceneObject jail)
    {
        var anim = jail.AddComponent<Animator>();
        anim.AddState(AnimationClip.Build("Closed", 1f));
        anim.AddState(AnimationClip.Build("BreakJail", 0.5f));
        anim.Enabled = false;
    }

    [Fact]
    public void A_jail_stays_solid_until_the_key_and_then_breaks_once()
    {
        using var w = new PlayWorld();
        // The centre is 3 units away and the box 2 wide, so its near face is 2 units from the
        // start. The player is stopped about half a unit short of it.
        var jail = w.Spawn("Jail", w.Position + new Vector3(3, 0, 0), new Vector3(2, 2, 6), trigger: false, layer: Tiptoe.Content.Levels.Layers.Obstacle, dress: Breakable);
        w.Hold(Key.Right);
        w.Seconds(0.8);
        w.Release(Key.Right);
        Assert.InRange(w.Position.X, 1.3f, 1.7f); // pressed against its face at x 2
        Assert.Equal(0, w.Audio.CountOf("Jailsound"));

        // The key lies one unit behind the player, away from the jail, so picking it up needs no
        // step toward the jail. It turns the jail's collider into a trigger, which is what lets
        // the next walk enter and break it.
        var key = w.Spawn("Key", Down(w.Position) - new Vector3(1, 0, 0));
        w.Frames(2);
        Assert.False(key.IsAlive);
        Assert.Equal(1, w.Audio.CountOf("Keysound"));
        Assert.True(jail.GetComponent<Animator>()!.Enabled);
        Assert.True(jail.GetComponent<BoxCollider>()!.IsTrigger);

        w.Hold(Key.Right);
        w.Seconds(0.3);
        Assert.Equal("BreakJail", jail.GetComponent<Animator>()!.CurrentState);
        Assert.Equal("Untagged", jail.Tag);
        // A further second passes after the break, so a repeated reaction would show up as a
        // second sound.
        w.Seconds(1);
        Assert.Equal(1, w.Audio.CountOf("Jailsound"));
    }

    /// <summary>
    /// Puts the animator on the first child, not on the button itself, because the tests read
    /// "buttonClicked" through GetChild(0).
    /// </summary>
    private static void WithAnimator(SceneObject o)
    {
        var child = new SceneObject("Top");
        child.SetParent(o, false);
        child.AddComponent<Animator>().AddState(AnimationClip.Build("Idle", 1f));
    }

    [Fact]
    public void The_hitting_machine_button_holds_the_machine_down_exactly_while_stood_on()
    {
        using var w = new PlayWorld();
        // The machine stands well away from the player, so its change can come only from the
        // button.
        var machine = w.Spawn("HitScaler", new Vector3(10, 0, 10), dress: o => o.AddComponent<Animator>().AddState(AnimationClip.Build("Idle", 1f)));
        var button = w.Spawn("HitScalerButton", Down(w.Position), dress: WithAnimator);
        w.Frames(2);
        Assert.True(button.GetChild(0).GetComponent<Animator>()!.GetBool("buttonClicked"));
        Assert.True(machine.GetComponent<Animator>()!.GetBool("HitScalerButtonClicked"));
        Assert.Equal(1, w.Audio.CountOf("ButtonSound"));
        button.Transform.Position += new Vector3(6, 0, 0);
        w.Frames(2);
        Assert.False(button.GetChild(0).GetComponent<Animator>()!.GetBool("buttonClicked"));
        Assert.False(machine.GetComponent<Animator>()!.GetBool("HitScalerButtonClicked"));
    }

    /// <summary>
    /// Returns a dress callback for an object whose loop plays from creation. Switching it on or
    /// off is therefore visible in Mute, and the starting value is chosen to suit the case.
    /// </summary>
    private static Action<SceneObject> Sounding(string clip, bool muted) => o =>
    {
        o.AddComponent<Animator>().AddState(AnimationClip.Build("Idle", 1f));
        var a = o.AddComponent<AudioSource>();
        a.Clip = Resources.Load<AudioClip>(clip);
        a.Loop = true;
        a.Mute = muted;
        a.PlayOnCreate = true;
    };

    [Theory]
    [InlineData("Laser", "ON")]
    [InlineData("Laser", "OFF")]
    [InlineData("LaserReverse", "ON")]
    [InlineData("LaserReverse", "OFF")]
    public void The_laser_button_switches_either_kind_of_laser_back_and_forth(string laserName, string sfx)
    {
        using var w = new PlayWorld(prefs: p => p.SetString("SFX", sfx));
        bool forward = laserName == "Laser";
        // Both kinds carry the tag "Laser" and differ by name. The beam is out of the player's
        // reach, so the test can also require that nobody dies.
        var laser = w.Spawn("Laser", new Vector3(16, 0, 16), name: laserName, dress: Sounding("Audio/LaserHum", muted: !forward));
        var button = w.Spawn("LaserButton", Down(w.Position), dress: WithAnimator);
        var anim = laser.GetComponent<Animator>()!;
        var hum = laser.GetComponent<AudioSource>()!;
        w.Frames(2);

        Assert.True(button.GetChild(0).GetComponent<Animator>()!.GetBool("buttonClicked"));
        Assert.True(anim.GetBool("LaserButtonClicked"));
        Assert.Equal(forward ? sfx != "ON" : true, hum.Mute);
        Assert.Equal(!forward, w.Player.laserOn);
        Assert.Equal(!forward, w.Player.laserReverseOn);

        button.Transform.Position += new Vector3(6, 0, 0);
        w.Frames(2);
        Assert.False(button.GetChild(0).GetComponent<Animator>()!.GetBool("buttonClicked"));
        button.Transform.Position -= new Vector3(6, 0, 0);
        w.Frames(2);

        // The second press swaps the hum: "Laser" goes from following the SFX setting to muted,
        // "LaserReverse" from muted to following it. With SFX "OFF" the hum is muted after both
        // presses. laserOn ends true for either kind, though after the first press it was true
        // only for "LaserReverse".
        Assert.False(anim.GetBool("LaserButtonClicked"));
        Assert.Equal(forward ? true : sfx != "ON", hum.Mute);
        Assert.True(w.Player.laserOn);
        Assert.False(w.Player.laserReverseOn);
        Assert.False(w.Player.playerDie);
    }

    [Theory]
    [InlineData("ON")]
    [InlineData("OFF")]
    public void The_fan_button_starts_and_stops_the_fan_with_its_wind_and_volume(string sfx)
    {
        using var w = new PlayWorld(prefs: p => p.SetString("SFX", sfx));
        var fan = w.Spawn("Fan", new Vector3(16, 0, 16), dress: Sounding("Audio/FanLoop", muted: true));
        fan.GetComponent<Animator>()!.Enabled = false;
        // Starts solid, so that becoming a trigger on the first press and solid again on the
        // second are both real changes.
        var volume = w.Spawn("FanSliderX", new Vector3(16, 0, -16), trigger: false);
        var button = w.Spawn("FanButton", Down(w.Position), dress: WithAnimator);
        w.Frames(2);
        Assert.True(fan.GetComponent<Animator>()!.Enabled);
        Assert.Equal(sfx != "ON", fan.GetComponent<AudioSource>()!.Mute);
        Assert.True(volume.GetComponent<BoxCollider>()!.IsTrigger);
        var wind = w.Player.fanParticleObj;
        Assert.NotNull(wind);
        Assert.Equal("WindlinesSpeedy", wind!.Name);
        Assert.Equal(fan.Transform.Position, wind.Transform.Position);

        button.Transform.Position += new Vector3(6, 0, 0);
        w.Frames(2);
        button.Transform.Position -= new Vector3(6, 0, 0);
        w.Frames(2);
        Assert.False(fan.GetComponent<Animator>()!.Enabled);
        Assert.True(fan.GetComponent<AudioSource>()!.Mute);
        Assert.False(wind.IsAlive);
        Assert.False(volume.GetComponent<BoxCollider>()!.IsTrigger);
        // With SFX "ON" the two presses give two clicks; with "OFF" the added 2 makes the sum hold
        // only if no click was played.
        Assert.Equal(2, w.Audio.CountOf("ButtonSound") + (sfx == "ON" ? 0 : 2));
    }

    [Fact]
    public void A_floor_tile_hides_its_child_while_stood_on()
    {
        using var w = new PlayWorld();
        var tile = w.Spawn("Floor", Down(w.Position), dress: o => new SceneObject("Glow").SetParent(o, false));
        w.Frames(2);
        Assert.False(tile.GetChild(0).ActiveSelf);
        tile.Transform.Position += new Vector3(6, 0, 0);
        w.Frames(2);
        Assert.True(tile.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void A_treasure_box_pays_at_once_shows_its_label_from_0_1_to_2_6_seconds_and_opens_once()
    {
        using var w = new PlayWorld(prefs: p => p.SetInt("totalCoins", 100));
        var box = w.Spawn("TreasureBox", w.Position + new Vector3(2.5f, 0, 0), trigger: false, dress: o =>
        {
            o.AddComponent<Animator>().AddState(AnimationClip.Build("Shut", 1f)).AddState(AnimationClip.Build("TBoxOpenAnim", 1f));
            var lid = new SceneObject("Lid");
            lid.SetParent(o, false);
            var hinge = new SceneObject("Hinge");
            hinge.SetParent(lid, false);
            // The order of these two children matters: the path "0/0/1" below means Lid, Hinge,
            // then the second child, Lock.
            new SceneObject("Closed").SetParent(hinge, false);
            new SceneObject("Lock").SetParent(hinge, false);
        });
        w.Hold(Key.Right);
        // Stops as soon as the sound is recorded, so the checks that follow see the moment of
        // opening: coins already paid, label still hidden.
        Assert.True(w.Host.Until(() => w.Audio.CountOf("TreasureBox") > 0, 2));
        double t0 = w.TimesOf("TreasureBox")[0];
        Assert.Equal(125, w.Prefs.GetInt("totalCoins"));
        Assert.Equal("125", w.World.CoinLabel);
        Assert.Equal("TBoxOpenAnim", box.GetComponent<Animator>()!.CurrentState);
        Assert.False(box.Find("0/0/1")!.ActiveSelf);
        Assert.Equal("Untagged", box.Tag);
        var label = w.Home.treasureCoinsAnimObj;
        Assert.False(label.ActiveSelf);

        // The label's times are bracketed from t0: 0.12 falls just after it appears at 0.1, 2.5
        // just before it goes at 2.6, and 2.65 just after.
        w.Host.Until(() => w.Now >= t0 + 0.12);
        Assert.True(label.ActiveSelf);
        Assert.Equal("+25", label.GetComponent<Text>()!.Value);
        w.Host.Until(() => w.Now >= t0 + 2.5);
        Assert.True(label.ActiveSelf);
        w.Host.Until(() => w.Now >= t0 + 2.65);
        Assert.False(label.ActiveSelf);

        // Steps back and walks into the box again; a second payment would make the balance 150.
        w.Release(Key.Right);
        w.Hold(Key.Left);
        w.Seconds(0.4);
        w.Release(Key.Left);
        w.Hold(Key.Right);
        w.Seconds(0.8);
        Assert.Equal(125, w.Prefs.GetInt("totalCoins"));
        Assert.Equal(1, w.Audio.CountOf("TreasureBox"));
    }

    /// <summary>
    /// Both beams cover the player before the first step, so they strike together. The panel is
    /// hidden at death and up by 0.5 seconds; the two defeat sounds must each round to 0.7 seconds
    /// after it, which is why the test waits on before counting them.
    /// </summary>
    [Fact]
    public void A_laser_kills_and_two_beams_in_one_step_bring_the_defeat_panel_twice()
    {
        using var w = new PlayWorld();
        w.Spawn("Laser", Down(w.Position), name: "Beam1");
        w.Spawn("Laser", Down(w.Position), name: "Beam2");
        w.Frames(2);
        double t0 = w.TimesOf("Playerdead")[0];
        Assert.True(w.Player.playerDie);
        Assert.True(w.Anim.GetBool("isDie"));
        Assert.NotNull(SceneObject.FindByName("BloodExplosion"));
        Assert.False(w.Home.defeatPanel.ActiveSelf);
        w.Host.Until(() => w.Now >= t0 + 0.5);
        Assert.True(w.Home.defeatPanel.ActiveSelf);
        w.Seconds(0.5);
        var defeat = w.TimesOf("DefeatSound");
        Assert.Equal(2, defeat.Count);
        Assert.All(defeat, t => Assert.Equal(0.7, t - t0, 1));

        var before = w.Position;
        // A dead player must ignore the keys, so holding Up leaves Z unchanged.
        w.Hold(Key.Up);
        w.Seconds(0.3);
        Assert.Equal(before.Z, w.Position.Z, 2);
    }
}
