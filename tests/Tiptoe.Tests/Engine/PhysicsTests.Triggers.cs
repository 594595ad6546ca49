/*
 * Checks the enter, stay and exit reports of trigger volumes, and what happens when an overlap is
 * ended by code. One theory sends a visitor through a zone, or a zone over a visitor, for many
 * pairings of static, kinematic, dynamic and sleeping objects, then passes both recorders to
 * AssertEnterStayExit. A second theory disables, deactivates, destroys or makes solid one side of
 * a lasting overlap and watches the side that remains. The last test turns one wall into a trigger
 * and back while a character walks at it.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

public sealed partial class PhysicsTests
{
    // ---- triggers ----------------------------------------------------------------------------------

    public enum TriggerCase
    {
        StaticTriggerDynamicCharacter,
        CodeMovedTriggerKinematicEnemy,
        KinematicTriggerKinematicEnemy,
        /// <summary>
        /// The crate must be asleep before the zone arrives, so this case has a waiting phase of
        /// its own before the common run.
        /// </summary>
        MovingTriggerSleepingCrate,
        StaticTriggerDynamicCrateOnChild,
        TriggerVersusTrigger,
        StaticTriggerCodeMovedKinematicEnemy,
        StaticTriggerCrateSlidingOnItsVelocity,
        TriggerSwitchedOnOverSleepingCrate,
    }

    [Theory]
    [InlineData(TriggerCase.StaticTriggerDynamicCharacter)]
    [InlineData(TriggerCase.CodeMovedTriggerKinematicEnemy)]
    [InlineData(TriggerCase.KinematicTriggerKinematicEnemy)]
    [InlineData(TriggerCase.MovingTriggerSleepingCrate)]
    [InlineData(TriggerCase.StaticTriggerDynamicCrateOnChild)]
    [InlineData(TriggerCase.TriggerVersusTrigger)]
    [InlineData(TriggerCase.StaticTriggerCodeMovedKinematicEnemy)]
    [InlineData(TriggerCase.StaticTriggerCrateSlidingOnItsVelocity)]
    [InlineData(TriggerCase.TriggerSwitchedOnOverSleepingCrate)]
    public void Trigger_reports_enter_once_stay_every_step_and_exit_once(TriggerCase which)
    {
        ContactRecorder zone = null!, visitor = null!;
        // Set just for the case where the collider is on a child, to check that the object holding
        // the body hears the same events as the collider's object.
        ContactRecorder? visitorBody = null;
        SceneObject? crate = null;
        ScriptedMover? zoneMover = null;
        using var host = Host(b =>
        {
            Floor(b);
            switch (which)
            {
                case TriggerCase.StaticTriggerDynamicCharacter:
                {
                    zone = Box(b, "Zone", new Vector3(0, 1, 0), new Vector3(1, 2, 1), trigger: true).AddComponent<ContactRecorder>();
                    // At 3 units/s from x = -3 the capsule, 0.5 in radius, touches the zone at x =
                    // -1 after about 0.67 s and is clear of it at x = 1 after about 1.33 s, well
                    // inside the common 4 s run.
                    visitor = Character(b, new Vector3(-3, 0, 0), new Vector3(3, 0, 0)).AddComponent<ContactRecorder>();
                    break;
                }
                case TriggerCase.CodeMovedTriggerKinematicEnemy:
                case TriggerCase.KinematicTriggerKinematicEnemy:
                {
                    var z = Box(b, "Zone", new Vector3(-3, 1, 0), new Vector3(1, 2, 1), trigger: true);
                    // The two cases differ in this body alone: without it the zone is a bare
                    // collider whose transform is moved by code.
                    if (which == TriggerCase.KinematicTriggerKinematicEnemy) Body(z, Motion.Kinematic);
                    Move(z, new Vector3(3, 0, 0));
                    zone = z.AddComponent<ContactRecorder>();
                    var enemy = Box(b, "Enemy", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
                    Body(enemy, Motion.Kinematic);
                    visitor = enemy.AddComponent<ContactRecorder>();
                    break;
                }
                case TriggerCase.MovingTriggerSleepingCrate:
                {
                    var z = Box(b, "Zone", new Vector3(-20, 0.5f, 0), new Vector3(1, 1, 1), trigger: true);
                    // The zone waits 20 units away at zero velocity, so it cannot touch the crate
                    // while the crate falls asleep.
                    zoneMover = Move(z, Vector3.Zero);
                    zone = z.AddComponent<ContactRecorder>();
                    crate = Box(b, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
                    Body(crate, Motion.Dynamic);
                    visitor = crate.AddComponent<ContactRecorder>();
                    break;
                }
                case TriggerCase.StaticTriggerDynamicCrateOnChild:
                {
                    zone = Box(b, "Zone", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), trigger: true).AddComponent<ContactRecorder>();
                    var parent = b.Create("CrateBody");
                    parent.Transform.Position = new Vector3(-3, 0.5f, 0);
                    Body(parent, Motion.Dynamic).FreezeRotation = true;
                    Move(parent, new Vector3(3, 0, 0));
                    visitorBody = parent.AddComponent<ContactRecorder>();
                    var child = new SceneObject("Crate");
                    child.AddComponent<BoxCollider>();
                    // Dropping the world placement puts the child at the parent's origin, so the
                    // box travels centred on the body.
                    child.SetParent(parent, keepWorldPlacement: false);
                    visitor = child.AddComponent<ContactRecorder>();
                    break;
                }
                case TriggerCase.TriggerVersusTrigger:
                {
                    zone = Box(b, "Zone", new Vector3(0, 1, 0), new Vector3(1, 2, 1), trigger: true).AddComponent<ContactRecorder>();
                    var sensor = Box(b, "Sensor", new Vector3(-3, 1, 0), new Vector3(1, 2, 1), trigger: true);
                    // Both colliders are triggers here and one side has a kinematic body; the pair
                    // is expected to report like a trigger against a solid.
                    Body(sensor, Motion.Kinematic);
                    Move(sensor, new Vector3(3, 0, 0));
                    visitor = sensor.AddComponent<ContactRecorder>();
                    break;
                }
                case TriggerCase.StaticTriggerCodeMovedKinematicEnemy:
                {
                    zone = Box(b, "Zone", new Vector3(0, 1, 0), new Vector3(1, 2, 1), trigger: true).AddComponent<ContactRecorder>();
                    var enemy = Box(b, "Enemy", new Vector3(-3, 1, 0), new Vector3(1, 2, 1));
                    Body(enemy, Motion.Kinematic);
                    Move(enemy, new Vector3(3, 0, 0));
                    visitor = enemy.AddComponent<ContactRecorder>();
                    break;
                }
                case TriggerCase.StaticTriggerCrateSlidingOnItsVelocity:
                {
                    zone = Box(b, "Zone", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), trigger: true).AddComponent<ContactRecorder>();
                    crate = Box(b, "Crate", new Vector3(-3, 0.5f, 0), Vector3.One);
                    var rb = Body(crate, Motion.Dynamic);
                    // The crate has no mover to renew its speed, so friction with the floor would
                    // slow it and could stop it before it left the zone. Without friction it
                    // covers about 12 units in the 4 s run.
                    rb.Friction = 0f;
                    rb.FreezeRotation = true;
                    rb.Velocity = new Vector3(3, 0, 0);
                    visitor = crate.AddComponent<ContactRecorder>();
                    break;
                }
                case TriggerCase.TriggerSwitchedOnOverSleepingCrate:
                {
                    var z = Box(b, "Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
                    // Inactive from the start, so that the crate can settle and sleep with no
                    // overlap reported; the recorder is still added to the inactive object.
                    z.SetActive(false);
                    zone = z.AddComponent<ContactRecorder>();
                    crate = Box(b, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
                    Body(crate, Motion.Dynamic);
                    visitor = crate.AddComponent<ContactRecorder>();
                    break;
                }
            }
        });

        if (which == TriggerCase.MovingTriggerSleepingCrate)
        {
            host.Seconds(3);
            Assert.True(crate!.GetComponent<Rigidbody>()!.IsSleeping, "the crate should have gone to sleep on the floor");
            // At 10 units/s the zone travels from x = -20 to 20 in the common run. It overlaps the
            // crate between x = -1 and 1, for about 0.2 s, which leaves room for several stays.
            zoneMover!.Velocity = new Vector3(10, 0, 0);
        }
        if (which == TriggerCase.TriggerSwitchedOnOverSleepingCrate)
        {
            // A zone switched on over a crate that has long gone to sleep, then carried away by code.
            host.Seconds(3);
            Assert.True(crate!.GetComponent<Rigidbody>()!.IsSleeping, "the crate should have gone to sleep on the floor");
            zone.SceneObject.SetActive(true);
            // The crate sleeps on inside the zone for these 2 s, and a stay is still expected for
            // each physics step.
            host.Seconds(2);
            // Ten units along z takes the zone clear of the crate in one jump; the exit has to
            // come in the run that follows.
            zone.Transform.Position += new Vector3(0, 0, 10);
        }
        host.Seconds(4);

        // Both sides must tell the same story. Events are picked by the other object's name, so
        // the crate's or character's contact with the floor does not disturb the check.
        AssertEnterStayExit(zone, visitor.Name);
        AssertEnterStayExit(visitor, zone.Name);
        if (visitorBody != null) AssertEnterStayExit(visitorBody, zone.Name);
    }

    public enum EndCase { Disable, Deactivate, Destroy, MakeSolid }

    /// <summary>
    /// MakeSolid is tried on the zone alone: the character's collider is solid already, so clearing
    /// IsTrigger on it would end nothing.
    /// </summary>
    [Theory]
    [InlineData(EndCase.Disable, true)]
    [InlineData(EndCase.Deactivate, true)]
    [InlineData(EndCase.Destroy, true)]
    [InlineData(EndCase.MakeSolid, true)]
    [InlineData(EndCase.Disable, false)]
    [InlineData(EndCase.Deactivate, false)]
    [InlineData(EndCase.Destroy, false)]
    public void Ending_an_overlap_by_code_reports_exit_once_then_nothing(EndCase how, bool endTheTrigger)
    {
        SceneObject zone = null!, character = null!;
        ContactRecorder zoneLog = null!, charLog = null!;
        using var host = Host(b =>
        {
            Floor(b);
            zone = Box(b, "Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
            zoneLog = zone.AddComponent<ContactRecorder>();
            character = Character(b, Vector3.Zero);
            // With its collider disabled the character would have nothing to stand on and could
            // fall out of the zone during the 20 frames, and the overlap could not begin again
            // when the collider returns.
            character.GetComponent<Rigidbody>()!.UseGravity = false;
            charLog = character.AddComponent<ContactRecorder>();
        });
        host.Frames(10);
        Assert.Equal(1, zoneLog.Count("enter"));
        // Proves that the overlap was well under way, so the exit checked later ends a lasting
        // overlap and not one that had barely begun.
        Assert.True(zoneLog.Count("stay") > 5);

        var target = endTheTrigger ? zone : character;
        var targetCollider = target.GetComponent<Collider>()!;
        switch (how)
        {
            case EndCase.Disable: targetCollider.Enabled = false; break;
            case EndCase.Deactivate: target.SetActive(false); break;
            case EndCase.Destroy: SceneObject.Destroy(target); break;
            case EndCase.MakeSolid: targetCollider.IsTrigger = false; break;
        }
        // Counted straight after the change and before any frame runs, so a single stay reported
        // afterwards makes the comparison below fail.
        int zoneStays = zoneLog.Count("stay"), charStays = charLog.Count("stay");
        host.Frames(20);

        // The side still in the world is told once and then hears nothing more of the overlap.
        var survivor = endTheTrigger ? charLog : zoneLog;
        Assert.Equal(1, survivor.Count("exit"));
        // Solid contacts go into the same log, from the floor and from a zone made solid, so they
        // are left out before the last event is looked at.
        Assert.Equal("exit", survivor.Events.Last(e => e.Kind != "collide").Kind);
        Assert.Equal(zoneStays, zoneLog.Count("stay"));
        Assert.Equal(charStays, charLog.Count("stay"));
        // A zone made solid is still in the world and an overlap query may rightly find it; in the
        // other cases the collider must be gone from queries too.
        if (how != EndCase.MakeSolid)
            Assert.DoesNotContain(targetCollider, Physics.OverlapSphere(new Vector3(0, 1, 0), 0.1f));

        // Disabling and deactivating can be undone, so for these the overlap must begin anew with
        // a second enter, and queries must find the collider again.
        if (how is EndCase.Disable or EndCase.Deactivate)
        {
            if (how == EndCase.Disable) targetCollider.Enabled = true;
            else target.SetActive(true);
            host.Frames(5);
            Assert.Equal(2, survivor.Count("enter"));
            Assert.Contains(targetCollider, Physics.OverlapSphere(new Vector3(0, 1, 0), 0.1f));
        }
    }

    [Fact]
    public void Switching_trigger_and_solid_at_run_time_blocks_or_lets_through()
    {
        SceneObject wall = null!, character = null!;
        ContactRecorder wallLog = null!;
        using var host = Host(b =>
        {
            Floor(b);
            wall = Box(b, "Wall", new Vector3(5, 1, 0), new Vector3(1, 2, 6));
            wallLog = wall.AddComponent<ContactRecorder>();
            character = Character(b, Vector3.Zero, new Vector3(4, 0, 0));
        });

        host.Seconds(3);
        // The wall's near face is at x = 4.5 and the capsule's radius is 0.5, so the centre stops
        // at 4. Unhindered it would have walked 12 units.
        Assert.InRange(character.Transform.Position.X, 3.9f, 4.01f);
        Assert.Equal(1, wallLog.Count("collide"));
        Assert.Equal(0, wallLog.Count("enter"));

        wall.GetComponent<Collider>()!.IsTrigger = true;
        host.Seconds(1);
        // One second at 4 units/s carries it from about 4 to 8. The zone is left behind at x = 6,
        // so the enter and the exit both fall within this second.
        Assert.True(character.Transform.Position.X > 6.5f, "a trigger must not block");
        Assert.Equal(1, wallLog.Count("enter"));
        Assert.Equal(1, wallLog.Count("exit"));

        // Back the other way through a solid again: blocked at the far face, a new contact begins.
        wall.GetComponent<Collider>()!.IsTrigger = false;
        character.GetComponent<ScriptedMover>()!.Velocity = new Vector3(-4, 0, 0);
        host.Seconds(2);
        // Coming from about x = 8 it meets the far face at 5.5, which holds the centre at 6.
        Assert.InRange(character.Transform.Position.X, 5.99f, 6.1f);
        Assert.Equal(2, wallLog.Count("collide"));
    }
}
