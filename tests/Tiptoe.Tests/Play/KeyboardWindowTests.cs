using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Desktop;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Play;

/// <summary>
/// The real window: arrow keys pressed on the X server walk the character across the screen, and reach the
/// buttons of a panel with a ring drawn round the focused one.
/// </summary>
[Collection("World")]
public sealed class KeyboardWindowTests : WindowTestFolder
{
    public KeyboardWindowTests() : base("keys") { }

    [WindowFact("xdotool")]
    public void Arrow_keys_move_the_character_on_the_screen()
    {
        using var game = new RealGame(dataDir, LevelFlowTests.Returning(3), s => s with { Offline = true, ExitAfter = 300 });
        Assert.True(RealGame.WaitFor(() => PlayerMovement.instance != null, 30));
        var player = PlayerMovement.instance!;
        var camera = Camera.Main!;
        var screen = new System.Numerics.Vector2(540, 960);
        var before = camera.WorldToScreenPoint(player.Transform.Position, screen);

        // The key is held until the character has walked (however slowly the renderer draws), then let go.
        float Rise() => before.Y - camera.WorldToScreenPoint(player.Transform.Position, screen).Y;
        game.Xdotool("windowfocus", "--sync", game.Window, "keydown", "Up");
        try
        {
            Assert.True(RealGame.WaitFor(() => player.playAtOnce, 20), "the key press did not reach the game");
            // Up the screen: the character's image rises by well over a cell's worth of pixels.
            Assert.True(RealGame.WaitFor(() => Rise() > 40, 20), $"the character rose on screen by only {Rise():0} px");
        }
        finally { game.Xdotool("keyup", "Up"); }
        Assert.False(HomeScript.instance!.touchAndPlayObj.ActiveSelf);
    }

    [WindowFact("xdotool")]
    public void On_the_quit_panel_the_arrows_draw_the_ring_and_reach_yes_and_enter_leaves_the_game()
    {
        using var game = new RealGame(dataDir, LevelFlowTests.Returning(3), s => s with { Offline = true, ExitAfter = 300 });
        Assert.True(RealGame.WaitFor(() => HomeScript.instance != null, 30));
        var home = HomeScript.instance!;
        game.Xdotool("windowfocus", "--sync", game.Window, "key", "Escape");
        Assert.True(RealGame.WaitFor(() => home.quitGamePanel.ActiveSelf, 5), "Escape did not open the quit panel");
        var nav = game.Session.Runtime.Ui.Navigation;
        Assert.Null(nav.Current);
        var plain = game.Shot(Path.Combine(dataDir, "quit-plain.png"));

        // The first press shows the focus on the safe answer; the ring's yellow shows just above the button's
        // top edge, where before the card was.
        game.Xdotool("key", "Left");
        Assert.True(RealGame.WaitFor(() => nav.Current?.Name == "No", 5), $"the focus is on '{nav.Current?.Name}'");
        var ringed = game.Shot(Path.Combine(dataDir, "quit-ring.png"));
        var no = game.ScreenRect(home.quitGamePanel.Child("0/0/2"));
        int x = (int)no.Center.X, y = (int)no.Y - 4;
        var (r, g, b, _) = ringed.GetPixelBytes(x, y);
        Assert.True(r > 200 && g > 160 && b < 80, $"no ring above NO at ({x}, {y}): {r},{g},{b}");
        var (pr, pg, pb, _) = plain.GetPixelBytes(x, y);
        Assert.False(pr > 200 && pg > 160 && pb < 80, "the ring was there before a key was pressed");

        game.Xdotool("key", "Left");
        Assert.True(RealGame.WaitFor(() => nav.Current?.Name == "Yes", 5), $"the focus is on '{nav.Current?.Name}'");
        game.Xdotool("key", "Return");
        Assert.True(RealGame.WaitFor(() => game.Session.Platform.QuitRequested, 5), "Enter on YES did not quit");
    }

    [WindowFact("xdotool")]
    public void The_first_frame_drawn_of_the_play_scene_after_the_splash_shows_the_saved_state()
    {
        string? coins = null, level = null;
        bool world = false;
        var grabbed = new ManualResetEventSlim();
        string shot = Path.Combine(dataDir, "first-frame.png");
        using var game = new RealGame(dataDir, p => { LevelFlowTests.Returning(7, coins: 420)(p); p.SetInt("SplashScreen", 1); },
            s => s with { Offline = true, ExitAfter = 300, Scene = "SplashScreen" });
        void OnFrame(Tiptoe.Engine.Raylib.WindowHost host)
        {
            if (SceneManager.ActiveSceneName != "PlayScene") return;
            host.FrameDrawn -= OnFrame;
            coins = SceneObject.FindByName("CoinScore")?.Child("0/1").GetComponent<Text>()?.Value;
            level = SceneObject.FindByName("LevelText")?.GetComponent<Text>()?.Value;
            world = SceneObject.FindWithTag("Winner") != null;
            Tiptoe.Engine.Raylib.Screenshots.SaveFrame(shot);
            grabbed.Set();
        }
        game.Session.Host.FrameDrawn += OnFrame;
        Assert.True(grabbed.Wait(TimeSpan.FromSeconds(20)), "the play scene never came");
        Assert.Equal("420", coins);
        Assert.Equal("Level 7", level);
        Assert.True(world, "the first frame has no level in it");
        // The level's floor fills the middle of the picture, not the sky colour of the camera.
        var picture = Picture.DecodePng(File.ReadAllBytes(shot));
        var sky = PlayScene.CameraColours[6];
        var (r, g, b, _) = picture.GetPixelBytes(picture.Width / 2, picture.Height / 2);
        Assert.False(Math.Abs(r - sky.R * 255) < 6 && Math.Abs(g - sky.G * 255) < 6 && Math.Abs(b - sky.B * 255) < 6, "the middle of the first frame is empty sky");
    }
}
