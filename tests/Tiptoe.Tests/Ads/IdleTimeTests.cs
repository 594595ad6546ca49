using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Ads;

[Collection("World")]
public sealed class IdleTimeTests
{
    private static SceneObject Panel(AdsWorld w) => w.Manager.SceneObject.GetChild(0);

    /// <summary>No panel for <paramref name="quiet"/> seconds, then the panel within <paramref name="then"/> more.</summary>
    private static void QuietThenPanel(AdsWorld w, double quiet, double then = 1.5)
    {
        w.Host.Seconds(quiet);
        Assert.False(Panel(w).ActiveSelf);
        w.Host.Seconds(then);
        Assert.True(Panel(w).ActiveSelf);
    }

    /// <summary>A world on a clock whose frames are exact binary fractions, so "exactly 60 s" is exact.</summary>
    private static AdsWorld Exact(bool online = true)
    {
        var w = new AdsWorld(online: online);
        w.Host.FrameRate = 32;
        return w;
    }

    /// <summary>Touches the screen in one frame that ends on a whole number of 1/32 s, so later frames stay exact.</summary>
    private static void TouchOnAlignedFrame(AdsWorld w)
    {
        var rt = w.Host.Runtime;
        double target = Math.Ceiling(rt.Clock.RealTime * 32 + 1) / 32;
        w.Host.Input.SetPointer(true, new Vector2(270, 700));
        rt.Frame((float)(target - rt.Clock.RealTime));
        w.Host.Input.SetPointer(false, new Vector2(270, 700));
        Assert.Equal(target, rt.Clock.RealTime);
    }

    [Fact]
    public void Exactly_the_idle_time_brings_no_panel_and_the_first_frame_after_it_brings_one()
    {
        using var w = Exact();
        var m = w.Manager;
        TouchOnAlignedFrame(w);
        // Frames of 1/32 s: step to the frame at which exactly 60 s have passed since the last touch.
        while (Time.RealtimeSinceStartup - m.LastTime < 60f) w.Host.Frames(1);
        Assert.Equal(60f, Time.RealtimeSinceStartup - m.LastTime);
        Assert.False(Panel(w).ActiveSelf);
        Assert.Equal(0, w.Host.LogRecorder.Count("Game Idle"));

        w.Host.Frames(1);
        Assert.True(Panel(w).ActiveSelf);
        Assert.True(m.isShowIdleAd);
        Assert.Equal(0f, Time.TimeScale);
        w.Host.Seconds(90);
        Assert.Equal(1, w.Host.LogRecorder.Count("Game Idle"));
        Assert.Equal("Still there?", w.World.TextAt(Panel(w), "0/0/1"));
    }

    [Fact]
    public void The_idle_panel_shows_the_character_dozing_off_in_a_painted_picture_on_the_card()
    {
        using var w = Exact();
        w.Host.Seconds(62);
        var card = Panel(w).Child(PanelPaths.IdlePanel.Card);
        var icon = card.Find("Icon")!;
        var picture = icon.GetComponent<Image>()!.Picture;
        Assert.NotNull(picture);
        Assert.Same(Tiptoe.Content.SplashArt.Idle(), picture);
        // A round picture: clear in its corners, the character's orange in the middle of its face, an ink
        // outline round it, and the same bytes however often it is asked for.
        Assert.Equal(0, picture!.GetPixelBytes(2, 2).A);
        Assert.Equal((255, 140, 66, 255), picture.GetPixelBytes(98, 172));
        Assert.Equal((38, 44, 66, 255), picture.GetPixelBytes(98, 150 + 52));
        Assert.True(Enumerable.Range(0, picture.Width).Count(x => picture.GetPixelBytes(x, 120).A == 255) > picture.Width * 3 / 4);
        // It sits on the card, clear of the title, the hint and the button.
        var ui = w.Host.Runtime.Ui;
        var at = ui.GetScreenRect(icon.RectTransform!);
        Assert.True(ui.GetScreenRect(card.RectTransform!).Contains(at.Center));
        foreach (var other in new[] { "Title", "Hint", "ContinueButton" })
            Assert.False(ui.GetScreenRect(card.Find(other)!.RectTransform!).Overlaps(at), $"the icon lies over '{other}'");
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("arrow key")]
    public void A_held_finger_or_steering_key_never_lets_the_game_idle(string hold)
    {
        using var w = Exact();
        if (hold == "pointer") w.Host.Input.SetPointer(true, new Vector2(270, 700));
        else w.Host.Input.SetKey(Key.Left, true);
        w.Host.Seconds(200);
        Assert.False(Panel(w).ActiveSelf);
        Assert.Equal(0, w.Host.LogRecorder.Count("Game Idle"));
        w.Host.Input.SetPointer(false, new Vector2(270, 700));
        w.Host.Input.SetKey(Key.Left, false);
        QuietThenPanel(w, 59);
    }

