using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Ads;

/// <summary>The real game headless with the scriptable ads service, online unless told otherwise.</summary>
public sealed class AdsWorld : IDisposable
{
    public const string HomeUnit = "house/tiptoe/interstitial/home-button";
    public const string LevelCompleteUnit = "house/tiptoe/interstitial/level-complete";
    public const string RateUsUnit = "house/tiptoe/interstitial/rate-us-close";
    public const string RetryUnit = "house/tiptoe/interstitial/retry";
    public const string BackKeyUnit = "house/tiptoe/interstitial/back-key";
    public const string SkinPanelUnit = "house/tiptoe/interstitial/skin-panel-close";
    public const string SkipUnit = "house/tiptoe/rewarded/skip-level";
    public const string ExtraUnit = "house/tiptoe/rewarded/extra-coins";
    public const string AppOpenUnit = "house/tiptoe/app-open/return";

    /// <summary>The six placements in the order a full preload requests them.</summary>
    public static readonly string[] PreloadOrder = { HomeUnit, LevelCompleteUnit, RateUsUnit, RetryUnit, BackKeyUnit, SkinPanelUnit };

    public AdsWorld(int level = 3, bool online = true, bool fill = false, Action<PreferenceFile>? prefs = null)
    {
        Ads = new ScriptedAds { FillEverything = fill };
        World = new GameWorld(p => { LevelFlowTests.Returning(level)(p); prefs?.Invoke(p); }, online,
            configure: rt => rt.Services.Set<IAdsService>(Ads));
        Host.Frames(1);
    }

    public GameWorld World { get; }
    public ScriptedAds Ads { get; }
    public HeadlessHost Host => World.Host;
    public AdsManager Manager => AdsManager.instance!;
    public AppOpenAdScript AppOpen => AppOpenAdScript.instance!;
    public HomeScript Home => World.Home;
    public IReadOnlyList<string> LogLines => Host.LogRecorder.Lines;

    /// <summary>
    /// Taps the centre of an element through the real pointer path, after checking that nothing lies on top
    /// of it (for elements under a canvas that hangs below a non-interface object, like the idle panel's).
    /// </summary>
    public void Tap(SceneObject element)
    {
        var at = Host.ScreenRectOf(element).Center;
        var hit = Host.Runtime.Ui.Raycast(at);
        while (hit != null && hit != element && hit.GetComponent<Button>() == null) hit = hit.Parent;
        if (hit != element) throw new InvalidOperationException($"Tapping '{element.Name}' would hit '{hit?.Name ?? "nothing"}'");
        Host.Tap(at);
    }

    /// <summary>Runs one frame, which delivers the events fired before it.</summary>
    public void Deliver() => Host.Frames(1);

    /// <summary>Reports the current slot ad loaded and delivers it.</summary>
    public InterstitialAd LoadSlot()
    {
        var ad = Manager.interstitial!;
        ad.RaiseLoaded();
        Deliver();
        return ad;
    }

    public RewardedAd LoadRewarded(RewardedAd? ad)
    {
        ad!.RaiseLoaded();
        Deliver();
        return ad;
    }

    /// <summary>Completes the oldest pending app-open load with an ad.</summary>
    public AppOpenAd CompleteAppOpenLoad()
    {
        var ad = Ads.PendingAppOpenLoads.First().Complete();
        Deliver();
        return ad;
    }

    /// <summary>Journal lines written since <paramref name="mark"/> (a count taken earlier).</summary>
    public List<string> JournalSince(int mark) => Ads.Journal.Skip(mark).ToList();

    /// <summary>Log lines from <paramref name="mark"/> on that are one of <paramref name="interesting"/>.</summary>
    public List<string> LogSince(int mark, params string[] interesting) =>
        LogLines.Skip(mark).Where(l => interesting.Length == 0 || interesting.Contains(l)).ToList();

    public void Dispose() => World.Dispose();
}
