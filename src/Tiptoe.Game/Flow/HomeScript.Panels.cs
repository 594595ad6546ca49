/*
 * Opens and closes the home screen's panels, flips the settings switches and answers the privacy,
 * rating and quit buttons. One close handler serves several panels and reads each panel's
 * ActiveSelf to decide what to undo. Switch states are kept in PreferenceStore as the texts ON and
 * OFF: Toggle saves the new one, ShowSwitch paints it, and an optional callback then applies it to
 * the running game.
 */
using Tiptoe.Engine;

namespace Tiptoe.Game;

public partial class HomeScript
{
    // ---- settings, rating, privacy, quit ---------------------------------------------------------

    public void onSettingButtonClicked()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        // A press while the panel is up ends here, so the button's out state is not replayed and
        // no second panel sound is queued.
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
        moreGamesPanel.GetComponent<LoadMoreGamesAssets>()?.ImageSetup();
    }

    /// <summary>
    /// Each panel is tested on its own, so one press closes all of these that are up.
    /// </summary>
    public void onCloseButtonClicked()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        if (settingPanel.ActiveSelf)
        {
            PlayState("SettingButton", "SettingBtnIn");
            settingPanel.SetActive(false);
        }
        if (skinPanel.ActiveSelf)
        {
            // The coin notice closes before the skin panel does, so leaving the shop from there
            // takes a second press.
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
            // OnVersionRecord reads this value: once it is not 0, a soft update hides the panel,
            // while a hard update still raises it.
            PreferenceStore.SetInt(ResourceManager.ShowAppUpdate, 1);
        }
    }

    public void OnAllSettingButtonClick(Button button)
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        var sw = button.SceneObject;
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
            // Toggle ignores a stored text other than ON or OFF, so this case takes the state from
            // SwitchedOn and writes the opposite itself; the first press on an unset switch stores
            // OFF.
            case "Ghost":
                // Never set means on: saves from before the switch show ghosts.
                bool ghosts = !GhostRun.SwitchedOn;
                PreferenceStore.SetString(GhostRun.SettingKey, ghosts ? "ON" : "OFF");
                ShowSwitch(sw, ghosts ? "ON" : "OFF");
                GhostRun.Current?.Show(ghosts);
                break;
            default:
                Log.Info("Invalid Button");
                break;
        }
    }

    /// <summary>
    /// The preference is written before the callback runs, so the callback can rely on the stored
    /// value. A text that is neither ON nor OFF changes nothing.
    /// </summary>
    private static void Toggle(SceneObject sw, string key, Action<bool>? after)
    {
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
        // The time scale is reset only together with closing the panel; with the panel down, the
        // game's speed is left alone.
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
}
