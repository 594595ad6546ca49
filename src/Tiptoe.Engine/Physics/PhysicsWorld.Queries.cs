using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tiptoe.Engine;

public sealed partial class PhysicsWorld
{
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
    internal ulong SolidsFingerprint(Vector3 center, float radius, int layerMask, NearbySolids? gather = null)
    {
        FlushStructure();
        var f = Fingerprint.Start();
        gather?.Forget();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return f.Value;
        QueryCube(ToJ(center), radius, layerMask, includeTriggers: false);
        int count = 0;
        ulong sum = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape s || s is not IColliderShape cs || !Accepts(cs.Owner)) continue;
            gather?.Shapes.Add(s);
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
        if (gather != null)
        {
            gather.World = this;
            gather.Stamp = solidsStamp;
            gather.Center = center;
            gather.Radius = radius;
            gather.Mask = layerMask;
        }
        f.Add(count);
        f.Add(sum);
        return f.Value;
    }

    private const float RayBoxPad = 1e-3f;

    /// <summary>
    /// A ray cast against the solids gathered in <paramref name="near"/>, with exactly the answer of a cast
    /// through the whole world: every solid such a ray can reach is in the set, and each is asked by the
    /// same test the broad phase would ask it. A set gathered before the solids last changed, or a ray that
    /// reaches outside the gathered sphere, goes through the whole world instead.
    /// </summary>
    internal bool Raycast(NearbySolids near, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        FlushStructure();
        if (near.World != this || near.Stamp != solidsStamp || !float.IsFinite(maxDistance)
            || !(Vector3.Distance(origin, near.Center) + maxDistance <= near.Radius))
            return Raycast(origin, direction, maxDistance, near.Mask, includeTriggers: false, out hit);
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-20f) || !float.IsFinite(len) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var unit = direction / len;
        var o = ToJ(origin);
        var d = ToJ(unit);
        // As the broad phase keeps it: the nearest hit strictly closer than the best so far, never at the origin.
        float best = maxDistance;
        IColliderShape? found = null;
        var normal = JVector.Zero;
        var shapes = near.Shapes;
        queryMask = near.Mask;
        queryTriggers = false;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s is not IColliderShape cs || !Accepts(cs.Owner)) continue;
            // The box first, a little wider than the shape so rounding never turns a hit away; the exact
            // test only for shapes the ray can reach closer than the best hit so far.
            var box = s.WorldBoundingBox;
            var padded = new JBoundingBox(box.Min - new JVector(RayBoxPad), box.Max + new JVector(RayBoxPad));
            if (!padded.RayIntersect(o, d, out float enter) || enter > best) continue;
            if (!s.RayCast(o, d, out var n, out float lambda) || !(lambda < best) || !(lambda > 0f)) continue;
            best = lambda;
            found = cs;
            normal = n;
        }
        if (found == null) return false;
        hit = new RaycastHit(found.Owner, origin + unit * best, ToV(normal), best);
        return true;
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
}
