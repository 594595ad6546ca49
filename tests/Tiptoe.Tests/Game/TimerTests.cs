/*
 * Checks Timer.Schedule, which runs a task after a delay on behalf of an owning component, and the
 * listeners added by ButtonExtension. The timer tests take a headless host and an owner from
 * Owner(), schedule a task, advance the host by frames or seconds and look at what the task
 * recorded. Time.TimeScale and Timer.behaviour are static, so the tests share a collection and do
 * not run side by side.
 */
using Tiptoe.Engine;
using Tiptoe.Game;
using Timer = Tiptoe.Game.Timer;

namespace Tiptoe.Tests.Game;

[Collection("World")]
public sealed class TimerTests
{
    /// <summary>
    /// Runs one frame before handing the owner out, so the scene is already live when a task is
    /// scheduled. The caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, ProbeBehaviour Owner) Owner()
    {
        var host = TestWorld.Create(b => b.Create("Owner").AddComponent<ProbeBehaviour>());
        host.Frames(1);
        return (host, SceneObject.FindByName("Owner")!.GetComponent<ProbeBehaviour>()!);
    }

    [Fact]
    public void A_zero_delay_runs_in_a_later_frame_and_two_calls_run_twice_together()
    {
        var (host, owner) = Owner();
        using var _ = host;
        var runs = new List<long>();
        Timer.Task task = () => runs.Add(Time.FrameCount);
        Timer.Schedule(owner, 0, task);
        // Even a zero delay must not run the task inside the Schedule call.
        Assert.Empty(runs);
        host.Frames(1);
        Assert.Single(runs);
        Timer.Schedule(owner, 0.5f, task);
        // Scheduling the same delegate again starts a second wait instead of replacing the first;
        // both end in the same frame, so the recorded frame numbers are equal.
        Timer.Schedule(owner, 0.5f, task);
        host.Seconds(0.6);
        Assert.Equal(3, runs.Count);
        Assert.Equal(runs[1], runs[2]);
        Assert.Same(owner, Timer.behaviour);
    }

    /// <summary>
    /// At scale 0.5 a delay of 1 s takes 2 s of host time: after 1.95 s only 0.975 s of game time
    /// has passed, after 2.05 s it is 1.025 s.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.95, 1.05)]
    [InlineData(0.5f, 1.95, 2.05)]
    public void A_delay_counts_game_time(float scale, double notYet, double done)
    {
        var (host, owner) = Owner();
        using var _ = host;
        Time.TimeScale = scale;
        bool ran = false;
        Timer.Schedule(owner, 1f, () => ran = true);
        host.Seconds(notYet);
        Assert.False(ran);
        host.Seconds(done - notYet);
        Assert.True(ran);
    }

    [Fact]
    public void At_time_scale_zero_a_task_waits_until_time_runs_again()
    {
        var (host, owner) = Owner();
        using var _ = host;
        bool ran = false;
        Timer.Schedule(owner, 1f, () => ran = true);
        host.Seconds(0.4);
        Time.TimeScale = 0;
        // These ten seconds add nothing to the wait. Game time goes 0.4, then 0.9 after the next
        // half second, then 1.05, which passes the delay of 1.
        host.Seconds(10);
        Assert.False(ran);
        Time.TimeScale = 1;
        host.Seconds(0.5);
        Assert.False(ran);
        host.Seconds(0.15);
        Assert.True(ran);
    }

    [Theory]
    [InlineData("destroyed", false)]
    [InlineData("deactivated", false)]
    [InlineData("disabled", true)]
    public void A_pending_task_goes_with_its_owner_but_not_with_a_disabled_component(string what, bool runs)
    {
        var (host, owner) = Owner();
        using var _ = host;
        bool ran = false;
        Timer.Schedule(owner, 1f, () => ran = true);
        // Halfway through the delay the task is surely still pending when its owner changes; the
        // full second afterwards leaves room for it to fire if it survived.
        host.Seconds(0.5);
        switch (what)
        {
            case "destroyed": SceneObject.Destroy(owner.SceneObject); break;
            case "deactivated": owner.SceneObject.SetActive(false); break;
            case "disabled": owner.Enabled = false; break;
        }
        host.Seconds(1);
        Assert.Equal(runs, ran);
    }

    [Fact]
    public void Scheduling_on_an_inactive_owner_or_without_an_owner_starts_nothing_and_logs()
    {
        var (host, owner) = Owner();
        using var _ = host;
        owner.SceneObject.SetActive(false);
        bool ran = false;
        Timer.Schedule(owner, 0, () => ran = true);
        Timer.Schedule(null!, 0, () => ran = true);
        host.Seconds(1);
        Assert.False(ran);
        // One call has an inactive owner and the other none, so two errors is the least expected.
        Assert.True(host.LogRecorder.Errors.Count() >= 2);
    }

    [Fact]
    public void A_failing_task_ends_only_its_own_wait()
    {
        var (host, owner) = Owner();
        using var _ = host;
        bool other = false;
        // The throwing task is scheduled first with the same delay, so the second one runs only if
        // the exception stays within its own wait.
        Timer.Schedule(owner, 0.1f, () => throw new InvalidOperationException("boom"));
        Timer.Schedule(owner, 0.1f, () => other = true);
        host.Seconds(0.3);
        Assert.True(other);
    }

    [Fact]
    public void Bindings_copy_their_argument_and_add_to_earlier_listeners()
    {
        using var host = TestWorld.Create(_ => { });
        var got = new List<string>();
        var buttons = new List<Button>();
        for (int i = 0; i < 3; i++)
        {
            var b = new SceneObject("B" + i).AddComponent<Button>();
            // The listener gets its number as n and does not capture i, which is one variable for
            // the whole loop and would read 3 by the time the buttons are invoked.
            ButtonExtension.AddEventListener(b, i, n => got.Add("index " + n));
            buttons.Add(b);
        }
        // The third button now has two listeners, and the expected list fixes their order: "index
        // 2" first, then the link.
        ButtonExtension.AddEventListener(buttons[2], "https://example.com/x", s => got.Add("link " + s));
        foreach (var b in buttons) b.OnClick.Invoke();
        Assert.Equal(new[] { "index 0", "index 1", "index 2", "link https://example.com/x" }, got);
    }
}
