using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;
using Tiptoe.Game;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// The interface drawn once into a picture of its own and shown from it while it holds still must look as
/// it does drawn widget by widget, and must be drawn again as soon as anything on it changes.
/// </summary>
[Collection("World")]
public sealed class InterfaceCacheWindowTests : WindowTestFolder
{
    public InterfaceCacheWindowTests() : base("interface-cache") { }

    /// <summary>Channel steps a pixel may differ by: the picture keeps colour times alpha in 8 bits.</summary>
    private const int Tolerance = 3;

    public static TheoryData<string> Screens => new() { "home", "skins", "settings", "victory", "defeat", "quit", "house ad" };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void A_panel_of_the_game_shown_from_its_picture_looks_as_drawn_widget_by_widget(string screen)
    {
        using var game = new RealGame(dataDir, p =>
        {
            foreach (var (key, value) in ReturningPlayer(7)) p.SetInt(key, value);
        }, s => screen == "house ad" ? s with { AdsFill = 1, AdsLatency = 0.3, AdsInterval = 0 } : s with { Offline = true, AdsFill = 0 });
        Assert.True(RealGame.WaitFor(() => HomeScript.instance != null, 30), "the home screen did not come up");
        if (screen == "house ad")
            Assert.True(RealGame.WaitFor(() => AdsManager.instance?.interstitial?.IsLoaded == true, 20), "no interstitial loaded");
        game.Session.Runtime.Post(() =>
        {
            var home = HomeScript.instance!;
            switch (screen)
            {
                case "skins": home.skinPanel.SetActive(true); break;
                case "settings": home.settingPanel.SetActive(true); break;
                case "defeat": home.defeatPanel.SetActive(true); break;
                case "quit": home.quitGamePanel.SetActive(true); break;
                case "victory":
                    home.victoryPanel.Child("0/1").SetActive(true);
                    home.victoryPanel.SetActive(true);
                    break;
                case "house ad":
                    // As the victory panel's continue shows it.
                    home.victoryPanel.SetActive(true);
                    AdsManager.instance!.showLevelCmpInterstitial();
                    break;
            }
        });
        if (screen == "house ad")
        {
            var ads = (HouseAdsNetwork)game.Session.Runtime.Services.Get<Tiptoe.Services.IAdsService>()!;
            Assert.True(RealGame.WaitFor(() => ads.Screen.IsOpen, 10), "the interstitial did not open");
        }
        var (cached, direct) = CachedAndDirect(game.Session.Host, Path.Combine(dataDir, screen));
        AssertSame(cached, direct, screen);
    }

    [WindowFact("xdotool")]
    public void While_the_stick_is_dragged_only_the_stick_is_drawn_over_the_kept_picture_and_looks_as_drawn_directly()
    {
        using var game = new RealGame(dataDir, p =>
        {
            foreach (var (key, value) in ReturningPlayer(1)) p.SetInt(key, value);
        }, s => s with { Offline = true, AdsFill = 0 });
        Assert.True(RealGame.WaitFor(() => HomeScript.instance != null, 30), "the home screen did not come up");
        var stick = SceneObject.FindByName("JoyStick")!.GetComponent<Joystick>()!;
        // A press low in the middle, away from every button, held and moved a little: the stick comes up there.
        game.Xdotool("mousemove", "--window", game.Window, "270", "760", "sleep", "0.2", "mousedown", "1", "sleep", "0.2",
            "mousemove", "--window", game.Window, "280", "740", "sleep", "0.2", "mousemove", "--window", game.Window, "285", "735");
        try
        {
            Assert.True(RealGame.WaitFor(() => stick.IsDragging, 10), "the press did not bring up the stick");
            var (cached, direct) = CachedAndDirect(game.Session.Host, Path.Combine(dataDir, "stick"),
                r => stick.IsDragging && r.LastInterfaceDraws == 1);
            AssertSame(cached, direct, "the stick over the interface's picture");
            // The stick is there: its near-white ring just inside its radius, over whatever floor is under it.
            var ring = stick.Origin + new System.Numerics.Vector2(0, -stick.RadiusPixels * (1 - stick.RingWidth / 2));
            var (r, g, b, _) = cached.GetPixelBytes((int)ring.X, (int)ring.Y);
            Assert.True(r > 200 && g > 200 && b > 200, $"no stick ring at {ring}: ({r}, {g}, {b})");
        }
        finally { game.Xdotool("mouseup", "1"); }
    }

    private static Dictionary<string, int> ReturningPlayer(int level) => new()
    {
        ["GameOpenCounter"] = 3, ["isgameloadedfirst"] = 1, ["SplashScreen"] = 1, ["Level"] = level, ["SelectLevel"] = level,
        ["TotalUnlockLevel"] = level, ["IsPlayerLockCheck0"] = 1, ["isRateUsOpen"] = 5,
    };

