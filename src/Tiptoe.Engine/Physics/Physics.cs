using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// Queries and settings of the running world's physics. Queries see colliders where the last physics step
/// (or the last structural change) left them. Main thread only.
/// </summary>
public static class Physics
{
    private static PhysicsWorld W => Runtime.Require().Physics;

    /// <summary>Acceleration of dynamic bodies with gravity, in units/s². Default (0, -9.81, 0).</summary>
    public static Vector3 Gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    /// <summary>
    /// Casts a ray and returns the nearest collider it hits within <paramref name="maxDistance"/> on a layer of
    /// <paramref name="layerMask"/>. <paramref name="direction"/> need not be unit length; distances are in world
    /// units. Triggers are skipped unless <paramref name="includeTriggers"/>. A collider that contains the ray's
    /// origin is not hit (the ray leaves it unseen), so a ray cast from inside an object finds what is around it.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
        => W.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out hit);

    /// <summary>Ray cast of unlimited length against solid colliders of every layer.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit)
        => W.Raycast(origin, direction, float.PositiveInfinity, LayerMask.Everything, false, out hit);

    /// <summary>Whether a ray hits any solid collider of the mask within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
        => W.Raycast(origin, direction, maxDistance, layerMask, false, out _);

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with the colliders on a layer of <paramref name="layerMask"/>
    /// that overlap the sphere (triggers included unless <paramref name="includeTriggers"/> is false). Returns the count.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
        => W.OverlapSphere(center, radius, layerMask, includeTriggers, results);

    /// <summary>
    /// A fingerprint of the solid colliders on a layer of <paramref name="layerMask"/> near the sphere: their
    /// shapes, places and sizes. While it stays the same, ray casts from inside the sphere no longer than its
    /// radius give the same answers, so work built from such casts can be kept.
    /// </summary>
    public static ulong SolidsFingerprint(Vector3 center, float radius, int layerMask)
        => W.SolidsFingerprint(center, radius, layerMask);

    /// <summary>
    /// <see cref="SolidsFingerprint(Vector3, float, int)"/> that also gathers those solids into
    /// <paramref name="near"/>, for ray casts from inside the sphere through <see cref="Raycast(NearbySolids, Vector3, Vector3, float, out RaycastHit)"/>.
    /// </summary>
    public static ulong SolidsFingerprint(Vector3 center, float radius, int layerMask, NearbySolids near)
        => W.SolidsFingerprint(center, radius, layerMask, near ?? throw new ArgumentNullException(nameof(near)));

    /// <summary>
    /// Casts a ray against the solids gathered in <paramref name="near"/> (by
    /// <see cref="SolidsFingerprint(Vector3, float, int, NearbySolids)"/>): the same answer as
    /// <see cref="Raycast(Vector3, Vector3, float, int, out RaycastHit, bool)"/> with the gathered mask and no
    /// triggers, at the cost of testing only those. When two solids are hit at exactly the same distance
    /// either may be reported.
    /// </summary>
    public static bool Raycast(NearbySolids near, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
        => W.Raycast(near ?? throw new ArgumentNullException(nameof(near)), origin, direction, maxDistance, out hit);

    /// <summary>Like the list overload, but allocates a new array for the result.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        W.OverlapSphere(center, radius, layerMask, includeTriggers, list);
        return list.ToArray();
    }
}

/// <summary>
/// The solids of one mask near one place, gathered once so that many rays cast from there are each tested
/// against only those (a guard's cone casts some fifty a frame). A snapshot: once the world's solids change
/// (a physics step, a collider switched, moved or resized) rays through it go through the whole world until
/// it is gathered again. Keep one per caster and gather into it again each time.
/// </summary>
public sealed class NearbySolids
{
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes = new();
    internal PhysicsWorld? World;
    internal long Stamp = -1;
    internal Vector3 Center;
    internal float Radius;
    internal int Mask;

    internal void Forget()
    {
        Shapes.Clear();
        World = null;
    }
}

/// <summary>Bit masks over <see cref="SceneObject.Layer"/> (0 to 31) for physics queries.</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int Everything = -1;

    /// <summary>No layer.</summary>
    public const int Nothing = 0;

    /// <summary>The mask holding exactly the given layers.</summary>
    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
        {
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "Layers are 0 to 31");
            mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>True when <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;
}

/// <summary>What a ray cast hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit.</summary>
    public Collider Collider { get; }
    /// <summary>World position of the hit.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit surface normal at the hit, pointing out of the collider.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray origin to the hit, in world units.</summary>
    public float Distance { get; }
    /// <summary>The object of the collider hit.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>The transform of the collider hit.</summary>
    public Transform Transform => Collider.Transform;
    /// <summary>The rigidbody the collider moves with, or null.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// A solid contact that began, as seen by one of its two sides. A value, like <see cref="RaycastHit"/>:
/// guards brushing walls begin contacts all the time, and reporting one allocates nothing.
/// </summary>
public readonly struct Collision
{
    public Collision(Collider collider, Vector3 point = default, Vector3 normal = default)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>The transform of the other collider's object.</summary>
    public Transform Transform => Collider.Transform;
    /// <summary>The rigidbody the other collider moves with, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>World position of the contact (between the two surfaces).</summary>
    public Vector3 Point { get; }
    /// <summary>Unit contact normal pointing from the other collider toward this object.</summary>
    public Vector3 Normal { get; }
}
