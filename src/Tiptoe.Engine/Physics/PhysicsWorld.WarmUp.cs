using System.Numerics;

namespace Tiptoe.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Steps a small private world once through everything a level's first steps do: a capsule and a box
    /// falling onto a floor, a sphere trigger, a ray and an overlap. Run on a worker while a splash shows, it
    /// compiles the physics code ahead, which a level's first fixed steps would otherwise pay for in one frame.
    /// It touches no running world.
    /// </summary>
    public static void WarmUp()
    {
        using var w = new PhysicsWorld(null!);
        var floor = new SceneObject("Warm-up floor");
        var slab = floor.AddComponent<BoxCollider>();
        slab.Size = new Vector3(20, 1, 20);
        w.Register(slab);

        var walker = new SceneObject("Warm-up walker");
        walker.Transform.Position = new Vector3(0, 1.2f, 0);
        var walkerBody = walker.AddComponent<Rigidbody>();
        walkerBody.FreezeRotation = true;
        var capsule = walker.AddComponent<CapsuleCollider>();
        w.Register(walkerBody);
        w.Register(capsule);

        var crate = new SceneObject("Warm-up crate");
        crate.Transform.Position = new Vector3(2, 1.5f, 0);
        var crateBody = crate.AddComponent<Rigidbody>();
        var crateBox = crate.AddComponent<BoxCollider>();
        w.Register(crateBody);
        w.Register(crateBox);

        var sensor = new SceneObject("Warm-up sensor");
        sensor.Transform.Position = new Vector3(0, 1, 0);
        var sphere = sensor.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        w.Register(sphere);

        var found = new List<Collider>();
        for (int i = 0; i < 30; i++)
        {
            walkerBody.Velocity = new Vector3(2, walkerBody.Velocity.Y, 0);
            w.Step(0.02f);
            w.SyncAfterUpdate();
            w.Raycast(new Vector3(-5, 0.6f, 0), Vector3.UnitX, 10, ~0, false, out _);
            w.OverlapSphere(Vector3.Zero, 3, ~0, true, found);
            found.Clear();
        }
    }
}
