using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tiptoe.Engine;

/// <summary>
/// The physics of one world, on a Jitter2 world stepped on the main thread. Each fixed step: structural
/// changes are applied, transforms written by code are pushed to the bodies (dynamic bodies moved into
/// static or kinematic solids are pushed back out), the simulation runs, dynamic bodies are written back to
/// their transforms, and overlaps and contacts are found and reported to behaviours.
/// </summary>
/// <remarks>
/// Contact rules, which hold for every mix of motion types and for sleeping bodies:
/// a pair is reported when at least one side moves with a non-static <see cref="Rigidbody"/>; two colliders
/// without one (or on static rigidbodies) never report each other. A pair with a trigger on either side (two
/// triggers included) gets OnTriggerEnter once, OnTriggerStay every physics step and OnTriggerExit once. The
/// exit also comes, at the next physics step, when either side is disabled, deactivated, destroyed or made
/// solid; from then on that collider reports nothing. Two solids get OnCollisionEnter once when they start
/// touching and again only after they were apart. Every callback goes to the enabled behaviours of both
/// colliders' objects, and also to those of the object carrying the rigidbody when the collider sits on a child.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    // A solid pair starts touching at this gap (a resting body sits at about zero gap) and stops only beyond
    // the larger one, so a body hovering at a surface does not report a new contact every few steps.
    private const float ContactBeginGap = 0.01f;
    private const float ContactEndGap = 0.05f;

    // Jitter works penetration off at a fifth per step, far too slowly for a character that code walks into a
    // wall every frame. Deeper than this, such bodies are pushed out directly; shallower is resting contact
    // that the solver owns (pushing it out too would make the body hop on the floor).
    private const float DepenetrationSlop = 0.01f;
    private const int DepenetrationIterations = 6;
    private const float EpaThreshold = 0.01f;

    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<Rigidbody> pendingBodies = new();
    private readonly List<IDynamicTreeProxy> candidates = new(64);
    private readonly List<Arbiter> arbiterBuffer = new();
    private readonly List<Collider> subtreeBuffer = new();
    private bool anyMassDirty;
    private int nextColliderId;
    private int stepIndex;
    // The step in which a change made now is first looked at by the contact pass: the current one until
    // its contacts were found, the next one after that (callbacks, frame updates).
    private int changeStamp = 1;
    private int shapesAddedSinceOptimize;

    private Pair[] pairs = new Pair[64];
    private int pairCount;
    private readonly Dictionary<ulong, int> pairIndex = new();
    private ContactEvent[] events = new ContactEvent[64];
    private int eventCount;

    private int queryMask;
    private bool queryTriggers;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;

    internal PhysicsWorld(Runtime runtime)
    {
        _ = runtime;
        world = new World();
        world.NarrowPhaseFilter = new SolidOnlyFilter(world.NarrowPhaseFilter);
        // With a single point per contact a box landing flat away from the origin is pushed off-centre and tips
        // over; the extra points keep a face resting on a face steady. A level's step costs about the same.
        world.EnableAuxiliaryContactPoints = true;
        // Delegates made once: a ray cast must not allocate.
        rayPre = proxy => proxy is IColliderShape cs && Accepts(cs.Owner);
        rayPost = static result => result.Lambda > 0f;
    }

    /// <summary>Gravity of dynamic bodies in units/s².</summary>
    public Vector3 Gravity
    {
        get => ToV(world.Gravity);
        set => world.Gravity = ToJ(value);
    }

    // ---- registration (called by the components) ------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        c.id = ++nextColliderId;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        MarkPending(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        RemoveShape(c);
        SwapRemove(colliders, c.listIndex, static (x, i) => x.listIndex = i);
        c.world = null;
        c.pending = false;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.world == this) return;
        rb.world = this;
        rb.listIndex = bodies.Count;
        bodies.Add(rb);
        MarkPending(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.world != this) return;
        RemoveBody(rb);
        SwapRemove(bodies, rb.listIndex, static (x, i) => x.listIndex = i);
        rb.world = null;
        rb.pending = false;
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    internal void MarkPending(Collider c)
    {
        if (c.pending || c.world != this) return;
        c.pending = true;
        pendingColliders.Add(c);
    }

    internal void MarkPending(Rigidbody rb)
    {
        if (rb.pending || rb.world != this) return;
        rb.pending = true;
        pendingBodies.Add(rb);
    }

    internal void MassChanged(Rigidbody rb)
    {
        rb.massDirty = true;
        anyMassDirty = true;
    }

    internal void MotionChanged(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        b.MotionType = ToJ(rb.Motion);
        if (rb.Motion != Motion.Static)
        {
            b.SetActivationState(true);
            // A body that becomes dynamic where code left it gets pushed out of walls like a moved one.
            rb.codeMoved = rb.Motion == Motion.Dynamic;
        }
        MassChanged(rb);
    }

    internal void TriggerChanged(Collider c)
    {
        // Jitter keeps a contact whose shape turned into a trigger until it breaks by itself; drop it now so
        // the trigger stops pushing at once. The overlap/contact reports follow at the next step.
        if (c.body != null) DropContacts(c.body);
        c.poseStep = changeStamp;
    }

    // ---- the fixed step --------------------------------------------------------------------------

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds and reports contacts (main thread, inside the fixed step).</summary>
    internal void Step(float dt)
    {
        stepIndex++;
        changeStamp = stepIndex;
        FlushStructure();
        PushTransforms();
        ResolveCodeMoves(writeBack: false);
        world.Step(dt, false);
        PullTransforms();
        FindContacts();
        changeStamp = stepIndex + 1;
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
            if (b == null || rb.Motion != Motion.Dynamic) continue;
            var t = rb.owner!.Transform;
            if (t.placementVersion == rb.syncedVersion) continue;
            rb.syncedVersion = t.placementVersion;
            if (!SetPose(b, t.Position, t.Rotation)) continue;
            rb.poseStep = changeStamp;
            rb.codeMoved = true;
            any = true;
        }
        if (any) ResolveCodeMoves(writeBack: true);
    }

    private void FlushStructure()
    {
        if (pendingBodies.Count > 0)
        {
            for (int i = 0; i < pendingBodies.Count; i++)
            {
                var rb = pendingBodies[i];
                rb.pending = false;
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
    private double OptimizeRandom()
    {
        optimizeSeed = optimizeSeed * 1664525u + 1013904223u;
        return (optimizeSeed >> 8) / (double)(1 << 24);
    }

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
                if (rb.Motion == Motion.Dynamic) rb.codeMoved = true;
                else if (rb.Motion == Motion.Kinematic) rb.movedStep = stepIndex;
            }
        }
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
            int before = t.placementVersion;
            var p = ToV(b.Position);
            if (t.Position != p) t.Position = p;
            if (!rb.FreezeRotation)
            {
                var q = ToQ(b.Orientation);
                if (t.Rotation != q) t.Rotation = q;
            }
            if (t.placementVersion != before) rb.poseStep = stepIndex;
            rb.syncedVersion = t.placementVersion;
        }
    }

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
        if (!c.Live) return;
        var t = c.owner!.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var inner = c.CreateShape(scale);
        c.builtScale = scale;
        c.syncedVersion = t.placementVersion;
        c.poseStep = changeStamp;
        shapesAddedSinceOptimize++;
        var rb = HostFor(c);
        if (rb != null)
        {
            RelativePose(c, rb, out var offset, out var rotation);
            c.builtOffset = offset;
            c.builtRotation = rotation;
            RigidBodyShape shape = inner;
            if (offset != Vector3.Zero || rotation != Quaternion.Identity)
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

    // ---- pushing code-moved bodies out of solids ------------------------------------------------

    private void ResolveCodeMoves(bool writeBack)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.codeMoved) continue;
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
                own.shape.CalculateBoundingBox(q, p, out var sb);
                box = any ? JBoundingBox.CreateMerged(box, sb) : sb;
                any = true;
            }
            if (!any) break;
            candidates.Clear();
            world.DynamicTree.Query(candidates, box);
            float deepest = DepenetrationSlop;
            var normal = JVector.Zero;
            for (int j = 0; j < candidates.Count; j++)
            {
                if (candidates[j] is not RigidBodyShape other || other is not IColliderShape oc) continue;
                var o = oc.Owner;
                var ob = other.RigidBody;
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
            float into = JVector.Dot(v, normal);
            if (into > 0f) v -= normal * into;
            moved = true;
        }
        if (!moved) return false;
        b.Position = p;
        b.Velocity = v;
        return true;
    }

    // ---- overlaps and contacts --------------------------------------------------------------------

    private struct Pair
    {
        public Collider A, B;               // A has the lower id
        public SceneObject? BodyA, BodyB;   // objects carrying the rigidbodies, when they differ from the colliders' own
        public bool Trigger;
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
            bool cMoved = c.poseStep >= stepIndex || rb.poseStep >= stepIndex;
            var box = cs.WorldBoundingBox;
            box.Min -= new JVector(ContactEndGap);
            box.Max += new JVector(ContactEndGap);
            candidates.Clear();
            tree.Query(candidates, box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not IColliderShape ocs) continue;
                var o = ocs.Owner;
                var os = o.shape;
                if (o == c || os == null || o.host == rb || !o.Live) continue;
                bool otherMoves = o.host != null && o.host.Motion != Motion.Static;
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
                    bool known = idx >= 0 && !pairs[idx].Trigger;
                    if (!Touching(cs, os, known ? ContactEndGap : ContactBeginGap, !known, out var point, out var normal)) continue;
                    Touch(key, idx, c, o, false, point, normal);
                    WakeIfPushed(c, o);
                    WakeIfPushed(o, c);
                }
            }
        }
        candidates.Clear();

        for (int i = 0; i < pairCount;)
        {
            ref var p = ref pairs[i];
            if (p.Stamp == stepIndex) { i++; continue; }
            if (p.Trigger) Emit(EventKind.TriggerExit, p, default, default);
            pairIndex.Remove(Key(p.A.id, p.B.id));
            int last = --pairCount;
            if (i != last)
            {
                pairs[i] = pairs[last];
                pairIndex[Key(pairs[i].A.id, pairs[i].B.id)] = i;
            }
            pairs[last] = default;
        }
    }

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

    private static SceneObject? RigidbodyObject(Collider c)
    {
        var o = c.host?.owner;
        return o != c.owner ? o : null;
    }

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
        if (rb.movedStep == stepIndex || !IsZero(pb.Velocity) || !IsZero(pb.AngularVelocity)) sb.SetActivationState(true);
    }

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
            var e = events[i];
            events[i] = default;
            switch (e.Kind)
            {
                case EventKind.CollisionEnter:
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

    private static void DeliverTrigger(EventKind kind, Collider self, SceneObject? bodyObject, Collider other)
    {
        if (self.owner != null) DeliverTrigger(kind, self.owner, other);
        if (bodyObject != null) DeliverTrigger(kind, bodyObject, other);
    }

    private static void DeliverTrigger(EventKind kind, SceneObject target, Collider other)
    {
        if (target.destroyed || !target.ActiveInHierarchy) return;
        var comps = target.components;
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
                Log.Error($"{b.GetType().Name} on '{target.Name}' failed in its {kind} callback: {ex}");
            }
            if (target.destroyed || !target.ActiveInHierarchy) return;
        }
    }

    private static void DeliverCollision(Collider self, SceneObject? bodyObject, Collider other, Vector3 point, Vector3 normal)
    {
        Collision? collision = null;
        if (self.owner != null) DeliverCollision(self.owner, other, point, normal, ref collision);
        if (bodyObject != null) DeliverCollision(bodyObject, other, point, normal, ref collision);
    }

    private static void DeliverCollision(SceneObject target, Collider other, Vector3 point, Vector3 normal, ref Collision? collision)
    {
        if (target.destroyed || !target.ActiveInHierarchy) return;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.started || !b.Enabled || !ListensToCollisions(b.GetType())) continue;
            try
            {
                b.OnCollisionEnter(collision ??= new Collision(other, point, normal));
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name} on '{target.Name}' failed in its collision callback: {ex}");
            }
            if (target.destroyed || !target.ActiveInHierarchy) return;
        }
    }

    private static bool ListensToCollisions(Type type) => CollisionListeners.Listens(type);

    // ---- queries ------------------------------------------------------------------------------

    private bool Accepts(Collider c) => c.Live && LayerMask.Contains(queryMask, c.owner!.Layer) && (queryTriggers || !c.IsTrigger);

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        FlushStructure();
        float len = direction.Length();
        if (!(len > 1e-20f) || !float.IsFinite(len) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var unit = direction / len;
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        var tree = world.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(ToJ(origin), ToJ(unit), rayPre, rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(ToJ(origin), ToJ(unit), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!ok || proxy is not IColliderShape cs) return false;
        hit = new RaycastHit(cs.Owner, origin + unit * lambda, ToV(normal), lambda);
        return true;
    }

    /// <summary>Fills the candidates with the shapes whose boxes meet the cube around the sphere; returns the cube.</summary>
    private JBoundingBox QueryCube(in JVector c, float r, int layerMask, bool includeTriggers)
    {
        var box = new JBoundingBox(c - new JVector(r), c + new JVector(r));
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        return box;
    }

    internal int OverlapSphere(Vector3 center, float radius, int layerMask, bool includeTriggers, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        FlushStructure();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        float r = MathF.Max(radius, 1e-6f);
        var sphere = SupportPrimitives.CreateSphere(r);
        var c = ToJ(center);
        var box = QueryCube(c, r, layerMask, includeTriggers);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape s || s is not IColliderShape cs || !Accepts(cs.Owner)) continue;
            var sb = s.WorldBoundingBox;
            if (JBoundingBox.Disjoint(box, sb)) continue;
            if (SphereOverlaps(s, c, r, sphere)) results.Add(cs.Owner);
        }
        candidates.Clear();
        return results.Count;
    }

    /// <summary>
    /// A fingerprint of the solid colliders of <paramref name="layerMask"/> whose boxes reach into the sphere:
    /// which shapes, where their bodies stand and how far they reach. While it stays the same, every ray cast
    /// from inside the sphere no longer than its radius, with that mask, gives the same answer.
    /// </summary>
    internal ulong SolidsFingerprint(Vector3 center, float radius, int layerMask)
    {
        FlushStructure();
        var f = Fingerprint.Start();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return f.Value;
        QueryCube(ToJ(center), radius, layerMask, includeTriggers: false);
        int count = 0;
        ulong sum = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape s || s is not IColliderShape cs || !Accepts(cs.Owner)) continue;
            count++;
            var one = Fingerprint.Start();
            one.AddIdentity(s);
            var b = s.WorldBoundingBox;
            one.Add(ToV(b.Min));
            one.Add(ToV(b.Max));
            var body = s.RigidBody!;
            one.Add(ToV(body.Position));
            var q = body.Orientation;
            one.Add(new Quaternion(q.X, q.Y, q.Z, q.W));
            // The tree hands its candidates out in an order of its own; a sum does not depend on it.
            sum += one.Value * 0x9E3779B97F4A7C15UL;
        }
        candidates.Clear();
        f.Add(count);
        f.Add(sum);
        return f.Value;
    }

    /// <summary>Sphere against one shape; the primitives the colliders make are tested in closed form.</summary>
    private static bool SphereOverlaps(RigidBodyShape s, in JVector center, float radius, in SupportPrimitives.Sphere sphere)
    {
        var body = s.RigidBody!;
        // The sphere's centre in the shape's own frame.
        var local = JVector.ConjugatedTransform(center - body.Position, body.Orientation);
        var inner = s;
        if (s is ColliderOffsetShape off)
        {
            local = JVector.ConjugatedTransform(local - off.Offset, off.Rotation);
            inner = off.Inner;
        }
        switch (inner)
        {
            case BoxShape box:
            {
                var half = box.Size * 0.5f;
                var d = local - JVector.Max(JVector.Min(local, half), -half);
                return d.LengthSquared() <= radius * radius;
            }
            case SphereShape ball:
            {
                float r = radius + ball.Radius;
                return local.LengthSquared() <= r * r;
            }
            case CapsuleShape capsule:
            {
                float h = capsule.Length * 0.5f;
                var d = local - new JVector(0, Math.Clamp(local.Y, -h, h), 0);
                float r = radius + capsule.Radius;
                return d.LengthSquared() <= r * r;
            }
            default:
                return NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, body.Orientation, center, body.Position);
        }
    }

    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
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

/// <summary>
/// The behaviour types that override <see cref="Behaviour.OnCollisionEnter"/>, registered at build time with
/// the copy plans. Behaviours that never look at collisions are skipped, so a contact between them allocates
/// nothing.
/// </summary>
public static class CollisionListeners
{
    private static readonly HashSet<Type> Declared = new();
    private static readonly Dictionary<Type, bool> Known = new();

    /// <summary>Marks <paramref name="type"/> as overriding the collision callback itself.</summary>
    public static void Register(Type type)
    {
        lock (Known)
        {
            Declared.Add(type);
            Known.Clear();
        }
    }

    /// <summary>Whether the type or one of its base types overrides the collision callback.</summary>
    internal static bool Listens(Type type)
    {
        lock (Known)
        {
            if (Known.TryGetValue(type, out bool listens)) return listens;
            for (var t = type; t != null && t != typeof(Behaviour) && !listens; t = t.BaseType) listens = Declared.Contains(t);
            Known[type] = listens;
            return listens;
        }
    }
}
