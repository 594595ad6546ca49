/*
 * Turns stick input and contacts with level objects into movement, sound, animation and the
 * outcome of a level. OnUpdate steers only while no stopping flag is set, then sets music,
 * reverse-laser sound and fan drift on each frame whether or not steering ran. The trigger and
 * collision handlers dispatch on the other object's tag and set the flags OnUpdate reads; several
 * retag the object "Untagged" so that its contact counts once. Sightings and laser hits stop the
 * character first and reach onPlayerLose by timer, while the exit calls onPlayerWin directly. Win
 * and defeat shut each other out through playerWin, playerDead, playerDie and levelLost.
 */
using System.Globalization;
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// The character's controller: steering from the on-screen stick, walking animation and sound, the first
/// movement of a level, music and reverse-laser muting, fan drift, every contact with a level object, and the
/// end of the level in detection, defeat or victory. Published in <see cref="instance"/> for the enemies and
/// the boundaries.
/// </summary>
public class PlayerMovement : Behaviour
{
    public static PlayerMovement? instance;

    public Joystick? moveJoystick;
    /// <summary>
    /// Rewritten at the end of each OnUpdate, to 7.5 inside a fan volume and 6.5 elsewhere, so a
    /// value set from outside lasts only until then.
    /// </summary>
    public float moveSpeed = 6.5f;
    public float hoz;
    public float ver;
    /// <summary>
    /// Set by a sighting only. It freezes steering and blocks the exit during the 1.5 s before
    /// onPlayerLose sets levelLost.
    /// </summary>
    public bool playerDead;
    public bool playerWin;
    /// <summary>
    /// Switch state used when an object named "Laser" exists. It starts true, and the first button
    /// press makes it false.
    /// </summary>
    public bool laserOn = true;
    /// <summary>
    /// Switch state used when no object is named "Laser". True means the animator's clicked flag is
    /// set and the sound is silenced; OnUpdate keeps "LaserReverse" muted as long as it holds.
    /// </summary>
    public bool laserReverseOn;
    /// <summary>
    /// Set by the first movement, so the start sound and the bonus panel come once per character
    /// instance.
    /// </summary>
    public bool playAtOnce;
    /// <summary>
    /// Set by a laser hit only. It covers the half second before onPlayerLose runs, as playerDead
    /// does for a sighting.
    /// </summary>
    public bool playerDie;
    /// <summary>
    /// True between entering and leaving a roller. Steering is off meanwhile and the velocity given
    /// on entry carries the character.
    /// </summary>
    public bool playerSliding;
    /// <summary>
    /// True while inside the matching fan volume. Unlike a roller, a fan leaves steering on and
    /// adds its drift to it; if both flags are set, Z wins.
    /// </summary>
    public bool fanSliderX;
    public bool fanSliderZ;
    public SceneObject? keyParticle;
    public SceneObject? fanParticle;
    public SceneObject? playerDieParticle;
    public SceneObject? winParticle;
    public SceneObject? coinParticle;
    /// <summary>
    /// The running fan's wind effect, kept so that SwitchFan can destroy it when the fan is
    /// switched off.
    /// </summary>
    public SceneObject? fanParticleObj;
    public SceneObject? treasureParticle;
    private Vector3 direction;
    /// <summary>
    /// Turning speed in degrees per second, carried from frame to frame for SmoothDampAngle;
    /// resetting it makes a turn start from rest.
    /// </summary>
    private float turnSmoothVelocity;

    // Set by the first defeat of any kind (sighting, laser, boundary): from then on the exit no longer wins.
    private bool levelLost;

    private const float TurnSmoothTime = 0.125f;
    private const float WalkSpeed = 6.5f;
    private const float FanWalkSpeed = 7.5f;


    // ---- creation and start-up -------------------------------------------------------------------

    protected override void OnCreated()
    {
        // The character of a previous load (or the skin just swapped out) counts as destroyed at once.
        Needed.Claim(ref instance, this);
    }

    /// <summary>
    /// Lookups made once per character. A template that is missing stays null and its effect is
    /// skipped; without a stick, direction stays zero and the character idles.
    /// </summary>
    protected override void OnStart()
    {
        Time.TargetFrameRate = 30;
        keyParticle = Resources.Load<SceneObject>("StarExplosion");
        coinParticle = Resources.Load<SceneObject>("Coin");
        treasureParticle = Resources.Load<SceneObject>("MagicEnchantYellow");
        fanParticle = Resources.Load<SceneObject>("WindlinesSpeedy");
        playerDieParticle = Resources.Load<SceneObject>("BloodExplosion");
        winParticle = Resources.Load<SceneObject>("WinningParticle");
        moveJoystick = SceneObject.FindWithTag("JoyStick")?.GetComponent<Joystick>();
    }

