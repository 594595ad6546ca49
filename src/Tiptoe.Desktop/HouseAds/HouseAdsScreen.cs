using System.Globalization;
using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Services;
using static Tiptoe.Content.UiKit;

namespace Tiptoe.Desktop;

/// <summary>
/// The house ads in the window: a top-most canvas that survives scene loads, with the full-screen ad page
/// (child 0) and the banner strip (child 1). While the page is up the game gets no input; the page reads the
/// pointer itself, so both hosts click its close button the same way.
/// </summary>
public sealed class HouseAdsScreen : Behaviour
{
    /// <summary>Draw order: above everything the game draws.</summary>
    public const int Order = 10000;

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public const float InterstitialCountdown = 3f;

    /// <summary>Real seconds a rewarded ad must stay up to earn its reward.</summary>
    public const float RewardCountdown = 5f;

    private static readonly string[] Taglines =
    {
        "Sneak past every guard.",
        "Fifty levels. Zero noise.",
        "Can you reach the exit unseen?",
        "New skins are waiting in the shop!",
        "Tiptoe through lasers, fans and jails.",
    };

    private static readonly Color[] Backgrounds =
    {
        Color.FromBytes(52, 64, 120), Color.FromBytes(40, 110, 96), Color.FromBytes(120, 60, 110), Color.FromBytes(150, 84, 40),
    };

    private HouseAdsNetwork network = null!;
    private SceneObject page = null!, banner = null!, closeButton = null!;
    private Text closeLabel = null!, tagline = null!, levelLabel = null!, kindLabel = null!, rewardLabel = null!, bannerLabel = null!;
    private Image skin = null!, backdrop = null!;
    private Ad? current;
    private BannerView? bannerAd;
    private double openedAt;
    private bool rewardEarned;
    private bool pressOnClose, pressOnBanner, wasHeld;
    private int shownCount;

    // The keys that reach the page. A key counts when let go, as a tap clicks on release, and only if it went
    // down while the close button could be pressed: a key still held from the game (or pressed during the
    // countdown) closes nothing, and none is left down for the game to see once the page is gone.
    private static readonly Key[] PageKeys = { Key.Escape, Key.Enter, Key.Space, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right };
    private readonly HashSet<Key> keysDown = new(), keysArmed = new();
    private bool keyFocus;

    /// <summary>Whether the keyboard focus ring is on the close button.</summary>
    public bool CloseFocused => keyFocus && current != null;

    /// <summary>The ad on the page, or null.</summary>
    public Ad? Current => current;

    public bool IsOpen => current != null;

    /// <summary>The page's close button (shown once it may be pressed).</summary>
    public SceneObject CloseButton => closeButton;

    public SceneObject Page => page;

    public SceneObject Banner => banner;

    /// <summary>What the page says: the tagline, the level badge and the reward line.</summary>
    public string Tagline => tagline.Value;
    public string RewardLine => rewardLabel.Value;

    internal static HouseAdsScreen Create(Runtime runtime, HouseAdsNetwork network)
    {
        var template = new SceneObject("HouseAds", ui: true);
        template.AddComponent<Canvas>().SortOrder = Order;
        template.AddComponent<HouseAdsScreen>();
        BuildPage(template);
        BuildBanner(template);
        var previous = Runtime.Current;
        runtime.MakeCurrent();
        var live = SceneObject.Clone(template);
        previous?.MakeCurrent();
        SceneObject.SurviveSceneLoads(live);
        var screen = live.GetComponent<HouseAdsScreen>()!;
        screen.Bind(network);
        return screen;
    }

    private static void BuildPage(SceneObject root)
    {
        var page = Node(root, "Page").Fill();                                                     // 0
        page.AddImage(Color.FromBytes(52, 64, 120), 0, raycast: true);
        // The ad itself is a portrait poster: in a window of another shape it shrinks as a whole, so its title,
        // picture, level badge and lines keep their order instead of sliding over one another.
        var poster = Node(page, "Poster").Centre(0, 0, 1080, 1920);                               // 0/0
        var fit = poster.AddComponent<FitInWindow>();
        fit.MarginX = fit.MarginY = 0;
        Label(poster, "Title", "TIPTOE", 150, Color.White, Alignment.Center, bold: true).At(0.5f, 1, 0, -170, 1000, 190)
            .GetComponent<Text>()!.Outline = new TextOutline(Color.FromBytes(20, 22, 36), 6);     // 0/0/0
        var frame = Node(poster, "Skin").At(0.5f, 0.5f, 0, 200, 640, 640);                        // 0/0/1
        frame.AddImage(Color.FromBytes(255, 236, 170), 320, raycast: false);
        var pic = Node(frame, "Picture").Fill(40);
        pic.AddImage(Color.White, 0, raycast: false).PreserveAspect = true;
        var level = Node(poster, "Level").At(0.5f, 0.5f, 0, -200, 520, 130);                      // 0/0/2
        level.AddImage(Accent, 60, raycast: false);
        Label(level, "Text", "LEVEL 1", 72, Ink, Alignment.Center, bold: true).Fill(10);
        Label(poster, "Tagline", "", 64, Color.White, Alignment.Center, bold: true).At(0.5f, 0.5f, 0, -380, 960, 200); // 0/0/3
        var cta = Node(poster, "PlayNow").At(0.5f, 0, 0, 260, 640, 170);                         // 0/0/4
        cta.AddImage(Go, 50, raycast: false);
        Label(cta, "Text", "PLAY NOW", 72, Color.White, Alignment.Center, bold: true).Fill(10);
        Label(poster, "Reward", "", 52, Color.White, Alignment.Center, bold: true).At(0.5f, 0, 0, 120, 1000, 90); // 0/0/5
        // The ad mark and the close button keep to the window's corners, where a player looks for them.
        Label(page, "Kind", "AD", 40, Color.FromBytes(255, 255, 255, 200), Alignment.MiddleLeft, bold: true).At(0, 1, 40, -40, 400, 70); // 0/1
        var close = Node(page, "Close").At(1, 1, -36, -36, 130, 130);                             // 0/2
        close.AddImage(Color.FromBytes(20, 22, 36, 220), 65, raycast: true);
        close.AddComponent<Button>();
        Label(close, "Text", "X", 60, Color.White, Alignment.Center, bold: true).Fill(8);
        page.SetActive(false);
    }

