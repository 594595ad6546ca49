/*
 * Keeps scene transforms and simulation bodies in agreement around each fixed step. Step applies
 * queued structural changes, copies transforms that code changed onto the bodies, pushes such
 * dynamic bodies out of solids, simulates, writes the poses back, then finds contacts and
 * dispatches them; each stage relies on what the earlier ones left. SyncAfterUpdate does the push
 * and the correction between steps, for dynamic bodies. A transform's placementVersion compared
 * with the stored syncedVersion tells a new move from a pose already matched. Raising solidsStamp
 * makes sets of nearby solids gathered earlier stale.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tiptoe.Engine;

public sealed partial class PhysicsWorld
{
    // ---- the fixed step --------------------------------------------------------------------------

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds and reports contacts (main thread, inside the fixed step).</summary>
    internal void Step(float dt)
    {
        stepIndex++;
        solidsStamp++;
        changeStamp = stepIndex;
        FlushStructure();
        PushTransforms();
        // No write-back to the transform here: PullTransforms copies the pose out after the
        // simulation, which starts from the corrected position.
        ResolveCodeMoves(writeBack: false);
        world.Step(dt, false);
        PullTransforms();
        FindContacts();
        changeStamp = stepIndex + 1;
        // The simulation has moved bodies since the first bump, so the stamp rises again before
        // callbacks run; a set of solids they gather then describes the new poses.
        solidsStamp++;
        Dispatch();
    }

    /// <summary>
    /// After the frame's updates: dynamic bodies that code moved into a solid are pushed out at once, so the
    /// frame is never drawn with a character inside a wall (main thread).
    /// </summary>
    internal void SyncAfterUpdate()
    {
        FlushStructure();
        bool any = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            // Other motion types keep their old syncedVersion here, so the next PushTransforms
            // still sees their move.
            if (b == null || rb.Motion != Motion.Dynamic) continue;
            var t = rb.owner!.Transform;
            if (t.placementVersion == rb.syncedVersion) continue;
            rb.syncedVersion = t.placementVersion;
            if (!SetPose(b, t.Position, t.Rotation)) continue;
            rb.poseStep = changeStamp;
            rb.codeMoved = true;
            any = true;
        }
        if (!any) return;
        solidsStamp++;
        ResolveCodeMoves(writeBack: true);
    }

    /// <summary>
    /// Steps and queries both start here, so a ray cast right after a collider was registered
    /// already sees its shape.
    /// </summary>
    private void FlushStructure()
    {
        if (pendingBodies.Count > 0 || pendingColliders.Count > 0) solidsStamp++;
        if (pendingBodies.Count > 0)
        {
            // Bodies go before colliders because creating one queues the colliders below it, and
            // the second loop then rebuilds them in this same flush.
            for (int i = 0; i < pendingBodies.Count; i++)
            {
                var rb = pendingBodies[i];
                rb.pending = false;
                // Unregistering leaves the entry in the queue, so it is dropped here. A body
                // queued twice that way is caught by the check for an existing body below.
                if (rb.world != this) continue;
                if (!rb.Live) { RemoveBody(rb); continue; }
                if (rb.body != null) continue;
                CreateBody(rb);
                // Colliders below it that were static (or on another body) may ride on this body now.
                subtreeBuffer.Clear();
                CollectColliders(rb.owner!.Transform, subtreeBuffer);
                foreach (var c in subtreeBuffer) MarkPending(c);
                subtreeBuffer.Clear();
            }
            pendingBodies.Clear();
        }
        if (pendingColliders.Count > 0)
        {
            for (int i = 0; i < pendingColliders.Count; i++)
            {
                var c = pendingColliders[i];
                c.pending = false;
                if (c.world == this) Rebuild(c);
            }
            pendingColliders.Clear();
        }
        FlushMass();
        // Shapes inserted one by one (a scene load) leave the broad-phase tree lopsided; regroup it once.
        if (shapesAddedSinceOptimize >= 64)
        {
            shapesAddedSinceOptimize = 0;
            world.DynamicTree.Optimize(OptimizeRandom, 2, 1f, false);
        }
    }

    // A fixed sequence, so optimizing the tree does not make two identical runs differ.
    private uint optimizeSeed = 12345;
    /// <summary>
    /// Returns a value from 0 up to but not including 1. The multiplication wraps at 32 bits and
    /// the top 24 bits are divided by 2^24: seed 12345 becomes 87628868, shifted to 342300, giving
    /// about 0.0204.
    /// </summary>
    private double OptimizeRandom()
    {
        optimizeSeed = optimizeSeed * 1664525u + 1013904223u;
        return (optimizeSeed >> 8) / (double)(1 << 24);
    }

    /// <summary>
    /// Appends the colliders of the object and all its descendants, depth first, without clearing
    /// the list; the caller empties it before and after.
    /// </summary>
    private static void CollectColliders(Transform t, List<Collider> into)
    {
        var comps = t.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) into.Add(c);
        for (int i = 0; i < t.children.Count; i++) CollectColliders(t.children[i], into);
    }

    private void PushTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null) continue;
            var t = rb.owner!.Transform;
            if (t.placementVersion == rb.syncedVersion) continue;
            rb.syncedVersion = t.placementVersion;
            if (SetPose(b, t.Position, t.Rotation))
            {
                rb.poseStep = changeStamp;
                // The flag makes ResolveCodeMoves check this body for overlap before the
                // simulation runs.
                if (rb.Motion == Motion.Dynamic) rb.codeMoved = true;
                else if (rb.Motion == Motion.Kinematic) rb.movedStep = stepIndex;
            }
        }
        // Colliders track their own syncedVersion, since one on a child object can move while the
        // body carrying it stands still.
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Live)
            {
                // Destroyed objects do not tell their components; their shapes leave here.
                if (c.shape != null) RemoveShape(c);
                continue;
            }
            if (c.shape == null) continue;
            var t = c.owner!.Transform;
            if (t.placementVersion == c.syncedVersion) continue;
            c.syncedVersion = t.placementVersion;
            RefreshPlacement(c);
        }
        FlushMass();
    }

    private void PullTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null || rb.Motion == Motion.Static || !b.IsActive) continue;
            // A kinematic body that code places is already where its transform says.
            if (rb.Motion == Motion.Kinematic && IsZero(b.Velocity) && IsZero(b.AngularVelocity)) continue;
            var t = rb.owner!.Transform;
            // Position and rotation are assigned only when they differ, so an unchanged version
            // afterwards means the pose held and poseStep stays as it was.
            int before = t.placementVersion;
            var p = ToV(b.Position);
            if (t.Position != p) t.Position = p;
            if (!rb.FreezeRotation)
            {
                var q = ToQ(b.Orientation);
                if (t.Rotation != q) t.Rotation = q;
            }
            if (t.placementVersion != before) rb.poseStep = stepIndex;
            // Taking over the version after the writes keeps the next PushTransforms from
            // mistaking the simulation's own result for a move made by code.
            rb.syncedVersion = t.placementVersion;
        }
    }

    // ---- pushing code-moved bodies out of solids ------------------------------------------------

    private void ResolveCodeMoves(bool writeBack)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.codeMoved) continue;
            // Cleared before the checks, so a body that has no shapes or is no longer dynamic is
            // dropped, not retried each step.
            rb.codeMoved = false;
            var b = rb.body;
            if (b == null || rb.Motion != Motion.Dynamic || rb.hosted == null) continue;
            if (!Depenetrate(rb, b)) continue;
            rb.poseStep = changeStamp;
            if (!writeBack) continue;
            var t = rb.owner!.Transform;
            t.Position = ToV(b.Position);
            rb.syncedVersion = t.placementVersion;
        }
    }

    /// <summary>Moves the body out of the static and kinematic solids it overlaps (deepest first). True when it moved.</summary>
    private bool Depenetrate(Rigidbody rb, JBody b)
    {
        var hosted = rb.hosted!;
        var p = b.Position;
        var q = b.Orientation;
        var v = b.Velocity;
        bool moved = false;
        for (int iter = 0; iter < DepenetrationIterations; iter++)
        {
            bool any = false;
            var box = default(JBoundingBox);
            for (int k = 0; k < hosted.Count; k++)
            {
                var own = hosted[k];
                if (own.IsTrigger || !own.Live || own.shape == null) continue;
                // The box is computed at the trial position p, because the body itself is not
                // moved until the passes are over.
                own.shape.CalculateBoundingBox(q, p, out var sb);
                box = any ? JBoundingBox.CreateMerged(box, sb) : sb;
                any = true;
            }
            if (!any) break;
            candidates.Clear();
            world.DynamicTree.Query(candidates, box);
            // Starting at the slop means only deeper overlaps are picked. One of 0.2 is backed off
            // by 0.195, leaving 0.005, which the next pass ignores.
            float deepest = DepenetrationSlop;
            var normal = JVector.Zero;
            for (int j = 0; j < candidates.Count; j++)
            {
                if (candidates[j] is not RigidBodyShape other || other is not IColliderShape oc) continue;
                var o = oc.Owner;
                var ob = other.RigidBody;
                // Dynamic neighbours are left to the solver, and the body's own shapes must not
                // push it away from itself.
                if (ob == null || ob == b || ob.MotionType == MotionType.Dynamic || o.IsTrigger || !o.Live) continue;
                var obox = other.WorldBoundingBox;
                if (JBoundingBox.Disjoint(box, obox)) continue; // the tree's boxes are padded
                var oq = ob.Orientation;
                var op = ob.Position;
                for (int k = 0; k < hosted.Count; k++)
                {
                    var own = hosted[k];
                    var s = own.shape;
                    if (s == null || own.IsTrigger || !own.Live) continue;
                    if (!NarrowPhase.MprEpa(s, other, q, oq, p, op, out _, out _, out var n, out float pen, EpaThreshold)) continue;
                    if (pen > deepest) { deepest = pen; normal = n; }
                }
            }
            if (deepest <= DepenetrationSlop) break;
            // The normal points from this body into the solid; back off to just inside the slop.
            p -= normal * (deepest - DepenetrationSlop * 0.5f);
            // Only the speed into the solid is removed, so sliding along it survives: velocity (3,
            // 0, 4) against normal (1, 0, 0) becomes (0, 0, 4). A body already moving away keeps
            // its velocity.
            float into = JVector.Dot(v, normal);
            if (into > 0f) v -= normal * into;
            moved = true;
        }
        if (!moved) return false;
        // The pose is written once, after at most six passes; in a tight corner some overlap can
        // remain.
        b.Position = p;
        b.Velocity = v;
        return true;
    }
}
