using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Play;

/// <summary>Records its object's rigid-body velocity at the start of every physics step (what contacts left).</summary>
public sealed class VelocityProbe : Behaviour
{
    public List<Vector3> seen = new();

    protected override void OnFixedStep()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) seen.Add(body.Velocity);
    }

    public bool Saw(Vector3 v, float tolerance = 0.05f) => seen.Any(s => Vector3.Distance(s, v) <= tolerance);
}
