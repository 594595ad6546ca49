/*
 * Runs one visit to the play scene; progress that must outlast it is saved in PreferenceStore and
 * read back by the next controller. OnStart builds the skin cards, prepares the save, sets up the
 * level and wires the buttons, and from then on the click handlers change saved values and panels.
 * Retry, home, the next level and a level jump all end in ReloadPlayScene. Beside this,
 * OnFixedStep asks for the remote version record while online; finished reads pass through a queue
 * to the main thread, where OnVersionRecord sets the update panel.
 */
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
public class HomeScript : Behaviour
{
    public static HomeScript? instance;

    public SceneObject settingPanel = null!;
    public SceneObject rateusPanel = null!;
    public SceneObject skinPanel = null!;
    public SceneObject appUpdatepanel = null!;
    public SceneObject moreGamesPanel = null!;
    public SceneObject notEnoughCoinsPanel = null!;
    public SceneObject victoryPanel = null!;
    public SceneObject defeatPanel = null!;
    /// <summary>
    /// While this object is active, OnUpdate holds the player still and keeps homeBtn and
    /// touchAndPlayObj hidden; ontapToStartBtnClk ends that state by switching it off.
    /// </summary>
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
    /// Number of skin cards OnStart builds. It must not exceed the 15 entries of characterPrice,
    /// which is indexed without a check; characters may be shorter, and cards past its end get no
    /// picture.
    /// </summary>
    public int contentChildCount;
    /// <summary>
    /// Printed on both the victory panel's extra-coins label and the not-enough-coins panel's
    /// label, so the two offers show the same amount.
    /// </summary>
    public int coinsToaddOnAdWatch;
    public int treasureCoins;
    public Picture[] characters = Array.Empty<Picture>();
    public Picture[] deadCharacters = Array.Empty<Picture>();
    /// <summary>
    /// Price by skin index, 0 to 14. OnStart prints these on the cards, and onPurchasePlayerBtnClk
    /// takes the price from the card's text, not from this array.
    /// </summary>
    private int[] characterPrice = { 0, 100, 100, 150, 150, 250, 300, 300, 350, 350, 400, 400, 500, 550, 550 };
    /// <summary>
    /// Platform.Version as one number, set in OnCreated. It stays 0 when the text does not parse,
    /// as with a three-part version such as 1.2.3.
    /// </summary>
    private float deviceVersion;
    /// <summary>
    /// The values last taken from the remote record, for both platforms. OnVersionRecord picks the
    /// Android pair on Android and the iOS pair on anything else.
    /// </summary>
    private float androidMinVersion, iOSMinVersion, androidCurrentVersion, iOSCurrentVersion;
    // The controller keeps the last idle time it read beside the other record values; the ad manager's AdDelay
    // is the one that acts on it.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "kept with the record's other values")]
    private float delayTime;
    private string androidHardUpdateMsg = "", androidSoftUpdateMsg = "", iOSHardUpdateMsg = "", iOSSoftUpdateMsg = "";
    /// <summary>
    /// Parent of the level layouts: layout N is child N, counted from 1, so the number of levels is
    /// ChildCount - 1 and child 0 is not a level.
    /// </summary>
    public SceneObject levelprefab = null!;
    /// <summary>
    /// One background for each last digit of the level number, entries 0 to 9. For a level whose
    /// entry is missing the camera keeps the colour it has.
    /// </summary>
    public Color[] cameraColorCode = Array.Empty<Color>();
    /// <summary>
    /// The scene object named PlayerPrefabObj, found by LoadLevel. It is the parent under which the
    /// character is cloned, not a template to clone from, and it is null when no such object is
    /// found.
    /// </summary>
    public SceneObject? PlayerPrefab;

    /// <summary>Text of the rewarded-ad warning.</summary>
    public const string AdsNotAvailableText = "ADS NOT AVAILABLE,PLEASE TRY AGAIN.";

    private static readonly Color SwitchOnColor = Color.FromBytes(8, 185, 61);
    private static readonly Color SwitchOffColor = Color.FromBytes(255, 107, 54);
    private static readonly Color FaceYellow = Color.FromBytes(255, 235, 4);
    private static readonly Color FaceRed = Color.FromBytes(255, 0, 0);

    /// <summary>
    /// The push service this controller subscribed to, kept so that OnDestroyed unsubscribes from
    /// that same object, whatever GameServices.Push returns by then.
    /// </summary>
    private IPushMessaging? subscribedPush;


    // Set once this load of the play scene is on its way to the next level.
    private bool advanceAsked, advanced;

    // The record is asked for on every physics step and mostly served from the client's cache, so its
    // outcome is written to the log once per record fetched (and when it changes), not 50 times a second.
    private static RemoteSnapshot? lastLoggedRecord;
    /// <summary>
    /// Static like lastLoggedRecord, because each reload of the play scene makes a new controller,
    /// which would otherwise log a cached record again.
    /// </summary>
    private static string? lastLoggedDelay, lastLoggedDecision;

    // ---- creation and start-up ------------------------------------------------------------------

