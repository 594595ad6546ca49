using System.Collections;
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// An enemy's eyes. Five times a second it looks for targets inside its radius and angle that no obstacle
/// hides, and reports the character to <see cref="PlayerMovement.playerDetected"/>; every frame it rebuilds the
/// flat cone that shows where it looks, cut where obstacles block the view.
/// </summary>
public partial class FieldOfView : Behaviour
{
    public float viewRadius;
    public float viewAngle;
    public int targetMask;
    public int obstacleMask;
    public List<Transform> visibleTargets = new();
    public float meshResolution;
    public int edgeResolveIterations;
    public float edgeDstThreshold;
    public MeshFilter? viewMeshFilter;
    public Mesh? viewMesh;

    public const string SequenceName = nameof(FindTargetsWithDelay);

    private static readonly SequenceTable<FieldOfView> Named =
        new SequenceTable<FieldOfView>().Add(SequenceName, (eyes, delay) => eyes.FindTargetsWithDelay((float)delay!));

    protected override ISequenceTable NamedSequences => Named;

    // Kept between frames so rebuilding the cone and checking for targets allocate nothing.
    [DoNotClone] private List<Collider>? targetsInRadius;
    [DoNotClone] private List<Vector3>? viewPoints;
    [DoNotClone] private Vector3[]? vertices;
    [DoNotClone] private int[]? triangles;
    [DoNotClone] private Collider? rayCollider;
    [DoNotClone] private bool rayColliderEnabled = true;
    // What the cone was last built from; the same again gives the same cone, so it is kept.
    [DoNotClone] private ulong builtFrom;
    [DoNotClone] private int builtVersion = -1;
    [DoNotClone] private int reservedSteps = -1;
    // The walls the cone's rays can reach, gathered with its inputs: each ray is tested against only those.
    [DoNotClone] private NearbySolids? nearby;

    protected override void OnStart()
    {
        viewMesh = new Mesh("View Mesh");
        if (viewMeshFilter != null) viewMeshFilter.Mesh = viewMesh;
        rayCollider = SceneObject.Find(TemplatePaths.Enemy.ViewSensor)?.GetComponent<Collider>();
        StartSequence(SequenceName, 0.2f);
    }

    private IEnumerator FindTargetsWithDelay(float delay)
    {
        var wait = new WaitSeconds(delay);
        while (true)
        {
            yield return wait;
            FindVisibleTargets();
        }
    }

    protected override void OnLateUpdate() => DrawFieldOfView();

    private void FindVisibleTargets()
    {
        visibleTargets.Clear();
        var found = targetsInRadius ??= new List<Collider>();
        var origin = Transform.Position;
        Physics.OverlapSphere(origin, viewRadius, targetMask, found);
        var forward = Transform.Forward;
        for (int i = 0; i < found.Count; i++)
        {
            var target = found[i].Transform;
            var toTarget = target.Position - origin;
            var dir = MathUtil.NormalizeOrZero(toTarget);
            if (!(MathUtil.AngleBetween(forward, dir) < viewAngle / 2)) continue;
            float dist = toTarget.Length();
            if (Physics.Raycast(origin, dir, dist, obstacleMask)) continue;
            visibleTargets.Add(target);
            if (target.SceneObject.Tag == "Player")
            {
                ReportSighting();
                StopSequence(SequenceName);
            }
        }
        found.Clear();
    }

    // Only the guard whose report ends the level raises the alarm: a second guard seeing the character in
    // the same moment, or any guard after a win or another defeat, stays as it is.
    private void ReportSighting()
    {
        var player = PlayerMovement.instance;
        if (player == null) return;
        bool caughtBefore = player.playerDead;
        player.playerDetected();
        if (!caughtBefore && player.playerDead) GetComponent<GuardAlert>()?.Raise();
    }

    private void DrawFieldOfView()
    {
        if (viewMesh == null) return;
        ulong from = ConeInputs();
        if (from == builtFrom && viewMesh.Version == builtVersion)
        {
            ApplyRayCollider();
            return;
        }
        int stepCount = (int)MathF.Round(viewAngle * meshResolution, MidpointRounding.ToEven);
        if (stepCount != reservedSteps || viewPoints == null) Reserve(stepCount);
        var points = viewPoints!;
        points.Clear();
        if (stepCount >= 1)
        {
            float stepAngleSize = viewAngle / stepCount;
            float heading = Transform.EulerAngles.Y;
            var old = new ViewCastInfo(false, Vector3.Zero, 0, 0);
            for (int i = 0; i <= stepCount; i++)
            {
                float angle = heading - viewAngle / 2 + stepAngleSize * i;
                var cast = ViewCast(angle);
                if (i > 0)
                {
                    bool dstExceeded = MathF.Abs(old.dst - cast.dst) > edgeDstThreshold;
                    if (old.hit != cast.hit || (old.hit && cast.hit && dstExceeded))
                    {
                        var edge = FindEdge(old, cast);
                        if (edge.pointA != Vector3.Zero) points.Add(edge.pointA);
                        if (edge.pointB != Vector3.Zero) points.Add(edge.pointB);
                    }
                }
                points.Add(cast.point);
                old = cast;
            }
        }

        int vertexCount = points.Count + 1;
        int indexCount = Math.Max(0, vertexCount - 2) * 3;
        var toLocal = Transform.WorldToLocal;
        var vertices = this.vertices!;
        var triangles = this.triangles!;
        vertices[0] = Vector3.Zero;
        for (int i = 0; i < points.Count; i++)
        {
            vertices[i + 1] = Vector3.Transform(points[i], toLocal);
            if (i < vertexCount - 2)
            {
                triangles[i * 3] = 0;
                triangles[i * 3 + 1] = i + 1;
                triangles[i * 3 + 2] = i + 2;
            }
        }
        viewMesh.Clear();
        viewMesh.SetVertices(vertices.AsSpan(0, vertexCount));
        viewMesh.SetTriangles(triangles.AsSpan(0, indexCount));
        viewMesh.RecalculateNormals();
        builtFrom = from;
        builtVersion = viewMesh.Version;

        ApplyRayCollider();
    }

