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
        Action<PreferenceFile> save = p => { LevelFlowTests.Returning(7, coins: 420)(p); p.SetInt("SplashScreen", 1); };
        using var w = new GameWorld(save, startScene: way == "from the splash" ? SplashScene.Name : PlayScene.Name);
        var before = HomeScript.instance;
        if (way == "retry") before!.onRetryBtnClk();
        if (way == "next level")
        {
            before!.victoryPanel.SetActive(true);
            before.onContinueAndSkipButtion();
        }
        int level = way == "next level" ? 8 : 7;

        // Stop at the very frame the new play scene arrives: that is the frame the window draws next.
        Assert.True(w.Host.Until(() => SceneManager.ActiveSceneName == PlayScene.Name && HomeScript.instance != before, maxSeconds: 8));
        Assert.Equal("420", w.CoinLabel);
        Assert.Equal($"Level {level}", w.LevelLabel);
        Assert.NotNull(SceneObject.FindWithTag("Winner"));
        Assert.NotNull(SceneObject.FindWithTag("Player"));
        var camera = SceneObject.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        Assert.Equal(PlayScene.CameraColours[level % 10 - 1], camera.BackgroundColor);
        Assert.True(w.Home.touchAndPlayObj.ActiveSelf);
    }
}