    protected override void OnCreated()
    {
        Needed.Claim(ref instance, this);
        // Parsed with the invariant culture, so "1.5" gives 1.5 even on a device whose language
        // writes a decimal comma.
        if (float.TryParse(Platform.Version, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) deviceVersion = v;
        else Log.Info($"The application version '{Platform.Version}' is not a number; version checks treat it as 0");
    }

    protected override void OnStart()
    {
        // The steps below depend on their order. The cards come before the save is looked at,
        // because both branches walk the cards under contentSceneObj; LoadLevel comes after it,
        // because a new save has no level or skin choice until the first branch writes them.
        Time.TargetFrameRate = 30;

        for (int i = 0; i < contentChildCount; i++)
        {
            var card = SceneObject.Clone(contentChildPrefab, contentSceneObj, keepWorldPlacement: false);
            card.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1.25f);
            Image(card, PanelPaths.SkinCard.Picture).Picture = i < characters.Length ? characters[i] : null;
            // This text has to stay a plain integer: onPurchasePlayerBtnClk parses it back with
            // the same culture, and a grouped price such as 1,000 would fail to parse and make the
            // click do nothing.
            TextOf(card, PanelPaths.SkinCard.Price).Value = characterPrice[i].ToString(CultureInfo.InvariantCulture);
            // Child 1 of a card is the buy button, active while the skin is locked, and child 2 is
            // the use button. The index is handed over with each listener so that the handler
            // knows which card was clicked.
            card.GetChild(1).GetComponent<Button>()!.AddEventListener(i, onPurchasePlayerBtnClk);
            card.GetChild(2).GetComponent<Button>()!.AddEventListener(i, onUsePlayerBtnClk);
        }

        // A stored 0 marks a save that has not been set up. The branch sets it to 1, so later
        // loads of the scene take the other path and keep the player's values.
        if (PreferenceStore.GetInt(ResourceManager.IsGameLoadedFirst) == 0)
        {
            PreferenceStore.SetString(ResourceManager.BG_MUSIC, "ON");
            PreferenceStore.SetString(ResourceManager.SOUND_EFFECT, "ON");
            PreferenceStore.SetString(ResourceManager.VIBRATE, "ON");
            PreferenceStore.SetInt(ResourceManager.TotalUnlockLevel, 1);
            PreferenceStore.SetInt(ResourceManager.Level, 1);
            PreferenceStore.SetInt(ResourceManager.SelectLevel, 1);
            // The starting 70 coins are less than the cheapest paid skin, which costs 100.
            PreferenceStore.SetInt(ResourceManager.Coins, 70);
            PreferenceStore.SetInt(ResourceManager.CurrentSelectedPlayer, 0);
            PreferenceStore.SetInt(ResourceManager.IsGameLoadedFirst, 1);
            for (int i = 0; i < contentSceneObj.ChildCount; i++)
            {
                var card = contentSceneObj.GetChild(i);
                if (i == 0)
                {
                    // Skin 0 has to be unlocked because CurrentSelectedPlayer starts at 0, and
                    // CheckPlayerlock shows a card as selected only when it is unlocked too.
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

        // Comes before the camera colour and the level text because it brings the saved level
        // numbers back into range, and both of those read them afterwards.
        LoadLevel();
        SetCameraBackground();

        victoryPanel.Child(PanelPaths.Victory.ExtraCoins).GetComponent<Button>()!.OnClick.AddListener(onExtraCoinsBtnClk);
        defeatPanel.Child(PanelPaths.Defeat.SkipButton).GetComponent<Button>()!.OnClick.AddListener(onContinueAndSkipButtion);
        TextOf(victoryPanel, PanelPaths.Victory.ExtraCoinsLabel).Value = coinsToaddOnAdWatch.ToString(CultureInfo.InvariantCulture);
        TextOf(notEnoughCoinsPanel, PanelPaths.NotEnoughCoins.WatchAdLabel).Value = coinsToaddOnAdWatch.ToString(CultureInfo.InvariantCulture);
        NamedButton("SettingButton").OnClick.AddListener(onSettingButtonClicked);
        NamedButton("SkinButton").OnClick.AddListener(onSkinButtonClicked);
        NamedButton("MoreGamesButton").OnClick.AddListener(onMoreGamesButtonClicked);
        // Both update buttons use the rating handler, which opens the store page. The "later"
        // button uses the shared close handler, which also remembers the dismissal.
        ButtonAt(appUpdatepanel, PanelPaths.Update.HardUpdate).OnClick.AddListener(onRateUsBtnClicked);
        ButtonAt(appUpdatepanel, PanelPaths.Update.SoftLater).OnClick.AddListener(onCloseButtonClicked);
        ButtonAt(appUpdatepanel, PanelPaths.Update.SoftUpdate).OnClick.AddListener(onRateUsBtnClicked);
        ButtonAt(settingPanel, PanelPaths.Settings.Close).OnClick.AddListener(onCloseButtonClicked);
        ButtonAt(settingPanel, PanelPaths.Settings.Privacy).OnClick.AddListener(onPrivacyButtonClicked);
        ButtonAt(rateusPanel, PanelPaths.RateUs.Close).OnClick.AddListener(onCloseButtonClicked);
        ButtonAt(rateusPanel, PanelPaths.RateUs.Rate).OnClick.AddListener(onRateUsBtnClicked);

        RefreshCoinLabel();
        var levelText = SceneObject.FindByName("LevelText")?.GetComponent<Text>();
        if (levelText != null) levelText.Value = "Level " + PreferenceStore.GetInt(ResourceManager.Level).ToString(CultureInfo.InvariantCulture);

        ButtonAt(quitGamePanel, PanelPaths.Quit.Yes).OnClick.AddListener(yesButtonOnQuitGamePanel);
        ButtonAt(quitGamePanel, PanelPaths.Quit.No).OnClick.AddListener(noButtonOnQuitGamePanel);

        // The switches copy the saved settings without toggling them. A new save must have its
        // "ON" values by now, since ShowSwitch leaves a switch as it is for any text but "ON" or
        // "OFF".
        ShowSwitch(settingPanel.Child(PanelPaths.Settings.Music), PreferenceStore.GetString(ResourceManager.BG_MUSIC));
        ShowSwitch(settingPanel.Child(PanelPaths.Settings.Sound), PreferenceStore.GetString(ResourceManager.SOUND_EFFECT));
        ShowSwitch(settingPanel.Child(PanelPaths.Settings.Vibrate), PreferenceStore.GetString(ResourceManager.VIBRATE));

        if (Platform.IsOnline && AdsManager.instance != null)
        {
            AdsManager.instance.LoadAllInterstitialAds();
            AdsManager.instance.RequestSkipBtnRewardAds();
            AdsManager.instance.RequestGetMoreExtraRewardAds();
        }

        // Level 1 starts behind the tap-to-start button, during which OnUpdate blocks movement;
        // from level 2 on touchAndPlayObj is shown instead.
        if (PreferenceStore.GetInt(ResourceManager.Level) >= 2) touchAndPlayObj.SetActive(true);
        else tapToStartBtn.SetActive(true);

        // A fresh folder opened straight in the play scene has counted no opening yet; the prompt comes at the fifth.
        int openings = PreferenceStore.GetInt(ResourceManager.GameOpenCounter);
        // The test for more than 0 is needed because 0 % 5 is 0 as well. OpenRateUs is set to 1
        // when the prompt is shown, so a prompt at opening 5 is not repeated at opening 10.
        if (openings > 0 && openings % 5 == 0 && PreferenceStore.GetInt(ResourceManager.OpenRateUs) == 0)
        {
            SoundManager.instance?.PlaySound("PanelClip");
            rateusPanel.SetActive(true);
            PreferenceStore.SetInt(ResourceManager.OpenRateUs, 1);
        }

        int level = PreferenceStore.GetInt(ResourceManager.Level);
        int step = PreferenceStore.GetInt(ResourceManager.ISRATEUSPANEL_OPENED);
        // The milestones are taken in sequence. Level 5 with step 1 gives 2 and shows the prompt,
        // and the saved 2 then keeps a reload of level 5 from showing it again. A pair that is not
        // listed, such as level 6 with step 2, gives 0 and no prompt.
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

    // ---- level set-up ----------------------------------------------------------------------------

    /// <summary>Clones the selected level and the selected skin's character into the scene.</summary>
    public void LoadLevel()
    {
        int levelCount = levelprefab.ChildCount - 1;
        int selected = PreferenceStore.GetInt(ResourceManager.SelectLevel);
        if (selected < 1 || selected > levelCount)
        {
            // Numbers below the range become 1 and those above it wrap: with 50 levels, 53 gives
            // (53 - 1) % 50 + 1 = 3, and 100 gives 50 rather than 0. The result is saved below, so
            // that the camera colour and the next advance go on from the level really played.
            int played = selected < 1 ? 1 : (selected - 1) % levelCount + 1;
            Log.Info($"Level {selected} does not exist; playing level {played} instead");
            selected = played;
            PreferenceStore.SetInt(ResourceManager.SelectLevel, selected);
        }
        // Saves from before the shown number wrapped with the layout may hold "Level 51" and beyond.
        int shown = PreferenceStore.GetInt(ResourceManager.Level);
        if (shown > LevelNumbers.LastLevel)
        {
            // The same wrap for the shown number: with a last level of 50, 51 becomes 1. Level and
            // SelectLevel are corrected separately because they can differ; goToLevel, for one,
            // stores only SelectLevel.
            int wrapped = (shown - 1) % LevelNumbers.LastLevel + 1;
            Log.Info($"The saved level number {shown} is past the last level; it is level {wrapped} again");
            PreferenceStore.SetInt(ResourceManager.Level, wrapped);
        }

        // The level is cloned before the holder is looked up, because the holder belongs to the
        // level.
        SceneObject.Clone(levelprefab.GetChild(selected), Transform.Position, Quaternion.Identity, SceneObject);
        var holder = SceneObject.FindByName("PlayerPrefabObj");
        if (instance != null) instance.PlayerPrefab = holder;

        if (holder != null)
        {
            var template = CharacterTemplate(PreferenceStore.GetInt(ResourceManager.CurrentSelectedPlayer));
            if (template != null) SceneObject.Clone(template, holder.Transform.Position, holder.Transform.Rotation, holder);
        }
        else
        {
            Log.Info($"Level {selected} has no character holder named PlayerPrefabObj");
        }

        // The player is found by its tag, so this has to come after the character has been cloned.
        SceneObject.FindWithTag("Player")?.GetComponent<Animator>()?.SetBool("isIdle", true);

        int levelCounter = PreferenceStore.GetInt(ResourceManager.Level);
        // Levels 10, 20, 30 and so on are reported, level 10 as "level10" and "Level10". The
        // report goes out at each set-up of such a level, retries included.
        if (levelCounter % 10 == 0)
        {
            var n = levelCounter.ToString(CultureInfo.InvariantCulture);
            GameServices.Analytics.SetCurrentScreen("level" + n, "Level" + n);
        }
    }

    /// <summary>The character template of a skin; skin 0 when that skin has none.</summary>
    private static SceneObject? CharacterTemplate(int skin)
    {
        // Skin N is the resource "Player/N". The fallback below can come back null too, so callers
        // check the result before cloning it.
        var t = Resources.Load<SceneObject>("Player/" + skin.ToString(CultureInfo.InvariantCulture));
        if (t != null) return t;
        Log.Info($"There is no character for skin {skin}; using skin 0");
        return Resources.Load<SceneObject>("Player/0");
    }

    private void SetCameraBackground()
    {
        // The colour follows the last digit of the layout number: level 1 takes entry 0, level 23
        // entry 2, and level 30, with remainder 0, entry 9.
        int r = PreferenceStore.GetInt(ResourceManager.SelectLevel) % 10;
        int entry = r == 0 ? 9 : r - 1;
        var cam = SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (cam != null && entry >= 0 && entry < cameraColorCode.Length) cam.BackgroundColor = cameraColorCode[entry];
    }

    // ---- frame and physics step ------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (Input.GetKey(Key.Escape))
        {
            if (Platform.IsOnline)
            {
                // OnFixedStep hides this panel again; the callback below only asks for the advert
                // and opens the quit panel.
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

        // Repeated every frame and not just set once, because the character can be replaced while
        // the button is up: onUsePlayerBtnClk clones a new model, whose own PlayerMovement has to
        // be switched off as well.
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
        // Closes the loading panel whichever handler opened it, a second after it is seen active,
        // so a handler that does not hide it itself leaves no panel behind.
        if (adsLoadingPanel.ActiveSelf)
            Timer.Schedule(this, 1f, () => adsLoadingPanel.SetActive(false));

        // Code that shows a warning only has to set the text; it is emptied from here 2 seconds
        // later.
        var warning = AdsWarning.GetComponent<Text>();
        if (warning != null && !string.IsNullOrEmpty(warning.Value)) ClearLater(warning);

        if (Platform.IsOnline) RequestVersionRecord();
    }

    // Its own method: a lambda over the warning written inline would cost an allocation every step, shown or not.
    private void ClearLater(Text warning) => Timer.Schedule(this, 2f, () => warning.Value = "");

    protected override void OnApplicationPause(bool paused)
    {
        // Leaving the app forgets that the soft-update panel was closed, so the dismissal lasts
        // for one stay in the app and the panel can show again afterwards.
        if (paused) PreferenceStore.SetInt(ResourceManager.ShowAppUpdate, 0);
    }

    /// <summary>
    /// The same reset for a quit that comes without a pause.
    /// </summary>
    protected override void OnApplicationQuit() => PreferenceStore.SetInt(ResourceManager.ShowAppUpdate, 0);

    // ---- remote version check --------------------------------------------------------------------

    private void RequestVersionRecord()
    {
        var remote = GameServices.RemoteRecord;
        // Without a remote service there is no version check, and the update panel is not touched.
        if (remote == null) return;
        // Read here because the continuation below may run on another thread; it uses this
        // captured runtime and does not ask for the current one there.
        var runtime = Runtime.Current!;
        Task<RemoteSnapshot> read;
        // A call that throws before it returns a task is turned into a faulted task, so both kinds
        // of failure end in the same branch of OnVersionRecord.
        try { read = remote.ReadNodeAsync("VersionManagement"); }
        catch (Exception e) { read = Task.FromException<RemoteSnapshot>(e); }
        if (read.IsCompleted)
        {
            // Completed reads (a cached record) still wait for the main-thread hand-over, like any other.
            // This happens every physics step, so it goes through a queue and one delegate made once.
            HandOver(runtime, read);
            return;
        }
        // Handed over on the completing thread itself, so reads reach the frame loop in the order they finished.
        read.ContinueWith(t => HandOver(runtime, t), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Filled by whichever thread completes a read and emptied on the main thread, hence the
    /// concurrent queue.
    /// </summary>
    [DoNotClone] private System.Collections.Concurrent.ConcurrentQueue<Task<RemoteSnapshot>>? finishedReads;
    [DoNotClone] private Action? takeFinishedRead;

    /// <summary>Queues a finished read for the main thread (from any thread); each posted call takes the oldest one.</summary>
    private void HandOver(Runtime runtime, Task<RemoteSnapshot> read)
    {
        // Created at first use. LazyInitializer makes threads that arrive together end up with the
        // same queue, so no read is lost in a spare one.
        var queue = LazyInitializer.EnsureInitialized(ref finishedReads);
        // Queued before the post, so that a posted call finds an entry waiting. One post for one
        // entry keeps the counts equal, and the queue empties completely.
        queue.Enqueue(read);
        // Made once: two threads racing here would only make one spare delegate.
        runtime.Post(takeFinishedRead ??= TakeFinishedRead);
    }

    /// <summary>
    /// The posted call carries no read of its own, which is what lets a single delegate serve them
    /// all; the order comes from the queue. The queue exists by now, since HandOver creates it
    /// before it posts.
    /// </summary>
    private void TakeFinishedRead()
    {
        if (finishedReads!.TryDequeue(out var next)) OnVersionRecord(next);
    }

    /// <summary>
    /// Has to run on the main thread, as it changes scene objects. It decides anew for each record
    /// handed over, cached or not, so a hard-update panel that was closed opens again with the next
    /// record.
    /// </summary>
    private void OnVersionRecord(Task<RemoteSnapshot> read)
    {
        if (!IsAlive) return; // the controller went with its scene; its record is of no use any more
        if (read.IsFaulted)
        {
            _ = read.Exception; // observed here; the service has already said why
            Log.Info("Crashed...!!");
            return;
        }
        if (read.IsCanceled) return;
        var snap = read.Result;
        // A record counts as new when it is another object than the last one, so the same snapshot
        // served again from the cache is not logged twice.
        bool freshRecord = !ReferenceEquals(snap, lastLoggedRecord);
        lastLoggedRecord = snap;
        // "Successss...!!" is the design's own log text, spelled as it stands.
        if (freshRecord) Log.Info("Successss...!!");

        if (Platform.IsOnline)
        {
            // A DelayTime that is not a number ends the check here, before the versions are read,
            // and leaves the panel as it was.
            if (!snap.Child("DelayTime").TryGetNumber(out var delay)) return;
            delayTime = delay;
            if (AdsManager.instance != null) AdsManager.instance.AdDelay = delay;
            LogOutcome(freshRecord, ref lastLoggedDelay, "Delay Time: " + delay.ToString(CultureInfo.InvariantCulture));
        }

        // A value that does not convert leaves this record unused, so no field takes a half-read value.
        if (!snap.Child("Android/MinVersion").TryGetNumber(out var aMin)) return;
        androidMinVersion = aMin;
        if (!snap.Child("iOS/MinVersion").TryGetNumber(out var iMin)) return;
        iOSMinVersion = iMin;
        if (!snap.Child("Android/CurrentVersion").TryGetNumber(out var aCur)) return;
        androidCurrentVersion = aCur;
        if (!snap.Child("iOS/CurrentVersion").TryGetNumber(out var iCur)) return;
        iOSCurrentVersion = iCur;
        var ah = snap.Child("Android/HardMessage").Text;
        var asm = snap.Child("Android/SoftMessage").Text;
        var ih = snap.Child("iOS/HardMessage").Text;
        var ism = snap.Child("iOS/SoftMessage").Text;
        // All four texts are required although at most one is shown. The panel is decided only
        // past this line, so an incomplete record does not change it.
        if (ah == null || asm == null || ih == null || ism == null) return;
        androidHardUpdateMsg = ah; androidSoftUpdateMsg = asm; iOSHardUpdateMsg = ih; iOSSoftUpdateMsg = ism;

        bool android = Platform.Kind == PlatformKind.Android;
        float min = android ? androidMinVersion : iOSMinVersion;
        float current = android ? androidCurrentVersion : iOSCurrentVersion;
        string hard = android ? androidHardUpdateMsg : iOSHardUpdateMsg;
        string soft = android ? androidSoftUpdateMsg : iOSSoftUpdateMsg;

        // With a minimum of 1.2 and a current version of 1.5, a device at 1.1 gets the hard update
        // and one at 1.3 the soft update. A device at 1.5 or above gets neither, and the panel is
        // not touched.
        if (deviceVersion < min)
        {
            LogOutcome(freshRecord, ref lastLoggedDecision, "Hard update");
            appUpdatepanel.SetActive(true);
            appUpdatepanel.Child(PanelPaths.Update.Hard).SetActive(true);
            appUpdatepanel.Child(PanelPaths.Update.Soft).SetActive(false);
            TextOf(appUpdatepanel, PanelPaths.Update.Message).Value = hard;
        }
        else if (min < deviceVersion && deviceVersion < current)
        {
            LogOutcome(freshRecord, ref lastLoggedDecision, "Soft update");
            // A value other than 0 means the player has closed the update panel since the last
            // pause. Without this test the next record, which may be only a physics step away,
            // would open it again.
            if (PreferenceStore.GetInt(ResourceManager.ShowAppUpdate) != 0)
            {
                appUpdatepanel.SetActive(false);
                return;
            }
            appUpdatepanel.SetActive(true);
            appUpdatepanel.Child(PanelPaths.Update.Hard).SetActive(false);
            appUpdatepanel.Child(PanelPaths.Update.Soft).SetActive(true);
            TextOf(appUpdatepanel, PanelPaths.Update.Message).Value = soft;
        }
    }

    /// <summary>Writes a line of the version check when the record is new or the line differs from the last one.</summary>
    private static void LogOutcome(bool freshRecord, ref string? last, string line)
    {
        // Both conditions have to fail for a line to be written: a fresh record is logged even
        // when its text is the same as before, and a cached one only when its text has changed.
        if (!freshRecord && line == last) return;
        last = line;
        Log.Info(line);
    }

    /// <summary>
    /// Logs only that a token has arrived; the token itself is not written out.
    /// </summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => Log.Info("Received Registration Token: ");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) => Log.Info("Received a new message from: " + e.From);

    // ---- level lifecycle -------------------------------------------------------------------------

    public void ontapToStartBtnClk()
    {
        // Mutes the music whatever the setting says. Switching the button off on the next line
        // makes this last, because OnUpdate applies the saved music setting in every frame in
        // which the button is active.
        SetMusicMute(true);
        tapToStartBtn.SetActive(false);
        touchAndPlayObj.SetActive(true);
        homeBtn.SetActive(true);
        var pm = SceneObject.FindWithTag("Player")?.GetComponent<PlayerMovement>();
        if (pm != null) pm.Enabled = true;
        PlayState("SettingButton", "SettingBtnOut");
        PlayState("MoreGamesButton", "SettingBtnOut");
        PlayState("SkinButton", "SkinBtnOut");

        int selected = PreferenceStore.GetInt(ResourceManager.SelectLevel);
        if (LevelNumbers.IsTapToStartBonus(selected))
        {
            SoundManager.instance?.PlaySound("BonusPanel");
            bonusLevelPanel.SetActive(true);
            // Takes back the home button that was switched on above; the callback keeps it hidden
            // when the bonus panel closes a second later.
            homeBtn.SetActive(false);
            Timer.Schedule(this, 1f, () =>
            {
                bonusLevelPanel.SetActive(false);
                homeBtn.SetActive(false);
            });
        }
        else
        {
            SoundManager.instance?.PlaySound("TapToStart");
        }

        // On these levels the object LaserReverse has an audio source of its own that does not go
        // through SoundManager, so the sound setting has to be applied to it here. It is also
        // silenced while a result panel is open.
        if (selected is 23 or 24 or 28 or 31)
        {
            var laser = SceneObject.FindByName("LaserReverse")?.GetComponent<AudioSource>();
            if (laser != null)
                laser.Mute = PreferenceStore.GetString(ResourceManager.SOUND_EFFECT) != "ON" || victoryPanel.ActiveSelf || defeatPanel.ActiveSelf;
        }
    }

    // "Buttion" is the design's own spelling of this handler's name, wired by name from the result panels; keep it.
    public void onContinueAndSkipButtion()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        // One handler serves both result panels. After a defeat it only passes "SkipLevel" to the
        // ad manager and does not advance the level itself.
        if (defeatPanel.ActiveSelf)
        {
            AdsManager.instance?.ShowAdsOnLevelSkip("SkipLevel");
            return;
        }
        if (victoryPanel.ActiveSelf)
        {
            // One victory advances once: a second tap, or one while the extra-coins advance is on its way,
            // would otherwise move the player on twice.
            if (advanceAsked || AdsManager.instance is { ExtraCoinsAdvancePending: true }) return;
            // Set before the one-second wait, so that a second tap during it is turned away above.
            // It is not cleared again, since the next level gets a new controller.
            advanceAsked = true;
            if (!Platform.IsOnline)
            {
                loadnewLevel();
                return;
            }
            adsLoadingPanel.SetActive(true);
            Timer.Schedule(this, 1f, () =>
            {
                adsLoadingPanel.SetActive(false);
                AdsManager.instance?.showLevelCmpInterstitial();
                loadnewLevel();
            });
        }
    }

    /// <summary>
    /// Retry and home differ only in the advert. Both reload the scene without touching the saved
    /// level, so the same level is set up again.
    /// </summary>
    public void onRetryBtnClk() => LeaveLevel(() => AdsManager.instance?.showRetryRtnInterstitial());

    public void onHomeBtnClk() => LeaveLevel(() => AdsManager.instance?.showHomeBtnInterstitial());

    /// <summary>
    /// The advert comes in as a delegate because online it has to be shown after the one-second
    /// wait, not at the click. Offline there is nothing to wait for and the scene reloads at once.
    /// </summary>
    private void LeaveLevel(Action showInterstitial)
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        if (!Platform.IsOnline)
        {
            ReloadPlayScene();
            return;
        }
        adsLoadingPanel.SetActive(true);
        Timer.Schedule(this, 1f, () =>
        {
            adsLoadingPanel.SetActive(false);
            showInterstitial();
            ReloadPlayScene();
        });
    }

    public void onExtraCoinsBtnClk()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        // The level is already being left, or its coins were paid: another ad would pay or advance twice.
        if (advanceAsked || AdsManager.instance is { ExtraCoinsAdvancePending: true }) return;
        // No coins are added here; the handler only passes the reward's name to the ad manager.
        AdsManager.instance?.ShowGetMoreExtraCoin("GetMoreExtraCoins");
    }

    /// <summary>Advances "Level" and "SelectLevel" (wrapping after level 50) and reloads the play scene.</summary>
    public void loadnewLevel()
    {
        // The reload happens after this frame, so a second call in the same frame would skip a level.
        if (advanced) return;
        // Guards the method itself, whoever calls it, while advanceAsked guards the buttons during
        // the wait before it.
        advanced = true;
        // With Level, SelectLevel and TotalUnlockLevel all 7, each becomes 8. Playing layout 3
        // with 7 unlocked moves on to 4 and leaves the 7. With all three at 50, level is 51, so
        // select goes back to 1, TotalUnlockLevel stays 50 and Level is saved as 1.
        int level = PreferenceStore.GetInt(ResourceManager.Level) + 1;
        int select = PreferenceStore.GetInt(ResourceManager.SelectLevel) + 1;
        // The reload may be asked for before the new numbers are saved, because the scene changes
        // only after this frame and the next controller reads them then.
        ReloadPlayScene();
        if (select > PreferenceStore.GetInt(ResourceManager.TotalUnlockLevel))
        {
            if (level != LevelNumbers.LastLevel + 1) PreferenceStore.SetInt(ResourceManager.TotalUnlockLevel, PreferenceStore.GetInt(ResourceManager.TotalUnlockLevel) + 1);
            else select = 1;
        }
        // The shown number and the layout wrap together: after level 50 comes level 1, never "Level 51",
        // even when a level jump has put the layout out of step with the shown number.
        PreferenceStore.SetInt(ResourceManager.Level, level > LevelNumbers.LastLevel ? 1 : level);
        PreferenceStore.SetInt(ResourceManager.SelectLevel, select > LevelNumbers.LastLevel ? 1 : select);
    }

    public void goToLevel()
    {
        var typed = goToLevelObj.GetChild(2).GetComponent<Text>()?.Value ?? "";
        // Text that is not a whole number changes nothing and does not reload the scene.
        if (!int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) return;
        PreferenceStore.SetInt(ResourceManager.SelectLevel, level);
        // Called for its range check: it brings the typed number to an existing level and saves
        // it, so 0 becomes 1. The level it clones is replaced by the reload that follows.
        LoadLevel();
        ReloadPlayScene();
    }

    /// <summary>
    /// What the next controller needs has to be in PreferenceStore or a static field, since this
    /// controller's own fields go with the scene.
    /// </summary>
    private static void ReloadPlayScene() => SceneManager.LoadScene("PlayScene");

    /// <summary>A coin count as the coin labels show it: 999, 1.99K, 12.3K, 1.23M, 2.14B.</summary>
    public string FormatNumber(int num)
    {
        var c = CultureInfo.CurrentCulture;
        if (num < 1000) return num.ToString(c);
        // Each step first subtracts half of the last digit shown, which turns the format's
        // rounding into cutting off, so the label does not claim more coins than there are. 1999 -
        // 5 = 1994 gives 1.99K, where 1999 itself would round to 2K; 12345 - 50 = 12295 gives
        // 12.3K. Every comma before the decimal point divides by 1000.
        if (num < 10000) return string.Format(c, "{0:#,.##}K", num - 5);
        if (num < 100000) return string.Format(c, "{0:#,.#}K", num - 50);
        if (num < 1000000) return string.Format(c, "{0:#,.}K", num - 500);
        if (num < 10000000) return string.Format(c, "{0:#,,.##}M", num - 5000);
        if (num < 100000000) return string.Format(c, "{0:#,,.#}M", num - 50000);
        if (num < 1000000000) return string.Format(c, "{0:#,,.}M", num - 500000);
        // The largest int, 2147483647, ends here and shows as 2.14B.
        return string.Format(c, "{0:#,,,.##}B", num - 5000000);
    }

    /// <summary>One vibration when the vibration setting is "ON".</summary>
    public void doVibrate()
    {
        if (PreferenceStore.GetString(ResourceManager.VIBRATE) == "ON") Platform.Vibrate();
    }

    // ---- skin shop -------------------------------------------------------------------------------

    private void CheckPlayerlock()
    {
        // Redraws the cards from the saved lock values and the selected index. A lock value other
        // than 0 or 1 leaves the card as it was cloned.
        int selected = PreferenceStore.GetInt(ResourceManager.CurrentSelectedPlayer);
        for (int i = 0; i < contentSceneObj.ChildCount; i++)
        {
            var card = contentSceneObj.GetChild(i);
            switch (PreferenceStore.GetInt(ResourceManager.PlayerLockKey(i)))
            {
                case 1:
                    if (i == selected) ShowCardSelected(card); else ShowCardUnlocked(card);
                    break;
                case 0:
                    ShowCardLocked(card);
                    break;
            }
        }
    }

    public void onPurchasePlayerBtnClk(int selectedPlayer)
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        var card = contentSceneObj.GetChild(selectedPlayer);
        if (!int.TryParse(TextOf(card, PanelPaths.SkinCard.Price).Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price)) return;
        int coins = PreferenceStore.GetInt(ResourceManager.Coins);
        var lockButton = card.GetChild(1);
        // An active buy button means that the skin is still locked, so a skin already owned
        // matches neither branch and costs nothing. With 70 coins and a price of 100 the panel
        // opens; with 120 coins the purchase leaves 20.
        if (coins >= price && lockButton.ActiveSelf)
        {
            PreferenceStore.SetInt(ResourceManager.PlayerLockKey(selectedPlayer), 1);
            PreferenceStore.SetInt(ResourceManager.Coins, coins - price);
            RefreshCoinLabel();
            lockButton.SetActive(false);
            card.GetChild(2).SetActive(true);
            // A purchase ends by selecting the skin, which saves the choice and exchanges the
            // model in the scene.
            onUsePlayerBtnClk(selectedPlayer);
        }
        else if (coins < price && lockButton.ActiveSelf)
        {
            SoundManager.instance?.PlaySound("PanelClip");
            notEnoughCoinsPanel.SetActive(true);
        }
    }

    public void onUsePlayerBtnClk(int selectedPlayer)
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        var card = contentSceneObj.GetChild(selectedPlayer);
        SetUseButton(card, "Selected", Color.White, FaceRed, false);
        // Read before the new choice is saved below, because the saved index is what tells which
        // card is marked "Selected". The range test covers an index for which there is no card.
        int previous = PreferenceStore.GetInt(ResourceManager.CurrentSelectedPlayer);
        if (previous >= 0 && previous < contentSceneObj.ChildCount)
            SetUseButton(contentSceneObj.GetChild(previous), "USE", Color.Black, FaceYellow, true);
        PreferenceStore.SetInt(ResourceManager.CurrentSelectedPlayer, selectedPlayer);

        var holder = PlayerPrefab;
        // The choice is already saved at this point, so without a live holder only the exchange of
        // the model is skipped and the next LoadLevel uses the new skin.
        if (holder == null || !holder.IsAlive) return;
        // Child 0 is the model in use; it is removed so that the holder does not keep two
        // characters.
        if (holder.ChildCount > 0) SceneObject.Destroy(holder.GetChild(0));
        var template = CharacterTemplate(selectedPlayer);
        if (template == null) return;
        var model = SceneObject.Clone(template, holder.Transform.Position, Quaternion.Identity, holder);
        model.GetComponent<Animator>()?.SetBool("isIdle", true);
    }

    private static void ShowCardLocked(SceneObject card)
    {
        // The use button's label and colours are not set here because the button is hidden;
        // ShowCardUnlocked and ShowCardSelected set them when it appears.
        card.GetChild(1).SetActive(true);
        card.GetChild(2).SetActive(false);
    }

    private static void ShowCardUnlocked(SceneObject card)
    {
        card.GetChild(1).SetActive(false);
        card.GetChild(2).SetActive(true);
        SetUseButton(card, "USE", Color.Black, FaceYellow, true);
    }

    private static void ShowCardSelected(SceneObject card)
    {
        card.GetChild(1).SetActive(false);
        card.GetChild(2).SetActive(true);
        SetUseButton(card, "Selected", Color.White, FaceRed, false);
    }

    private static void SetUseButton(SceneObject card, string label, Color labelColor, Color face, bool enabled)
    {
        var text = TextOf(card, PanelPaths.SkinCard.UseFaceLabel);
        text.Value = label;
        text.Color = labelColor;
        Image(card, PanelPaths.SkinCard.UseFace).Color = face;
        // A selected card cannot be clicked, and onUsePlayerBtnClk relies on that: it resets the
        // previous card after marking the new one, so the two have to be different cards.
        card.GetChild(2).GetComponent<Button>()!.Interactable = enabled;
    }

    // ---- settings, rating, privacy, quit ---------------------------------------------------------

    public void onSettingButtonClicked()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        // When the panel is already open the click is heard, but the button's animation and the
        // panel sound do not play again.
        if (settingPanel.ActiveSelf) return;
        PlayState("SettingButton", "SettingBtnOut");
        Timer.Schedule(this, 0.2f, () => SoundManager.instance?.PlaySound("PanelClip"));
        settingPanel.SetActive(true);
    }

    public void onSkinButtonClicked()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        if (skinPanel.ActiveSelf) return;
        Timer.Schedule(this, 0.2f, () => SoundManager.instance?.PlaySound("PanelClip"));
        PlayState("SkinButton", "SkinBtnOut");
        skinPanel.SetActive(true);
    }

