/*
 * Pins down the rules of the engine core: callback order, fixed steps, destruction, cloning,
 * lookup, scene loads and sequences. A test builds a small world through TestWorld.Create, fetches
 * its objects by static lookup or a captured variable, and moves time on with Frames or Seconds.
 * Between those calls no time passes, so an assert placed straight after an action checks what
 * happens at once, and one after a frame checks what was deferred. ProbeBehaviour writes its
 * callbacks to a shared Journal, Runner hosts sequences, and RefHolder carries the kinds of field
 * that cloning must handle.
 */
using System.Collections;
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

/// <summary>
/// Time.TimeScale and SceneObject lookups are static and reach the current world, so these classes
/// share a collection and do not run side by side.
/// </summary>
[Collection("World")]
public sealed class LifecycleTests
{
    [Fact]
    public void Creation_start_and_frame_callbacks_run_in_order_and_disabled_behaviours_are_still_created()
    {
        var j = new Journal();
        using var host = TestWorld.Create(b =>
        {
            var a = b.Create("A");
            a.AddComponent<ProbeBehaviour>().Set(j, "a");
            var off = a.AddComponent<ProbeBehaviour>().Set(j, "off");
            // Callbacks wait until the build callback is past this point. That is why the journal
            // has labels in its first lines and no "off.enabled".
            off.Enabled = false;
        });
        Assert.Equal(new[] { "a.created", "a.enabled", "off.created" }, j.Lines);
        // One frame at the default rate of 30 a second is 0.033 s, which holds a single fixed step
        // of 0.02 s. It runs after start and before update.
        host.Frames(1);
        Assert.Equal(new[] { "a.created", "a.enabled", "off.created", "a.start", "a.fixed", "a.update", "a.late" }, j.Lines);
        // Components keeps the order of adding, so index 1 is the disabled probe.
        var off2 = (ProbeBehaviour)SceneObject.FindByName("A")!.Components[1];
        Assert.Equal(0, off2.updates);
        off2.Enabled = true;
        host.Frames(1);
        Assert.Contains("off.start", j.Lines);
        Assert.Equal(1, off2.updates);
    }

    [Fact]
    public void Application_hooks_reach_every_live_behaviour_including_disabled_ones()
    {
        var j = new Journal();
        using var host = TestWorld.Create(b =>
        {
            b.Create("A").AddComponent<ProbeBehaviour>().Set(j, "a");
            b.Create("B").AddComponent<ProbeBehaviour>().Set(j, "b").Enabled = false;
        });
        host.Frames(1);
        // Drops the creation and frame entries so that the comparison below covers the three hooks
        // alone. Each hook reaches both objects before the next is called.
        j.Lines.Clear();
        host.Runtime.NotifyPause(true);
        host.Runtime.NotifyFocus(false);
        host.Runtime.NotifyQuit();
        Assert.Equal(new[] { "a.pause:True", "b.pause:True", "a.focus:False", "b.focus:False", "a.quit", "b.quit" }, j.Lines);
    }

    /// <summary>
    /// At 10 frames a second each frame owes five steps. At 60 a frame is shorter than a step, so
    /// some frames run none and the remainder is carried over.
    /// </summary>
    [Theory]
    [InlineData(30, 30, 50)]   // one second of frames always makes 50 steps of 0.02 s
    [InlineData(60, 60, 50)]
    [InlineData(10, 10, 50)]
    public void Fixed_steps_follow_the_accumulator(int fps, int frames, int expectedSteps)
    {
        ProbeBehaviour? p = null;
        using var host = TestWorld.Create(b => p = b.Create("A").AddComponent<ProbeBehaviour>(), fps);
        host.Frames(frames);
        Assert.Equal(expectedSteps, p!.fixedSteps);
        Assert.Equal(frames, p.updates);
    }

    [Fact]
    public void Fixed_steps_stop_at_time_scale_zero_and_halve_at_one_half()
    {
        ProbeBehaviour? p = null;
        using var host = TestWorld.Create(b => p = b.Create("A").AddComponent<ProbeBehaviour>());
        Time.TimeScale = 0;
        host.Frames(30);
        Assert.Equal(0, p!.fixedSteps);
        Time.TimeScale = 0.5f;
        // 30 frames are one real second, which is 0.5 s of game time and so 25 steps. The stopped
        // second before it must leave no backlog.
        host.Frames(30);
        Assert.Equal(25, p.fixedSteps);
    }
}

