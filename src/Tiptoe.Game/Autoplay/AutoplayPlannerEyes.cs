using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// What the bot sees of the guards, no more than a player does: where each one stands and faces, the size of
/// its drawn cone, and whether it has been put out of action by a laser.
/// </summary>
public static class AutoplayPlannerEyes
{
    public readonly record struct GuardView(object Key, Vector3 Position, Vector3 Forward, float Radius, float Angle, bool Blind);

    public static IEnumerable<GuardView> Guards()
    {
        foreach (var o in SceneObject.FindAllWithTag("Enemy"))
        {
            var eyes = o.GetComponent<FieldOfView>();
            if (eyes == null || !eyes.IsActiveAndEnabled) continue;
            bool blind = o.GetComponent<Enemy>()?.enemyDie ?? false;
            yield return new GuardView(o, o.Transform.Position, o.Transform.Forward, eyes.viewRadius, eyes.viewAngle, blind);
        }
    }
}
