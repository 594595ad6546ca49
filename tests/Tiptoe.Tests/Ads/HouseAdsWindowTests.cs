using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;
using Tiptoe.Game;
using Tiptoe.Tests.Desktop;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Ads;

/// <summary>House ads in the real window: what the window draws while one is up, and a real click on its close button.</summary>
[Collection("World")]
public sealed class HouseAdsWindowTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), $"tiptoe-ads-window-{Guid.NewGuid():N}");
    // Set TIPTOE_KEEP_SHOTS to a folder to keep the screenshots for a look.
    private readonly string? keep = Environment.GetEnvironmentVariable("TIPTOE_KEEP_SHOTS");

    public void Dispose()
    {
        GameWorld.ResetSingletons();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact("xdotool")]
    public void A_level_complete_interstitial_covers_the_game_and_its_close_button_closes_it()
    {
        GameWorld.ResetSingletons();
        var prefs = new PreferenceFile(Path.Combine(dataDir, "config", "prefs.json"));
        LevelFlowTests.Returning(3)(prefs);
        prefs.Flush();
        var settings = new DesktopSettings
        {
            DataDir = dataDir, Width = 540, Height = 960, ExitAfter = 90, Scene = "PlayScene",
            Extras = new Dictionary<string, string> { ["ads-fill"] = "1", ["ads-latency"] = "0.3" },
        };
        DesktopSession? session = null;
        Exception? failure = null;
        using var ready = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            try { DesktopApp.Run(settings, null, s => { session = s; ready.Set(); }); }
            catch (Exception e) { failure = e; ready.Set(); }
        }) { IsBackground = true, Name = "Game window" };
        thread.Start();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the window did not open");
            Assert.Null(failure);
            var s = session!;
            var network = (HouseAdsNetwork)s.Runtime.Services.Get<Tiptoe.Services.IAdsService>()!;
            Assert.True(WaitFor(() => AdsManager.instance?.interstitial?.IsLoaded == true, 20), "no interstitial loaded");

            // The level-complete placement, as the victory panel's continue calls it (on the game's own thread;
            // the network check in front of it is the game controller's and is tested headless).
            s.Runtime.Post(() =>
            {
                HomeScript.instance!.victoryPanel.SetActive(true);
                AdsManager.instance!.showLevelCmpInterstitial();
            });
            Assert.True(WaitFor(() => network.Screen.IsOpen, 10), "the interstitial did not open");
            var shot = Shot(s, "interstitial.png");
            var page = s.Runtime.Ui.GetScreenRect(network.Screen.Page.RectTransform!);
            Assert.Equal((0f, 0f, 540f, 960f), (page.X, page.Y, page.Width, page.Height));
            // The page's own background is what shows where the game's level and coin label were.
            var bg = Colour(shot, 30, 480);
            Assert.Equal(bg, Colour(shot, 510, 700));
            Assert.Equal(bg, Colour(shot, 60, 60));

            Assert.True(WaitFor(() => network.Screen.CanClose, 10), "the close button never came");
            var close = s.Runtime.Ui.GetScreenRect(network.Screen.CloseButton.RectTransform!).Center;
            for (int attempt = 0; attempt < 3 && network.Screen.IsOpen; attempt++)
            {
                Click((int)close.X, (int)close.Y);
                WaitFor(() => !network.Screen.IsOpen, 5);
            }
            Assert.False(network.Screen.IsOpen, "a real click on the close button did not close the ad");
            Assert.False(s.Runtime.Input.Blocked);
            var after = Shot(s, "after.png");
            Assert.NotEqual(bg, Colour(after, 30, 480));
            Assert.True(HomeScript.instance!.victoryPanel.ActiveSelf);
        }
        finally
        {
            session?.Host.RequestClose();
            thread.Join(TimeSpan.FromSeconds(30));
        }
    }

    /// <summary>Saves the next drawn frame and returns it.</summary>
    private Picture Shot(DesktopSession s, string name)
    {
        var path = Path.Combine(keep ?? dataDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var saved = new ManualResetEventSlim();
        void OnFrame(WindowHost host)
        {
            host.FrameDrawn -= OnFrame;
            Screenshots.SaveFrame(path);
            saved.Set();
        }
        Thread.Sleep(300);
        s.Host.FrameDrawn += OnFrame;
        Assert.True(saved.Wait(TimeSpan.FromSeconds(10)), "no frame was drawn");
        return Picture.DecodePng(File.ReadAllBytes(path));
    }

    private static (byte, byte, byte) Colour(Picture p, int x, int y)
    {
        var (r, g, b, _) = p.GetPixelBytes(x, y);
        return (r, g, b);
    }

    private static void Click(int x, int y)
    {
        Assert.Equal(0, Tools.Run("xdotool", new[] { "search", "--sync", "--onlyvisible", "--name", "^Tiptoe$" }, 20_000, out var ids));
        var window = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        Assert.Equal(0, Tools.Run("xdotool", new[] { "mousemove", "--window", window, x.ToString(), y.ToString(), "sleep", "0.2", "mousedown", "1", "sleep", "0.15", "mouseup", "1" }, 20_000, out _));
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }
}