[Collection("World")]
public sealed class DestructionAndCloningTests
{
    [Fact]
    public void A_destroyed_object_counts_as_destroyed_at_once_and_leaves_at_the_end_of_the_frame()
    {
        var j = new Journal();
        using var host = TestWorld.Create(b =>
        {
            var root = b.Create("Root");
            var child = new SceneObject("Child") { Tag = "Thing" };
            child.SetParent(root);
            child.AddComponent<ProbeBehaviour>().Set(j, "c");
        });
        host.Frames(1);
        var root = SceneObject.FindByName("Root")!;
        var c = SceneObject.FindWithTag("Thing")!;
        // Destroy marks the object at once, which hides it from lookups, but detaching it and
        // calling its callback wait for the end of the frame. Code walking the children meanwhile
        // still finds it in place.
        SceneObject.Destroy(c);
        Assert.False(c.IsAlive);
        Assert.Null(SceneObject.FindWithTag("Thing"));
        Assert.Equal(1, root.ChildCount); // still a child until the frame ends
        Assert.DoesNotContain("c.destroyed", j.Lines);
        host.Frames(1);
        Assert.Equal(0, root.ChildCount);
        Assert.Contains("c.destroyed", j.Lines);
    }

    [Fact]
    public void Destroy_after_a_delay_counts_scaled_time()
    {
        using var host = TestWorld.Create(b => b.Create("Root"));
        var o = SceneObject.FindByName("Root")!;
        SceneObject.Destroy(o, 1f);
        Time.TimeScale = 0;
        // Three real seconds pass without using up any of the 1 s delay, because the game clock
        // stands still.
        host.Seconds(3);
        Assert.True(o.IsAlive);
        Time.TimeScale = 1;
        host.Seconds(0.9);
        Assert.True(o.IsAlive);
        host.Seconds(0.2);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void Every_component_type_of_the_game_and_its_engine_can_be_cloned()
    {
        // Each assembly's copy plans are written when it is compiled; one built without them would fail here
        // with the type's name rather than in the middle of a level load.
        var assemblies = new[]
        {
            typeof(Component).Assembly, typeof(Tiptoe.Engine.Raylib.WindowHost).Assembly, typeof(Tiptoe.Services.GameServices).Assembly,
            typeof(Tiptoe.Game.HomeScript).Assembly, typeof(Tiptoe.Content.GameContent).Assembly, typeof(Tiptoe.Desktop.DesktopApp).Assembly,
        };
        var types = assemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .ToList();
        // Guards the loop: if the search found few types or none, the test would otherwise pass
        // without proving anything.
        Assert.True(types.Count > 40, $"only {types.Count} component types found");
        foreach (var type in types)
        {
            var template = new SceneObject(type.Name);
            template.AddComponent((Component)Activator.CreateInstance(type)!);
            var copy = SceneObject.CloneTemplate(template);
            Assert.IsType(type, Assert.Single(copy.Components));
        }
    }

    [Fact]
    public void Cloning_copies_state_and_remaps_references_inside_the_tree_only()
    {
        // The template is built before any world exists. It links to a child inside its own tree
        // and to an object outside it, the two cases that cloning must tell apart.
        var outside = new SceneObject("Outside");
        var template = new SceneObject("T");
        var kid = new SceneObject("Kid");
        kid.SetParent(template);
        kid.Transform.LocalPosition = new Vector3(1, 2, 3);
        var r = template.AddComponent<RefHolder>();
        r.self = template; r.kid = kid; r.kidTransform = kid.Transform; r.outside = outside; r.number = 7;
        r.list.Add(kid); r.values = new[] { 1, 2 };
        r.sibling = kid.AddComponent<RefHolder>();
        r.holders = new[] { r.sibling, null };
        // The delegate gets two targets, one inside the tree and one outside, so a single call
        // later shows how each was bound.
        r.callback = r.sibling.Call;
        r.callback += outside.AddComponent<RefHolder>().Call;
        r.Poked += r.sibling.Call;
        r.byName["kid"] = kid;
        r.points.Add(new Vector3(1, 2, 3));
        r.seen.Add((4, 5));
        r.scratch = 5;
        // The inactive state is copied too, which holds back OnCreated on the copy until it is
        // activated.
        template.SetActive(false);

        using var host = TestWorld.Create(b => b.Create("Parent").Transform.LocalPosition = new Vector3(10, 0, 0));
        var parent = SceneObject.FindByName("Parent")!;
        var copy = SceneObject.Clone(template, parent);
        var cr = copy.GetComponent<RefHolder>()!;
        Assert.NotSame(r, cr);
        Assert.Same(copy, cr.self);
        Assert.Same(copy.GetChild(0), cr.kid);
        Assert.Same(copy.GetChild(0).Transform, cr.kidTransform);
        Assert.Same(outside, cr.outside);
        Assert.Same(copy.GetChild(0), cr.list[0]);
        Assert.NotSame(r.list, cr.list);
        Assert.NotSame(r.values, cr.values);
        Assert.Same(copy.GetChild(0).GetComponent<RefHolder>(), cr.sibling);
        Assert.Equal(7, cr.number);
        // The template holds 5, but the field is marked DoNotClone, so the copy starts from the
        // default.
        Assert.Equal(0, cr.scratch);
        Assert.NotSame(r.holders, cr.holders);
        Assert.Equal(new[] { cr.sibling, null }, cr.holders);
        // A callback bound to a component in the tree calls the copy's; one bound outside stays bound there.
        cr.callback!();
        // The copy's sibling and the outside object were each called once, the template's sibling
        // not at all.
        Assert.Equal((1, 0, 1), (cr.sibling!.calls, r.sibling.calls, outside.GetComponent<RefHolder>()!.calls));
        // So does a handler of an event.
        cr.Poke();
        Assert.Equal((2, 0), (cr.sibling.calls, r.sibling.calls));
        // A readonly dictionary is copied as it was (its values are not remapped) and is the copy's own.
        Assert.NotSame(r.byName, cr.byName);
        Assert.Same(kid, cr.byName["kid"]);
        // Collections of values are the copy's own too: filling one leaves the template's as it was.
        cr.points.Add(Vector3.Zero);
        cr.seen.Add((6, 7));
        Assert.Equal((1, 2, 1, 2), (r.points.Count, cr.points.Count, r.seen.Count, cr.seen.Count));
        Assert.False(copy.ActiveSelf);
        // The copy keeps its local placement under the new parent: 10 from the parent plus the
        // child's (1, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), copy.GetChild(0).Transform.Position);
        // The template itself is untouched and not part of the world.
        Assert.False(template.IsInWorld);
        Assert.Equal(0, r.createdCount);
        copy.SetActive(true);
        Assert.Equal(1, cr.createdCount);
    }

    [Fact]
    public void Cloning_at_a_position_sets_the_world_placement()
    {
        var template = new SceneObject("T");
        template.Transform.LocalPosition = new Vector3(5, 5, 5);
        using var host = TestWorld.Create(b => b.Create("Parent").Transform.LocalPosition = new Vector3(10, 0, 0));
        var parent = SceneObject.FindByName("Parent")!;
        // The position is meant in world space, so the parent's offset of 10 is not added to it.
        var c = SceneObject.Clone(template, new Vector3(1, 0, 1), Quaternion.Identity, parent);
        Assert.Same(parent, c.Parent);
        Assert.Equal(new Vector3(1, 0, 1), c.Transform.Position);
        var kept = SceneObject.Clone(template, parent, keepWorldPlacement: true);
        Assert.Equal(new Vector3(5, 5, 5), kept.Transform.Position);
        // Without keepWorldPlacement the template's (5, 5, 5) is taken as local, so the parent's
        // offset moves the clone to 15.
        var local = SceneObject.Clone(template, parent);
        Assert.Equal(new Vector3(15, 5, 5), local.Transform.Position);
    }

    [Fact]
    public void Objects_are_found_by_name_tag_and_child_path_only_while_active()
    {
        using var host = TestWorld.Create(b =>
        {
            var r = b.Create("Root");
            for (int i = 0; i < 3; i++) new SceneObject($"C{i}") { Tag = i == 1 ? "Player" : "Untagged" }.SetParent(r);
            new SceneObject("Deep").SetParent(r.GetChild(1));
        });
        var root = SceneObject.FindByName("Root")!;
        // A path step may be an index or a name, so "1/0" and "C1/Deep" reach the same object.
        // "1/1" gives null because that child has just one of its own.
        Assert.Equal("Deep", root.Find("1/0")!.Name);
        Assert.Equal("Deep", root.Find("C1/Deep")!.Name);
        Assert.Null(root.Find("1/1"));
        Assert.Equal("C1", SceneObject.FindWithTag("Player")!.Name);
        root.GetChild(1).SetActive(false);
        Assert.Null(SceneObject.FindWithTag("Player"));
        Assert.Null(SceneObject.FindByName("Deep"));
        // Search by path still reaches inactive objects, unlike the lookups by name and tag across
        // the world.
        Assert.False(root.Find("1/0")!.ActiveInHierarchy);
        // The tag changes while the object is inactive. After activation the old tag must no
        // longer find it, so a lookup may not rely on what was known before.
        root.GetChild(1).Tag = "Untagged";
        root.GetChild(1).SetActive(true);
        Assert.Null(SceneObject.FindWithTag("Player"));
    }
}

[Collection("World")]
public sealed class SequenceAndSceneTests
{
    [Fact]
    public void Scene_load_happens_after_the_frame_and_drops_pending_sequences_but_keeps_survivors()
    {
        int ran = 0;
        using var host = TestWorld.Create(b =>
        {
            b.Create("Keeper");
            b.Create("Worker").AddComponent<Runner>();
        }, 30, ("Second", b => b.Create("Fresh")));
        host.Frames(1);
        SceneObject.SurviveSceneLoads(SceneObject.FindByName("Keeper")!);
        var worker = SceneObject.FindByName("Worker")!.GetComponent<Runner>()!;
        // The wait of 1 s is still pending when the scene changes. The 2 s run at the end would
        // let it finish if the load had not dropped it.
        worker.StartSequence(Wait(1f, () => ran++));
        // This only requests the load. The old scene stays active and searchable until the frame
        // has ended, so code after the call can still use its objects.
        SceneManager.LoadScene("Second");
        Assert.Equal("Test", SceneManager.ActiveSceneName);
        Assert.NotNull(SceneObject.FindByName("Worker"));
        host.Frames(1);
        Assert.Equal("Second", SceneManager.ActiveSceneName);
        Assert.Null(SceneObject.FindByName("Worker"));
        Assert.NotNull(SceneObject.FindByName("Keeper"));
        Assert.NotNull(SceneObject.FindByName("Fresh"));
        host.Seconds(2);
        Assert.Equal(0, ran);
    }

