namespace Tiptoe.Services;

/// <summary>
/// An ads service for tests: it records what the game asked for and fires every event only on command, in
/// whatever order the test likes. Fired events reach the game at the start of the next frame, as real ones do.
/// </summary>
public sealed class ScriptedAds : IAdsService, IAdNetwork
{
    /// <summary>One app-open load waiting for the test to complete or fail it.</summary>
    public sealed class AppOpenLoad
    {
        private readonly ScriptedAds owner;
        private readonly Action<AppOpenAd?, AdError?> completion;

        internal AppOpenLoad(ScriptedAds owner, string unitId, ScreenOrientation orientation, Action<AppOpenAd?, AdError?> completion)
        {
            this.owner = owner;
            UnitId = unitId;
            Orientation = orientation;
            this.completion = completion;
        }

        public string UnitId { get; }
        public ScreenOrientation Orientation { get; }
        public bool Done { get; private set; }

        /// <summary>Completes the load with a fresh ad (returned, so the test can fire its events).</summary>
        public AppOpenAd Complete()
        {
            var ad = new AppOpenAd(owner, UnitId);
            Finish(() => completion(ad, null));
            return ad;
        }

        public void Fail(string message) => Finish(() => completion(null, new AdError(message)));

        private void Finish(Action deliver)
        {
            if (Done) throw new InvalidOperationException($"The app-open load for '{UnitId}' was already completed");
            Done = true;
            owner.Post(deliver);
        }
    }

    private readonly List<Ad> created = new();
    private readonly List<AppOpenLoad> appOpenLoads = new();

    /// <summary>Every call the game made, in order: "create interstitial U", "load rewarded U", "show app-open U", ...</summary>
    public List<string> Journal { get; } = new();

    /// <summary>Ad objects in the order they were made.</summary>
    public IReadOnlyList<Ad> Created => created;

    public IEnumerable<InterstitialAd> Interstitials => created.OfType<InterstitialAd>();
    public IEnumerable<RewardedAd> Rewarded => created.OfType<RewardedAd>();
    public IEnumerable<BannerView> Banners => created.OfType<BannerView>();
    public IReadOnlyList<AppOpenLoad> AppOpenLoads => appOpenLoads;

    /// <summary>Ads the game asked to show, in order.</summary>
    public List<Ad> Shown { get; } = new();

    public int Initializations { get; private set; }

    /// <summary>When true every interstitial, rewarded and banner load reports success by itself.</summary>
    public bool FillEverything { get; set; }

    public void Initialize(Action onComplete)
    {
        Initializations++;
        Journal.Add("initialize");
        Post(onComplete);
    }

    public InterstitialAd CreateInterstitial(string unitId) => Made(new InterstitialAd(this, unitId));

    public RewardedAd CreateRewarded(string unitId) => Made(new RewardedAd(this, unitId));

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => Made(new BannerView(this, unitId, size, position));

    public AdSize AnchoredAdaptiveBannerSize(int width) => new(width, Math.Clamp(width / 8, 50, 90));

    public void LoadAppOpenAd(string unitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> completion)
    {
        Journal.Add($"load app-open {unitId} {orientation.ToString().ToLowerInvariant()}");
        appOpenLoads.Add(new AppOpenLoad(this, unitId, orientation, completion));
    }

    void IAdNetwork.Load(Ad ad, AdRequest request)
    {
        Journal.Add($"load {Name(ad.Kind)} {ad.UnitId}");
        if (!FillEverything) return;
        switch (ad)
        {
            case FullScreenAd f: f.RaiseLoaded(); break;
            case BannerView b: b.RaiseLoaded(); break;
        }
    }

    void IAdNetwork.Show(Ad ad)
    {
        Journal.Add($"show {Name(ad.Kind)} {ad.UnitId}");
        Shown.Add(ad);
    }

    void IAdNetwork.Destroy(Ad ad) => Journal.Add($"destroy {Name(ad.Kind)} {ad.UnitId}");

    // ---- for tests --------------------------------------------------------------------------

    /// <summary>The last interstitial made, or null.</summary>
    public InterstitialAd? LastInterstitial => Interstitials.LastOrDefault();

    /// <summary>The last rewarded ad made for the unit, or null.</summary>
    public RewardedAd? LastRewarded(string unitId) => Rewarded.LastOrDefault(r => r.UnitId == unitId);

    /// <summary>The app-open loads still waiting.</summary>
    public IEnumerable<AppOpenLoad> PendingAppOpenLoads => appOpenLoads.Where(l => !l.Done);

    /// <summary>Journal lines that start with <paramref name="prefix"/>.</summary>
    public List<string> JournalOf(string prefix) => Journal.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private T Made<T>(T ad) where T : Ad
    {
        created.Add(ad);
        Journal.Add($"create {Name(ad.Kind)} {ad.UnitId}");
        return ad;
    }

    internal void Post(Action work)
    {
        var rt = Tiptoe.Engine.Runtime.Current;
        if (rt != null) rt.Post(work);
        else work();
    }

    private static string Name(AdKind kind) => kind switch
    {
        AdKind.Interstitial => "interstitial",
        AdKind.Rewarded => "rewarded",
        AdKind.AppOpen => "app-open",
        _ => "banner",
    };
}
