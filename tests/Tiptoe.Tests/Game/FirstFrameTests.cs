/*
 * Drives a GameWorld through the ways into the play scene and checks the frame on which it
 * arrives. Both tests remember the HomeScript instance from before the move, trigger the move,
 * then step frames until the play scene is active with a different instance. The first test
 * compares that frame with the saved progress; the second compares its screen layout with the one
 * ten frames later.
 */
using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Game;

/// <summary>
/// The window draws right after each frame, so the frame in which a scene load takes effect is the first the
/// player sees of the new scene: it must already show the saved coins, the level and its world.
/// </summary>
[Collection("World")]
public sealed class FirstFrameTests
{
    public static TheoryData<string> Ways => new() { "from the splash", "retry", "next level" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_first_frame_of_the_play_scene_shows_the_saved_coins_the_level_and_its_world(string way)
    {
        // SplashScreen is set after Returning has written its values, so it holds whatever
        // Returning does with that key.
        Action<PreferenceFile> save = p => { LevelFlowTests.Returning(7, coins: 420)(p); p.SetInt("SplashScreen", 1); };
        using var w = new GameWorld(save, startScene: way == "from the splash" ? SplashScene.Name : PlayScene.Name);
        // Retry and next level load the scene they are already in, so the scene name can't show
        // that the load happened; only a changed instance can.
        var before = HomeScript.instance;
        if (way == "retry") before!.onRetryBtnClk();
        if (way == "next level")
        {
            // The panel is shown by hand, so no level has to be played to a win first.
            before!.victoryPanel.SetActive(true);
            before.onContinueAndSkipButtion();
        }
        // Only the next level way moves on from the saved 7, to 8.
        int level = way == "next level" ? 8 : 7;

        // Stop at the very frame the new play scene arrives: that is the frame the window draws next.
        Assert.True(w.Host.Until(() => SceneManager.ActiveSceneName == PlayScene.Name && HomeScript.instance != before, maxSeconds: 8));
        Assert.Equal("420", w.CoinLabel);
        Assert.Equal($"Level {level}", w.LevelLabel);
        Assert.NotNull(SceneObject.FindWithTag("Winner"));
        Assert.NotNull(SceneObject.FindWithTag("Player"));
        var camera = SceneObject.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        // Levels count from 1 and colours from 0: level 7 takes entry 6, level 8 entry 7.
        Assert.Equal(PlayScene.CameraColours[level % 10 - 1], camera.BackgroundColor);
        Assert.True(w.Home.touchAndPlayObj.ActiveSelf);
    }

    public static TheoryData<string, int, int> Arrivals => new()
    {
        { "first run, after the tutorial", 540, 960 },
        { "first run, after the tutorial", 1280, 720 },
        { "from the splash", 540, 960 },
        { "from the splash", 1280, 720 },
        { "next level", 1280, 720 },
        { "retry", 540, 960 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void The_first_frame_of_the_home_screen_draws_everything_where_it_stays(string way, int width, int height)
    {
        bool firstRun = way.StartsWith("first run", StringComparison.Ordinal);
        Action<PreferenceFile>? save = firstRun ? null : p => { LevelFlowTests.Returning(1)(p); p.SetInt("SplashScreen", 1); };
        bool fromSplash = firstRun || way == "from the splash";
        using var w = new GameWorld(save, online: firstRun, startScene: fromSplash ? SplashScene.Name : PlayScene.Name,
            configure: rt => rt.Input.ScreenSize = new System.Numerics.Vector2(width, height));
        w.Host.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        var before = HomeScript.instance;
        if (firstRun)
        {
            Assert.True(w.Host.Until(() => SplashLoad.instance!.tutorialPanel.ActiveSelf, maxSeconds: 8), "no tutorial");
            w.Host.Frames(1);
            w.Host.PressKeys(Key.Enter);
        }
        if (way == "retry") before!.onRetryBtnClk();
        if (way == "next level")
        {
            before!.victoryPanel.SetActive(true);
            before.onContinueAndSkipButtion();
        }
        // The IsAlive test keeps a destroyed HomeScript from passing as the new one.
        Assert.True(w.Host.Until(() => SceneManager.ActiveSceneName == PlayScene.Name && HomeScript.instance is { IsAlive: true } h && h != before, maxSeconds: 8));

        var home = HomeScript.instance!;
        // ToList fixes the parts active on this frame, so both measurements cover the same
        // objects; one that appears later is not compared.
        var parts = new[] { home.tapToStartBtn, home.touchAndPlayObj, w.Named("CoinScore"), w.Named("LevelText"), w.Named("SettingButton") }
            .Concat(home.levelProgressObj.Children.Prepend(home.levelProgressObj))
            .Where(o => o.ActiveInHierarchy).ToList();
        // Without a start prompt among the parts, the comparison could pass on a half-shown
        // screen.
        Assert.Contains(parts, o => o == home.tapToStartBtn || o == home.touchAndPlayObj);
        // Reads the rectangles afresh at each call, one named line per part, so a failure shows
        // which one moved.
        string Places() => string.Join("\n", parts.Select(o => $"{o.Name} {w.Host.ScreenRectOf(o)}"));
        var first = Places();
        w.Host.Frames(10);
        Assert.Equal(Places(), first);
    }
}
