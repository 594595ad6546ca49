using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

/// <summary>Moves its transform at a constant velocity, per rendered frame or per physics step, like game code does.</summary>
public sealed class ScriptedMover : Behaviour
{
    public Vector3 Velocity;
    public bool PerFixedStep;

    protected override void OnUpdate()
    {
        if (!PerFixedStep) Transform.Translate(Velocity * Time.DeltaTime);
    }

    protected override void OnFixedStep()
    {
        if (PerFixedStep) Transform.Translate(Velocity * Time.DeltaTime);
    }
}
