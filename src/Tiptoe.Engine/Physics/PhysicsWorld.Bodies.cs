using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tiptoe.Engine;

public sealed partial class PhysicsWorld
{
    // ---- bodies and shapes -----------------------------------------------------------------------

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.owner!.Transform;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.MotionType = ToJ(rb.Motion);
        b.Position = ToJ(t.Position);
        b.Orientation = ToJ(t.Rotation);
        b.AffectedByGravity = rb.UseGravity;
        b.Friction = rb.Friction;
        ApplyDamping(rb, b);
        rb.body = b;
        rb.syncedVersion = t.placementVersion;
        rb.poseStep = changeStamp;
        if (rb.Motion != Motion.Static)
        {
            b.Velocity = ToJ(rb.StoredVelocity);
            if (!rb.FreezeRotation) b.AngularVelocity = ToJ(rb.StoredAngularVelocity);
        }
        // A body the scene places inside a wall comes out of it at the first step.
        rb.codeMoved = rb.Motion == Motion.Dynamic;
        MassChanged(rb);
    }

    private void RemoveBody(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        var hosted = rb.hosted;
        if (hosted != null)
        {
            for (int i = hosted.Count - 1; i >= 0; i--)
            {
                var c = hosted[i];
                RemoveShape(c);
                // It may stay in the world as a static collider or on another body.
                MarkPending(c);
            }
        }
        DropContacts(b);
        world.Remove(b);
        rb.body = null;
    }

    private Rigidbody? HostFor(Collider c)
    {
        var rb = c.AttachedRigidbody;
        return rb != null && rb.world == this && rb.body != null ? rb : null;
    }

    private void Rebuild(Collider c)
    {
        RemoveShape(c);
        if (c.reshaped) c.spare = null;
        if (!c.Live) return;
        c.reshaped = false;
        var spare = c.spare;
        c.spare = null;
        var t = c.owner!.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        // The spare fits when nothing it was built from changed: its sizes, the object's scale, its place on the body.
        if (spare != null && scale != c.builtScale) spare = null;
        var rb = HostFor(c);
        Vector3 offset = default;
        Quaternion rotation = default;
        if (rb != null)
        {
            RelativePose(c, rb, out offset, out rotation);
            if (!c.spareWasHosted || offset != c.builtOffset || rotation != c.builtRotation) spare = null;
        }
        else if (c.spareWasHosted) spare = null;
        var inner = spare == null ? c.CreateShape(scale) : spare is ColliderOffsetShape wrapped ? wrapped.Inner : spare;
        c.builtScale = scale;
        c.syncedVersion = t.placementVersion;
        c.poseStep = changeStamp;
        // Only new shapes unbalance the tree; a spare goes back where it was.
        if (spare == null) shapesAddedSinceOptimize++;
        if (rb != null)
        {
            c.builtOffset = offset;
            c.builtRotation = rotation;
            RigidBodyShape shape = spare ?? inner;
            if (spare == null && (offset != Vector3.Zero || rotation != Quaternion.Identity))
                shape = new ColliderOffsetShape(c, inner, ToJ(offset), ToJ(rotation));
            var b = rb.body!;
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.SetActivationState(true);
            c.shape = shape;
            c.body = b;
            c.host = rb;
            (rb.hosted ??= new List<Collider>()).Add(c);
            MassChanged(rb);
        }
        else
        {
            var b = world.CreateRigidBody();
            b.Tag = c;
            b.MotionType = MotionType.Static;
            // Friction combines as the larger of the two sides: static geometry leaves it to the rigidbody.
            b.Friction = 0f;
            var p = t.TransformPoint(c.Center);
            var q = t.Rotation;
            b.Position = ToJ(p);
            b.Orientation = ToJ(q);
            b.AddShape(inner, MassInertiaUpdateMode.Preserve);
            c.syncedPosition = p;
            c.syncedRotation = q;
            c.shape = inner;
            c.body = b;
            c.host = null;
        }
    }

    private void RemoveShape(Collider c)
    {
        var s = c.shape;
        if (s == null) return;
        var b = c.body!;
        if (c.host != null)
        {
            DropContacts(b);
            b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.host.hosted?.Remove(c);
            MassChanged(c.host);
        }
        else
        {
            // Wake what rests on it, or a sleeping crate would float where the floor was.
            DropContacts(b);
            world.Remove(b);
        }
        c.spare = s;
        c.spareWasHosted = c.host != null;
        c.shape = null;
        c.body = null;
        c.host = null;
    }

    /// <summary>Follows a moved collider: new pose for its own static body, new shape when size or placement on its rigidbody changed.</summary>
    private void RefreshPlacement(Collider c)
    {
        var rb = HostFor(c);
        if (rb != c.host) { Rebuild(c); return; }
        var t = c.owner!.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        if (scale != c.builtScale) { Rebuild(c); return; }
        if (rb == null)
        {
            var p = t.TransformPoint(c.Center);
            var q = t.Rotation;
            if (p == c.syncedPosition && q == c.syncedRotation) return;
            c.syncedPosition = p;
            c.syncedRotation = q;
            SetPose(c.body!, p, q);
            c.poseStep = changeStamp;
        }
        else
        {
            // Computed from local values only, so a body moving does not count as the collider moving on it.
            RelativePose(c, rb, out var offset, out var rotation);
            if (offset != c.builtOffset || rotation != c.builtRotation) Rebuild(c);
        }
    }

    /// <summary>Pose of the collider's volume in its rigidbody's (unscaled) frame.</summary>
    private static void RelativePose(Collider c, Rigidbody rb, out Vector3 offset, out Quaternion rotation)
    {
        var m = Matrix4x4.Identity;
        var q = Quaternion.Identity;
        var stop = rb.owner!.Transform;
        for (var t = c.owner!.Transform; t != null && t != stop; t = t.parent)
        {
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            q *= t.LocalRotation;
        }
        m *= Matrix4x4.CreateScale(stop.LossyScale);
        offset = Vector3.Transform(c.Center, m);
        rotation = q;
    }

    private void FlushMass()
    {
        if (!anyMassDirty) return;
        anyMassDirty = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.massDirty || rb.body == null) continue;
            rb.massDirty = false;
            ApplyMass(rb, rb.body);
        }
    }

    private static void ApplyMass(Rigidbody rb, JBody b)
    {
        float m = rb.Mass > 1e-4f && float.IsFinite(rb.Mass) ? rb.Mass : 1e-4f;
        if (rb.FreezeRotation)
        {
            b.SetMassInertia(JSymmetricMatrix.Zero, 1f / m, true);
            b.AngularVelocity = JVector.Zero;
            return;
        }
        try
        {
            b.SetMassInertia(m);
        }
        catch (ArgumentException)
        {
            // Degenerate shapes (scaled to almost nothing): fall back to the inertia of a unit sphere.
            var inertia = JSymmetricMatrix.Identity;
            b.SetMassInertia(inertia, m, false);
        }
    }

    internal static void ApplyDamping(Rigidbody rb, JBody b)
    {
        // Jitter damps per step; drag is per second. 0.002 is Jitter's own baseline, kept for settling.
        float k = rb.Drag * Clock.FixedStep;
        float linear = MathF.Min(1f, 0.002f + k / (1f + k));
        b.Damping = (linear, b.Damping.Item2);
    }

    private void DropContacts(JBody b)
    {
        arbiterBuffer.Clear();
        foreach (var a in b.Contacts) arbiterBuffer.Add(a);
        foreach (var a in arbiterBuffer)
        {
            var other = a.Body1 == b ? a.Body2 : a.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
            world.Remove(a);
        }
        arbiterBuffer.Clear();
        if (b.MotionType == MotionType.Dynamic) b.SetActivationState(true);
    }

    private static bool SetPose(JBody b, Vector3 position, Quaternion rotation)
    {
        var p = ToJ(position);
        var q = ToJ(rotation);
        bool changed = false;
        // Setting the pose throws away the body's contact cache, so only when it really moved.
        if (!b.Position.Equals(p)) { b.Position = p; changed = true; }
        if (!b.Orientation.Equals(q)) { b.Orientation = q; changed = true; }
        return changed;
    }

    // ---- conversions ----------------------------------------------------------------------------

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static bool IsZero(in JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    internal static MotionType ToJ(Motion m) => m switch
    {
        Motion.Static => MotionType.Static,
        Motion.Kinematic => MotionType.Kinematic,
        _ => MotionType.Dynamic,
    };

    /// <summary>Keeps Jitter from building contacts for triggers (and for colliders already on their way out).</summary>
    private sealed class SolidOnlyFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && (a.Owner.IsTrigger || !a.Owner.Live)) return false;
            if (shapeB is IColliderShape b && (b.Owner.IsTrigger || !b.Owner.Live)) return false;
            return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
