using System.Globalization;
using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Game;

public partial class HomeScript
{
    // ---- level set-up ----------------------------------------------------------------------------

    /// <summary>Clones the selected level and the selected skin's character into the scene.</summary>
    public void LoadLevel()
    {
        int levelCount = levelprefab.ChildCount - 1;
        int selected = PreferenceStore.GetInt(ResourceManager.SelectLevel);
        if (selected < 1 || selected > levelCount)
        {
            int played = selected < 1 ? 1 : (selected - 1) % levelCount + 1;
            Log.Info($"Level {selected} does not exist; playing level {played} instead");
            selected = played;
            PreferenceStore.SetInt(ResourceManager.SelectLevel, selected);
        }
        // Saves from before the shown number wrapped with the layout may hold "Level 51" and beyond.
        int shown = PreferenceStore.GetInt(ResourceManager.Level);
        if (shown > LevelNumbers.LastLevel)
        {
            int wrapped = (shown - 1) % LevelNumbers.LastLevel + 1;
            Log.Info($"The saved level number {shown} is past the last level; it is level {wrapped} again");
            PreferenceStore.SetInt(ResourceManager.Level, wrapped);
        }

        NoteLevelBuilt(SceneObject.Clone(levelprefab.GetChild(selected), Transform.Position, Quaternion.Identity, SceneObject), selected);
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

        SceneObject.FindWithTag("Player")?.GetComponent<Animator>()?.SetBool("isIdle", true);

        int levelCounter = PreferenceStore.GetInt(ResourceManager.Level);
        if (levelCounter % 10 == 0)
        {
            var n = levelCounter.ToString(CultureInfo.InvariantCulture);
            GameServices.Analytics.SetCurrentScreen("level" + n, "Level" + n);
        }
    }

    /// <summary>The character template of a skin; skin 0 when that skin has none.</summary>
    private static SceneObject? CharacterTemplate(int skin)
    {
        var t = Resources.Load<SceneObject>("Player/" + skin.ToString(CultureInfo.InvariantCulture));
        if (t != null) return t;
        Log.Info($"There is no character for skin {skin}; using skin 0");
        return Resources.Load<SceneObject>("Player/0");
    }

    private void SetCameraBackground()
    {
        int r = PreferenceStore.GetInt(ResourceManager.SelectLevel) % 10;
        int entry = r == 0 ? 9 : r - 1;
        var cam = SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (cam != null && entry >= 0 && entry < cameraColorCode.Length) cam.BackgroundColor = cameraColorCode[entry];
    }

    // ---- level lifecycle -------------------------------------------------------------------------

    public void ontapToStartBtnClk()
    {
        StartLevelClock();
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
            advanceAsked = true;
            AfterInterstitial(() => AdsManager.instance?.showLevelCmpInterstitial(), loadnewLevel);
        }
    }

    // Replaying a level just won plays it again; going home from it goes on to the next one, which the win kept.
    public void onRetryBtnClk() => LeaveLevel(() => AdsManager.instance?.showRetryRtnInterstitial(), UndoAdvanceForReplay);

    public void onHomeBtnClk() => LeaveLevel(() => AdsManager.instance?.showHomeBtnInterstitial(), null);

    private void LeaveLevel(Action showInterstitial, Action? beforeReload)
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        AfterInterstitial(showInterstitial, () =>
        {
            beforeReload?.Invoke();
            ReloadPlayScene();
        });
    }

    /// <summary>
    /// Online, the ads-loading panel stands for a second, then the interstitial is asked for and
    /// <paramref name="then"/> follows; offline <paramref name="then"/> comes at once.
    /// </summary>
    private void AfterInterstitial(Action showInterstitial, Action then)
    {
        if (!Platform.IsOnline)
        {
            then();
            return;
        }
        adsLoadingPanel.SetActive(true);
        Timer.Schedule(this, 1f, () =>
        {
            adsLoadingPanel.SetActive(false);
            showInterstitial();
            then();
        });
    }

    public void onExtraCoinsBtnClk()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        // The level is already being left, or its coins were paid: another ad would pay or advance twice.
        if (advanceAsked || AdsManager.instance is { ExtraCoinsAdvancePending: true }) return;
        AdsManager.instance?.ShowGetMoreExtraCoin("GetMoreExtraCoins");
    }

    /// <summary>
    /// Advances "Level" and "SelectLevel" (wrapping after level 50) and reloads the play scene. After a win
    /// the counters were advanced at the win already, so it only reloads.
    /// </summary>
    public void loadnewLevel()
    {
        // The reload happens after this frame, so a second call in the same frame would skip a level.
        if (advanced) return;
        advanced = true;
        ReloadPlayScene();
        if (Win == null) AdvanceCounters();
    }

    private static void AdvanceCounters()
    {
        int level = PreferenceStore.GetInt(ResourceManager.Level) + 1;
        int select = PreferenceStore.GetInt(ResourceManager.SelectLevel) + 1;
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
        var typed = goToLevelObj.Child(PanelPaths.LevelJump.LevelNumber).GetComponent<Text>()?.Value ?? "";
        if (!int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) return;
        PlayLayout(level);
    }

    // The level jump and the LEVELS map's tiles take the player to a layout the same way.
    private void PlayLayout(int level)
    {
        PreferenceStore.SetInt(ResourceManager.SelectLevel, level);
        LoadLevel();
        ReloadPlayScene();
    }

    private static void ReloadPlayScene() => SceneManager.LoadScene("PlayScene");

    /// <summary>A coin count as the coin labels show it: 999, 1.99K, 12.3K, 1.23M, 2.14B.</summary>
    public string FormatNumber(int num)
    {
        var c = CultureInfo.CurrentCulture;
        if (num < 1000) return num.ToString(c);
        if (num < 10000) return string.Format(c, "{0:#,.##}K", num - 5);
        if (num < 100000) return string.Format(c, "{0:#,.#}K", num - 50);
        if (num < 1000000) return string.Format(c, "{0:#,.}K", num - 500);
        if (num < 10000000) return string.Format(c, "{0:#,,.##}M", num - 5000);
        if (num < 100000000) return string.Format(c, "{0:#,,.#}M", num - 50000);
        if (num < 1000000000) return string.Format(c, "{0:#,,.}M", num - 500000);
        return string.Format(c, "{0:#,,,.##}B", num - 5000000);
    }

    /// <summary>One vibration when the vibration setting is "ON".</summary>
    public void doVibrate()
    {
        if (PreferenceStore.GetString(ResourceManager.VIBRATE) == "ON") Platform.Vibrate();
    }
}