    private static void BuildBanner(SceneObject root)
    {
        var strip = Node(root, "Banner").At(0.5f, 0, 0, 0, 1080, 150);                            // 1
        strip.AddImage(Color.FromBytes(30, 34, 52, 240), 0, raycast: true);
        Label(strip, "Text", "TIPTOE - sneak past every guard", 46, Color.White, Alignment.Center, bold: true).Fill(10);
        strip.SetActive(false);
    }

    private void Bind(HouseAdsNetwork owner)
    {
        network = owner;
        var root = SceneObject;
        page = root.GetChild(0);
        banner = root.GetChild(1);
        backdrop = page.GetComponent<Image>()!;
        skin = page.Child("0/1/0").GetComponent<Image>()!;
        levelLabel = page.Child("0/2/0").GetComponent<Text>()!;
        tagline = page.Child("0/3").GetComponent<Text>()!;
        rewardLabel = page.Child("0/5").GetComponent<Text>()!;
        kindLabel = page.Child("1").GetComponent<Text>()!;
        closeButton = page.Child("2");
        closeLabel = closeButton.Child("0").GetComponent<Text>()!;
        bannerLabel = banner.Child("0").GetComponent<Text>()!;
    }

    // ---- full-screen page --------------------------------------------------------------------

    internal void Open(Ad ad)
    {
        current = ad;
        openedAt = Runtime.Current?.Clock.RealTime ?? 0;
        rewardEarned = false;
        pressOnClose = false;
        wasHeld = true; // a press that began before the page came up is not a press on it
        keyFocus = false;
        keysArmed.Clear();
        keysDown.Clear();
        if (Runtime.Current is { } now)
            foreach (var k in PageKeys)
                if (now.Input.OverlayKeyHeld(k)) keysDown.Add(k);
        int n = shownCount++;
        backdrop.Color = Backgrounds[n % Backgrounds.Length];
        var pictures = Characters.Pictures(dead: false);
        skin.Picture = pictures.Length > 0 ? pictures[(n * 7 + 3) % pictures.Length] : null;
        levelLabel.Value = "LEVEL " + ((n * 13 + 7) % 50 + 1).ToString(CultureInfo.InvariantCulture);
        tagline.Value = Taglines[n % Taglines.Length];
        kindLabel.Value = ad.Kind switch
        {
            AdKind.Rewarded => "AD - REWARDED",
            AdKind.AppOpen => "AD - WELCOME BACK",
            _ => "AD",
        };
        rewardLabel.Value = "";
        page.SetActive(true);
        var world = SceneObject.IsInWorld ? Runtime.Current! : null;
        if (world != null) world.Input.Blocked = true;
        Log.Info($"House ad shown: {ad.Kind} '{ad.UnitId}'");
        switch (ad)
        {
            case FullScreenAd f: f.RaiseOpening(); break;
            case AppOpenAd a:
                a.RaisePresented();
                a.RaiseImpression();
                a.RaisePaid(1000, "USD");
                break;
        }
        // The ad is its own screen: the game loses the focus until it closes.
        world?.Post(() => world.NotifyFocus(false));
        UpdatePage();
    }

    /// <summary>Closes the page as the player's close button does.</summary>
    public void Close()
    {
        var ad = current;
        if (ad == null) return;
        current = null;
        keyFocus = false;
        page.SetActive(false);
        var world = Runtime.Current;
        if (world != null)
        {
            world.Input.Blocked = false;
            world.Ui.Navigation.Overlay = null;
        }
        Log.Info($"House ad closed: {ad.Kind} '{ad.UnitId}'{(ad is RewardedAd ? rewardEarned ? " after its reward" : " before its reward" : "")}");
        network.Closed(ad);
        switch (ad)
        {
            case FullScreenAd f: f.RaiseClosed(); break;
            case AppOpenAd a: a.RaiseDismissed(); break;
        }
        world?.Post(() => world.NotifyFocus(true));
    }

