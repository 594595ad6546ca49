using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tiptoe.Engine;

/// <summary>How a <see cref="Rigidbody"/> moves.</summary>
public enum Motion
{
    /// <summary>Does not move by itself; code may still move its transform.</summary>
    Static,
    /// <summary>Moved by code (its transform) or by its <see cref="Rigidbody.Velocity"/>; pushes dynamic bodies, never pushed back.</summary>
    Kinematic,
    /// <summary>Moved by the simulation: gravity, contacts, velocity. Code may still move its transform.</summary>
    Dynamic,
}

/// <summary>
/// Makes its object (with the colliders on it and on its children) a body of the physics world. Transforms
/// written by code are taken over before each physics step; a dynamic body's simulated position (and
/// rotation, unless <see cref="FreezeRotation"/>) is written back to the transform after it. A dynamic body
/// moved into a static or kinematic solid by code is pushed back out to the surface. <see cref="Component.Enabled"/>
/// has no effect on a rigidbody. Main thread only.
/// </summary>
public sealed class Rigidbody : Component
{
    private Motion motion = Motion.Dynamic;
    private bool useGravity = true;
    private bool freezeRotation;
    private float mass = 1f;
    private float drag;
    private float friction = 0.4f;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    // Simulation state of this instance; a clone gets a fresh body.
    [DoNotClone] internal PhysicsWorld? world;
    [DoNotClone] internal int listIndex;
    [DoNotClone] internal bool pending;
    [DoNotClone] internal JBody? body;
    [DoNotClone] internal List<Collider>? hosted;
    [DoNotClone] internal bool massDirty;
    [DoNotClone] internal bool codeMoved;
    [DoNotClone] internal int syncedVersion;
    [DoNotClone] internal int movedStep;
    [DoNotClone] internal int poseStep;

    /// <summary>Static, kinematic or dynamic (the default). Can change at run time.</summary>
    public Motion Motion
    {
        get => motion;
        set
        {
            if (motion == value) return;
            motion = value;
            world?.MotionChanged(this);
        }
    }

    /// <summary>Linear velocity in units per second (world axes). Setting it takes effect at the next physics step.</summary>
    public Vector3 Velocity
    {
        get => body != null && motion != Motion.Static ? PhysicsWorld.ToV(body.Velocity) : velocity;
        set
        {
            velocity = value;
            if (body != null && motion != Motion.Static) body.Velocity = PhysicsWorld.ToJ(value);
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null && motion != Motion.Static ? PhysicsWorld.ToV(body.AngularVelocity) : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body != null && motion != Motion.Static && !freezeRotation) body.AngularVelocity = PhysicsWorld.ToJ(value);
        }
    }

    /// <summary>Whether <see cref="Physics.Gravity"/> pulls a dynamic body. Default true.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body != null) body.AffectedByGravity = value;
        }
    }

    /// <summary>True: contacts never turn the body (infinite inertia) and its rotation is left to code.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            if (freezeRotation == value) return;
            freezeRotation = value;
            if (body != null && value) body.AngularVelocity = default;
            world?.MassChanged(this);
        }
    }

    /// <summary>Mass of a dynamic body. Default 1; values at or below zero are treated as a tiny mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (mass == value) return;
            mass = value;
            world?.MassChanged(this);
        }
    }

    /// <summary>Linear damping in 1/s: 0 (default) keeps the velocity, larger values slow the body down faster.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0f, value);
            if (body != null) PhysicsWorld.ApplyDamping(this, body);
        }
    }

    /// <summary>Friction coefficient (default 0.4). A contact uses the larger coefficient of its two sides; static colliders have none.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            if (body != null) body.Friction = friction;
        }
    }

    /// <summary>True while the simulation lets the resting body sleep. Overlaps and contacts are still reported.</summary>
    public bool IsSleeping => body != null && !body.IsActive;

    /// <summary>Wakes a sleeping body at the next physics step.</summary>
    public void WakeUp() => body?.SetActivationState(true);

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal override void Attach(Runtime runtime) => runtime.Physics.Register(this);
    internal override void Detach(Runtime runtime) => runtime.Physics.Unregister(this);
    internal override void OnHierarchyActiveChanged(bool active) => world?.MarkPending(this);

    /// <summary>Active live object registered with a world: the state in which it has a body.</summary>
    internal bool Live => world != null && owner is { ActiveInHierarchy: true, destroyed: false };
}
