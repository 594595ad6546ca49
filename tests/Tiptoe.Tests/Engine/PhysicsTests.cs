using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

/// <summary>Records the contact callbacks an object receives, stamped with the physics step they came in.</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<(string Kind, string Other, int Step)> Events = new();
    public readonly List<Collision> Collisions = new();
    public int Step;

    protected override void OnFixedStep() => Step++;
    protected override void OnTriggerEnter(Collider other) => Events.Add(("enter", other.Name, Step));
    protected override void OnTriggerStay(Collider other) => Events.Add(("stay", other.Name, Step));
    protected override void OnTriggerExit(Collider other) => Events.Add(("exit", other.Name, Step));
    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add(("collide", collision.Collider.Name, Step));
        Collisions.Add(collision);
    }

    public int Count(string kind, string? other = null) => Events.Count(e => e.Kind == kind && (other == null || e.Other == other));
    public string Kinds => string.Join(",", Events.Select(e => e.Kind));
}

/// <summary>Moves its transform at a constant velocity, per rendered frame or per physics step, like game code does.</summary>
public sealed class ScriptedMover : Behaviour
{
    public Vector3 Velocity;
    public bool PerFixedStep;

    protected override void OnUpdate()
    {
        if (!PerFixedStep) Transform.Translate(Velocity * Time.DeltaTime);
    }

    protected override void OnFixedStep()
    {
        if (PerFixedStep) Transform.Translate(Velocity * Time.DeltaTime);
    }
}

[Collection("World")]
public sealed class PhysicsTests
{
    // ---- scene helpers -------------------------------------------------------------------------

    private static HeadlessHost Host(Action<SceneBuilder> build, int frameRate = 30)
    {
        var host = new HeadlessHost(new SceneRegistry().Add("T", build)) { FrameRate = frameRate };
        return host;
    }

    private static SceneObject Floor(SceneBuilder b)
    {
        var o = b.Create("Floor");
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return o;
    }

    private static SceneObject Box(SceneBuilder b, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = b.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>The game's character: a dynamic capsule that code walks around, standing on the floor.</summary>
    private static SceneObject Character(SceneBuilder b, Vector3 feet, Vector3 velocity = default, bool perFixedStep = false)
    {
        var o = b.Create("Character");
        o.Transform.Position = feet + new Vector3(0, 1, 0);
        o.AddComponent<CapsuleCollider>();
        o.AddComponent<Rigidbody>().FreezeRotation = true;
        var m = o.AddComponent<ScriptedMover>();
        m.Velocity = velocity;
        m.PerFixedStep = perFixedStep;
        return o;
    }

    private static Rigidbody Body(SceneObject o, Motion motion)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Motion = motion;
        return rb;
    }

    private static ScriptedMover Move(SceneObject o, Vector3 velocity, bool perFixedStep = false)
    {
        var m = o.AddComponent<ScriptedMover>();
        m.Velocity = velocity;
        m.PerFixedStep = perFixedStep;
        return m;
    }

    private static void AssertEnterStayExit(ContactRecorder r, string other)
    {
        var mine = r.Events.Where(e => e.Other == other).ToList();
        Assert.True(mine.Count >= 3, $"expected enter, stays and exit with {other}, got [{r.Kinds}]");
        Assert.Equal("enter", mine[0].Kind);
        Assert.Equal("exit", mine[^1].Kind);
        // One stay for every physics step strictly between the enter and the exit, and nothing else.
        for (int i = 1; i < mine.Count - 1; i++)
        {
            Assert.Equal("stay", mine[i].Kind);
            Assert.Equal(mine[0].Step + i, mine[i].Step);
        }
        Assert.Equal(mine[^2].Step + 1, mine[^1].Step);
    }

    // ---- triggers ----------------------------------------------------------------------------------

