using System.Globalization;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// The splash scene's controller: counts the openings of the app, fills the loading bar over five seconds of
/// game time and then opens the play scene, or on a first run puts up the tutorial instead.
/// </summary>
public class SplashLoad : Behaviour
{
    /// <summary>Seconds of game time the loading bar takes from empty to full.</summary>
    private const float FillSeconds = 5f;

    public static SplashLoad? instance;

    /// <summary>The splash panel; its child 1/1 is the loading bar (a filled image).</summary>
    public SceneObject SplashScreenPanel = null!;

    /// <summary>The tutorial panel, inactive until the bar is full on a first run; 0/2 is its skip button.</summary>
    public SceneObject tutorialPanel = null!;

    private Image? progressBar;

    protected override void OnCreated()
    {
        // Nothing stored yet means a brand-new install: start counting openings from scratch.
        if (PreferenceStore.GetInt(ResourceManager.SplashScreen) == 0 && PreferenceStore.GetInt(ResourceManager.IsGameLoadedFirst) == 0)
            PreferenceStore.SetInt(ResourceManager.GameOpenCounter, 0);
        int openings = PreferenceStore.GetInt(ResourceManager.GameOpenCounter) + 1;
        PreferenceStore.SetInt(ResourceManager.GameOpenCounter, openings);
        PreferenceStore.SetInt(ResourceManager.OpenRateUs, 0);
        Log.Info("Game Open S---" + openings.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnStart()
    {
        Needed.Claim(ref instance, this);
        tutorialPanel.Child(PanelPaths.Tutorial.Skip).GetComponent<Button>()!.OnClick.AddListener(skipButtonOnTutorialPanel);
        progressBar = SplashScreenPanel.Child(PanelPaths.Splash.LoadingBarFill).GetComponent<Image>();

        if (PreferenceStore.GetInt(ResourceManager.SplashScreen) == 0)
        {
            // The very first start opens the splash once more, so a first launch counts two openings.
            PreferenceStore.SetInt(ResourceManager.SplashScreen, 1);
            SceneManager.LoadScene(0);
        }
    }

    protected override void OnUpdate()
    {
        if (!SplashScreenPanel.ActiveInHierarchy || progressBar == null) return;

        // Game time, so the bar stands still while the idle pause holds the time scale at 0.
        progressBar.FillAmount += Time.DeltaTime / FillSeconds;
        if (progressBar.FillAmount != 1f) return;

        if (PreferenceStore.GetInt(ResourceManager.IsGameLoadedFirst) != 0) SceneManager.LoadScene("PlayScene");
        else tutorialPanel.SetActive(true);
    }

    /// <summary>The tutorial's skip button: asks for an interstitial and opens the play scene without waiting for it.</summary>
    public void skipButtonOnTutorialPanel()
    {
        AdsManager.instance?.showRateUsPanelCloseInterstitial();
        SceneManager.LoadScene("PlayScene");
    }
}