    /// <summary>Seconds left before the close button appears (interstitials) or the reward is earned (rewarded ads).</summary>
    public float SecondsLeft
    {
        get
        {
            if (current == null) return 0;
            float wait = current is RewardedAd ? RewardCountdown : current is InterstitialAd ? InterstitialCountdown : 0;
            double now = Runtime.Current?.Clock.RealTime ?? openedAt;
            return (float)Math.Max(0, wait - (now - openedAt));
        }
    }

    /// <summary>Whether the close button may be pressed now.</summary>
    public bool CanClose => current != null && (current is not InterstitialAd || SecondsLeft <= 0);

    protected override void OnUpdate()
    {
        var world = Runtime.Current;
        if (world == null) return;
        network.Tick(world.Clock.RealTime);
        if (current != null) UpdatePage();
        HandlePointer(world);
        if (current != null) HandleKeys(world);
    }

    // Escape (gamepad B) is the back key and closes the page; Enter and Space (gamepad A) press the focused
    // control. The close button is the page's one control, so they press it also before the ring is shown;
    // Tab or an arrow (the d-pad) shows the ring on it.
    private void HandleKeys(Runtime world)
    {
        var input = world.Input;
        if (input.OverlayPointerHeld) keyFocus = false;
        bool close = false;
        foreach (var k in PageKeys)
        {
            bool held = input.OverlayKeyHeld(k);
            bool was = keysDown.Contains(k);
            if (held && !was)
            {
                keysDown.Add(k);
                if (!CanClose) continue;
                keysArmed.Add(k);
                if (k is not (Key.Escape or Key.Enter or Key.Space)) keyFocus = true;
            }
            else if (!held && was)
            {
                keysDown.Remove(k);
                if (keysArmed.Remove(k) && CanClose && k is Key.Escape or Key.Enter or Key.Space) close = true;
            }
        }
        world.Ui.Navigation.Overlay = keyFocus && CanClose && closeButton.ActiveInHierarchy ? closeButton : null;
        if (close) Close();
    }

    private void UpdatePage()
    {
        float left = SecondsLeft;
        int whole = (int)MathF.Ceiling(left);
        if (current is RewardedAd r)
        {
            if (!rewardEarned && left <= 0)
            {
                rewardEarned = true;
                r.RaiseEarnedReward(new Reward("coins", 1));
            }
            rewardLabel.Value = rewardEarned ? "Reward earned! Close the ad to collect it." : $"Reward in {whole.ToString(CultureInfo.InvariantCulture)} s";
            closeLabel.Value = "X";
        }
        else if (current is InterstitialAd)
        {
            closeLabel.Value = CanClose ? "X" : whole.ToString(CultureInfo.InvariantCulture);
        }
        else closeLabel.Value = "X";
        closeButton.GetComponent<Button>()!.Interactable = CanClose;
    }

    private void HandlePointer(Runtime world)
    {
        var input = world.Input;
        bool held = input.OverlayPointerHeld;
        var at = input.OverlayPointerPosition;
        bool pressed = held && !wasHeld;
        bool released = !held && wasHeld;
        wasHeld = held;
        var ui = world.Ui;
        if (current != null)
        {
            if (pressed) pressOnClose = CanClose && closeButton.ActiveInHierarchy && ui.GetPlacement(closeButton.RectTransform!).Contains(at);
            if (released)
            {
                bool click = pressOnClose && CanClose && ui.GetPlacement(closeButton.RectTransform!).Contains(at);
                pressOnClose = false;
                if (click) Close();
            }
            return;
        }
        // The banner shares the screen with the game, so it takes only presses that land on it.
        if (bannerAd == null || !banner.ActiveInHierarchy || input.Blocked) return;
        if (pressed) pressOnBanner = ui.Raycast(at) == banner;
        if (released && pressOnBanner)
        {
            pressOnBanner = false;
            if (ui.GetPlacement(banner.RectTransform!).Contains(at))
            {
                // A tap on a banner opens the advertiser's page; the house network has none, so it comes straight back.
                bannerAd.RaiseOpening();
                bannerAd.RaiseClosed();
            }
        }
    }

    // ---- banner ------------------------------------------------------------------------------

    internal void ShowBanner(BannerView ad)
    {
        bannerAd = ad;
        var r = banner.RectTransform!;
        float scale = Runtime.Current?.Ui.ScaleFactor ?? 0.5f;
        r.SizeDelta = new Vector2(ad.Size.Width / scale, ad.Size.Height / scale);
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, ad.Position == AdPosition.Top ? 1 : 0);
        bannerLabel.FontSize = Math.Clamp(ad.Size.Height / scale * 0.4f, 24, 60);
        banner.SetActive(true);
    }

    internal void HideBanner(BannerView ad)
    {
        if (bannerAd != ad) return;
        bannerAd = null;
        banner.SetActive(false);
    }
}
