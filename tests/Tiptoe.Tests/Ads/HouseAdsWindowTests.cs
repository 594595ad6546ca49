using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Desktop;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Ads;

/// <summary>House ads in the real window: what the window draws while one is up, and a real click on its close button.</summary>
[Collection("World")]
public sealed class HouseAdsWindowTests : WindowTestFolder
{
    public HouseAdsWindowTests() : base("ads-window") { }

    [WindowFact("xdotool")]
    public void A_level_complete_interstitial_covers_the_game_and_its_close_button_closes_it()
    {
        using var game = GameWithAnInterstitialUp(out var network);
        var s = game.Session;
        var shot = game.Shot(ShotPath("interstitial.png"));
        var page = game.ScreenRect(network.Screen.Page);
        Assert.Equal((0f, 0f, 540f, 960f), (page.X, page.Y, page.Width, page.Height));
        // The page's own background is what shows where the game's level and coin label were.
        var bg = Colour(shot, 30, 480);
        Assert.Equal(bg, Colour(shot, 510, 700));
        Assert.Equal(bg, Colour(shot, 60, 60));

        Assert.True(RealGame.WaitFor(() => network.Screen.CanClose, 10), "the close button never came");
        Assert.True(game.ClickUntil(network.Screen.CloseButton, () => !network.Screen.IsOpen),
            "a real click on the close button did not close the ad");
        Assert.False(s.Runtime.Input.Blocked);
        var after = game.Shot(ShotPath("after.png"));
        Assert.NotEqual(bg, Colour(after, 30, 480));
        Assert.True(HomeScript.instance!.victoryPanel.ActiveSelf);
    }

    [WindowFact("xdotool")]
    public void The_keyboard_shows_the_focus_ring_on_the_close_button_and_escape_closes_the_ad()
    {
        using var game = GameWithAnInterstitialUp(out var network);
        var s = game.Session;
        Assert.True(RealGame.WaitFor(() => network.Screen.CanClose, 10), "the close button never came");

        game.Xdotool("windowfocus", "--sync", game.Window, "key", "Tab");
        Assert.True(RealGame.WaitFor(() => network.Screen.CloseFocused, 10), "Tab did not put the focus on the close button");
        var shot = game.Shot(ShotPath("interstitial-focus.png"));
        var close = game.ScreenRect(network.Screen.CloseButton);
        // The engine's ring: a yellow band just outside the button's left edge.
        bool ring = Enumerable.Range(1, 12).Any(dx => Colour(shot, (int)close.X - dx, (int)close.Center.Y) is var (r, g, b) && r > 200 && g > 160 && b < 90);
        Assert.True(ring, $"no focus ring drawn left of the close button {close}");

        game.Xdotool("key", "Escape");
        Assert.True(RealGame.WaitFor(() => !network.Screen.IsOpen, 10), "Escape did not close the ad");
        Thread.Sleep(1500);
        Assert.False(HomeScript.instance!.quitGamePanel.ActiveSelf, "the Escape that closed the ad reached the game too");
        Assert.False(HomeScript.instance.adsLoadingPanel.ActiveSelf, "the Escape that closed the ad reached the game too");
        Assert.True(HomeScript.instance.victoryPanel.ActiveSelf);
    }

    private static (byte, byte, byte) Colour(Picture p, int x, int y)
    {
        var (r, g, b, _) = p.GetPixelBytes(x, y);
        return (r, g, b);
    }

    /// <summary>
    /// The game on level 3 with the level-complete interstitial up, shown as the victory panel's continue shows it
    /// (on the game's own thread; the network check in front of it is the controller's and is tested headless).
    /// Uncapped: these tests are about how an ad looks and closes, not about when one may come.
    /// </summary>
    private RealGame GameWithAnInterstitialUp(out HouseAdsNetwork network)
    {
        var game = new RealGame(dataDir, LevelFlowTests.Returning(3), s => s with { AdsFill = 1, AdsLatency = 0.3, AdsInterval = 0 });
        var s = game.Session;
        var ads = (HouseAdsNetwork)s.Runtime.Services.Get<Tiptoe.Services.IAdsService>()!;
        network = ads;
        Assert.True(RealGame.WaitFor(() => AdsManager.instance?.interstitial?.IsLoaded == true, 20), "no interstitial loaded");
        s.Runtime.Post(() =>
        {
            HomeScript.instance!.victoryPanel.SetActive(true);
            AdsManager.instance!.showLevelCmpInterstitial();
        });
        Assert.True(RealGame.WaitFor(() => ads.Screen.IsOpen, 10), "the interstitial did not open");
        return game;
    }
}
