using System.Reflection;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Desktop;

/// <summary>
/// The desktop's ad network: the game's own house ads. Loads take a while and fill with a set probability
/// (an empty fill is reported as a load error, as a real network does); shown ads cover the window as
/// engine UI (<see cref="HouseAdsScreen"/>), keep the game's input while they are up, and report the
/// application's focus lost and regained around themselves, as a phone does when an ad opens its own screen.
/// Like a real network it caps how often the ads that interrupt the game come: no interstitial or app-open
/// ad before the player has finished a level in this session, then at most one per <see cref="Interval"/>
/// seconds of play; a capped load fails, which the game already survives. Rewarded ads are the player's
/// choice and never capped.
/// </summary>
public sealed class HouseAdsNetwork : IAdsService, IAdNetwork
{
    private sealed record PendingLoad(double Due, Action Finish);

    private readonly Runtime runtime;
    private readonly Random random;
    private readonly List<PendingLoad> pending = new();
    // Remembers which ads were shown without keeping them: the game lets go of an ad once it closes, and a
    // set that held every one would grow by an ad and its handlers with every placement of a long session.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Ad, object> shown = new();
    private readonly HashSet<string> units;

    /// <param name="runtime">The game whose frames deliver the load results.</param>
    /// <param name="fill">Chance from 0 to 1 that a load brings an ad.</param>
    /// <param name="latencySeconds">Real seconds a load takes.</param>
    /// <param name="seed">Seed of the fill draws (fixed in tests).</param>
    /// <param name="intervalSeconds">Real seconds of play from the close of one interstitial or app-open ad before the next may load; 0: no cap.</param>
    /// <param name="levelFinished">
    /// Whether the player has finished a level; asked every frame until it says yes, and until then no
    /// interstitial or app-open ad loads. Without it (or with no cap) that first wait is skipped.
    /// </param>
    public HouseAdsNetwork(Runtime runtime, double fill = DefaultFill, double latencySeconds = DefaultLatency, int? seed = null,
        double intervalSeconds = DefaultInterval, Func<bool>? levelFinished = null)
    {
        if (!(fill >= 0 && fill <= 1)) throw new ArgumentOutOfRangeException(nameof(fill), "The fill must be from 0 to 1");
        if (!(latencySeconds >= 0) || double.IsInfinity(latencySeconds)) throw new ArgumentOutOfRangeException(nameof(latencySeconds), "The latency must be a number of seconds");
        if (!(intervalSeconds >= 0) || double.IsInfinity(intervalSeconds)) throw new ArgumentOutOfRangeException(nameof(intervalSeconds), "The interval must be a number of seconds");
        this.runtime = runtime;
        Fill = fill;
        Latency = latencySeconds;
        Interval = intervalSeconds;
        this.levelFinished = levelFinished;
        random = seed is { } s ? new Random(s) : new Random();
        units = KnownUnits();
        Screen = HouseAdsScreen.Create(runtime, this);
    }

    public const double DefaultFill = 0.9;
    public const double DefaultLatency = 1.0;
    public const double DefaultInterval = 90;

    public double Fill { get; }
    public double Latency { get; }

    /// <summary>Real seconds of play between two interstitial or app-open ads (0: no cap).</summary>
    public double Interval { get; }

    private readonly Func<bool>? levelFinished;
    private bool firstLevelDone;
    // Real time the last capped ad left the screen (its time on screen is not play).
    private double? lastCappedClose;

    /// <summary>The ad screens in the window.</summary>
    public HouseAdsScreen Screen { get; }

    /// <summary>Loads not yet finished.</summary>
    public int PendingLoads => pending.Count;

    public void Initialize(Action onComplete) => runtime.Post(onComplete);

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    public RewardedAd CreateRewarded(string unitId) => new(this, unitId);

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new(this, unitId, size, position);

    /// <summary>Anchored adaptive banners are about an eighth of their width high, within the usual 50 to 90 pixels.</summary>
    public AdSize AnchoredAdaptiveBannerSize(int width) => new(width, Math.Clamp(width / 8, 50, 90));