    public enum TriggerCase
    {
        StaticTriggerDynamicCharacter,
        CodeMovedTriggerKinematicEnemy,
        KinematicTriggerKinematicEnemy,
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
                    visitor = Character(b, new Vector3(-3, 0, 0), new Vector3(3, 0, 0)).AddComponent<ContactRecorder>();
                    break;
                }
                case TriggerCase.CodeMovedTriggerKinematicEnemy:
                case TriggerCase.KinematicTriggerKinematicEnemy:
                {
                    var z = Box(b, "Zone", new Vector3(-3, 1, 0), new Vector3(1, 2, 1), trigger: true);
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
                    child.SetParent(parent, keepWorldPlacement: false);
                    visitor = child.AddComponent<ContactRecorder>();
                    break;
                }
                case TriggerCase.TriggerVersusTrigger:
                {
                    zone = Box(b, "Zone", new Vector3(0, 1, 0), new Vector3(1, 2, 1), trigger: true).AddComponent<ContactRecorder>();
                    var sensor = Box(b, "Sensor", new Vector3(-3, 1, 0), new Vector3(1, 2, 1), trigger: true);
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
                    rb.Friction = 0f;
                    rb.FreezeRotation = true;
                    rb.Velocity = new Vector3(3, 0, 0);
                    visitor = crate.AddComponent<ContactRecorder>();
                    break;
                }
                case TriggerCase.TriggerSwitchedOnOverSleepingCrate:
                {
                    var z = Box(b, "Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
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
            zoneMover!.Velocity = new Vector3(10, 0, 0);
        }
        if (which == TriggerCase.TriggerSwitchedOnOverSleepingCrate)
        {
            // A zone switched on over a crate that has long gone to sleep, then carried away by code.
            host.Seconds(3);
            Assert.True(crate!.GetComponent<Rigidbody>()!.IsSleeping, "the crate should have gone to sleep on the floor");
            zone.SceneObject.SetActive(true);
            host.Seconds(2);
            zone.Transform.Position += new Vector3(0, 0, 10);
        }
        host.Seconds(4);

        AssertEnterStayExit(zone, visitor.Name);
        AssertEnterStayExit(visitor, zone.Name);
        if (visitorBody != null) AssertEnterStayExit(visitorBody, zone.Name);
    }

