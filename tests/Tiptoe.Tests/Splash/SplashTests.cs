/*
 * Plays the splash scene in a test world and checks what it counts, stores, shows and opens next.
 * Each test but the last builds its world through Splash, moves time on through the host by frames
 * or seconds, then reads preferences, the recorded log and SceneManager. Bar and Tutorial go
 * through the static SplashLoad.instance on every use, because a first launch reloads the splash
 * and replaces its objects. The last test needs no world: it samples pixels of a tutorial picture
 * around the figures that SplashArt reports.
 */
using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;

namespace Tiptoe.Tests.Splash;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. The tests need that,
/// since SplashLoad.instance, SceneManager and Time.TimeScale are static and shared by every world.
/// </summary>
[Collection("World")]
public sealed class SplashTests
{
    /// <summary>
    /// The preferences are filled in before the scene starts, so the splash already counts from
    /// them while the world is being built.
    /// </summary>
    private static GameWorld Splash(Action<PreferenceFile>? prefs = null, ScriptedAds? ads = null) =>
        new(prefs, online: true, startScene: SplashScene.Name, configure: rt =>
        {
            if (ads != null) rt.Services.Set<IAdsService>(ads);
        });

    /// <summary>
    /// The lines keep their logged order, so a comparison checks both how often the splash started
    /// and which number each start reached.
    /// </summary>
    private static IReadOnlyList<string> Openings(GameWorld w) =>
        w.Host.LogRecorder.Lines.Where(l => l.StartsWith("Game Open S---", StringComparison.Ordinal)).ToList();

    private static Image Bar => SplashLoad.instance!.SplashScreenPanel.Child("1/1").GetComponent<Image>()!;

    private static SceneObject Tutorial => SplashLoad.instance!.tutorialPanel;

    [Fact]
    public void The_first_launch_counts_two_openings_shows_the_tutorial_and_its_skip_asks_for_an_ad_and_opens_the_play_scene()
    {
        // With no preferences stored, the SplashScreen flag is unset and the splash reloads itself
        // once. Both starts count, which gives openings 1 and 2 before the constructor returns.
        var ads = new ScriptedAds();
        using var w = Splash(ads: ads);

        Assert.Equal(new[] { "Game Open S---1", "Game Open S---2" }, Openings(w));
        Assert.Equal(2, w.Prefs.GetInt("GameOpenCounter"));
        Assert.Equal(1, w.Prefs.GetInt("SplashScreen"));
        Assert.Equal("SplashScreen", SceneManager.ActiveSceneName);
        Assert.False(Tutorial.ActiveSelf);

        Assert.True(w.Host.Until(() => Tutorial.ActiveSelf, maxSeconds: 6));
        Assert.Equal(1f, Bar.FillAmount);
        // The tutorial stays up: nothing moves on until the player leaves it.
        w.Host.Seconds(3);
        Assert.Equal("SplashScreen", SceneManager.ActiveSceneName);
        Assert.True(Tutorial.ActiveInHierarchy);

        var rateUsCloseUnit = AdsManager.instance!.rateUsPanelcloseInterstitial_Id;
        // Counting first lets Skip pass over earlier requests, so the first one left is the one
        // the click caused.
        int madeBefore = ads.Interstitials.Count();
        w.Click(Tutorial.Child("0/2"));
        // No interstitial was loaded, so the placement asks for one; the scene switch does not wait for it (the
        // play scene, started as it arrives, then asks for its own).
        Assert.Equal(rateUsCloseUnit, ads.Interstitials.Skip(madeBefore).FirstOrDefault()?.UnitId);
        Assert.Equal("PlayScene", SceneManager.ActiveSceneName);
        // The play scene gets a frame to start before its preferences are read. The counter
        // staying at 2 shows that only splash starts count as openings.
        w.Host.Frames(1);

        Assert.Equal(1, w.Prefs.GetInt("isgameloadedfirst"));
        Assert.Equal(2, w.Prefs.GetInt("GameOpenCounter"));
        Assert.True(AdsManager.instance!.IsAlive);
    }