    /// <summary>
    /// One game second takes two real seconds at half speed. The checks stand 0.05 s before and
    /// after the due time, leaving room for whole frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(0.5f, 2.0)]
    public void A_wait_counts_game_time(float scale, double realSeconds)
    {
        int ran = 0;
        using var host = TestWorld.Create(b => b.Create("W").AddComponent<Runner>());
        var w = SceneObject.FindByName("W")!.GetComponent<Runner>()!;
        Time.TimeScale = scale;
        w.StartSequence(Wait(1f, () => ran++));
        host.Seconds(realSeconds - 0.05);
        Assert.Equal(0, ran);
        host.Seconds(0.1);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_wait_stands_still_at_time_scale_zero_and_a_zero_wait_runs_in_a_later_frame()
    {
        int ran = 0, zero = 0;
        using var host = TestWorld.Create(b => b.Create("W").AddComponent<Runner>());
        var w = SceneObject.FindByName("W")!.GetComponent<Runner>()!;
        w.StartSequence(Wait(0f, () => zero++));
        // Even a wait of zero does not run its action inside StartSequence: the sequence resumes
        // in the next frame.
        Assert.Equal(0, zero);
        host.Frames(1);
        Assert.Equal(1, zero);
        Time.TimeScale = 0;
        w.StartSequence(Wait(1f, () => ran++));
        host.Seconds(5);
        Assert.Equal(0, ran);
        Time.TimeScale = 1;
        host.Seconds(1.05);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Sequences_are_dropped_on_deactivation_kept_when_disabled_and_refused_on_inactive_objects()
    {
        int a = 0, b2 = 0;
        using var host = TestWorld.Create(b => { b.Create("A").AddComponent<Runner>(); b.Create("B").AddComponent<Runner>(); });
        var ra = SceneObject.FindByName("A")!.GetComponent<Runner>()!;
        var rb = SceneObject.FindByName("B")!.GetComponent<Runner>()!;
        ra.StartSequence(Wait(0.5f, () => a++));
        rb.StartSequence(Wait(0.5f, () => b2++));
        // Deactivating the object ends its sequences for good, and activating it again later does
        // not revive them. Disabling just the behaviour leaves its sequence running.
        ra.SceneObject.SetActive(false);
        rb.Enabled = false;
        host.Seconds(1);
        Assert.Equal(0, a);
        Assert.Equal(1, b2);
        // A refused start returns null and logs an error, so callers must not count on getting a
        // handle.
        Assert.Null(ra.StartSequence(Wait(0f, () => a++)));
        Assert.Contains(host.LogRecorder.Errors, e => e.Contains("inactive"));
        ra.SceneObject.SetActive(true);
        host.Seconds(1);
        Assert.Equal(0, a);
    }

    [Fact]
    public void Sequences_started_by_name_are_stopped_by_name()
    {
        using var host = TestWorld.Create(b => b.Create("A").AddComponent<Runner>());
        var r = SceneObject.FindByName("A")!.GetComponent<Runner>()!;
        r.StartSequence(nameof(Runner.Tick), 0.2f);
        // At one tick per 0.2 s, 1.01 s gives five. The extra 0.01 s keeps the count clear of
        // rounding at the fifth.
        host.Seconds(1.01);
        Assert.Equal(5, r.ticks);
        r.StopSequence(nameof(Runner.Tick));
        host.Seconds(1);
        Assert.Equal(5, r.ticks);
        Assert.Null(r.StartSequence("Tock"));
        Assert.Contains(host.LogRecorder.Errors, e => e.Contains("Runner has no sequence named 'Tock'"));
    }

    /// <summary>
    /// The action runs when the sequence is resumed after its wait, so a counter that stays at 0
    /// proves that the sequence was dropped or is still waiting.
    /// </summary>
    private static IEnumerator Wait(float s, Action a)
    {
        yield return new WaitSeconds(s);
        a();
    }
}

public sealed class Runner : Behaviour
{
    /// <summary>
    /// One static table can serve all runners because the entry is handed the instance to run on.
    /// The start must supply a float, since the cast throws on null.
    /// </summary>
    private static readonly SequenceTable<Runner> Named = new SequenceTable<Runner>().Add(nameof(Tick), (r, delay) => r.Tick((float)delay!));
    protected override ISequenceTable NamedSequences => Named;

    public int ticks;
    public IEnumerator Tick(float delay)
    {
        // Never ends by itself: it ticks after each full delay until the sequence is stopped or
        // dropped.
        while (true)
        {
            yield return new WaitSeconds(delay);
            ticks++;
        }
    }
}

public sealed class RefHolder : Behaviour
{
    /// <summary>
    /// References that may point into the cloned tree or out of it. The copy must point to its own
    /// counterparts for the first and share the second.
    /// </summary>
    public SceneObject? self, kid, outside;
    public Transform? kidTransform;
    public RefHolder? sibling;
    public List<SceneObject> list = new();
    public int[] values = Array.Empty<int>();
    public int number;
    /// <summary>
    /// Starts at 0 on the copy as well, since the template was never created in a world. A value of
    /// 1 therefore means exactly one OnCreated on the copy itself.
    /// </summary>
    public int createdCount;
    public RefHolder?[] holders = Array.Empty<RefHolder?>();
    public Action? callback;
    public readonly Dictionary<string, SceneObject> byName = new();
    public List<Vector3> points = new();
    public readonly HashSet<(int, int)> seen = new();
    [DoNotClone] public int scratch;
    public int calls;
    public event Action? Poked;
    /// <summary>
    /// An event can be raised only from within its own class, so tests need this method to do it.
    /// </summary>
    public void Poke() => Poked?.Invoke();
    public void Call() => calls++;
    protected override void OnCreated() => createdCount++;
}

internal static class ProbeExtensions
{
    /// <summary>
    /// Returns the probe so that it can be labelled in the same expression that adds it, before its
    /// first callback writes to the journal.
    /// </summary>
    public static ProbeBehaviour Set(this ProbeBehaviour p, Journal j, string label)
    {
        p.journal = j;
        p.label = label;
        return p;
    }
}