    public enum EndCase { Disable, Deactivate, Destroy, MakeSolid }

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
            character.GetComponent<Rigidbody>()!.UseGravity = false;
            charLog = character.AddComponent<ContactRecorder>();
        });
        host.Frames(10);
        Assert.Equal(1, zoneLog.Count("enter"));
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
        int zoneStays = zoneLog.Count("stay"), charStays = charLog.Count("stay");
        host.Frames(20);

        // The side still in the world is told once and then hears nothing more of the overlap.
        var survivor = endTheTrigger ? charLog : zoneLog;
        Assert.Equal(1, survivor.Count("exit"));
        Assert.Equal("exit", survivor.Events.Last(e => e.Kind != "collide").Kind);
        Assert.Equal(zoneStays, zoneLog.Count("stay"));
        Assert.Equal(charStays, charLog.Count("stay"));
        if (how != EndCase.MakeSolid)
            Assert.DoesNotContain(targetCollider, Physics.OverlapSphere(new Vector3(0, 1, 0), 0.1f));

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
        Assert.InRange(character.Transform.Position.X, 3.9f, 4.01f);
        Assert.Equal(1, wallLog.Count("collide"));
        Assert.Equal(0, wallLog.Count("enter"));

        wall.GetComponent<Collider>()!.IsTrigger = true;
        host.Seconds(1);
        Assert.True(character.Transform.Position.X > 6.5f, "a trigger must not block");
        Assert.Equal(1, wallLog.Count("enter"));
        Assert.Equal(1, wallLog.Count("exit"));

        // Back the other way through a solid again: blocked at the far face, a new contact begins.
        wall.GetComponent<Collider>()!.IsTrigger = false;
        character.GetComponent<ScriptedMover>()!.Velocity = new Vector3(-4, 0, 0);
        host.Seconds(2);
        Assert.InRange(character.Transform.Position.X, 5.99f, 6.1f);
        Assert.Equal(2, wallLog.Count("collide"));
    }

    // ---- solid contacts ----------------------------------------------------------------------------

    public enum ContactCase { CrateRestingOnFloor, CharacterPushingTreasureBox, HittingMachineIntoKinematicEnemy, CharacterChildColliderIntoWall }

    [Theory]
    [InlineData(ContactCase.CrateRestingOnFloor)]
    [InlineData(ContactCase.CharacterPushingTreasureBox)]
    [InlineData(ContactCase.HittingMachineIntoKinematicEnemy)]
    [InlineData(ContactCase.CharacterChildColliderIntoWall)]
    public void Solid_contact_begins_once_while_it_lasts_and_again_after_a_new_touch(ContactCase which)
    {
        SceneObject mover = null!, other = null!;
        ScriptedMover? driver = null;
        ContactRecorder moverLog = null!, otherLog = null!;
        ContactRecorder? bodyLog = null;
        Vector3 toward = Vector3.Zero, press = Vector3.Zero;
        using var host = Host(b =>
        {
            var floor = Floor(b);
            switch (which)
            {
                case ContactCase.CrateRestingOnFloor:
                    mover = Box(b, "Crate", new Vector3(0, 1.5f, 0), Vector3.One);
                    Body(mover, Motion.Dynamic);
                    other = floor;
                    break;
                case ContactCase.CharacterPushingTreasureBox:
                    other = Box(b, "TreasureBox", new Vector3(3, 0.5f, 0), Vector3.One);
                    mover = Character(b, Vector3.Zero);
                    driver = mover.GetComponent<ScriptedMover>();
                    toward = press = new Vector3(3, 0, 0); // the player keeps walking into it
                    break;
                case ContactCase.HittingMachineIntoKinematicEnemy:
                    other = Box(b, "Enemy", new Vector3(3, 1, 0), new Vector3(1, 2, 1));
                    Body(other, Motion.Kinematic);
                    mover = Box(b, "HittingMachine", new Vector3(0.8f, 1, 0), Vector3.One);
                    Body(mover, Motion.Kinematic);
                    driver = Move(mover, Vector3.Zero, perFixedStep: true);
                    toward = new Vector3(1, 0, 0); // overlaps the enemy and stays there
                    break;
                case ContactCase.CharacterChildColliderIntoWall:
                {
                    other = Box(b, "Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 4));
                    var player = b.Create("Player");
                    player.Transform.Position = new Vector3(0, 0.5f, 0);
                    player.AddComponent<Rigidbody>().FreezeRotation = true;
                    driver = Move(player, Vector3.Zero);
                    bodyLog = player.AddComponent<ContactRecorder>();
                    mover = new SceneObject("Shell");
                    mover.AddComponent<CapsuleCollider>();
                    mover.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
                    mover.SetParent(player, keepWorldPlacement: false);
                    toward = press = new Vector3(3, 0, 0);
                    break;
                }
            }
            moverLog = mover.AddComponent<ContactRecorder>();
            otherLog = other.AddComponent<ContactRecorder>();
        });

        void Drive(Vector3 velocity, double seconds)
        {
            if (driver != null) driver.Velocity = velocity;
            host.Seconds(seconds);
        }

        Drive(toward, 1.5);
        Drive(press, 2.5); // resting or pressing for a long while
        Assert.Equal(1, moverLog.Count("collide", other.Name));
        Assert.Equal(1, otherLog.Count("collide", mover.Name));
        if (bodyLog != null) Assert.Equal(1, bodyLog.Count("collide", other.Name));

        if (driver == null) mover.Transform.Position += new Vector3(0, 1, 0); // lift the crate; it drops again
        Drive(-toward, 1.5);
        Drive(toward, 2);
        Assert.Equal(2, moverLog.Count("collide", other.Name));
        Assert.Equal(2, otherLog.Count("collide", mover.Name));
        if (bodyLog != null) Assert.Equal(2, bodyLog.Count("collide", other.Name));
        Assert.DoesNotContain(moverLog.Events, e => e.Kind != "collide");
    }

    [Fact]
    public void Collision_reports_normal_toward_the_receiver_and_a_point_between_the_surfaces()
    {
        ContactRecorder crateLog = null!, floorLog = null!;
        using var host = Host(b =>
        {
            floorLog = Floor(b).AddComponent<ContactRecorder>();
            var crate = Box(b, "Crate", new Vector3(0, 1, 0), Vector3.One);
            Body(crate, Motion.Dynamic);
            crateLog = crate.AddComponent<ContactRecorder>();
        });
        host.Seconds(2);
        var onCrate = Assert.Single(crateLog.Collisions);
        var onFloor = Assert.Single(floorLog.Collisions);
        Assert.True(onCrate.Normal.Y > 0.99f, $"normal on the crate {onCrate.Normal}");
        Assert.True(onFloor.Normal.Y < -0.99f, $"normal on the floor {onFloor.Normal}");
        Assert.InRange(onCrate.Point.Y, -0.05f, 0.05f);
        Assert.NotNull(onFloor.Rigidbody);
        Assert.Null(onCrate.Rigidbody);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4f, 0f)]
    [InlineData(-7f, 3f)]
    [InlineData(12f, -9f)]
    public void A_crate_dropped_flat_lands_flat_where_it_fell(float x, float z)
    {
        SceneObject crate = null!;
        using var host = Host(b =>
        {
            Floor(b);
            crate = Box(b, "Crate", new Vector3(x, 3, z), Vector3.One);
            Body(crate, Motion.Dynamic);
        });
        host.Seconds(3);
        var p = crate.Transform.Position;
        Assert.True(MathF.Abs(p.X - x) < 0.02f && MathF.Abs(p.Z - z) < 0.02f, $"the crate slid or tipped to {p}");
        Assert.InRange(p.Y, 0.47f, 0.51f);
        Assert.True(Quaternion.Dot(crate.Transform.Rotation, Quaternion.Identity) > 0.9999f, $"the crate turned to {crate.Transform.Rotation}");
    }

    // ---- code-moved character against walls --------------------------------------------------------

    [Theory]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(30, true)]
    public void Character_walked_into_a_wall_stops_at_its_face_without_jitter(int frameRate, bool perFixedStep)
    {
        SceneObject character = null!;
        using var host = Host(b =>
        {
            Floor(b);
            Box(b, "Wall", new Vector3(5, 1, 0), new Vector3(1, 2, 10)); // face at x = 4.5
            character = Character(b, Vector3.Zero, new Vector3(6.5f, 0, 0), perFixedStep);
        }, frameRate);

        host.Seconds(1.5);
        var xs = new List<float>();
        var ys = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            host.Frames(1);
            xs.Add(character.Transform.Position.X);
            ys.Add(character.Transform.Position.Y);
        }
        float penetration = xs.Max() + 0.5f - 4.5f;
        Assert.True(penetration < 0.05f, $"penetration {penetration}");
        Assert.True(xs.Min() > 3.95f, $"pushed back to {xs.Min()}");
        Assert.True(xs.Max() - xs.Min() < 0.005f, $"x wandered over {xs.Max() - xs.Min()}");
        Assert.True(ys.Max() - ys.Min() < 0.005f, $"y wandered over {ys.Max() - ys.Min()}");
        Assert.InRange(ys.Average(), 0.97f, 1.02f);
    }

    [Fact]
    public void Character_walked_into_a_corner_stops_at_both_faces_and_slides_along_a_wall_of_cells()
    {
        SceneObject character = null!;
        using var host = Host(b =>
        {
            Floor(b);
            Box(b, "WallX", new Vector3(5, 1, 0), new Vector3(1, 2, 10));   // face at x = 4.5
            Box(b, "WallZ", new Vector3(0, 1, 5), new Vector3(10, 2, 1));   // face at z = 4.5
            for (int i = -3; i < 4; i++) Box(b, "Cell" + i, new Vector3(i, 1, -5), Vector3.One); // face at z = -4.5
            character = Character(b, Vector3.Zero, new Vector3(4, 0, 4));
        });
        host.Seconds(3);
        var corner = new List<Vector3>();
        for (int i = 0; i < 30; i++) { host.Frames(1); corner.Add(character.Transform.Position); }
        Assert.All(corner, p => Assert.True(p.X < 4.05f && p.Z < 4.05f && p.X > 3.95f && p.Z > 3.95f, $"in the corner at {p}"));
        Assert.True(corner.Max(p => p.X) - corner.Min(p => p.X) < 0.005f, "the character jitters in the corner");

        // Pressed against a wall of unit cells while walking along it: it glides past the seams.
        character.Transform.Position = new Vector3(-2.5f, 1, -3.5f);
        character.GetComponent<ScriptedMover>()!.Velocity = new Vector3(2, 0, -3);
        host.Frames(10);
        var along = new List<Vector3>();
        for (int i = 0; i < 60; i++) { host.Frames(1); along.Add(character.Transform.Position); }
        Assert.All(along, p => Assert.InRange(p.Z, -4.05f, -3.95f));
        for (int i = 1; i < along.Count; i++)
            Assert.True(MathF.Abs(along[i].X - along[i - 1].X - 2f / 30f) < 0.005f, $"caught at x = {along[i - 1].X} (moved {along[i].X - along[i - 1].X})");
    }

    [Theory]
    [InlineData(4.7f, 4.0f)]  // centre just behind the near face: out the near side
    [InlineData(5.3f, 6.0f)]  // centre past the middle: out the far side
    public void Character_placed_inside_a_wall_ends_up_outside(float placedX, float expectedX)
    {
        SceneObject character = null!;
        using var host = Host(b =>
        {
            Floor(b);
            Box(b, "Wall", new Vector3(5, 1, 0), new Vector3(1, 2, 10));
            character = Character(b, new Vector3(placedX, 0, 0));
        });
        host.Frames(1);
        Assert.InRange(character.Transform.Position.X, expectedX - 0.05f, expectedX + 0.05f);

        // Teleported in again by code in the middle of the game.
        character.Transform.Position = new Vector3(placedX, 1, 0);
        host.Frames(1);
        Assert.InRange(character.Transform.Position.X, expectedX - 0.05f, expectedX + 0.05f);
        host.Frames(30);
        Assert.InRange(character.Transform.Position.X, expectedX - 0.05f, expectedX + 0.05f);
    }

    // ---- queries --------------------------------------------------------------------------------------

    private static void QueryScene(SceneBuilder b)
    {
        Box(b, "Near", new Vector3(5, 0, 0), Vector3.One, layer: 3);          // x 4.5 .. 5.5
        Box(b, "Far", new Vector3(10, 0, 0), Vector3.One, layer: 5);          // x 9.5 .. 10.5
        Box(b, "Sensor", new Vector3(2, 0, 0), Vector3.One, trigger: true, layer: 3); // x 1.5 .. 2.5
        var big = Box(b, "Big", new Vector3(0, 0, 10), Vector3.One, layer: 7);
        big.Transform.LocalScale = new Vector3(4, 4, 4);                      // z 8 .. 12
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 100f, -1, false, "Near", 4.5f)]
    [InlineData(0f, 0.1f, 0f, 100f, -1, false, "Near", 4.5f)]       // direction need not be unit
    [InlineData(0f, 1f, 0f, 100f, 1 << 5, false, "Far", 9.5f)]      // mask skips layer 3
    [InlineData(0f, 1f, 0f, 100f, 0, false, null, 0f)]              // empty mask hits nothing
    [InlineData(0f, 1f, 0f, 4f, -1, false, null, 0f)]               // too short
    [InlineData(0f, 1f, 0f, 100f, -1, true, "Sensor", 1.5f)]        // triggers only on request
    [InlineData(5f, 1f, 0f, 100f, -1, false, "Far", 4.5f)]          // starts inside Near: it is not hit
    [InlineData(0f, 0f, 1f, 100f, -1, false, "Big", 8f)]            // scaled box is bigger
    [InlineData(0f, 0f, 1f, 100f, 1 << 3 | 1 << 5, false, null, 0f)]
    public void Raycast_returns_the_nearest_hit_allowed_by_mask_and_trigger_flag(
        float originX, float dirX, float dirZ, float maxDistance, int mask, bool triggers, string? expected, float distance)
    {
        using var host = Host(QueryScene);
        host.Frames(1);
        var origin = new Vector3(originX, 0, 0);
        var dir = dirX != 0 ? new Vector3(dirX, 0, 0) : new Vector3(0, 0, dirZ);
        bool hit = Physics.Raycast(origin, dir, maxDistance, mask, out var h, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * distance, h.Point) < 1e-3f, $"point {h.Point}");
        Assert.True(Vector3.Distance(-Vector3.Normalize(dir), h.Normal) < 1e-3f, $"normal {h.Normal}");
    }

    [Theory]
    [InlineData(5f, 0f, 1f, -1, "Near")]
    [InlineData(3.5f, 0f, 1.1f, -1, "Near,Sensor")]                  // triggers are included
    [InlineData(3.5f, 0f, 1.1f, 1 << 5, "")]
    [InlineData(7.5f, 0f, 2.1f, 1 << 5, "Far")]
    [InlineData(0f, 7.5f, 0.4f, -1, "")]                             // just short of the scaled box
    [InlineData(0f, 7.5f, 0.6f, 1 << 7, "Big")]
    public void OverlapSphere_finds_colliders_on_the_mask(float x, float z, float radius, int mask, string expected)
    {
        using var host = Host(QueryScene);
        host.Frames(1);
        var results = new List<Collider> { null! };
        int n = Physics.OverlapSphere(new Vector3(x, 0, z), radius, mask, results);
        Assert.Equal(n, results.Count);
        Assert.Equal(expected, string.Join(",", results.Select(c => c.Name).Order()));
        Assert.Equal(results.Count, Physics.OverlapSphere(new Vector3(x, 0, z), radius, mask).Length);
    }

    [Fact]
    public void Queries_see_colliders_added_and_removed_in_the_same_frame()
    {
        using var host = Host(QueryScene);
        host.Frames(1);
        var o = new SceneObject("Late");
        o.Transform.Position = new Vector3(0, 3, 0);
        o.AddComponent<SphereCollider>();
        SceneObject.Clone(o);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitY, 10, LayerMask.Everything, out var hit));
        Assert.Equal("Late", hit.SceneObject.Name);
        Assert.Equal(2.5f, hit.Distance, 3);
        hit.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitY, 10, LayerMask.Everything, out _));
        hit.SceneObject.SetActive(true);
        SceneObject.Destroy(hit.SceneObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitY, 10, LayerMask.Everything, out _));
    }

    // ---- cloning, determinism -------------------------------------------------------------------------

    [Fact]
    public void Clones_get_bodies_of_their_own()
    {
        var template = new SceneObject("Crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>();
        template.AddComponent<ContactRecorder>();
        using var host = Host(b => Floor(b));
        var first = SceneObject.Clone(template, new Vector3(0, 3, 0), Quaternion.Identity);
        host.Frames(60);
        var second = SceneObject.Clone(first, new Vector3(4, 3, 0), Quaternion.Identity);
        host.Frames(60);
        SceneObject.Destroy(first);
        host.Frames(5);
        // Cloning copies the recorder's list too, so count what the clone adds to it.
        int landingsBefore = second.GetComponent<ContactRecorder>()!.Count("collide");
        var third = SceneObject.Clone(second, new Vector3(-4, 3, 0), Quaternion.Identity);
        host.Frames(60);

        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(second.Transform.Position.X, 3.9f, 4.1f);
        Assert.InRange(third.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(third.Transform.Position.X, -4.1f, -3.9f);
        Assert.Equal(landingsBefore + 1, third.GetComponent<ContactRecorder>()!.Count("collide"));
        Assert.Equal(0f, template.Transform.Position.Y);
        Assert.True(Physics.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, 10, LayerMask.Everything, out var hit));
        Assert.Same(second, hit.SceneObject);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 4.2f, LayerMask.Everything, out _));
    }

    private static List<int> ScriptedRun()
    {
        var objects = new List<SceneObject>();
        using var host = Host(b =>
        {
            Floor(b);
            Box(b, "Wall", new Vector3(6, 1, 0), new Vector3(1, 2, 10));
            for (int i = 0; i < 6; i++)
            {
                var crate = Box(b, "Crate" + i, new Vector3(0.3f * i, 1 + 1.1f * i, 0.2f * i), Vector3.One);
                crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.1f * i, 0);
                Body(crate, Motion.Dynamic);
                objects.Add(crate);
            }
            objects.Add(Character(b, new Vector3(-4, 0, 0.5f), new Vector3(5, 0, 0)));
        });
        host.Seconds(5);
        var bits = new List<int>();
        foreach (var o in objects)
        {
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) bits.Add(BitConverter.SingleToInt32Bits(f));
        }
        return bits;
    }

    [Fact]
    public void The_same_scripted_run_gives_bit_identical_results()
    {
        var first = ScriptedRun();
        var second = ScriptedRun();
        Assert.Equal(first, second);
    }
}