    // ---- frame update ----------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        int level = SelectedLevel;
        var home = Home;

        // With no live stick, direction keeps its last value instead of dropping to zero.
        if (moveJoystick != null && moveJoystick.IsAlive)
            direction = new Vector3(moveJoystick.Horizontal, 0, moveJoystick.Vertical);

        // While any of these flags is set, the walking sound is not updated here either, so the
        // end-of-level methods mute it themselves.
        if (!playerDie && !playerSliding && !playerDead && !playerWin)
        {
            // The squared length is compared, so the threshold is a stick deflection of 1e-5. It
            // also keeps Normalize below from dividing by zero.
            if (direction.LengthSquared() >= 1e-10f)
            {
                // X comes before Z because a heading of 0 faces +Z and 90 faces +X: a stick pushed
                // fully right, (1, 0, 0), gives Atan2(1, 0) = 90 degrees.
                float target = MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;
                float heading = SmoothDampAngle(Transform.EulerAngles.Y, target, ref turnSmoothVelocity, TurnSmoothTime, dt);
                Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, heading, 0));
                // Normalizing makes the pace independent of how far the stick is tilted: at speed
                // 6.5 and a frame of 1/30 s the step is about 0.22 units.
                Transform.Translate(Vector3.Normalize(direction) * moveSpeed * dt);

                PlayButtonState("SettingButton", "SettingBtnOut");
                PlayButtonState("MoreGamesButton", "SettingBtnOut");
                PlayButtonState("SkinButton", "SkinBtnOut");

                bool bonus = LevelNumbers.IsBonus(level);
                if (!playAtOnce)
                {
                    playAtOnce = true;
                    if (!bonus)
                    {
                        Sounds?.PlaySound("TapToStart");
                        home?.homeBtn.SetActive(true);
                    }
                    else
                    {
                        Sounds?.PlaySound("BonusPanel");
                        if (home != null)
                        {
                            home.bonusLevelPanel.SetActive(true);
                            home.homeBtn.SetActive(false);
                            var panel = home.bonusLevelPanel;
                            Timer.Schedule(this, 1f, () => panel.SetActive(false));
                        }
                    }
                }

