using System.Globalization;
using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Game;

/// <summary>
/// The game controller of the play scene: home screen, level set-up and lifecycle, result panels, skin shop,
/// settings, rating, quit, the remote version check and the push-message log. Created anew at every load of
/// the play scene.
/// </summary>
// Its parts, one file each: HomeScript.Level (set-up and lifecycle), .VersionCheck, .Shop, .LevelMap (the LEVELS
// map and the home screen's progress), .Panels (settings, rating, privacy, quit); start-up, the frame and the
// helpers are here.
public partial class HomeScript : Behaviour
{
    /// <summary>
    /// OnDestroyed leaves this pointing at the dead controller. The next load's Needed.Claim
    /// replaces it because it is no longer alive, so a reader should check IsAlive as well as null.
    /// </summary>
    public static HomeScript? instance;

    public SceneObject settingPanel = null!;
    public SceneObject rateusPanel = null!;
    public SceneObject skinPanel = null!;
    public SceneObject appUpdatepanel = null!;
    public SceneObject moreGamesPanel = null!;
    public SceneObject notEnoughCoinsPanel = null!;
    public SceneObject victoryPanel = null!;
    public SceneObject defeatPanel = null!;
    public SceneObject tapToStartBtn = null!;
    public SceneObject homeBtn = null!;
    public SceneObject touchAndPlayObj = null!;
    public SceneObject goToLevelObj = null!;
    public SceneObject AdsWarning = null!;
    public SceneObject bonusLevelPanel = null!;
    public SceneObject treasureCoinsAnimObj = null!;
    public SceneObject quitGamePanel = null!;
    public SceneObject contentSceneObj = null!;
    public SceneObject contentChildPrefab = null!;
    public SceneObject adsLoadingPanel = null!;
    /// <summary>
    /// Number of shop cards OnStart clones. It must not exceed the 15 entries of characterPrice,
    /// which is indexed without a bounds check.
    /// </summary>
    public int contentChildCount;
    public int coinsToaddOnAdWatch;
    public int treasureCoins;
    /// <summary>
    /// May be shorter than the card count: a card past its end gets a null picture.
    /// </summary>
    public Picture[] characters = Array.Empty<Picture>();
    public Picture[] deadCharacters = Array.Empty<Picture>();
    /// <summary>
    /// Indexed by card number, so the order must match characters and the PlayerLockKey numbers.
    /// Card 0 costs 0 and card 5 costs 250.
    /// </summary>
    private int[] characterPrice = { 0, 100, 100, 150, 150, 250, 300, 300, 350, 350, 400, 400, 500, 550, 550 };
    /// <summary>
    /// Stays 0 when Platform.Version does not parse, which puts it below any positive minimum
    /// version.
    /// </summary>
    private float deviceVersion;
    /// <summary>
    /// OnVersionRecord fills these one by one and returns at the first value that does not convert,
    /// so after a bad record they can hold values from different records. The update decision is
    /// reached only in a pass that read all four, whichever platform is running.
    /// </summary>
    private float androidMinVersion, iOSMinVersion, androidCurrentVersion, iOSCurrentVersion;
    // The controller keeps the last idle time it read beside the other record values; the ad manager's AdDelay
    // is the one that acts on it.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "kept with the record's other values")]
    private float delayTime;
    /// <summary>
    /// Replaced together, and only once all four texts of a record are present.
    /// </summary>
    private string androidHardUpdateMsg = "", androidSoftUpdateMsg = "", iOSHardUpdateMsg = "", iOSSoftUpdateMsg = "";
    public SceneObject levelprefab = null!;
    public Color[] cameraColorCode = Array.Empty<Color>();
    public SceneObject? PlayerPrefab;

    /// <summary>Text of the rewarded-ad warning.</summary>
    public const string AdsNotAvailableText = "ADS NOT AVAILABLE,PLEASE TRY AGAIN.";

    private static readonly Color SwitchOnColor = Color.FromBytes(8, 185, 61);
    private static readonly Color SwitchOffColor = Color.FromBytes(255, 107, 54);
    private static readonly Color FaceYellow = Color.FromBytes(255, 235, 4);
    private static readonly Color FaceRed = Color.FromBytes(255, 0, 0);

    /// <summary>
    /// The service OnStart subscribed to, kept so that OnDestroyed detaches from that same object
    /// even if GameServices.Push has changed since. Null means there is nothing to detach.
    /// </summary>
    private IPushMessaging? subscribedPush;

    // The on-screen stick, which also carries the arrow keys and the pad's stick.
    private Joystick? homeStick;

