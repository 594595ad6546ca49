/*
 * Turns the character's physical contacts into game events, choosing the effect by the tag of the
 * object touched. Pickups, buttons, hazards and sliding volumes arrive through the trigger
 * callbacks, while the treasure box is handled as a solid collision. The laser and fan buttons
 * hand over to toggle methods that keep animator, sound and state in step. Tags double as state:
 * an object used up once is retagged "Untagged", so later contacts no longer match it. Coins go to
 * the saved values first, and the displayed count is refreshed afterwards.
 */
using System.Globalization;
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

public partial class PlayerMovement
{
    // ---- contacts --------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        var home = Home;
        float dt = Time.DeltaTime;

        // Ends in the same playerDetected as a sighting by FieldOfView, but does not pass through
        // its ReportSighting, so this branch raises no GuardAlert itself.
        if (obj.Tag == "Detection") playerDetected();

        if (obj.Tag == "PlayerSmallBtn")
        {
            // Takes 0.3 off each axis, so a scale of 1 becomes 0.7. Clearing the tag below keeps a
            // second touch from shrinking the character again.
            Transform.LocalScale -= new Vector3(0.3f, 0.3f, 0.3f);
            Sounds?.PlaySound("Jail");
            Burst(keyParticle, obj.Transform.Position, Quaternion.Identity, 2f);
            obj.Tag = "Untagged";
        }

        if (obj.Tag == "Key")
        {
            home?.doVibrate();
            Sounds?.PlaySound("Key");
            Burst(keyParticle, obj.Transform.Position, obj.Transform.Rotation, 2f);
            SceneObject.Destroy(obj);
            // The key opens the jail in two stages. Here the jail's animator is enabled and its
            // box becomes a trigger; walking into that trigger then reaches the "Jail" branch
            // below, which plays the break animation. Each part is optional, so a level without a
            // jail just loses the key.
            var jail = SceneObject.FindWithTag("Jail");
            if (jail != null)
            {
                var jailAnim = jail.GetComponent<Animator>();
                if (jailAnim != null) jailAnim.Enabled = true;
                var box = jail.GetComponent<BoxCollider>();
                if (box != null) box.IsTrigger = true;
            }
        }

        if (obj.Tag == "Jail")
        {
            home?.doVibrate();
            Sounds?.PlaySound("Jail");
            obj.GetComponent<Animator>()?.Play("BreakJail");
            Burst(keyParticle, Transform.Position, Quaternion.Identity, 2f);
            obj.Tag = "Untagged";
        }

        if (obj.Tag == "Winner") onPlayerWin();

        if (obj.Tag == "HitScalerButton")
        {
            home?.doVibrate();
            Sounds?.PlaySound("ButtonClick");
            obj.GetComponentInChildren<Animator>()?.SetBool("buttonClicked", true);
            SceneObject.FindWithTag("HitScaler")?.GetComponent<Animator>()?.SetBool("HitScalerButtonClicked", true);
        }

        if (obj.Tag == "LaserButton")
        {
            Sounds?.PlaySound("ButtonClick");
            obj.GetComponentInChildren<Animator>()?.SetBool("buttonClicked", true);
            SwitchLaser(home);
        }

        if (obj.Tag == "Laser")
        {
            home?.doVibrate();
            Sounds?.PlaySound("PlayerDead");
            playerDie = true;
            Burst(playerDieParticle, Transform.Position, Quaternion.Identity, 2f);
            Anim?.SetBool("isDie", true);
            // The loss is handled half a second after the touch, while the burst and the death
            // animation start at once.
            Timer.Schedule(this, 0.5f, onPlayerLose);
        }

        if (obj.Tag == "RollerSlider")
        {
            // The flag spans the whole stay in the volume, whereas the push along +Z is given
            // once, on entry. OnTriggerExit clears the flag and stops the character.
            playerSliding = true;
            Anim?.SetBool("isIdle", true);
            SetVelocity(new Vector3(0, 0, 2000 * dt));
        }

        if (obj.Tag == "FanButton")
        {
            Sounds?.PlaySound("ButtonClick");
            obj.GetComponentInChildren<Animator>()?.SetBool("buttonClicked", true);
            SwitchFan(home);
        }

        if (obj.Tag == "FanSliderZ")
        {
            fanSliderZ = true;
            SetVelocity(new Vector3(0, 0, -1000 * dt));
        }

        if (obj.Tag == "FanSliderX")
        {
            fanSliderX = true;
            SetVelocity(new Vector3(1000 * dt, 0, 0));
        }

        // The floor piece's first child is hidden while the character is on it; OnTriggerExit
        // shows it again.
        if (obj.Tag == "Floor" && obj.ChildCount > 0) obj.GetChild(0).SetActive(false);