                // Hiding this prompt is also the signal that play has begun: the music block
                // further down tests it in this same frame.
                home?.touchAndPlayObj.SetActive(false);
                SetMute(MusicSource, true);
                // Only unmutes. When sound is not allowed, the source keeps the state it had.
                if (SoundAllowed(home)) SetMute(WalkSource, false);
                Anim?.SetBool("isIdle", false);
            }
            else
            {
                SetMute(WalkSource, true);
                Anim?.SetBool("isIdle", true);
            }
        }

        // Runs even when steering is frozen. Once the prompt is hidden the music stays muted;
        // before that, or with no home screen, the music follows the stored preference.
        if (home != null && !home.touchAndPlayObj.ActiveInHierarchy)
        {
            SetMute(MusicSource, true);
            if (LevelNumbers.HasReverseLaser(level))
            {
                // Evaluated on each frame, so a changed sound setting, an opened result panel or a
                // laser switch takes effect without further calls.
                SetMute(NamedSource("LaserReverse"), !SoundAllowed(home) || laserReverseOn);
            }
        }
        else
        {
            var music = PreferenceStore.GetString(ResourceManager.BG_MUSIC);
            // A stored value other than "ON" or "OFF" leaves the music as it is.
            if (music == "ON") SetMute(MusicSource, false);
            else if (music == "OFF") SetMute(MusicSource, true);
        }

        var body = GetComponent<Rigidbody>();
        // The drift is rewritten on each frame for as long as the flag holds. At 1/30 s per frame,
        // 200 * dt is about 6.67, toward -Z here and toward +X in the other branch.
        if (fanSliderZ)
        {
            if (body != null) body.Velocity = new Vector3(0, 0, -200 * dt);
            moveSpeed = FanWalkSpeed;
        }
        else if (fanSliderX)
        {
            if (body != null) body.Velocity = new Vector3(200 * dt, 0, 0);
            moveSpeed = FanWalkSpeed;
        }
        else
        {
            moveSpeed = WalkSpeed;
        }
    }

    /// <summary>
    /// Critically damped approach of an angle (degrees) toward a target, the shorter way round, with no speed
    /// limit. The velocity (degrees per second) is carried by the caller between frames.
    /// </summary>
    internal static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // A frame without elapsed time changes neither the angle nor the carried velocity.
        if (dt <= 0f) return current;
        // Unwrap the target so the approach never takes the long way round.
        target = current + MathUtil.DeltaAngle(current, target);
        // Stiffness of the spring: a smooth time of 0.125 s gives 16 per second. The floor of 1e-4
        // prevents a division by zero.
        float omega = 2f / MathF.Max(1e-4f, smoothTime);
        float x = omega * dt;
        // A close rational fit of e^-x, accurate for the step sizes a frame gives.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        // Worked case: from 0 toward 90 at rest, with omega 16 and dt 1/30, x is 0.533 and decay
        // about 0.586. The offset is -90 and pull is -48, so the velocity becomes about 450
        // degrees per second and the angle 90 - 138 * 0.586, about 9.1.
        float offset = current - target;
        float pull = (velocity + omega * offset) * dt;
        // pull must be computed before this line, since it needs the velocity from the start of
        // the step.
        velocity = (velocity - omega * pull) * decay;
        float result = target + (offset + pull) * decay;
        // The fit can carry the angle past the target by a hair; land on it instead of swinging back.
        if ((target - current > 0f) == (result > target))
        {
            // The test above serves both directions: a rising turn lands here when the result
            // exceeds the target, a falling one when it is at or below it. The velocity is cleared
            // so that the next step starts from rest.
            result = target;
            velocity = 0f;
        }
        // Not wrapped into 0 to 360: going from 350 toward 10, the target is unwrapped to 370, so
        // the result can pass 360. That is harmless for building a rotation, but matters to a
        // caller that compares angles.
        return result;
    }

    // ---- camera-relative steering (for content that drives hoz and ver) --------------------------

    /// <summary>Moves and faces the character from <see cref="hoz"/> and <see cref="ver"/> relative to the main camera.</summary>
    public void UpdateMoveJoystick()
    {
        // Without a main camera the position is zero, which gives no camera direction and
        // therefore a turn of 0 degrees: hoz and ver then act directly along world X and Z.
        var cam = SceneObject.FindWithTag("MainCamera");
        var c = cam != null ? cam.Transform.Position : Vector3.Zero;
        var r = ConvertWithCamera(c, hoz, ver);
        // The 2D result lies on the ground plane, so its Y becomes world Z. Zero input stays zero
        // and is handled as idle below.
        var d = MathUtil.NormalizeOrZero(new Vector3(r.X, 0, r.Y));
        Transform.Translate(d * moveSpeed * Time.DeltaTime);
        Transform.LookAt(Transform.Position + d);
        if (d == Vector3.Zero)
        {
            SetMute(WalkSource, true);
            Anim?.SetBool("isIdle", true);
            return;
        }

        var home = Home;
        int level = SelectedLevel;
        PlayButtonState("SettingButton", "SettingBtnOut");
        PlayButtonState("SkinButton", "SkinBtnOut");
        home?.homeBtn.SetActive(true);
        // Multiples of five below 30 take the bonus branch, 0 included: 25 does, while 12 and 30
        // do not.
        if (level % 5 != 0 || level >= 30)
        {
            if (!playAtOnce)
            {
                playAtOnce = true;
                Sounds?.PlaySound("TapToStart");
            }
        }
        else if (!playAtOnce)
        {
            playAtOnce = true;
            Sounds?.PlaySound("BonusPanel");
            if (home != null)
            {
                home.bonusLevelPanel.SetActive(true);
                home.homeBtn.SetActive(false);
                Timer.Schedule(this, 1f, () =>
                {
                    home.bonusLevelPanel.SetActive(false);
                    home.homeBtn.SetActive(false);
                });
            }
        }
        home?.touchAndPlayObj.SetActive(false);
        SetMute(MusicSource, true);
        if (SoundAllowed(home)) SetMute(WalkSource, false);
        Anim?.SetBool("isIdle", false);
    }

    /// <summary>(hor, ver) turned so that straight up points from the camera toward the world origin.</summary>
    private Vector2 ConvertWithCamera(Vector3 cameraPos, float hor, float ver)
    {
        var n = MathUtil.NormalizeOrZero(new Vector2(hor, ver));
        // Ground-plane direction from the camera to the origin; zero when the camera stands
        // directly above the origin, and the input then stays unturned.
        var g = MathUtil.NormalizeOrZero(new Vector2(-cameraPos.X, -cameraPos.Z));
        float a = SignedAngle(g, new Vector2(0, 1));
        // The angle is measured from g to "up", so turning the other way carries "up" onto g. With
        // the camera at (-10, y, 0), g is (1, 0), a is 90 and theta is -90 degrees, and input (0,
        // 1) becomes (1, 0), which points at the origin.
        float theta = a * -MathUtil.Deg2Rad;
        return new Vector2(n.X * MathF.Cos(theta) - n.Y * MathF.Sin(theta), n.X * MathF.Sin(theta) + n.Y * MathF.Cos(theta));
    }

    /// <summary><paramref name="v"/> turned counterclockwise by <paramref name="angle"/> degrees.</summary>
    public Vector2 RotateVector(Vector2 v, float angle)
    {
        // Example: (1, 0) turned by 90 degrees becomes (0, 1), and a negative angle turns
        // clockwise.
        float theta = angle * MathUtil.Deg2Rad;
        return new Vector2(v.X * MathF.Cos(theta) - v.Y * MathF.Sin(theta), v.X * MathF.Sin(theta) + v.Y * MathF.Cos(theta));
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, counterclockwise positive, in [-180, 180].</summary>
    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        // A zero-length vector has no direction; returning 0 avoids dividing by zero.
        if (denom < 1e-15f) return 0f;
        // Rounding can push the quotient slightly past 1 or -1, where Acos would return NaN.
        float dot = Math.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f);
        float unsigned = MathF.Acos(dot) * MathUtil.Rad2Deg;
        // Acos gives only the size of the angle; the sign of the cross product gives the side.
        // From (1, 0) to (0, 1) it is 1, hence +90.
        float cross = from.X * to.Y - from.Y * to.X;
        return cross < 0f ? -unsigned : unsigned;
    }

    // ---- contacts --------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        // The tag is read afresh by each test below, so a branch that retags the object affects
        // the tests after it.
        var obj = other.SceneObject;
        var home = Home;
        float dt = Time.DeltaTime;

        if (obj.Tag == "Detection") playerDetected();

        if (obj.Tag == "PlayerSmallBtn")
        {
            // Takes 0.3 off each axis, so a scale of 1 becomes 0.7. It is a subtraction, not a
            // factor, and the retagging below keeps a second touch from shrinking the character
            // again.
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
            // The key only unlocks the jail: its animator is enabled and its collider becomes a
            // trigger, so that walking into it reaches the "Jail" branch below, which plays the
            // breaking animation.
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
            // Each entry toggles the laser. Leaving the button only resets its own animation, so
            // the laser stays switched.
            SwitchLaser(home);
        }

        if (obj.Tag == "Laser")
        {
            home?.doVibrate();
            Sounds?.PlaySound("PlayerDead");
            // Set at once, before the delayed defeat, so the character stops and cannot win during
            // the half second in between.
            playerDie = true;
            Burst(playerDieParticle, Transform.Position, Quaternion.Identity, 2f);
            Anim?.SetBool("isDie", true);
            Timer.Schedule(this, 0.5f, onPlayerLose);
        }

        if (obj.Tag == "RollerSlider")
        {
            playerSliding = true;
            Anim?.SetBool("isIdle", true);
            // Given once on entry and not renewed by OnUpdate; about 67 along +Z for a frame of
            // 1/30 s. OnTriggerExit sets it back to zero.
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
            // A first push of about -33 at 1/30 s per frame; the next OnUpdate replaces it with
            // the steady drift of about -6.67.
            SetVelocity(new Vector3(0, 0, -1000 * dt));
        }

        if (obj.Tag == "FanSliderX")
        {
            fanSliderX = true;
            SetVelocity(new Vector3(1000 * dt, 0, 0));
        }

        // The tile's first child is hidden while the character is on it and shown again on exit.
        // The count is checked because a tile may have no child.
        if (obj.Tag == "Floor" && obj.ChildCount > 0) obj.GetChild(0).SetActive(false);

        if (obj.Tag == "Coin")
        {
            Sounds?.PlaySound("Coin");
            Burst(coinParticle, obj.Transform.Position, Transform.Rotation, 1f);
            // The total is stored before the label is refreshed, because RefreshCoinCount reads it
            // back from the store.
            PreferenceStore.SetInt(ResourceManager.Coins, PreferenceStore.GetInt(ResourceManager.Coins) + 1);
            RefreshCoinCount(home);
            SceneObject.Destroy(obj);
        }
    }

    /// <summary>
    /// Undoes the contacts that last only while touching: pressed buttons, the hit scaler, roller
    /// and fan states, and the hidden floor child. Laser and fan switches are left as the entry set
    /// them.
    /// </summary>
    protected override void OnTriggerExit(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.Tag == "HitScalerButton")
        {
            obj.GetComponentInChildren<Animator>()?.SetBool("buttonClicked", false);
            SceneObject.FindWithTag("HitScaler")?.GetComponent<Animator>()?.SetBool("HitScalerButtonClicked", false);
        }
        if (obj.Tag == "RollerSlider")
        {
            playerSliding = false;
            SetVelocity(Vector3.Zero);
        }
        if (obj.Tag == "LaserButton") obj.GetComponentInChildren<Animator>()?.SetBool("buttonClicked", false);
        if (obj.Tag == "FanButton") obj.GetComponentInChildren<Animator>()?.SetBool("buttonClicked", false);
        if (obj.Tag == "FanSliderX") fanSliderX = false;
        if (obj.Tag == "FanSliderZ") fanSliderZ = false;
        if (obj.Tag == "Floor" && obj.ChildCount > 0) obj.GetChild(0).SetActive(true);
    }

    /// <summary>
    /// Handles treasure boxes, which are met as solid collisions rather than triggers. The box is
    /// paid out and retagged before the delayed label, so a second bump finds no matching tag and
    /// pays nothing.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var box = collision.SceneObject;
        if (box.Tag != "TreasureBox") return;
        var home = Home;
        home?.doVibrate();
        Sounds?.PlaySound("TreasureBox");
        box.GetComponent<Animator>()?.Play("TBoxOpenAnim");
        Burst(treasureParticle, box.Transform.Position, Quaternion.Identity, 2f);
        // The amount comes from the home screen; without one the box still opens but adds 0 coins.
        int coins = home?.treasureCoins ?? 0;
        PreferenceStore.SetInt(ResourceManager.Coins, PreferenceStore.GetInt(ResourceManager.Coins) + coins);
        RefreshCoinCount(home);
        box.Find(TemplatePaths.TreasureBox.Latch)?.SetActive(false);
        box.Tag = "Untagged";
        if (home == null) return;
        var label = home.treasureCoinsAnimObj;
        Timer.Schedule(this, 0.1f, () =>
        {
            if (label == null || !label.IsAlive) return;
            // The text may sit on the label or on a child. Inactive children are searched too,
            // because the label is shown only after its text is set.
            var text = label.GetComponent<Text>() ?? label.GetComponentInChildren<Text>(includeInactive: true);
            if (text != null) text.Value = "+" + coins.ToString(CultureInfo.InvariantCulture);
            label.SetActive(true);
            // Counted from the moment the label appears, so it goes away 2.6 s after the hit.
            Timer.Schedule(this, 2.5f, () => label.SetActive(false));
        });
    }

    /// <summary>
    /// The laser is found by tag, but whether an object is named "Laser" decides which flag
    /// applies. On the first press both kinds set the animator's clicked flag; the forward laser's
    /// sound is then unmuted if allowed, while the reverse one's is muted. The next press reverses
    /// both.
    /// </summary>
    private void SwitchLaser(HomeScript? home)
    {
        var laser = SceneObject.FindWithTag("Laser");
        if (laser == null) return;
        var anim = laser.GetComponent<Animator>();
        var sound = laser.GetComponent<AudioSource>();
        bool allowed = SoundAllowed(home);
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

    /// <summary>
    /// The animator's Enabled property is the fan's on/off state; no field mirrors it. Switching on
    /// makes the volume's collider a trigger, so entering it starts the drift, and switching off
    /// makes it solid.
    /// </summary>
    private void SwitchFan(HomeScript? home)
    {
        var fan = SceneObject.FindWithTag("Fan");
        if (fan == null) return;
        var volume = SceneObject.FindWithTag("FanSliderX") ?? SceneObject.FindWithTag("FanSliderZ");
        var anim = fan.GetComponent<Animator>();
        var sound = fan.GetComponent<AudioSource>();
        var box = volume?.GetComponent<BoxCollider>();
        if (anim != null && anim.Enabled)
        {
            anim.Enabled = false;
            SetMute(sound, true);
            SceneObject.Destroy(fanParticleObj);
            fanParticleObj = null;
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

    // ---- end of the level ------------------------------------------------------------------------

    /// <summary>An enemy has seen the character: caught, and the defeat panel 1.5 s later. Takes effect once.</summary>
    public void playerDetected()
    {
        // This flag is set before the timer starts, so further sightings during the delay do not
        // schedule a second defeat.
        if (playerDead) return;
        if (playerWin)
        {
            Log.Info("The character was seen after reaching the exit; the level stays won");
            return;
        }
        Home?.doVibrate();
        playerDead = true;
        Sounds?.PlaySound("Detection");
        SetMute(WalkSource, true);
        Burst(playerDieParticle, Transform.Position, Quaternion.Identity, 2f);
        Anim?.SetBool("isDie", true);
        Timer.Schedule(this, 1.5f, onPlayerLose);
    }

    /// <summary>Shows the defeat panel with the selected character's knocked-down picture. Every call repeats it.</summary>
    public void onPlayerLose()
    {
        if (playerWin)
        {
            Log.Info("The level is already won; the defeat is ignored");
            return;
        }
        // Set only once the win check has passed, so a defeat ignored after a win leaves no trace.
        levelLost = true;
        int level = SelectedLevel;
        // One line per defeat, so a log tells where players get stuck.
        Log.Info($"Level {level} lost");
        if (LevelNumbers.ReverseLaserDefeatMuteLevels.Contains(level)) SetMute(NamedSource("LaserReverse"), true);
        if (LevelNumbers.HasForwardLaser(level)) SetMute(SceneObject.FindWithTag("Laser")?.GetComponent<AudioSource>(), true);
        SetMute(WalkSource, true);
        Timer.Schedule(this, 0.2f, () => Sounds?.PlaySound("DefeatPanel"));
        var home = Home;
        // The mutes and the defeat sound above do not need the home screen; everything from here
        // on does.
        if (home == null) return;
        home.homeBtn.SetActive(false);
        // The picture is chosen before the panel is activated, so it opens with the right
        // character.
        SetPicture(home.defeatPanel, PanelPaths.Defeat.Character, home.deadCharacters);
        home.defeatPanel.SetActive(true);
        PaintCoinBadge();
    }

    /// <summary>Celebrates at once and shows the victory panel 3 s later. Every call repeats it.</summary>
    public void onPlayerWin()
    {
        // levelLost alone is not enough: after a sighting or a laser hit it is set only when the
        // delayed onPlayerLose runs, and the other two flags cover that gap.
        if (levelLost || playerDead || playerDie)
        {
            Log.Info("The level is already lost; the victory is ignored");
            return;
        }
        int level = SelectedLevel;
        if (LevelNumbers.HasReverseLaser(level)) SetMute(NamedSource("LaserReverse"), true);
        if (LevelNumbers.HasForwardLaser(level)) SetMute(SceneObject.FindWithTag("Laser")?.GetComponent<AudioSource>(), true);
        var home = Home;
        home?.doVibrate();
        Anim?.SetBool("isIdle", true);
        SetMute(WalkSource, true);
        Sounds?.PlaySound("WinnerSound");
        home?.homeBtn.SetActive(false);
        var cam = SceneObject.FindWithTag("MainCamera");
        if (winParticle != null && cam != null)
        {
            var effect = SceneObject.Clone(winParticle, cam, keepWorldPlacement: false);
            // Lasts 3.2 s, so it is still there when the victory panel opens at 3 s.
            SceneObject.Destroy(effect, 3.2f);
        }
        // Stops steering, and makes a defeat still pending on a timer return without effect.
        playerWin = true;
        Timer.Schedule(this, 3f, () =>
        {
            Sounds?.PlaySound("VictoryPanel");
            // Looked up again, since the home screen may have gone during the 3 s wait.
            var h = Home;
            if (h == null) return;
            SetPicture(h.victoryPanel, PanelPaths.Victory.Character, h.characters);
            h.victoryPanel.SetActive(true);
            PaintCoinBadge();
            var panel = h.victoryPanel;
            // The continue button follows 1.5 s after the panel, 4.5 s after the exit was reached.
            Timer.Schedule(this, 1.5f, () => panel.Find(PanelPaths.Victory.Continue)?.SetActive(true));
        });
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private static HomeScript? Home => HomeScript.instance is { IsAlive: true } h ? h : null;

    /// <summary>
    /// As with Home, a destroyed instance is treated as null, so callers need only a null check.
    /// </summary>
    private static SoundManager? Sounds => SoundManager.instance is { IsAlive: true } s ? s : null;

    private static int SelectedLevel => PreferenceStore.GetInt(ResourceManager.SelectLevel);

    private Animator? Anim => GetComponent<Animator>();

    private static AudioSource? WalkSource => NamedSource("PlayerWalkSoundObj");

    private static AudioSource? MusicSource => SceneObject.FindWithTag("MainCamera")?.GetComponent<AudioSource>();

    /// <summary>
    /// Searched by name on each access and not cached, so a replaced object is picked up; null if
    /// the object or its audio source is missing.
    /// </summary>
    private static AudioSource? NamedSource(string name) => SceneObject.FindByName(name)?.GetComponent<AudioSource>();

    /// <summary>
    /// Accepts null so that callers can pass a failed lookup straight in.
    /// </summary>
    private static void SetMute(AudioSource? source, bool mute)
    {
        if (source != null) source.Mute = mute;
    }

    /// <summary>Sound effects are on and no result panel is up.</summary>
    private static bool SoundAllowed(HomeScript? home) =>
        PreferenceStore.GetString(ResourceManager.SOUND_EFFECT) == "ON"
        && (home == null || (!home.victoryPanel.ActiveInHierarchy && !home.defeatPanel.ActiveInHierarchy));

    /// <summary>
    /// Sends a home-screen button to its exit state. Asking again while it is already there must not restart
    /// the slide, or a held stick would pin the buttons at the start of their way out.
    /// </summary>
    private static void PlayButtonState(string objectName, string state)
    {
        var anim = SceneObject.FindByName(objectName)?.GetComponent<Animator>();
        if (anim != null && anim.CurrentState != state) anim.Play(state);
    }

    private void SetVelocity(Vector3 v)
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.Velocity = v;
    }

    /// <summary>
    /// The clone is scheduled for removal here, so callers keep no reference. A missing template
    /// means no effect.
    /// </summary>
    private static void Burst(SceneObject? template, Vector3 position, Quaternion rotation, float lifetime)
    {
        if (template == null) return;
        var effect = SceneObject.Clone(template, position, rotation);
        SceneObject.Destroy(effect, lifetime);
    }

    /// <summary>
    /// The stored character number is the index: with five pictures, 0 to 4 are valid. A negative
    /// or larger number leaves the picture unchanged and is logged; a missing image returns
    /// silently.
    /// </summary>
    private static void SetPicture(SceneObject panel, string path, Picture[] pictures)
    {
        int n = PreferenceStore.GetInt(ResourceManager.CurrentSelectedPlayer);
        var image = panel.Find(path)?.GetComponent<Image>();
        if (image == null) return;
        if (n >= 0 && n < pictures.Length) image.Picture = pictures[n];
        else Log.Info($"There is no picture for character {n}; the panel keeps its picture");
    }

    private static void PaintCoinBadge()
    {
        var badge = SceneObject.FindByName("CoinScore");
        if (badge == null) return;
        var background = badge.Find(PanelPaths.CoinScore.Badge)?.GetComponent<Image>();
        if (background != null) background.Color = Color.White;
        var label = badge.Find(PanelPaths.CoinScore.Count)?.GetComponent<Text>();
        if (label != null) label.Color = Color.Black;
    }

    /// <summary>
    /// Shows the stored total, so call it after writing the new one. Formatting belongs to the home
    /// screen; without it the label keeps its old text.
    /// </summary>
    private static void RefreshCoinCount(HomeScript? home)
    {
        var label = SceneObject.FindByName("CoinScore")?.Find(PanelPaths.CoinScore.Count)?.GetComponent<Text>();
        if (label != null && home != null) label.Value = home.FormatNumber(PreferenceStore.GetInt(ResourceManager.Coins));
    }
}