    [Fact]
    public void The_remote_delay_of_30_s_brings_the_panel_after_31_s()
    {
        using var w = Exact();
        w.World.Remote.Responder = node => Tiptoe.Services.ScriptedRemoteRecord.Json(node, """{"DelayTime": 30}""");
        w.Host.Frames(3);
        Assert.Equal(30f, w.Manager.AdDelay);
        w.Host.Input.SetPointer(true, new Vector2(270, 700));
        w.Host.Frames(1);
        w.Host.Input.SetPointer(false, new Vector2(270, 700));
        QuietThenPanel(w, 29.5);
    }

    [Fact]
    public void Delayed_tasks_stand_still_while_the_panel_is_up_and_run_after_continue()
    {
        using var w = Exact(online: false);
        w.Manager.AdDelay = 2;
        int ran = 0;
        w.Host.Seconds(1.5);
        Tiptoe.Game.Timer.Schedule(w.Home, 1f, () => ran++);
        w.Host.Seconds(0.6);
        Assert.True(Panel(w).ActiveSelf);
        w.Host.Seconds(30);
        Assert.Equal(0, ran);

        w.Tap(Panel(w).Child("0/0/0"));
        Assert.False(Panel(w).ActiveSelf);
        Assert.Contains("Continue Play Game", w.LogLines);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(w.Manager.isShowIdleAd);
        w.Host.Seconds(0.8);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Continue_offline_counts_the_next_idle_time_from_the_continue_tap()
    {
        using var w = Exact(online: false);
        w.Manager.AdDelay = 10;
        w.Host.Seconds(10.1);
        Assert.True(Panel(w).ActiveSelf);
        w.Host.Seconds(20);
        w.Tap(Panel(w).Child("0/0/0"));
        Assert.Empty(w.Ads.Shown);
        QuietThenPanel(w, 9.8, then: 0.3);
        Assert.Equal(2, w.Host.LogRecorder.Count("Game Idle"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Continue_online_shows_the_slot_ad_and_the_cycle_waits_for_an_interstitial_to_end(bool loaded)
    {
        using var w = Exact();
        w.Manager.AdDelay = 5;
        if (loaded) w.LoadSlot();
        w.Host.Seconds(5.1);
        w.Tap(Panel(w).Child("0/0/0"));
        Assert.Equal(loaded ? 1 : 0, w.Ads.Shown.Count);
        Assert.True(w.Manager.isShowIdleAd);
        if (!loaded) Assert.Equal(AdsWorld.RateUsUnit, w.Manager.interstitial!.UnitId);
        w.Host.Seconds(30);
        Assert.False(Panel(w).ActiveSelf);

        // The ad shown now (or the next one) ends the cycle; then the idle time counts from the last touch.
        var ad = loaded ? (Tiptoe.Services.InterstitialAd)w.Ads.Shown[0] : w.LoadSlot();
        if (!loaded) w.Manager.showRetryRtnInterstitial();
        Assert.Equal(1, w.Host.LogRecorder.Count("Game Idle"));
        ad.RaiseClosed();
        w.Deliver();
        if (loaded)
        {
            // The 30 s under the ad were no idle time (nobody can touch the game through it): the count goes on
            // from the continue tap, just before the ad, and the next panel comes 5 s after the close.
            Assert.False(Panel(w).ActiveSelf);
            w.Host.Seconds(4.9);
            Assert.False(Panel(w).ActiveSelf);
            w.Host.Seconds(0.2);
        }
        // Without an ad at the tap the 30 s were idle time: the frame that ends the cycle starts the next one.
        Assert.True(Panel(w).ActiveSelf);
        Assert.Equal(2, w.Host.LogRecorder.Count("Game Idle"));
    }

    [Fact]
    public void The_panel_draws_through_the_splash_camera_there_and_as_an_overlay_in_the_play_scene()
    {
        using var w = Exact(online: false);
        var canvas = Panel(w).GetComponent<Canvas>()!;
        Assert.Equal(CanvasRenderMode.Camera, canvas.RenderMode);
        w.Manager.AdDelay = 1;
        w.Host.Seconds(1.1);
        Assert.Equal(CanvasRenderMode.Overlay, canvas.RenderMode);
        w.Tap(Panel(w).Child("0/0/0"));

        canvas.RenderMode = CanvasRenderMode.Camera;
        w.Host.LoadScene("SplashScreen");
        w.Host.Frames(1);
        Assert.Same(w.Manager, AdsManager.instance);
        w.Host.Seconds(1.1);
        Assert.True(Panel(w).ActiveSelf);
        var splashCamera = SceneObject.FindWithTag("MainCamera")!.GetComponent<Camera>();
        Assert.NotNull(splashCamera);
        Assert.Same(splashCamera, canvas.WorldCamera);
        Assert.Equal(CanvasRenderMode.Camera, canvas.RenderMode);
    }
}
