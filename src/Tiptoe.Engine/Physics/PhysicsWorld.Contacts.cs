/*
 * Turns the positions of the shapes in the world into trigger and collision callbacks.
 * FindContacts looks for partners of the colliders on moving rigidbodies, and Touch keeps one
 * entry in pairs for two that meet, stamped with the current stepIndex; entries left with an older
 * stamp have ended and are swept out. pairIndex maps a pair's key to its slot in pairs, so the two
 * must change together. Callbacks run only from Dispatch, which empties the queue filled through
 * Emit, so no behaviour code can alter colliders or pairs while FindContacts walks them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tiptoe.Engine;

public sealed partial class PhysicsWorld
{
    // ---- overlaps and contacts --------------------------------------------------------------------

    private struct Pair
    {
        public Collider A, B;               // A has the lower id
        /// <summary>
        /// Taken when the pair begins, so an exit still reaches the rigidbody's object after the
        /// collider has left its host.
        /// </summary>
        public SceneObject? BodyA, BodyB;   // objects carrying the rigidbodies, when they differ from the colliders' own
        public bool Trigger;
        /// <summary>
        /// The stepIndex at which the pair was last found touching.
        /// </summary>
        public int Stamp;
    }

    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

    private struct ContactEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public SceneObject? BodyA, BodyB;
        public Vector3 Point, Normal;       // normal from A toward B
    }

    /// <summary>
    /// Puts the lower id in the high 32 bits, so the order of the arguments does not matter: ids 7
    /// and 3 give (3 &lt;&lt; 32) | 7 either way round.
    /// </summary>
    private static ulong Key(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void FindContacts()
    {
        var tree = world.DynamicTree;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var rb = c.host;
            var cs = c.shape;
            // Only colliders that can move look for partners; what two static ones do is never reported.
            if (rb == null || rb.Motion == Motion.Static || cs == null || !c.Live) continue;
            // A side counts as moved when its own or its rigidbody's poseStep has reached
            // stepIndex. Both sides must be older than that before last step's answer is reused.
            bool cMoved = c.poseStep >= stepIndex || rb.poseStep >= stepIndex;
            var box = cs.WorldBoundingBox;
            // Grown by the end gap, or a solid pair that has drifted slightly apart would be lost
            // here before Touching could judge it by that gap.
            box.Min -= new JVector(ContactEndGap);
            box.Max += new JVector(ContactEndGap);
            candidates.Clear();
            tree.Query(candidates, box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not IColliderShape ocs) continue;
                var o = ocs.Owner;
                var os = o.shape;
                // Colliders on the same rigidbody never pair up. A static one has a null host,
                // which cannot equal rb here.
                if (o == c || os == null || o.host == rb || !o.Live) continue;
                bool otherMoves = o.host != null && o.host.Motion != Motion.Static;
                // Handling the pair from both sides would call Touch twice in one step, and a
                // trigger would report a stay right after its enter. With ids 3 and 7, only the
                // search from 3 goes on.
                if (otherMoves && o.id < c.id) continue; // the other one finds this pair
                var obox = os.WorldBoundingBox;
                if (JBoundingBox.Disjoint(box, obox)) continue; // the tree's boxes are padded
                bool trigger = c.IsTrigger || o.IsTrigger;
                ulong key = Key(c.id, o.id);
                int idx = pairIndex.TryGetValue(key, out int found) ? found : -1;
                if (!cMoved && o.poseStep < stepIndex && (o.host == null || o.host.poseStep < stepIndex))
                {
                    // Neither side moved or changed since the last step (a crate asleep on the floor, a guard
                    // standing in a zone): the answer is the one from last time.
                    if (idx >= 0) Touch(key, idx, c, o, trigger, default, default);
                    continue;
                }
                if (trigger)
                {
                    if (!Overlaps(cs, os)) continue;
                    Touch(key, idx, c, o, true, default, default);
                }
                else
                {
                    // A pair recorded as a trigger counts as new here, because its switch to solid
                    // is reported as a collision and needs a point and normal.
                    bool known = idx >= 0 && !pairs[idx].Trigger;
                    if (!Touching(cs, os, known ? ContactEndGap : ContactBeginGap, !known, out var point, out var normal)) continue;
                    Touch(key, idx, c, o, false, point, normal);
                    // Either side may be the sleeper, so both orders are tried; the call that does
                    // not apply returns early.
                    WakeIfPushed(c, o);
                    WakeIfPushed(o, c);
                }
            }
        }
        candidates.Clear();

        // Sweeps out pairs not stamped this step. Only triggers report their end; a solid contact
        // ends silently.
        for (int i = 0; i < pairCount;)
        {
            ref var p = ref pairs[i];
            if (p.Stamp == stepIndex) { i++; continue; }
            if (p.Trigger) Emit(EventKind.TriggerExit, p, default, default);
            pairIndex.Remove(Key(p.A.id, p.B.id));
            int last = --pairCount;
            // The last pair fills the gap and i stays put, so the moved pair is checked next: with
            // five pairs and slot 1 ending, slot 4 moves to 1 and its pairIndex entry is
            // rewritten.
            if (i != last)
            {
                pairs[i] = pairs[last];
                pairIndex[Key(pairs[i].A.id, pairs[i].B.id)] = i;
            }
            // Clears the freed slot so that it does not keep colliders and objects alive.
            pairs[last] = default;
        }
    }

    /// <summary>
    /// Records that c and o touch in this step and queues what follows from it: an enter for a new
    /// pair, a stay for a known trigger, nothing for a known solid contact. The normal comes in
    /// pointing from c toward o and is flipped where c is not the pair's A.
    /// </summary>
    private void Touch(ulong key, int idx, Collider c, Collider o, bool trigger, Vector3 point, Vector3 normal)
    {
        if (idx >= 0)
        {
            ref var p = ref pairs[idx];
            p.Stamp = stepIndex;
            if (p.Trigger == trigger)
            {
                if (trigger) Emit(EventKind.TriggerStay, p, default, default);
                return;
            }
            // One side switched between trigger and solid: the old kind of contact ends, the new one begins.
            if (p.Trigger) Emit(EventKind.TriggerExit, p, default, default);
            p.Trigger = trigger;
            Emit(trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, p, point, p.A == c ? normal : -normal);
            return;
        }
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        var (a, b) = c.id < o.id ? (c, o) : (o, c);
        pairs[pairCount] = new Pair { A = a, B = b, BodyA = RigidbodyObject(a), BodyB = RigidbodyObject(b), Trigger = trigger, Stamp = stepIndex };
        pairIndex[key] = pairCount;
        Emit(trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, pairs[pairCount], point, a == c ? normal : -normal);
        pairCount++;
    }

    /// <summary>
    /// Null for a static collider, and also when the rigidbody sits on the collider's own object,
    /// which would otherwise get each callback twice.
    /// </summary>
    private static SceneObject? RigidbodyObject(Collider c)
    {
        var o = c.host?.owner;
        return o != c.owner ? o : null;
    }

    /// <summary>
    /// Copies the pair's fields into the event, so the pair may be swept out or overwritten before
    /// Dispatch runs.
    /// </summary>
    private void Emit(EventKind kind, in Pair p, Vector3 point, Vector3 normal)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = new ContactEvent { Kind = kind, A = p.A, B = p.B, BodyA = p.BodyA, BodyB = p.BodyB, Point = point, Normal = normal };
    }

    /// <summary>Jitter only looks at pairs with an awake dynamic body: a crate asleep against a moving kinematic body must wake to be pushed.</summary>
    private void WakeIfPushed(Collider sleeper, Collider pusher)
    {
        var sb = sleeper.body!;
        if (sb.MotionType != MotionType.Dynamic || sb.IsActive) return;
        var rb = pusher.host;
        if (rb == null || rb.Motion != Motion.Kinematic) return;
        var pb = pusher.body!;
        // movedStep covers a kinematic body that was moved in this step although its velocities
        // are zero.
        if (rb.movedStep == stepIndex || !IsZero(pb.Velocity) || !IsZero(pb.AngularVelocity)) sb.SetActivationState(true);
    }

    /// <summary>
    /// Both shapes must be on a body, since the pose is read from there.
    /// </summary>
    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    /// <summary>
    /// Whether two solids overlap or are at most <paramref name="gap"/> apart. The contact point and normal
    /// (from <paramref name="a"/> toward <paramref name="b"/>) are only worked out when asked for: a contact
    /// that goes on needs none.
    /// </summary>
    private static bool Touching(RigidBodyShape a, RigidBodyShape b, float gap, bool wantContact, out Vector3 point, out Vector3 normal)
    {
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        point = normal = default;
        JVector pa, pb, n;
        if (wantContact)
        {
            if (NarrowPhase.MprEpa(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out pa, out pb, out n, out _, EpaThreshold))
            {
                point = ToV((pa + pb) * 0.5f);
                normal = ToV(n);
                return true;
            }
        }
        else if (NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
        {
            return true;
        }
        // A false result is taken as touching, with point and normal left at zero.
        if (!NarrowPhase.Distance(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out pa, out pb, out n, out float distance)) return true;
        if (distance > gap) return false;
        point = ToV((pa + pb) * 0.5f);
        normal = ToV(n);
        return true;
    }

    private void Dispatch()
    {
        int n = eventCount;
        for (int i = 0; i < n; i++)
        {
            // The event is copied and its slot cleared before any callback runs, so the array
            // holds no references to delivered colliders.
            var e = events[i];
            events[i] = default;
            switch (e.Kind)
            {
                case EventKind.CollisionEnter:
                    // Each side expects the normal to point from the other collider toward itself.
                    // If B lies on top of A, the stored normal is (0, 1, 0): A receives (0, -1, 0)
                    // and B receives (0, 1, 0).
                    DeliverCollision(e.A, e.BodyA, e.B, e.Point, -e.Normal);
                    DeliverCollision(e.B, e.BodyB, e.A, e.Point, e.Normal);
                    break;
                default:
                    DeliverTrigger(e.Kind, e.A, e.BodyA, e.B);
                    DeliverTrigger(e.Kind, e.B, e.BodyB, e.A);
                    break;
            }
        }
        eventCount = 0;
    }

    /// <summary>
    /// Tells the collider's own object first, then the rigidbody's object if that is a different
    /// one. A collider that has lost its owner is skipped.
    /// </summary>
    private static void DeliverTrigger(EventKind kind, Collider self, SceneObject? bodyObject, Collider other)
    {
        if (self.owner != null) DeliverTrigger(kind, self.owner, other);
        if (bodyObject != null) DeliverTrigger(kind, bodyObject, other);
    }

    private static void DeliverTrigger(EventKind kind, SceneObject target, Collider other)
    {
        // Only the receiver is checked, not the other collider: when an object is switched off
        // inside a zone, the zone still hears the exit while the object itself does not.
        if (target.destroyed || !target.ActiveInHierarchy) return;
        var comps = target.components;
        // Count is read again on each pass because a callback may add or remove components.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.started || !b.Enabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                // A failing behaviour is logged and the remaining ones still get their callback.
                Log.Error($"{b.GetType().Name} on '{target.Name}' failed in its {kind} callback: {ex}");
            }
            // The callback may have destroyed or deactivated the object, in which case its
            // remaining behaviours hear nothing.
            if (target.destroyed || !target.ActiveInHierarchy) return;
        }
    }

    private static void DeliverCollision(Collider self, SceneObject? bodyObject, Collider other, Vector3 point, Vector3 normal)
    {
        var collision = new Collision(other, point, normal);
        if (self.owner != null) DeliverCollision(self.owner, collision);
        if (bodyObject != null) DeliverCollision(bodyObject, collision);
    }

    private static void DeliverCollision(SceneObject target, in Collision collision)
    {
        if (target.destroyed || !target.ActiveInHierarchy) return;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // An override of OnCollisionEnter is called only if its type, or a base type, was
            // registered with CollisionListeners; otherwise it is passed over without a message.
            if (comps[i] is not Behaviour b || !b.started || !b.Enabled || !ListensToCollisions(b.GetType())) continue;
            try
            {
                b.OnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name} on '{target.Name}' failed in its collision callback: {ex}");
            }
            if (target.destroyed || !target.ActiveInHierarchy) return;
        }
    }

    private static bool ListensToCollisions(Type type) => CollisionListeners.Listens(type);
}