    public void LoadAppOpenAd(string unitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> completion)
    {
        Schedule(() =>
        {
            var error = LoadError(unitId) ?? CapReason(AdKind.AppOpen);
            if (error != null) runtime.Post(() => completion(null, new AdError(error)));
            else
            {
                var ad = new AppOpenAd(this, unitId);
                runtime.Post(() => completion(ad, null));
            }
        });
    }

    void IAdNetwork.Load(Ad ad, AdRequest request)
    {
        Schedule(() =>
        {
            var error = LoadError(ad.UnitId) ?? CapReason(ad.Kind);
            switch (ad)
            {
                case FullScreenAd f when error == null: f.RaiseLoaded(); break;
                case FullScreenAd f: f.RaiseFailedToLoad(error!); break;
                case BannerView b when b.IsDestroyed: break;
                case BannerView b when error == null: b.RaiseLoaded(); Screen.ShowBanner(b); break;
                case BannerView b: b.RaiseFailedToLoad(error!); break;
            }
        });
    }

    void IAdNetwork.Show(Ad ad)
    {
        string? refusal = Screen.IsOpen ? "Another ad is on the screen"
            : shown.TryGetValue(ad, out _) ? "This ad was already shown"
            : !ad.IsLoaded ? "The ad has not loaded"
            : CapReason(ad.Kind);
        if (refusal != null)
        {
            Log.Info($"House ad '{ad.UnitId}' not shown: {refusal}");
            switch (ad)
            {
                case FullScreenAd f: f.RaiseFailedToShow(refusal); break;
                case AppOpenAd a: a.RaiseFailedToPresent(refusal); break;
            }
            return;
        }
        shown.AddOrUpdate(ad, ad);
        Screen.Open(ad);
    }

    void IAdNetwork.Destroy(Ad ad)
    {
        if (ad is BannerView b) Screen.HideBanner(b);
    }

    /// <summary>Finishes the loads that are due; the screen calls it every frame.</summary>
    internal void Tick(double realTime)
    {
        if (!firstLevelDone && levelFinished != null && levelFinished())
        {
            firstLevelDone = true;
            if (Interval > 0) Log.Info($"House ads: a first level is finished; interstitials may come, one per {Interval:0.##} s of play at most");
        }
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Due > realTime) continue;
            var p = pending[i];
            pending.RemoveAt(i--);
            p.Finish();
        }
    }

    /// <summary>Called by the screen when an ad leaves it.</summary>
    internal void Closed(Ad ad)
    {
        if (IsCapped(ad.Kind)) lastCappedClose = runtime.Clock.RealTime;
    }

    private static bool IsCapped(AdKind kind) => kind is AdKind.Interstitial or AdKind.AppOpen;

    /// <summary>Why an ad of this kind may not come now, or null when it may.</summary>
    private string? CapReason(AdKind kind)
    {
        if (Interval <= 0 || !IsCapped(kind)) return null;
        if (levelFinished != null && !firstLevelDone) return "Frequency cap: no level finished yet in this session";
        if (Screen.Current is { } up && IsCapped(up.Kind)) return "Frequency cap: one is on the screen";
        if (lastCappedClose is { } at && runtime.Clock.RealTime - at < Interval)
            return $"Frequency cap: the last one closed {runtime.Clock.RealTime - at:0} s ago";
        return null;
    }

    private void Schedule(Action finish) => pending.Add(new PendingLoad(runtime.Clock.RealTime + Latency, finish));

    private string? LoadError(string unit)
    {
        if (!units.Contains(unit)) return $"No house-ad unit '{unit}'";
        // Draw even at fill 1 and 0, so a seed gives the same run whatever the fill.
        double draw = random.NextDouble();
        return draw < Fill ? null : "No fill";
    }

    // The release and test units of the build: the release ones are this network's own, and it serves the
    // test ones too, so a test build shows ads as well.
    private static HashSet<string> KnownUnits()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in typeof(HouseAdsNetwork).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key.StartsWith("Ad", StringComparison.Ordinal) && a.Key.EndsWith("Unit", StringComparison.Ordinal) && !string.IsNullOrEmpty(a.Value))
                set.Add(a.Value);
        }
        return set;
    }
}