    /// <summary>
    /// Room for the largest cone these settings can build: the origin, one point per ray and two more for
    /// each cut between neighbouring rays. A guard walking past walls then never grows its buffers mid-level.
    /// </summary>
    private void Reserve(int stepCount)
    {
        reservedSteps = stepCount;
        int most = stepCount >= 1 ? 3 * stepCount + 2 : 1;
        int indices = Math.Max(0, most - 2) * 3;
        if (viewPoints == null) viewPoints = new List<Vector3>(most);
        else viewPoints.Capacity = Math.Max(viewPoints.Capacity, most);
        if (vertices == null || vertices.Length < most) vertices = new Vector3[most];
        if (triangles == null || triangles.Length < indices) triangles = new int[indices];
        viewMesh!.Reserve(most, indices);
    }

    private void ApplyRayCollider()
    {
        // The physics only ever sees the state the last ray left, so it is written once per frame rather
        // than per ray, which would have the collider rebuilt many times a frame.
        if (rayCollider != null && rayCollider.IsAlive && rayCollider.Enabled != rayColliderEnabled)
            rayCollider.Enabled = rayColliderEnabled;
    }

    /// <summary>
    /// Everything the cone is made from: the guard's pose, the cone's settings and the obstacles its rays
    /// can reach. A guard standing still among still walls keeps its cone instead of casting every ray again.
    /// </summary>
    private ulong ConeInputs()
    {
        var m = Transform.LocalToWorld;
        var f = Fingerprint.Start();
        f.Add(m);
        f.Add(viewRadius);
        f.Add(viewAngle);
        f.Add(meshResolution);
        f.Add(edgeResolveIterations);
        f.Add(edgeDstThreshold);
        f.Add(obstacleMask);
        f.Add(Physics.SolidsFingerprint(m.Translation, viewRadius, obstacleMask, nearby ??= new NearbySolids()));
        return f.Value;
    }

    private ViewCastInfo ViewCast(float globalAngle)
    {
        var dir = new Vector3(MathF.Sin(globalAngle * MathUtil.Deg2Rad), 0, MathF.Cos(globalAngle * MathUtil.Deg2Rad));
        var origin = Transform.Position;
        bool hit = nearby != null
            ? Physics.Raycast(nearby, origin, dir, viewRadius, out var info)
            : Physics.Raycast(origin, dir, viewRadius, obstacleMask, out info);
        rayColliderEnabled = !hit;
        return hit
            ? new ViewCastInfo(true, info.Point, info.Distance, globalAngle)
            : new ViewCastInfo(false, origin + dir * viewRadius, viewRadius, globalAngle);
    }

    private EdgeInfo FindEdge(ViewCastInfo minViewCast, ViewCastInfo maxViewCast)
    {
        float minAngle = minViewCast.angle;
        float maxAngle = maxViewCast.angle;
        var minPoint = Vector3.Zero;
        var maxPoint = Vector3.Zero;
        for (int i = 0; i < edgeResolveIterations; i++)
        {
            float angle = (minAngle + maxAngle) / 2;
            var cast = ViewCast(angle);
            bool dstExceeded = MathF.Abs(minViewCast.dst - cast.dst) > edgeDstThreshold;
            if (cast.hit == minViewCast.hit && !dstExceeded)
            {
                minAngle = angle;
                minPoint = cast.point;
            }
            else
            {
                maxAngle = angle;
                maxPoint = cast.point;
            }
        }
        return new EdgeInfo(minPoint, maxPoint);
    }

    /// <summary>Direction (sin a, 0, cos a) of heading a; a is taken relative to the enemy's heading unless global.</summary>
    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal) angleInDegrees += Transform.EulerAngles.Y;
        return new Vector3(MathF.Sin(angleInDegrees * MathUtil.Deg2Rad), 0, MathF.Cos(angleInDegrees * MathUtil.Deg2Rad));
    }
}