    /// <summary>
    /// The two flags act separately: SplashScreen at 0 causes the one reload, and isgameloadedfirst
    /// at 0 brings the tutorial. In the third row the counter goes from 9 to 10, the flag is set,
    /// the reload counts 11, and the play scene follows without a tutorial.
    /// </summary>
    [Theory]
    // SplashScreen, isgameloadedfirst, GameOpenCounter and OpenRateUs before; the openings logged; tutorial or play scene.
    [InlineData(1, 0, 3, 1, new[] { 4 }, true)]     // closed on the tutorial last time: no reset, no reload, tutorial again
    [InlineData(1, 1, 7, 1, new[] { 8 }, false)]    // a usual launch: straight to the play scene
    [InlineData(0, 1, 9, 1, new[] { 10, 11 }, false)] // played before the splash kept its flag: counted on, reloaded once
    [InlineData(1, 0, 0, 0, new[] { 1 }, true)]
    public void Every_launch_counts_one_more_opening_and_clears_the_rate_us_flag(int splashScreen, int loadedFirst, int counter, int openRateUs, int[] logged, bool tutorial)
    {
        using var w = Splash(p =>
        {
            p.SetInt("SplashScreen", splashScreen);
            p.SetInt("isgameloadedfirst", loadedFirst);
            p.SetInt("GameOpenCounter", counter);
            p.SetInt("OpenRateUs", openRateUs);
            if (loadedFirst == 1)
            {
                p.SetInt("Level", 1);
                p.SetInt("SelectLevel", 1);
            }
        });

        Assert.Equal(logged.Select(n => "Game Open S---" + n), Openings(w));
        Assert.Equal(logged[^1], w.Prefs.GetInt("GameOpenCounter"));
        Assert.Equal(0, w.Prefs.GetInt("OpenRateUs"));
        Assert.Equal(1, w.Prefs.GetInt("SplashScreen"));

        // Just past the five seconds the bar needs, so either outcome has been reached.
        w.Host.Seconds(5.2);
        Assert.Equal(tutorial ? "SplashScreen" : "PlayScene", SceneManager.ActiveSceneName);
        if (tutorial) Assert.True(Tutorial.ActiveSelf);
    }

    [Fact]
    public void A_returning_player_gets_the_play_scene_once_the_bar_has_filled_for_five_seconds_without_a_tutorial()
    {
        using var w = Splash(p =>
        {
            p.SetInt("SplashScreen", 1);
            p.SetInt("isgameloadedfirst", 1);
            p.SetInt("Level", 3);
            p.SetInt("SelectLevel", 3);
        });
        bool tutorialSeen = false;
        var loaded = new List<double>();
        // Each pass notes the time before its frame, so the last entry is the final moment still
        // on the splash. The limit of 8 seconds ends the loop if the scene never changes, and the
        // scene assertion then fails.
        while (SceneManager.ActiveSceneName == SplashScene.Name && w.Host.Runtime.Clock.RealTime < 8)
        {
            tutorialSeen |= SplashLoad.instance!.tutorialPanel.ActiveSelf;
            loaded.Add(w.Host.Runtime.Clock.RealTime);
            w.Host.Frames(1);
        }

        Assert.Equal("PlayScene", SceneManager.ActiveSceneName);
        Assert.False(tutorialSeen);
        Assert.InRange(loaded[^1], 4.95, 5.1);
        w.Host.Frames(1);
        Assert.Equal("Level 3", w.LevelLabel);
    }

