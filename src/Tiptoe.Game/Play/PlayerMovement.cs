using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// The character's controller: steering from the on-screen stick, walking animation and sound, the first
/// movement of a level, music and reverse-laser muting, fan drift, every contact with a level object, and the
/// end of the level in detection, defeat or victory. Published in <see cref="instance"/> for the enemies and
/// the boundaries.
/// </summary>
// Its parts, one file each: PlayerMovement.Steering (camera-relative steering), .Contacts, .Outcome (the end
// of the level); start-up, the frame update and the helpers are here.
public partial class PlayerMovement : Behaviour
{
    public static PlayerMovement? instance;

    public Joystick? moveJoystick;
    public float moveSpeed = 6.5f;
    public float hoz;
    public float ver;
    public bool playerDead;
    public bool playerWin;
    public bool laserOn = true;
    public bool laserReverseOn;
    public bool playAtOnce;
    public bool playerDie;
    public bool playerSliding;
    public bool fanSliderX;
    public bool fanSliderZ;
    public SceneObject? keyParticle;
    public SceneObject? fanParticle;
    public SceneObject? playerDieParticle;
    public SceneObject? winParticle;
    public SceneObject? coinParticle;
    public SceneObject? fanParticleObj;
    public SceneObject? treasureParticle;
    private Vector3 direction;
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

        if (moveJoystick != null && moveJoystick.IsAlive)
            direction = new Vector3(moveJoystick.Horizontal, 0, moveJoystick.Vertical);

        if (!playerDie && !playerSliding && !playerDead && !playerWin)
        {
            if (direction.LengthSquared() >= 1e-10f)
            {
                float target = MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;
                float heading = SmoothDampAngle(Transform.EulerAngles.Y, target, ref turnSmoothVelocity, TurnSmoothTime, dt);
                Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, heading, 0));
                Transform.Translate(Vector3.Normalize(direction) * moveSpeed * dt);

                PlayButtonState("SettingButton", "SettingBtnOut");
                PlayButtonState("MoreGamesButton", "SettingBtnOut");
                PlayButtonState("SkinButton", "SkinBtnOut");

                bool bonus = LevelNumbers.IsBonus(level);
                if (!playAtOnce)
                {
                    playAtOnce = true;
                    home?.StartLevelClock();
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

                home?.touchAndPlayObj.SetActive(false);
                SetMute(MusicSource, true);
                if (SoundAllowed(home)) SetMute(WalkSource, false);
                Anim?.SetBool("isIdle", false);
            }
            else
            {
                SetMute(WalkSource, true);
                Anim?.SetBool("isIdle", true);
            }
        }

        if (home != null && !home.touchAndPlayObj.ActiveInHierarchy)
        {
            SetMute(MusicSource, true);
            if (LevelNumbers.HasReverseLaser(level))
            {
                SetMute(NamedSource("LaserReverse"), !SoundAllowed(home) || laserReverseOn);
            }
        }
        else
        {
            var music = PreferenceStore.GetString(ResourceManager.BG_MUSIC);
            if (music == "ON") SetMute(MusicSource, false);
            else if (music == "OFF") SetMute(MusicSource, true);
        }

        var body = GetComponent<Rigidbody>();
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
        if (dt <= 0f) return current;
        // Unwrap the target so the approach never takes the long way round.
        target = current + MathUtil.DeltaAngle(current, target);
        float omega = 2f / MathF.Max(1e-4f, smoothTime);
        float x = omega * dt;
        // A close rational fit of e^-x, accurate for the step sizes a frame gives.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float offset = current - target;
        float pull = (velocity + omega * offset) * dt;
        velocity = (velocity - omega * pull) * decay;
        float result = target + (offset + pull) * decay;
        // The fit can carry the angle past the target by a hair; land on it instead of swinging back.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private static HomeScript? Home => HomeScript.instance is { IsAlive: true } h ? h : null;

    private static SoundManager? Sounds => SoundManager.instance is { IsAlive: true } s ? s : null;

    // The layout being played: once the level is won the saved counters already name the next one.
    private static int SelectedLevel => Home is { PlayedLayout: > 0 } h ? h.PlayedLayout : PreferenceStore.GetInt(ResourceManager.SelectLevel);

    private Animator? Anim => GetComponent<Animator>();

    private static AudioSource? WalkSource => NamedSource("PlayerWalkSoundObj");

    private static AudioSource? MusicSource => SceneObject.FindWithTag("MainCamera")?.GetComponent<AudioSource>();

    private static AudioSource? NamedSource(string name) => SceneObject.FindByName(name)?.GetComponent<AudioSource>();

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

    private static void Burst(SceneObject? template, Vector3 position, Quaternion rotation, float lifetime)
    {
        if (template == null) return;
        var effect = SceneObject.Clone(template, position, rotation);
        SceneObject.Destroy(effect, lifetime);
    }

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
        var badge = SceneObject.FindByName(nameof(PanelPaths.CoinScore));
        if (badge == null) return;
        var background = badge.Find(PanelPaths.CoinScore.Badge)?.GetComponent<Image>();
        if (background != null) background.Color = Color.White;
        var label = badge.Find(PanelPaths.CoinScore.Count)?.GetComponent<Text>();
        if (label != null) label.Color = Color.Black;
    }

    private static void RefreshCoinCount(HomeScript? home)
    {
        var label = SceneObject.FindByName(nameof(PanelPaths.CoinScore))?.Find(PanelPaths.CoinScore.Count)?.GetComponent<Text>();
        if (label != null && home != null) label.Value = home.FormatNumber(PreferenceStore.GetInt(ResourceManager.Coins));
    }
}