    // Set once this load of the play scene is on its way to the next level.
    private bool advanceAsked, advanced;

    // The record is asked for on every physics step and mostly served from the client's cache, so its
    // outcome is written to the log once per record fetched (and when it changes), not 50 times a second.
    private static RemoteSnapshot? lastLoggedRecord;
    /// <summary>
    /// Static, so a controller made by a scene reload does not log the same record's outcome again.
    /// LogOutcome compares each line with its own field here.
    /// </summary>
    private static string? lastLoggedDelay, lastLoggedDecision;

    // ---- creation and start-up ------------------------------------------------------------------

    protected override void OnCreated()
    {
        Needed.Claim(ref instance, this);
        if (float.TryParse(Platform.Version, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) deviceVersion = v;
        else Log.Info($"The application version '{Platform.Version}' is not a number; version checks treat it as 0");
    }

    protected override void OnStart()
    {
        Time.TargetFrameRate = 30;
        sceneStartedAt = Time.TimeSinceStart;

        for (int i = 0; i < contentChildCount; i++)
        {
            var card = SceneObject.Clone(contentChildPrefab, contentSceneObj, keepWorldPlacement: false);
            card.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1.25f);
            Image(card, PanelPaths.SkinCard.Picture).Picture = i < characters.Length ? characters[i] : null;
            TextOf(card, PanelPaths.SkinCard.Price).Value = characterPrice[i].ToString(CultureInfo.InvariantCulture);
            card.Child(PanelPaths.SkinCard.Lock).GetComponent<Button>()!.AddEventListener(i, onPurchasePlayerBtnClk);
            card.Child(PanelPaths.SkinCard.Use).GetComponent<Button>()!.AddEventListener(i, onUsePlayerBtnClk);
        }

        if (PreferenceStore.GetInt(ResourceManager.IsGameLoadedFirst) == 0)
        {
            PreferenceStore.SetString(ResourceManager.BG_MUSIC, "ON");
            PreferenceStore.SetString(ResourceManager.SOUND_EFFECT, "ON");
            PreferenceStore.SetString(ResourceManager.VIBRATE, "ON");
            PreferenceStore.SetInt(ResourceManager.TotalUnlockLevel, 1);
            PreferenceStore.SetInt(ResourceManager.Level, 1);
            PreferenceStore.SetInt(ResourceManager.SelectLevel, 1);
            PreferenceStore.SetInt(ResourceManager.Coins, 70);
            PreferenceStore.SetInt(ResourceManager.CurrentSelectedPlayer, 0);
            PreferenceStore.SetInt(ResourceManager.IsGameLoadedFirst, 1);
            for (int i = 0; i < contentSceneObj.ChildCount; i++)
            {
                var card = contentSceneObj.GetChild(i);
                if (i == 0)
                {
                    PreferenceStore.SetInt(ResourceManager.PlayerLockKey(0), 1);
                    ShowCardSelected(card);
                }
                else
                {
                    PreferenceStore.SetInt(ResourceManager.PlayerLockKey(i), 0);
                    ShowCardLocked(card);
                }
            }
        }
        else
        {
            CheckPlayerlock();
        }

        LoadLevel();
        SetCameraBackground();
        GhostRun.Appear(PreferenceStore.GetInt(ResourceManager.SelectLevel));

        victoryPanel.Child(PanelPaths.Victory.ExtraCoins).GetComponent<Button>()!.OnClick.AddListener(onExtraCoinsBtnClk);
        defeatPanel.Child(PanelPaths.Defeat.SkipButton).GetComponent<Button>()!.OnClick.AddListener(onContinueAndSkipButtion);
        TextOf(victoryPanel, PanelPaths.Victory.ExtraCoinsLabel).Value = coinsToaddOnAdWatch.ToString(CultureInfo.InvariantCulture);
        TextOf(notEnoughCoinsPanel, PanelPaths.NotEnoughCoins.WatchAdLabel).Value = coinsToaddOnAdWatch.ToString(CultureInfo.InvariantCulture);
        NamedButton("SettingButton").OnClick.AddListener(onSettingButtonClicked);
        NamedButton("SkinButton").OnClick.AddListener(onSkinButtonClicked);
        NamedButton("MoreGamesButton").OnClick.AddListener(onMoreGamesButtonClicked);
        ButtonAt(appUpdatepanel, PanelPaths.Update.HardUpdate).OnClick.AddListener(onRateUsBtnClicked);
        ButtonAt(appUpdatepanel, PanelPaths.Update.SoftLater).OnClick.AddListener(onCloseButtonClicked);
        ButtonAt(appUpdatepanel, PanelPaths.Update.SoftUpdate).OnClick.AddListener(onRateUsBtnClicked);
        ButtonAt(settingPanel, PanelPaths.Settings.Close).OnClick.AddListener(onCloseButtonClicked);
        ButtonAt(settingPanel, PanelPaths.Settings.Privacy).OnClick.AddListener(onPrivacyButtonClicked);
        ButtonAt(rateusPanel, PanelPaths.RateUs.Close).OnClick.AddListener(onCloseButtonClicked);
        ButtonAt(rateusPanel, PanelPaths.RateUs.Rate).OnClick.AddListener(onRateUsBtnClicked);

        RefreshCoinLabel();
        var levelText = SceneObject.FindByName("LevelText")?.GetComponent<Text>();
        // The label names the layout played: after a level jump the saved "Level" counter runs out of step with it.
        if (levelText != null) levelText.Value = "Level " + PlayedLayout.ToString(CultureInfo.InvariantCulture);
        RefreshLevelProgress();

        ButtonAt(quitGamePanel, PanelPaths.Quit.Yes).OnClick.AddListener(yesButtonOnQuitGamePanel);
        ButtonAt(quitGamePanel, PanelPaths.Quit.No).OnClick.AddListener(noButtonOnQuitGamePanel);

        ShowSwitch(settingPanel.Child(PanelPaths.Settings.Music), PreferenceStore.GetString(ResourceManager.BG_MUSIC));
        ShowSwitch(settingPanel.Child(PanelPaths.Settings.Sound), PreferenceStore.GetString(ResourceManager.SOUND_EFFECT));
        ShowSwitch(settingPanel.Child(PanelPaths.Settings.Vibrate), PreferenceStore.GetString(ResourceManager.VIBRATE));
        ShowSwitch(settingPanel.Child(PanelPaths.Settings.Ghost), GhostRun.SwitchedOn ? "ON" : "OFF");

        if (Platform.IsOnline && AdsManager.instance != null)
        {
            AdsManager.instance.LoadAllInterstitialAds();
            AdsManager.instance.RequestSkipBtnRewardAds();
            AdsManager.instance.RequestGetMoreExtraRewardAds();
        }

        homeStick = SceneObject.FindWithTag("JoyStick")?.GetComponent<Joystick>();
        if (PreferenceStore.GetInt(ResourceManager.Level) >= 2) touchAndPlayObj.SetActive(true);
        else tapToStartBtn.SetActive(true);

        // A fresh folder opened straight in the play scene has counted no opening yet; the prompt comes at the fifth.
        int openings = PreferenceStore.GetInt(ResourceManager.GameOpenCounter);
        if (openings > 0 && openings % 5 == 0 && PreferenceStore.GetInt(ResourceManager.OpenRateUs) == 0)
        {
            SoundManager.instance?.PlaySound("PanelClip");
            rateusPanel.SetActive(true);
            PreferenceStore.SetInt(ResourceManager.OpenRateUs, 1);
        }

        int level = PreferenceStore.GetInt(ResourceManager.Level);
        int step = PreferenceStore.GetInt(ResourceManager.ISRATEUSPANEL_OPENED);
        int next = (level, step) switch { (2, 0) => 1, (5, 1) => 2, (8, 2) => 3, (12, 3) => 4, (18, 4) => 5, _ => 0 };
        if (next != 0)
        {
            rateusPanel.SetActive(true);
            SoundManager.instance?.PlaySound("PanelClip");
            PreferenceStore.SetInt(ResourceManager.ISRATEUSPANEL_OPENED, next);
        }

        subscribedPush = GameServices.Push;
        if (subscribedPush != null)
        {
            subscribedPush.TokenReceived += OnTokenReceived;
            subscribedPush.MessageReceived += OnMessageReceived;
        }

        GameServices.Ads?.Initialize(() => { });
    }