    [Fact]
    public void The_bar_fills_with_game_time_and_stands_still_while_the_time_scale_is_zero()
    {
        using var w = Splash(p =>
        {
            p.SetInt("SplashScreen", 1);
            p.SetInt("isgameloadedfirst", 1);
        });
        // Half of the five seconds should give a fill of 0.5; the 0.02 either way allows a tenth
        // of a second.
        w.Host.Seconds(2.5);
        Assert.InRange(Bar.FillAmount, 0.48f, 0.52f);

        Time.TimeScale = 0;
        float held = Bar.FillAmount;
        // Ten seconds would fill the bar twice over if it followed host time instead of scaled
        // time.
        w.Host.Seconds(10);
        Assert.Equal(held, Bar.FillAmount);
        Assert.Equal("SplashScreen", SceneManager.ActiveSceneName);

        Time.TimeScale = 1;
        // 2.5 seconds before the pause and 2.6 after it make 5.1 of game time, just enough to
        // finish.
        w.Host.Seconds(2.6);
        Assert.Equal("PlayScene", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_splash_scene_is_scene_0_with_a_tagged_camera_and_a_tutorial_that_teaches_the_game()
    {
        using var w = Splash();
        var scenes = GameContent.Scenes;
        Assert.Equal("SplashScreen", scenes.ByIndex(0)!.Name);
        Assert.NotNull(SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>());
        Assert.Equal(FillMethod.Horizontal, Bar.FillMethod);
        Assert.NotNull(SplashLoad.instance!.SplashScreenPanel.Child("0").GetComponentInChildren<Image>());

        w.Host.Until(() => Tutorial.ActiveSelf, maxSeconds: 6);
        // All the tutorial's texts are joined and lowercased, so a lesson may stand in any label
        // and in any case.
        var words = string.Join(" ", Tutorial.SelfAndDescendants().Select(o => o.GetComponent<Text>()?.Value).Where(t => t != null)).ToLowerInvariant();
        foreach (var lesson in new[] { "drag anywhere", "arrow keys", "cones", "exit", "coins" })
            Assert.Contains(lesson, words);
        var pictures = Tutorial.SelfAndDescendants().Select(o => o.GetComponent<Image>()?.Picture).Where(p => p != null).ToList();
        Assert.Equal(4, pictures.Count);
        // Hashing the pixels proves four different images, which four separate picture objects
        // alone would not.
        Assert.Equal(4, pictures.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p!.Pixels))).Distinct().Count());
        Assert.NotNull(Tutorial.Child("0/2").GetComponent<Button>());
    }

    [Fact]
    public void Only_one_ad_manager_survives_the_splash_reloading_itself_and_it_lives_on_in_the_play_scene()
    {
        using var w = Splash();
        // The splash has already reloaded itself by now, so a second manager left by that reload
        // would fail the Single check below.
        var manager = AdsManager.instance!;
        Assert.Single(w.Host.Runtime.Roots, r => r.IsAlive && r.GetComponent<AdsManager>() != null);

        w.Host.Until(() => Tutorial.ActiveSelf, maxSeconds: 6);
        w.Click(Tutorial.Child("0/2"));
        w.Host.Frames(2);
        Assert.Same(manager, AdsManager.instance);
        Assert.True(manager.IsAlive);
        Assert.Single(w.Host.Runtime.Roots, r => r.IsAlive && r.GetComponent<AdsManager>() != null);
    }

    [Fact]
    public void The_cones_picture_shows_one_character_deep_in_the_light_and_the_other_well_clear_of_it()
    {
        var picture = SplashArt.Tips()[1];
        var (caught, safe, r) = SplashArt.ConeTipFigures;
        // The cone's light over the pale floor is red; the floor, the outlines and the footprints are not.
        bool Lit(Vector2 p)
        {
            var (red, green, blue, _) = picture.GetPixelBytes((int)p.X, (int)p.Y);
            // Bytes subtract as ints, so a difference may be negative. A grey pixel of 200, 200,
            // 200 gives 0 and 0 and is unlit; 200, 150, 150 gives 50 and 50 and is lit.
            return red - green > 24 && red - blue > 16;
        }
        // All round each figure, a little outside its outline, except toward its badge (up and to the right).
        IEnumerable<Vector2> Round(Vector2 centre, float radius) =>
            Enumerable.Range(0, 36).Select(i => i * 10f).Where(a => Math.Abs(((a - 45 + 540) % 360) - 180) > 60)
                .Select(a => centre + new Vector2(MathF.Sin(a * MathF.PI / 180), -MathF.Cos(a * MathF.PI / 180)) * radius)
                .Where(p => p.X >= 0 && p.Y >= 0 && p.X < picture.Width && p.Y < picture.Height);
        // Round counts its angles clockwise from straight up in steps of ten degrees. Those within
        // 60 degrees of 45 are dropped, 350 through 100, which leaves 24 points, less any that
        // fall off the picture.
        Assert.All(Round(caught, r + 8), p => Assert.True(Lit(p), $"the caught character is not in the light at {p}"));
        // Three rings, not one, so that a light edge passing between the figure and the outermost
        // ring is caught too.
        foreach (float gap in new[] { 8f, 16f, 24f })
            Assert.All(Round(safe, r + gap), p => Assert.False(Lit(p), $"the safe character is touched by the light at {p}"));
    }
}
