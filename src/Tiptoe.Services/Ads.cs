using Tiptoe.Engine;

namespace Tiptoe.Services;

/// <summary>
/// The advertising service: initialisation, interstitial, rewarded and app-open ads and banners. Every ad
/// object is made for one unit and used once; a new request means a new object. Events of the ad objects
/// always reach their listeners on the main thread, at the start of a frame.
/// </summary>
public interface IAdsService
{
    /// <summary>Initialises the service; <paramref name="onComplete"/> runs on the main thread when done.</summary>
    void Initialize(Action onComplete);

    /// <summary>A new, unloaded interstitial for the unit.</summary>
    InterstitialAd CreateInterstitial(string unitId);

    /// <summary>A new, unloaded rewarded ad for the unit.</summary>
    RewardedAd CreateRewarded(string unitId);

    /// <summary>
    /// Loads an app-open ad. <paramref name="completion"/> runs once on the main thread with the loaded ad,
    /// or with null and the error.
    /// </summary>
    void LoadAppOpenAd(string unitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> completion);

    /// <summary>A new banner for the unit, of that size, at that place on the screen; it shows once loaded.</summary>
    BannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>The size of an anchored adaptive banner of that width (pixels) for the current orientation.</summary>
    AdSize AnchoredAdaptiveBannerSize(int width);
}

/// <summary>An ad request. The game asks for ads without options.</summary>
public sealed class AdRequest
{
}

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>Size of a banner in window pixels.</summary>
public readonly record struct AdSize(int Width, int Height);

/// <summary>Why a load or a show failed.</summary>
public sealed class AdError
{
    public AdError(string message) { Message = message; }
    public string Message { get; }
    public override string ToString() => Message;
}

/// <summary>Arguments of a failed load or show.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(AdError error) { Error = error; }
    public AdError Error { get; }
    public string Message => Error.Message;
}

/// <summary>What a rewarded ad granted.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount) { Type = type; Amount = amount; }
    public string Type { get; }
    public double Amount { get; }
}

/// <summary>The money an ad earned (an estimate, in micros of the currency).</summary>
public sealed class AdValueEventArgs : EventArgs
{
    public AdValueEventArgs(long valueMicros, string currencyCode) { ValueMicros = valueMicros; CurrencyCode = currencyCode; }
    public long ValueMicros { get; }
    public string CurrencyCode { get; }
}

/// <summary>
/// What serves ad objects: the network behind a service. Ad objects hand it their loads, shows and
/// destruction; it answers through the objects' Raise methods.
/// </summary>
public interface IAdNetwork
{
    void Load(Ad ad, AdRequest request);
    void Show(Ad ad);
    void Destroy(Ad ad);
}

/// <summary>Kinds of ad object.</summary>
public enum AdKind { Interstitial, Rewarded, AppOpen, Banner }

/// <summary>
/// One ad object: its unit and loaded flag. The Raise methods are for the network serving the ad; whatever
/// thread calls them, the listeners run on the main thread at the start of the next frame.
/// </summary>
public abstract class Ad
{
    private readonly Runtime? runtime;

    protected Ad(IAdNetwork network, string unitId)
    {
        Network = network;
        UnitId = unitId;
        runtime = Runtime.Current;
    }

    protected IAdNetwork Network { get; }

    public abstract AdKind Kind { get; }

    public string UnitId { get; }

    /// <summary>True once the ad's content has loaded (set just before the loaded event reaches listeners).</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Runs <paramref name="work"/> on the main thread: handed over to the next frame of the world the ad was made in.</summary>
    protected void Deliver(Action work)
    {
        if (runtime != null) runtime.Post(work);
        else work();
    }

    public override string ToString() => $"{Kind} ad for '{UnitId}'{(IsLoaded ? " (loaded)" : "")}";

    internal void SetLoaded() => IsLoaded = true;
}

/// <summary>An interstitial or rewarded ad: loaded, then shown full screen once, then closed by the player.</summary>
public abstract class FullScreenAd : Ad
{
    protected FullScreenAd(IAdNetwork network, string unitId) : base(network, unitId) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request) => Network.Load(this, request);

    public void Show() => Network.Show(this);

    public void RaiseLoaded() => Deliver(() => { SetLoaded(); OnAdLoaded?.Invoke(this, EventArgs.Empty); });
    public void RaiseFailedToLoad(string message) => Deliver(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(new AdError(message))));
    public void RaiseOpening() => Deliver(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    public void RaiseFailedToShow(string message) => Deliver(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(new AdError(message))));
    public void RaiseClosed() => Deliver(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}

public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(IAdNetwork network, string unitId) : base(network, unitId) { }
    public override AdKind Kind => AdKind.Interstitial;
}

public sealed class RewardedAd : FullScreenAd
{
    public RewardedAd(IAdNetwork network, string unitId) : base(network, unitId) { }
    public override AdKind Kind => AdKind.Rewarded;

    /// <summary>The player watched long enough to earn the reward; comes before the ad's closed event.</summary>
    public event EventHandler<Reward>? OnUserEarnedReward;

    public void RaiseEarnedReward(Reward reward) => Deliver(() => OnUserEarnedReward?.Invoke(this, reward));
}

/// <summary>A loaded app-open ad, shown when the player comes back to the game.</summary>
public sealed class AppOpenAd : Ad
{
    public AppOpenAd(IAdNetwork network, string unitId) : base(network, unitId) { SetLoaded(); }
    public override AdKind Kind => AdKind.AppOpen;

    public event EventHandler<EventArgs>? OnAdDidPresentFullScreenContent;
    public event EventHandler<EventArgs>? OnAdDidDismissFullScreenContent;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;
    public event EventHandler<EventArgs>? OnAdDidRecordImpression;
    public event EventHandler<AdValueEventArgs>? OnPaidEvent;

    public void Show() => Network.Show(this);

    public void RaisePresented() => Deliver(() => OnAdDidPresentFullScreenContent?.Invoke(this, EventArgs.Empty));
    public void RaiseDismissed() => Deliver(() => OnAdDidDismissFullScreenContent?.Invoke(this, EventArgs.Empty));
    public void RaiseFailedToPresent(string message) => Deliver(() => OnAdFailedToPresentFullScreenContent?.Invoke(this, new AdErrorEventArgs(new AdError(message))));
    public void RaiseImpression() => Deliver(() => OnAdDidRecordImpression?.Invoke(this, EventArgs.Empty));
    public void RaisePaid(long valueMicros, string currencyCode) => Deliver(() => OnPaidEvent?.Invoke(this, new AdValueEventArgs(valueMicros, currencyCode)));
}

/// <summary>A banner: a strip at the top or bottom of the screen that stays until destroyed.</summary>
public sealed class BannerView : Ad
{
    public BannerView(IAdNetwork network, string unitId, AdSize size, AdPosition position) : base(network, unitId)
    {
        Size = size;
        Position = position;
    }

    public override AdKind Kind => AdKind.Banner;
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsDestroyed { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    /// <summary>The player tapped the banner and its full-screen page opened.</summary>
    public event EventHandler<EventArgs>? OnAdOpening;
    /// <summary>That page was closed and the player is back in the game.</summary>
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        if (!IsDestroyed) Network.Load(this, request);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Network.Destroy(this);
    }

    public void RaiseLoaded() => Deliver(() => { SetLoaded(); OnAdLoaded?.Invoke(this, EventArgs.Empty); });
    public void RaiseFailedToLoad(string message) => Deliver(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(new AdError(message))));
    public void RaiseOpening() => Deliver(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    public void RaiseClosed() => Deliver(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}
