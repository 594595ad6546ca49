/*
 * Drives an Animator through small clips built in code and checks the pose, state and time it
 * shows after an exact number of frames. World puts a Figure into a headless host at 50 frames a
 * second, so one frame is worth 0.02 s, and ArmPos reads back the child that the clips move. The
 * first frame after a state is entered poses its start at time 0, so n frames show (n - 1) * 0.02
 * s of the clip, and the expected numbers depend on this. Tests that build a host dispose it when
 * they end.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the engine's static entry points,
/// such as SceneObject.Clone, serve one test at a time.
/// </summary>
[Collection("World")]
public sealed class AnimationTests
{
    private static readonly Vector3 From = new(0, 0, 0);
    private static readonly Vector3 To = new(10, 0, 0);

    /// <summary>A figure with an animator on the root and a child "Arm" at index 0.</summary>
    private static SceneObject Figure(Action<Animator> setup)
    {
        // The figure belongs to no world yet: a test either adds it to one through World or keeps
        // it as a template to clone.
        var root = new SceneObject("Figure");
        new SceneObject("Arm").SetParent(root, false);
        setup(root.AddComponent<Animator>());
        return root;
    }

    /// <summary>
    /// The animator is caught from inside the build callback. It is non-null on return because
    /// Create has run that callback by then.
    /// </summary>
    private static (HeadlessHost host, Animator anim) World(Action<Animator> setup)
    {
        Animator? a = null;
        var host = TestWorld.Create(b => a = b.Add(Figure(setup)).GetComponent<Animator>(), frameRate: 50);
        return (host, a!);
    }

    private static Vector3 ArmPos(Animator a) => a.SceneObject.Child("Arm").Transform.LocalPosition;

    /// <summary>
    /// After 26 frames the 2 s clip stands at 0.5 s, a quarter of its length. Linear gives 10 *
    /// 0.25 = 2.5, Smooth gives 10 * (3 * 0.25² - 2 * 0.25³) = 1.5625, and Step still shows the
    /// start value.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 2.5f)]
    [InlineData(Ease.Smooth, 1.5625f)]
    [InlineData(Ease.Step, 0f)]
    public void A_move_clip_passes_its_eased_midpoints_reaches_its_end_and_holds(Ease ease, float atQuarter)
    {
        var (host, a) = World(an => an.AddState(AnimationClip.Build("Slide", 2f).Move("Arm", From, To, ease: ease)));
        using var _ = host;
        host.Frames(1); // enters the state and poses its start
        Assert.Equal(From, ArmPos(a));
        host.Frames(25);
        Assert.Equal(0.5f, a.StateTime, 4);
        Assert.Equal(atQuarter, ArmPos(a).X, 2);
        // This takes the state to about 2.5 s, past the clip's 2 s, so the end pose must be exact
        // and not overshoot.
        host.Seconds(2);
        Assert.Equal(To, ArmPos(a));
        Assert.True(a.IsFinished);
        // The pose holds, and the animator no longer fights code that moves the arm afterwards.
        a.SceneObject.Child("Arm").Transform.LocalPosition = new Vector3(0, 5, 0);
        host.Frames(5);
        Assert.Equal(new Vector3(0, 5, 0), ArmPos(a));
    }

    [Fact]
    public void Clips_freeze_at_time_scale_zero_unless_the_animator_runs_on_real_time()
    {
        var (host, a) = World(an => an.AddState(AnimationClip.Build("Slide", 1f).Move("Arm", From, To)));
        using var _ = host;
        // Nine of these ten frames advance the clip, which leaves the arm at 10 * 0.18 = 1.8.
        host.Frames(10);
        var held = ArmPos(a);
        host.Runtime.Clock.TimeScale = 0;
        host.Frames(20);
        Assert.Equal(held, ArmPos(a));
        a.UseUnscaledTime = true;
        // The game clock still stands at zero, yet 20 unscaled frames add 0.4 s, or about 4 units
        // of travel.
        host.Frames(20);
        Assert.True(ArmPos(a).X > held.X + 3f);
    }

    [Fact]
    public void A_disabled_animator_neither_advances_nor_shows_a_requested_state_until_enabled()
    {
        // Idle keeps the arm at From and Wave starts at To, so the arm's position alone tells
        // which clip is posing it.
        var (host, a) = World(an => an
            .AddState(AnimationClip.Build("Idle", 1f).Move("Arm", From, From))
            .AddState(AnimationClip.Build("Wave", 1f).Move("Arm", To, To * 2)));
        using var _ = host;
        host.Frames(5);
        a.Enabled = false;
        float t = a.StateTime;
        a.Play("Wave");
        a.SetBool("isIdle", true);
        host.Frames(10);
        // The request is remembered (and reported), but nothing of it is shown yet.
        Assert.Equal("Wave", a.CurrentState);
        // The time still belongs to Idle although CurrentState already names Wave: the new state
        // is entered by the first frame after enabling.
        Assert.Equal(t, a.StateTime);
        Assert.Equal(From, ArmPos(a));
        a.Enabled = true;
        host.Frames(1);
        Assert.Equal("Wave", a.CurrentState);
        Assert.Equal(To, ArmPos(a));
    }

    [Fact]
    public void Bool_parameters_switch_states_through_transitions()
    {
        var (host, a) = World(an => an
            .AddState(AnimationClip.Build("Idle", 1f).Move("Arm", From, From).Loop())
            .AddState(AnimationClip.Build("Walk", 0.5f).Move("Arm", To, -To).Loop())
            .AddTransition("isIdle", true, "Idle")
            .AddTransition("isIdle", false, "Walk"));
        using var _ = host;
        Assert.False(a.GetBool("isIdle"));
        // isIdle has not been set and reads as false. That matches the transition to Walk, so the
        // animator leaves its first state without any call from here.
        host.Frames(2);
        Assert.Equal("Walk", a.CurrentState);
        a.SetBool("isIdle", true);
        host.Frames(1);
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(0f, a.StateTime);
        Assert.Equal(From, ArmPos(a));
        // 30 frames of 0.02 s make 0.6 s. Had the still-matching transition re-entered Idle on
        // each frame, the time would have stayed at 0.
        host.Frames(30);
        Assert.Equal("Idle", a.CurrentState); // a matching transition into the current state does not restart it
        Assert.Equal(0.6f, a.StateTime, 3);

        a.SetBool("unknownFlag", true); // created on first use
        Assert.True(a.GetBool("unknownFlag"));
        Assert.False(a.GetBool("neverSet"));
    }

    [Fact]
    public void Triggers_fire_one_transition_and_reset()
    {
        var (host, a) = World(an => an
            .AddState(AnimationClip.Build("Run", 1f).Loop())
            .AddState(AnimationClip.Build("Fall", 0.2f))
            .AddTransition("hit", true, "Fall", from: "Run"));
        using var _ = host;
        host.Frames(2);
        a.SetTrigger("hit");
        host.Frames(1);
        Assert.Equal("Fall", a.CurrentState);
        // The transition that used the trigger also cleared it. A flag set with SetBool would have
        // stayed true.
        Assert.False(a.GetBool("hit"));
    }

    [Fact]
    public void Play_restarts_a_state_by_name_and_an_unknown_name_logs_one_error()
    {
        var (host, a) = World(an => an.AddState(AnimationClip.Build("Slide", 1f).Move("Arm", From, To)));
        using var _ = host;
        // 29 advancing frames put the arm at 5.8, well away from the start, so the return to From
        // below can be told from no movement.
        host.Frames(30);
        Assert.True(ArmPos(a).X > 5);
        a.Play("Slide");
        host.Frames(1);
        Assert.Equal(0f, a.StateTime);
        Assert.Equal(From, ArmPos(a));

        a.Play("Jump");
        // Several frames run so that an error repeated per frame would be caught, while the state
        // that was playing goes on.
        host.Frames(3);
        Assert.Equal("Slide", a.CurrentState);
        Assert.Single(host.LogRecorder.Errors, e => e.Contains("'Jump'"));
    }

    [Fact]
    public void Clones_animate_their_own_children()
    {
        var template = Figure(an => an.AddState(AnimationClip.Build("Slide", 1f).Move("0", From, To)));
        using var host = TestWorld.Create(_ => { }, frameRate: 50);
        var first = SceneObject.Clone(template);
        // The first clone sees 25 + 26 = 51 frames, or 1.0 s of the clip, and ends at 10. The
        // second sees 26 frames, or 0.5 s, and ends at 5. Shared time or a shared target would
        // make the two agree.
        host.Frames(25);
        var second = SceneObject.Clone(template);
        host.Frames(26);
        Assert.Equal(10f, first.GetChild(0).Transform.LocalPosition.X, 3);
        Assert.Equal(5f, second.GetChild(0).Transform.LocalPosition.X, 3);
        Assert.Equal(Vector3.Zero, template.GetChild(0).Transform.LocalPosition);
        // The template never entered a world, so its animator entered no state and its own arm
        // stayed put.
        Assert.Null(template.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void Tracks_drive_rotation_scale_activity_colour_alpha_and_anchored_position()
    {
        var root = new SceneObject("Panel", ui: true);
        var icon = new SceneObject("Icon", ui: true);
        icon.SetParent(root, false);
        var cube = new SceneObject("Cube");
        cube.SetParent(root, false);
        cube.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        var mr = cube.AddComponent<MeshRenderer>();
        var hidden = new SceneObject("Badge");
        hidden.SetParent(root, false);
        hidden.SetActive(false);
        var clip = AnimationClip.Build("SettingBtnOut", 1f)
            .Rotate("Cube", Vector3.Zero, new Vector3(0, 90, 0))
            .Scale("Cube", 1f, 2f)
            .Tint("Cube", Color.White, Color.Red)
            .Fade("Cube", 1f, 0.5f, 0.5f, 1f)
            .MoveAnchored("Icon", new Vector2(0, 0), new Vector2(0, -200), ease: Ease.Smooth)
            .Activate("Badge", 0.5f, true)
            .Move("Missing/Path", From, To); // a missing target is skipped, not fatal
        root.AddComponent<Animator>().AddState(clip);
        using var host = TestWorld.Create(b => b.Add(root), frameRate: 50);
        // At 0.38 s both the fade and the activation, which are keyed from 0.5 s, must still show
        // their starting values.
        host.Frames(20); // 0.38 s
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(1f, mr.Color.A);
        host.Seconds(1);
        Assert.Equal(90f, cube.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(new Vector3(2), cube.Transform.LocalScale);
        // Tint and Fade drive the same renderer colour: red comes from one track and the alpha of
        // 0.5 from the other, and neither wipes out the other's part.
        Assert.Equal(new Color(1, 0, 0, 0.5f), mr.Color);
        Assert.Equal(new Vector2(0, -200), icon.RectTransform!.AnchoredPosition);
        Assert.True(hidden.ActiveSelf);
        Assert.Empty(host.LogRecorder.Errors);
    }

    [Fact]
    public void Looping_clips_wrap_and_sampling_outside_the_keys_holds_the_ends()
    {
        // The clip lasts 2 s but its keys sit at 0.5 s and 1 s. Time 4.5 wraps to 0.5, 0.75 is
        // halfway between the keys, and 4.75 wraps to that same halfway point.
        var clip = AnimationClip.Build("Bob", 2f).Move("", new Vector3(0, 0, 0), new Vector3(0, 1, 0), 0.5f, 1f).Loop();
        Assert.Equal(0.5f, clip.LocalTime(4.5f), 4);
        var track = clip.Tracks.Single();
        Assert.Equal(0f, track.Sample(0.2f).Y);
        Assert.Equal(1f, track.Sample(1.7f).Y);
        Assert.Equal(0.5f, track.Sample(0.75f).Y, 4);
        var o = new SceneObject("Ball");
        clip.Sample(o, 4.75f);
        Assert.Equal(0.5f, o.Transform.LocalPosition.Y, 4);
    }
}