    public void onMoreGamesButtonClicked()
    {
        PlayState("MoreGamesButton", "SettingBtnOut");
        moreGamesPanel.SetActive(true);
        // Called at each opening, after the panel has been made active; a panel without this
        // component just opens.
        moreGamesPanel.GetComponent<LoadMoreGamesAssets>()?.ImageSetup();
    }

    public void onCloseButtonClicked()
    {
        // Shared by several panels: it closes those it finds active, so one click can close more
        // than one of them.
        SoundManager.instance?.PlaySound("ButtonClick");
        if (settingPanel.ActiveSelf)
        {
            PlayState("SettingButton", "SettingBtnIn");
            settingPanel.SetActive(false);
        }
        if (skinPanel.ActiveSelf)
        {
            // The not-enough-coins panel is opened from the skin shop, so it is closed first and
            // the shop stays open; a second click closes the shop.
            if (notEnoughCoinsPanel.ActiveSelf) notEnoughCoinsPanel.SetActive(false);
            else
            {
                PlayState("SkinButton", "SkinBtnIn");
                skinPanel.SetActive(false);
            }
        }
        if (rateusPanel.ActiveSelf)
        {
            Time.TimeScale = 1;
            rateusPanel.SetActive(false);
        }
        if (appUpdatepanel.ActiveSelf)
        {
            appUpdatepanel.SetActive(false);
            // Tells OnVersionRecord that the player has put the soft update off, until a pause or
            // quit sets it back to 0.
            PreferenceStore.SetInt(ResourceManager.ShowAppUpdate, 1);
        }
    }