    protected override void OnDestroyed()
    {
        // The handlers only log, but a dead controller should not keep listening across level reloads.
        if (subscribedPush != null)
        {
            subscribedPush.TokenReceived -= OnTokenReceived;
            subscribedPush.MessageReceived -= OnMessageReceived;
            subscribedPush = null;
        }
    }

    // ---- frame and physics step ------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (Input.GetKey(Key.Escape))
        {
            if (Platform.IsOnline)
            {
                adsLoadingPanel.SetActive(true);
                Timer.Schedule(this, 1f, () =>
                {
                    AdsManager.instance?.ShowSettingCloseInterstitial();
                    quitGamePanel.SetActive(true);
                });
            }
            else
            {
                quitGamePanel.SetActive(true);
            }
        }

        ShowLevelProgressAtHome();

        // A player who steers on the first home screen (arrows, a drag, the pad's stick) means to play, as the
        // first step does on the later ones: it starts the level as the tap would.
        if (tapToStartBtn.ActiveSelf && homeStick is { IsAlive: true } stick && stick.Direction != Vector2.Zero)
            ontapToStartBtnClk();

        if (tapToStartBtn.ActiveSelf)
        {
            homeBtn.SetActive(false);
            touchAndPlayObj.SetActive(false);
            var pm = SceneObject.FindWithTag("Player")?.GetComponent<PlayerMovement>();
            if (pm != null) pm.Enabled = false;
            SetMusicMuteFromSetting();
        }
    }

    protected override void OnFixedStep()
    {
        // Whoever opens the loading panel need not close it: a step that finds it active schedules
        // the hiding one second later.
        if (adsLoadingPanel.ActiveSelf)
            Timer.Schedule(this, 1f, () => adsLoadingPanel.SetActive(false));

        // An empty text is the warning's hidden state, so writing text is enough to show it and
        // clearing it stops further scheduling.
        var warning = AdsWarning.GetComponent<Text>();
        if (warning != null && !string.IsNullOrEmpty(warning.Value)) ClearLater(warning);

        // The answer is applied on every completed read, not just for a new record. A hard update
        // panel is therefore activated again after being closed, while a soft one stays hidden as
        // long as ShowAppUpdate is not 0.
        if (Platform.IsOnline) RequestVersionRecord();
    }

    // Its own method: a lambda over the warning written inline would cost an allocation every step, shown or not.
    private void ClearLater(Text warning) => Timer.Schedule(this, 2f, () => warning.Value = "");

    protected override void OnApplicationPause(bool paused)
    {
        // Going to the background lets the soft update prompt appear again, because
        // OnVersionRecord shows it only while this value is 0. Resuming writes nothing.
        if (paused) PreferenceStore.SetInt(ResourceManager.ShowAppUpdate, 0);
    }

    /// <summary>
    /// Resets the same value on quitting, so a dismissed soft prompt does not stay suppressed into
    /// the next run.
    /// </summary>
    protected override void OnApplicationQuit() => PreferenceStore.SetInt(ResourceManager.ShowAppUpdate, 0);

    // ---- helpers ---------------------------------------------------------------------------------

    private static void SetMusicMute(bool mute)
    {
        var music = SceneObject.FindWithTag("MainCamera")?.GetComponent<AudioSource>();
        if (music != null) music.Mute = mute;
    }

    private static void SetMusicMuteFromSetting()
    {
        // Only the exact texts "ON" and "OFF" act; with any other value the music keeps its
        // current mute state.
        var v = PreferenceStore.GetString(ResourceManager.BG_MUSIC);
        if (v == "ON") SetMusicMute(false);
        else if (v == "OFF") SetMusicMute(true);
    }

    /// <summary>Writes the saved coin balance into the coin label.</summary>
    public void RefreshCoinLabel()
    {
        // The class name itself is the object's name in the scene, and Count is "0/1": child 0,
        // then its child 1. If any link is missing the label is left alone.
        var label = SceneObject.FindByName(nameof(PanelPaths.CoinScore))?.Find(PanelPaths.CoinScore.Count)?.GetComponent<Text>();
        if (label != null) label.Value = FormatNumber(PreferenceStore.GetInt(ResourceManager.Coins));
    }

    private static void PlayState(string objectName, string state) =>
        SceneObject.FindByName(objectName)?.GetComponent<Animator>()?.Play(state);

    /// <summary>
    /// A missing holder throws with its name. A missing Button component is not checked here and
    /// shows up only when the caller uses the result.
    /// </summary>
    private static Button NamedButton(string name) =>
        (SceneObject.FindByName(name) ?? throw new InvalidOperationException($"The scene has no '{name}'")).Child(PanelPaths.SideButton.Button).GetComponent<Button>()!;

    private static Button ButtonAt(SceneObject panel, string path) => panel.Child(path).GetComponent<Button>()!;

    /// <summary>
    /// Throws with the object and path in the message, so a wrong PanelPaths constant can be
    /// traced. ExtraCoinsLabel, for example, is reported as "0/3/0/0" after the panel's name.
    /// </summary>
    private static Text TextOf(SceneObject o, string path) => o.Child(path).GetComponent<Text>()
        ?? throw new InvalidOperationException($"'{o.Name}/{path}' has no text");

    private static Image Image(SceneObject o, string path) => o.Child(path).GetComponent<Image>()
        ?? throw new InvalidOperationException($"'{o.Name}/{path}' has no image");
}
