using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>A prop that glides back to where it stood at the start whenever something moves it away.</summary>
public class MoveToPosition : Behaviour
{
    /// <summary>Return speed, units per second of game time.</summary>
    public float moveSpeed;

    private Vector3 startPos;

    protected override void OnStart()
    {
        startPos = Transform.Position;
    }

    protected override void OnFixedStep()
    {
        var here = Transform.Position;
        if (Vector3.DistanceSquared(here, startPos) < 1e-10f) return;
        // The fixed step runs on game time, so a time scale of 0 holds the prop where it is.
        Transform.Position = MathUtil.MoveTowards(here, startPos, moveSpeed * Time.DeltaTime);
    }
}