    public void OnAllSettingButtonClick(Button button)
    {
        // Played before the setting changes, and PlaySound reads the saved setting at each call:
        // switching sound off is still heard, switching it on is not. For the same reason the
        // Sound switch needs no follow-up action.
        SoundManager.instance?.PlaySound("ButtonClick");
        var sw = button.SceneObject;
        // The switch is told by its scene object's name, so renaming one of these objects in the
        // scene sends its clicks to the default branch.
        switch (sw.Name)
        {
            case "Sound":
                Toggle(sw, ResourceManager.SOUND_EFFECT, null);
                break;
            case "Music":
                Toggle(sw, ResourceManager.BG_MUSIC, on => SetMusicMute(!on));
                break;
            case "Vibrate":
                Toggle(sw, ResourceManager.VIBRATE, on => { if (on) doVibrate(); });
                break;
            default:
                Log.Info("Invalid Button");
                break;
        }
    }

    private static void Toggle(SceneObject sw, string key, Action<bool>? after)
    {
        // The new value is saved before the follow-up runs, because doVibrate reads the setting
        // again; in the other order, switching vibration on would give no vibration. A stored
        // value other than "ON" or "OFF" changes nothing and runs no follow-up.
        var value = PreferenceStore.GetString(key);
        if (value == "ON")
        {
            PreferenceStore.SetString(key, "OFF");
            ShowSwitch(sw, "OFF");
            after?.Invoke(false);
        }
        else if (value == "OFF")
        {
            PreferenceStore.SetString(key, "ON");
            ShowSwitch(sw, "ON");
            after?.Invoke(true);
        }
    }

