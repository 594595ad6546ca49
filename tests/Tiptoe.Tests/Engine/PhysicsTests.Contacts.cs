/*
 * Checks when solid contacts are reported, what they carry, and how a dropped box settles. The
 * tests build a scene with the shared helpers, run the headless host for some simulated seconds,
 * then read the ContactRecorder components or the final transform. The contact theory puts four
 * kinds of pair through one script of approach, long contact, parting and return, so its build
 * callback fills locals that the later steps read. The other tests look at the normal, point and
 * body given to both sides, and at the drift, height and tilt of a crate after its fall.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

public sealed partial class PhysicsTests
{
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
        // toward is the approach velocity, and its negative is used to part the pair; press is
        // what the mover keeps doing during the long contact. Both stay zero for the crate, which
        // has no driver and relies on gravity.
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
                    // At 1 unit/s for 1.5 s the centre goes from 0.8 to 2.3, so the front face
                    // reaches 2.8, which is 0.3 past the enemy's face at 2.5. press stays zero, so
                    // the overlap is then held without motion.
                    toward = new Vector3(1, 0, 0); // overlaps the enemy and stays there
                    break;
                case ContactCase.CharacterChildColliderIntoWall:
                {
                    other = Box(b, "Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 4));
                    var player = b.Create("Player");
                    player.Transform.Position = new Vector3(0, 0.5f, 0);
                    player.AddComponent<Rigidbody>().FreezeRotation = true;
                    driver = Move(player, Vector3.Zero);
                    // The collider sits on the child Shell while the body is on Player, so a
                    // recorder on the body's object checks that it hears of the contact as well as
                    // the collider's own object.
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
            // Without a driver the velocity is ignored and the call just lets time pass, which is
            // what the crate case needs while it falls or rests.
            if (driver != null) driver.Velocity = velocity;
            host.Seconds(seconds);
        }

        Drive(toward, 1.5);
        Drive(press, 2.5); // resting or pressing for a long while
        // Four seconds have passed with the pair touching for much of it, so a count above one
        // would mean that a lasting contact was reported again.
        Assert.Equal(1, moverLog.Count("collide", other.Name));
        Assert.Equal(1, otherLog.Count("collide", mover.Name));
        if (bodyLog != null) Assert.Equal(1, bodyLog.Count("collide", other.Name));

        if (driver == null) mover.Transform.Position += new Vector3(0, 1, 0); // lift the crate; it drops again
        // The retreat must break the contact before the return. The walking character goes back
        // 4.5 units from about x = 2, to about -2.5, and the 6 units it could walk in the next 2 s
        // bring it to the box again.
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
        // Assert.Single also proves that the fall and the rest on the floor gave one report per
        // side.
        var onCrate = Assert.Single(crateLog.Collisions);
        var onFloor = Assert.Single(floorLog.Collisions);
        Assert.True(onCrate.Normal.Y > 0.99f, $"normal on the crate {onCrate.Normal}");
        Assert.True(onFloor.Normal.Y < -0.99f, $"normal on the floor {onFloor.Normal}");
        // The floor's top is at y = 0, so the contact point must lie within 5 cm of that height.
        Assert.InRange(onCrate.Point.Y, -0.05f, 0.05f);
        // The Rigidbody in a report belongs to the other party: the floor is told of the crate's
        // body, while the crate gets null because the floor has none.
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
        // A unit crate resting on y = 0 has its centre at 0.5; the range lets it sink 3 cm but
        // float no more than 1 cm.
        Assert.InRange(p.Y, 0.47f, 0.51f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a turn of about 1.6 degrees.
        Assert.True(Quaternion.Dot(crate.Transform.Rotation, Quaternion.Identity) > 0.9999f, $"the crate turned to {crate.Transform.Rotation}");
    }
}