    [WindowFact]
    public void A_half_transparent_card_over_the_scene_looks_the_same_from_its_picture_and_is_drawn_again_when_its_text_changes()
    {
        WindowTestScene.RedBoxSpin = 0;
        using var run = new WindowRun(new DesktopSettings { DataDir = dataDir, Width = 540, Height = 960, ExitAfter = 300 }, WindowTestScene.Registry());
        {
            var session = run.WaitOpen();
            var host = session.Host;
            session.Runtime.Post(() => WindowTestScene.Veil!.SetActive(true));
            var (cached, direct) = CachedAndDirect(host, Path.Combine(dataDir, "veil"));
            AssertSame(cached, direct, "the card over the scene");

            // What each frame drew: a still interface none of its widgets, a changed one all of them again.
            var frames = new System.Collections.Concurrent.ConcurrentQueue<(int Draws, int FromCache, string Caption)>();
            void Count(WindowHost h) =>
                frames.Enqueue((h.Renderer!.LastInterfaceDraws, h.Renderer.LastInterfaceLayersFromCache, SceneObject.FindByName("Caption")!.GetComponent<Text>()!.Value));
            host.FrameDrawn += Count;
            // Drawn once widget by widget above, the picture is drawn anew once first.
            Assert.True(RealGame.WaitFor(() => frames.Any(f => f.FromCache == 1), 30), "the interface is not shown from its picture");
            frames.Clear();
            Assert.True(RealGame.WaitFor(() => frames.Count >= 5, 30), "the window draws no frames");
            Assert.All(frames, f => Assert.Equal((0, 1), (f.Draws, f.FromCache)));

            session.Runtime.Post(() => SceneObject.FindByName("Caption")!.GetComponent<Text>()!.Value = "HIDDEN");
            Assert.True(RealGame.WaitFor(() => frames.Count(f => f.Caption == "HIDDEN") >= 5, 30), "the changed text was not drawn");
            host.FrameDrawn -= Count;
            var changed = frames.Where(f => f.Caption == "HIDDEN").ToList();
            // The frame of the change draws every widget (title, button, label, card, badge, caption).
            Assert.True(changed[0].Draws >= 6 && changed[0].FromCache == 0, $"the frame with the new text drew {changed[0].Draws} widgets, {changed[0].FromCache} layers from the picture");
            // Still again: the picture is drawn anew once, then shown as it is.
            Assert.Equal((0, 1), (changed[^1].Draws, changed[^1].FromCache));

            // A window of another size gets a picture of its own size, drawn anew.
            session.Runtime.Post(() => Raylib_cs.Raylib.SetWindowSize(720, 800));
            Assert.True(RealGame.WaitFor(() => session.Runtime.Input.ScreenSize == new System.Numerics.Vector2(720, 800), 20), "the window did not take its new size");
            var (wideCached, wideDirect) = CachedAndDirect(host, Path.Combine(dataDir, "resized"));
            Assert.Equal((720, 800), (wideCached.Width, wideCached.Height));
            AssertSame(wideCached, wideDirect, "the card in the resized window");
        }
    }

    /// <summary>
    /// Waits for a drawn frame whose interface came from its kept picture (and that meets <paramref name="also"/>:
    /// by default, no widget was drawn at all), saves it, draws that same frame again widget by widget and saves that too.
    /// </summary>
    private static (Picture Cached, Picture Direct) CachedAndDirect(WindowHost host, string dir, Func<Renderer, bool>? also = null)
    {
        also ??= r => r.LastInterfaceDraws == 0;
        Directory.CreateDirectory(dir);
        string cachedFile = Path.Combine(dir, "cached.png"), directFile = Path.Combine(dir, "direct.png");
        int redrawn = -1;
        using var done = new ManualResetEventSlim();
        void OnFrame(WindowHost h)
        {
            var r = h.Renderer!;
            if (r.LastInterfaceLayersFromCache == 0 || !also(r)) return;
            h.FrameDrawn -= OnFrame;
            try
            {
                Screenshots.SaveFrame(cachedFile);
                r.CachesInterface = false;
                r.Draw();
                redrawn = r.LastInterfaceDraws;
                Screenshots.SaveFrame(directFile);
            }
            finally
            {
                r.CachesInterface = true;
                done.Set();
            }
        }
        host.FrameDrawn += OnFrame;
        bool seen = done.Wait(TimeSpan.FromSeconds(45));
        host.FrameDrawn -= OnFrame;
        Assert.True(seen, "no frame showed the interface from its kept picture");
        Assert.True(redrawn > 0, "drawn again without the picture, the frame drew no widget");
        return (Picture.DecodePng(File.ReadAllBytes(cachedFile)), Picture.DecodePng(File.ReadAllBytes(directFile)));
    }

    private static void AssertSame(Picture cached, Picture direct, string what)
    {
        Assert.Equal((direct.Width, direct.Height), (cached.Width, cached.Height));
        int worst = 0, off = 0, wx = 0, wy = 0;
        for (int y = 0; y < direct.Height; y++)
            for (int x = 0; x < direct.Width; x++)
            {
                var (r1, g1, b1, _) = cached.GetPixelBytes(x, y);
                var (r2, g2, b2, _) = direct.GetPixelBytes(x, y);
                int d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                if (d > Tolerance) off++;
                if (d > worst) (worst, wx, wy) = (d, x, y);
            }
        Assert.True(off == 0, $"{what}: {off} pixels differ by more than {Tolerance} between the kept picture and drawing widget by widget (worst {worst} at {wx}, {wy}: {cached.GetPixelBytes(wx, wy)} against {direct.GetPixelBytes(wx, wy)})");
    }
}
