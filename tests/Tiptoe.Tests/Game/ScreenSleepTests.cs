using Tiptoe.Desktop;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Game;

/// <summary>
/// The screen stays on while the game is played (focused, not paused, not stopped by the idle panel) and may
/// sleep again as soon as it is not.
/// </summary>
[Collection("World")]
public sealed class ScreenSleepTests
{
    [Fact]
    public void The_screen_is_kept_on_only_while_a_focused_running_game_is_in_front_of_the_player()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(3));
        w.Host.Frames(1);
        Assert.Equal(Platform.NeverSleep, w.Platform.SleepTimeout);
        Assert.True(w.Platform.ScreenKeptOn);

        var steps = new (string What, Action Do, bool On)[]
        {
            ("focus lost", () => w.Host.Runtime.NotifyFocus(false), false),
            ("focus back", () => w.Host.Runtime.NotifyFocus(true), true),
            ("minimised", () => w.Host.Runtime.NotifyPause(true), false),
            ("restored", () => w.Host.Runtime.NotifyPause(false), true),
            // A minute without a touch brings the idle panel, which stops the game's time.
            ("idle panel", () => w.Host.Seconds(61), false),
            // Pressed from the keyboard: the key counts as a touch, so the panel does not come straight back.
            ("continue, with Enter", () => w.Host.PressKeys(Key.Enter), true),
            ("still playing a second later", () => w.Host.Seconds(1), true),
        };
        foreach (var (what, act, on) in steps)
        {
            act();
            w.Host.Frames(1);
            Assert.True(on == w.Platform.ScreenKeptOn, $"after '{what}' the screen is {(w.Platform.ScreenKeptOn ? "held on" : "free to sleep")}");
        }
    }

    [Fact]
    public void A_game_that_never_asked_for_it_leaves_the_screen_to_the_system()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(3));
        w.Platform.SleepTimeout = 30;
        w.Host.Frames(1);
        Assert.False(w.Platform.ScreenKeptOn);
    }

    private sealed class CountingAwake : ScreenAwake
    {
        public int Holds, Releases, Ticks;
        protected override void OnHold() => Holds++;
        protected override void OnRelease() => Releases++;
        public override void Tick(double now) => Ticks++;
    }

    [Fact]
    public void The_desktop_holds_the_screen_once_per_stretch_of_play_logs_each_change_and_lets_go_when_closed()
    {
        var awake = new CountingAwake();
        var log = new LogRecorder();
        Log.AddSink(log);
        try
        {
            using (var platform = new DesktopPlatform(Path.GetTempPath(), offline: true) { ScreenAwake = awake })
            {
                foreach (bool on in new[] { true, true, true, false, false, true })
                    platform.KeepScreenOn(on);
                Assert.Equal((2, 1, 4), (awake.Holds, awake.Releases, awake.Ticks));
                Assert.Equal(3, log.Lines.Count(l => l.StartsWith("The screen", StringComparison.Ordinal)));
            }
            Assert.Equal(2, awake.Releases);
            Assert.False(awake.Held);
        }
        finally { Log.RemoveSink(log); }
    }
}
