using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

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
// Its parts, one file each: PhysicsWorld.Step (the fixed step and pushing code-moved bodies out), .Bodies
// (bodies, shapes, conversions), .Contacts (overlaps and contact reports), .Queries (ray casts and overlaps);
// the components' registration is here.
public sealed partial class PhysicsWorld : IDisposable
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
    // Bumped whenever a solid may have come, gone or moved: gathered sets of nearby solids older than it are stale.
    private long solidsStamp;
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
        solidsStamp++;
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
        solidsStamp++;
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
        solidsStamp++;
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
        solidsStamp++;
        // Jitter keeps a contact whose shape turned into a trigger until it breaks by itself; drop it now so
        // the trigger stops pushing at once. The overlap/contact reports follow at the next step.
        if (c.body != null) DropContacts(c.body);
        c.poseStep = changeStamp;
    }
}