        if (obj.Tag == "Coin")
        {
            Sounds?.PlaySound("Coin");
            Burst(coinParticle, obj.Transform.Position, Transform.Rotation, 1f);
            SavedValues.AddCoins(1);
            RefreshCoinCount(home);
            SceneObject.Destroy(obj);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.Tag == "HitScalerButton")
        {
            obj.GetComponentInChildren<Animator>()?.SetBool("buttonClicked", false);
            // This button works only while held: leaving it resets the scaler too. Leaving a laser
            // or fan button resets just the button's own animation, because those devices toggle
            // on entry.
            SceneObject.FindWithTag("HitScaler")?.GetComponent<Animator>()?.SetBool("HitScalerButtonClicked", false);
        }
        if (obj.Tag == "RollerSlider")
        {
            playerSliding = false;
            SetVelocity(Vector3.Zero);
        }
        if (obj.Tag == "LaserButton") obj.GetComponentInChildren<Animator>()?.SetBool("buttonClicked", false);
        if (obj.Tag == "FanButton") obj.GetComponentInChildren<Animator>()?.SetBool("buttonClicked", false);
        // Unlike the roller, leaving a fan volume clears the flag without setting the velocity to
        // zero.
        if (obj.Tag == "FanSliderX") fanSliderX = false;
        if (obj.Tag == "FanSliderZ") fanSliderZ = false;
        if (obj.Tag == "Floor" && obj.ChildCount > 0) obj.GetChild(0).SetActive(true);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var box = collision.SceneObject;
        if (box.Tag != "TreasureBox") return;
        var home = Home;
        home?.doVibrate();
        Sounds?.PlaySound("TreasureBox");
        box.GetComponent<Animator>()?.Play("TBoxOpenAnim");
        Burst(treasureParticle, box.Transform.Position, Quaternion.Identity, 2f);
        int coins = home?.treasureCoins ?? 0;
        SavedValues.AddCoins(coins);
        RefreshCoinCount(home);
        box.Find(TemplatePaths.TreasureBox.Latch)?.SetActive(false);
        // Pays out once: with the tag gone, the check at the top turns away any further collision
        // with this box.
        box.Tag = "Untagged";
        if (home == null) return;
        var label = home.treasureCoinsAnimObj;
        Timer.Schedule(this, 0.1f, () =>
        {
            // The label is looked at again because it may have been destroyed during the 0.1
            // second wait. It is shown after its text is set, "+50" for 50 coins, and hidden 2.5
            // seconds later, about 2.6 seconds after the touch.
            if (label == null || !label.IsAlive) return;
            var text = label.GetComponent<Text>() ?? label.GetComponentInChildren<Text>(includeInactive: true);
            if (text != null) text.Value = "+" + coins.ToString(CultureInfo.InvariantCulture);
            label.SetActive(true);
            Timer.Schedule(this, 2.5f, () => label.SetActive(false));
        });
    }

    private void SwitchLaser(HomeScript? home)
    {
        var laser = SceneObject.FindWithTag("Laser");
        if (laser == null) return;
        var anim = laser.GetComponent<Animator>();
        var sound = laser.GetComponent<AudioSource>();
        bool allowed = SoundAllowed(home);
        // The object is found by tag, but the presence of one named "Laser" picks which of two
        // mirrored toggles runs. Both unmute the sound, if allowed, when their flag is true and
        // mute it when false, then flip the flag; the animator value they send is opposite. Each
        // flag thus tells what the next press will do.
        if (SceneObject.FindByName("Laser") != null)
        {
            if (laserOn)
            {
                anim?.SetBool("LaserButtonClicked", true);
                SetMute(sound, !allowed);
                laserOn = false;
            }
            else
            {
                anim?.SetBool("LaserButtonClicked", false);
                SetMute(sound, true);
                laserOn = true;
            }
        }
        else if (laserReverseOn)
        {
            anim?.SetBool("LaserButtonClicked", false);
            SetMute(sound, !allowed);
            laserReverseOn = false;
        }
        else
        {
            anim?.SetBool("LaserButtonClicked", true);
            SetMute(sound, true);
            laserReverseOn = true;
        }
    }

    private void SwitchFan(HomeScript? home)
    {
        var fan = SceneObject.FindWithTag("Fan");
        if (fan == null) return;
        var volume = SceneObject.FindWithTag("FanSliderX") ?? SceneObject.FindWithTag("FanSliderZ");
        var anim = fan.GetComponent<Animator>();
        var sound = fan.GetComponent<AudioSource>();
        var box = volume?.GetComponent<BoxCollider>();
        // The animator's enabled state is the fan's on/off state, so there is no separate flag to
        // keep in step.
        if (anim != null && anim.Enabled)
        {
            anim.Enabled = false;
            SetMute(sound, true);
            SceneObject.Destroy(fanParticleObj);
            fanParticleObj = null;
            // The fan branches of OnTriggerEnter need the volume to be a trigger, so clearing this
            // switches the push off along with the fan, and the other branch restores it.
            if (box != null) box.IsTrigger = false;
        }
        else
        {
            if (anim != null) anim.Enabled = true;
            if (SoundAllowed(home)) SetMute(sound, false);
            if (fanParticle != null) fanParticleObj = SceneObject.Clone(fanParticle, fan.Transform.Position, fan.Transform.Rotation);
            if (box != null) box.IsTrigger = true;
        }
    }
}
