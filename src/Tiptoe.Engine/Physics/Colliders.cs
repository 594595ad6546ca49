using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tiptoe.Engine;

/// <summary>
/// A volume that takes part in physics: solid (blocks and reports <see cref="Behaviour.OnCollisionEnter"/>)
/// or a trigger (lets things through and reports enter/stay/exit). It moves with the nearest
/// <see cref="Rigidbody"/> on its object or an ancestor; without one it is static (code may still move it).
/// Sizes follow the object's world scale. Main thread only.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;

    // Simulation state of this instance. A clone starts without any of it and gets its own shape.
    [DoNotClone] internal PhysicsWorld? world;
    [DoNotClone] internal int id;
    [DoNotClone] internal int listIndex;
    [DoNotClone] internal bool pending;
    [DoNotClone] internal RigidBodyShape? shape;
    [DoNotClone] internal JBody? body;
    [DoNotClone] internal Rigidbody? host;
    [DoNotClone] internal int syncedVersion;
    [DoNotClone] internal Vector3 builtScale;
    [DoNotClone] internal Vector3 builtOffset;
    [DoNotClone] internal Quaternion builtRotation;
    [DoNotClone] internal Vector3 syncedPosition;
    [DoNotClone] internal Quaternion syncedRotation;
    [DoNotClone] internal int poseStep;
    // The shape last taken out of the world, kept while its size and placement still hold: a collider that
    // is switched off and on again (a guard's cone rays do it many times a second) goes back in with it
    // instead of a new one each time.
    [DoNotClone] internal RigidBodyShape? spare;
    [DoNotClone] internal bool spareWasHosted;
    // A size changed since the shape in the world (and so the spare) was built.
    [DoNotClone] internal bool reshaped;

    /// <summary>
    /// A trigger reports overlaps instead of blocking. Can be switched at run time: overlaps in progress
    /// end with OnTriggerExit at the next physics step and a solid contact may begin instead (and vice versa).
    /// </summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.TriggerChanged(this);
        }
    }

    /// <summary>Offset of the volume's centre from the object's origin, in the object's local (scaled) space.</summary>
    public Vector3 Center
    {
        get => center;
        set => Reshape(ref center, value);
    }

    /// <summary>The <see cref="Rigidbody"/> on this object or its nearest ancestor that has one, else null (static collider).</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = owner?.Transform; t != null; t = t.parent)
            {
                var comps = t.SceneObject.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Rigidbody rb) return rb;
            }
            return null;
        }
    }

    /// <summary>World-space axis-aligned box around the volume, from the object's current transform.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            var half = LocalHalfExtents(Abs(t.LossyScale));
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
            m.Translation = t.TransformPoint(center);
            return new Bounds { Center = Vector3.Zero, Extents = half }.Transformed(m);
        }
    }

    /// <summary>Enabled, on an active live object and registered with a world: the only state in which it collides.</summary>
    internal bool Live => world != null && Enabled && owner is { ActiveInHierarchy: true, destroyed: false };

    /// <summary>Half sizes of the volume along its own axes for the given world scale (absolute values).</summary>
    internal abstract Vector3 LocalHalfExtents(Vector3 scale);

    /// <summary>Builds the collision shape for the given world scale (absolute values), centred on the origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Sets a size property; a change has the shape rebuilt.</summary>
    private protected void Reshape(ref float field, float value)
    {
        if (field != value) { field = value; ShapeChanged(); }
    }

    /// <inheritdoc cref="Reshape(ref float, float)"/>
    private protected void Reshape(ref Vector3 field, Vector3 value)
    {
        if (field != value) { field = value; ShapeChanged(); }
    }

    private void ShapeChanged()
    {
        reshaped = true;
        world?.MarkPending(this);
    }

    internal override void Attach(Runtime runtime) => runtime.Physics.Register(this);
    internal override void Detach(Runtime runtime) => runtime.Physics.Unregister(this);
    internal override void OnHierarchyActiveChanged(bool active) => world?.MarkPending(this);
    internal override void OnEnabledChanged() => world?.MarkPending(this);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    // Jitter refuses degenerate sizes; a collider scaled to zero still gets a (tiny) volume.
    internal static float Positive(float v) => v > 1e-4f && float.IsFinite(v) ? v : 1e-4f;
}

/// <summary>A box of <see cref="Size"/> (local units, scaled with the object) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full size along the local axes before scaling. Default 1,1,1.</summary>
    public Vector3 Size
    {
        get => size;
        set => Reshape(ref size, value);
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale) => Abs(size) * scale * 0.5f;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Abs(size) * scale;
        return new ColliderBoxShape(this, new JVector(Positive(s.X), Positive(s.Y), Positive(s.Z)));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius before scaling. Default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set => Reshape(ref radius, value);
    }

    internal float ScaledRadius(Vector3 scale) => MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));

    internal override Vector3 LocalHalfExtents(Vector3 scale) => new(ScaledRadius(scale));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new ColliderSphereShape(this, Positive(ScaledRadius(scale)));
}

/// <summary>
/// A capsule along the local Y axis: <see cref="Height"/> is the full length including the rounded ends.
/// The radius scales with the larger of the X and Z scale, the height with the Y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    /// <summary>Radius before scaling. Default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set => Reshape(ref radius, value);
    }

    /// <summary>Full height including both rounded ends, before scaling. Default 2.</summary>
    public float Height
    {
        get => height;
        set => Reshape(ref height, value);
    }

    private void Scaled(Vector3 scale, out float r, out float h)
    {
        r = MathF.Abs(radius) * MathF.Max(scale.X, scale.Z);
        h = MathF.Max(MathF.Abs(height) * scale.Y, 2f * r);
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale)
    {
        Scaled(scale, out float r, out float h);
        return new Vector3(r, h * 0.5f, r);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        Scaled(scale, out float r, out float h);
        return new ColliderCapsuleShape(this, Positive(r), MathF.Max(0f, h - 2f * r));
    }
}

/// <summary>Lets the physics code get from a shape found in the broad phase back to its collider without a lookup table.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A collider placed off the body's origin (a child object, or a <see cref="Collider.Center"/> offset).</summary>
internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector offset, JQuaternion rotation)
    : TransformedShape(inner, offset, JMatrix.CreateFromQuaternion(rotation)), IColliderShape
{
    public Collider Owner { get; } = owner;
    public RigidBodyShape Inner { get; } = inner;
    /// <summary>Where the inner shape's centre sits in the body's frame.</summary>
    public JVector Offset { get; } = offset;
    /// <summary>How the inner shape is turned in the body's frame.</summary>
    public JQuaternion Rotation { get; } = rotation;
}