    private static void ShowSwitch(SceneObject sw, string value)
    {
        if (value != "ON" && value != "OFF") return;
        var img = sw.GetComponent<Image>();
        if (img != null) img.Color = value == "ON" ? SwitchOnColor : SwitchOffColor;
        var text = sw.Find(PanelPaths.Switch.State)?.GetComponent<Text>();
        if (text != null) text.Value = value;
    }

    public void onPrivacyButtonClicked()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        Platform.OpenUrl(ResourceManager.privacy_URL);
    }

    public void onRateUsBtnClicked()
    {
        Platform.OpenUrl(ResourceManager.android_rate_URL);
        // The update panel's buttons come here too, with the rating panel usually closed; then
        // only the page is opened and the update panel stays.
        if (rateusPanel.ActiveSelf)
        {
            Time.TimeScale = 1;
            rateusPanel.SetActive(false);
        }
    }

    public void noButtonOnQuitGamePanel()
    {
        if (quitGamePanel.ActiveSelf) quitGamePanel.SetActive(false);
    }

    public void yesButtonOnQuitGamePanel() => Platform.Quit();

    // ---- helpers ---------------------------------------------------------------------------------

    private static void SetMusicMute(bool mute)
    {
        // The music plays from the audio source on the object tagged MainCamera; if either is
        // missing the call has no effect.
        var music = SceneObject.FindWithTag("MainCamera")?.GetComponent<AudioSource>();
        if (music != null) music.Mute = mute;
    }

    private static void SetMusicMuteFromSetting()
    {
        // A setting that is neither "ON" nor "OFF" leaves the music as it is.
        var v = PreferenceStore.GetString(ResourceManager.BG_MUSIC);
        if (v == "ON") SetMusicMute(false);
        else if (v == "OFF") SetMusicMute(true);
    }

    /// <summary>Writes the saved coin balance into the coin label.</summary>
    public void RefreshCoinLabel()
    {
        // Reads the saved balance, so a caller has to store the new balance first, as
        // onPurchasePlayerBtnClk does.
        var label = SceneObject.FindByName("CoinScore")?.Find(PanelPaths.CoinScore.Count)?.GetComponent<Text>();
        if (label != null) label.Value = FormatNumber(PreferenceStore.GetInt(ResourceManager.Coins));
    }

    /// <summary>
    /// A missing object or animator is passed over, since the game plays on without the animation;
    /// NamedButton and TextOf throw when the object or text they need is missing.
    /// </summary>
    private static void PlayState(string objectName, string state) =>
        SceneObject.FindByName(objectName)?.GetComponent<Animator>()?.Play(state);

    /// <summary>
    /// The button sits on the first child of the named object, while PlayState looks for the
    /// animator on the named object itself.
    /// </summary>
    private static Button NamedButton(string name) =>
        (SceneObject.FindByName(name) ?? throw new InvalidOperationException($"The scene has no '{name}'")).GetChild(0).GetComponent<Button>()!;

    private static Button ButtonAt(SceneObject panel, string path) => panel.Child(path).GetComponent<Button>()!;

    /// <summary>
    /// The exception names the object and the path, so a panel whose layout no longer matches
    /// PanelPaths can be found from the message.
    /// </summary>
    private static Text TextOf(SceneObject o, string path) => o.Child(path).GetComponent<Text>()
        ?? throw new InvalidOperationException($"'{o.Name}/{path}' has no text");

    private static Image Image(SceneObject o, string path) => o.Child(path).GetComponent<Image>()
        ?? throw new InvalidOperationException($"'{o.Name}/{path}' has no image");
}
