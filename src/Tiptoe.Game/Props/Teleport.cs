using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>A pad that keeps putting the character at its destination for as long as the character stands on it.</summary>
public class Teleport : Behaviour
{
    private SceneObject? objToTP;

    /// <summary>Where the character is sent.</summary>
    public Transform? tpLoc;

    /// <summary>Added to the destination's position (for instance to land the character just above it).</summary>
    public Vector3 posOffset;

    protected override void OnStart()
    {
        objToTP = SceneObject.FindWithTag("Player");
        if (objToTP == null) Log.Error($"The teleporter '{Name}' found no character tagged Player; it will not teleport");
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.Tag != "Player") return;
        if (objToTP == null) return;
        if (!objToTP.IsAlive)
        {
            // A skin picked on the home screen replaces the character after this pad started; follow the
            // new one instead of moving the destroyed one.
            objToTP = SceneObject.FindWithTag("Player");
            if (objToTP == null) return;
        }
        if (tpLoc == null)
        {
            Log.Error($"The teleporter '{Name}' has no destination");
            return;
        }
        objToTP.Transform.Position = tpLoc.Position + posOffset;
    }
}
