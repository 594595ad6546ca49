using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>A running fan's volume: enemies and loose obstacles that enter get one push along <see cref="Blow"/>.</summary>
public abstract class FanVolume : Behaviour
{
    /// <summary>The unit direction the fan blows in.</summary>
    protected abstract Vector3 Blow { get; }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.Tag != "Enemy" && obj.Tag != "Obstacles") return;
        var body = obj.GetComponent<Rigidbody>();
        if (body == null)
        {
            Log.Error($"The fan volume '{Name}' cannot push '{obj.Name}': it has no rigid body");
            return;
        }
        // Contacts arrive inside the physics step, so this is the step length: 20 units per second at 0.02 s.
        body.Velocity = Blow * (1000 * Time.DeltaTime);
    }
}
