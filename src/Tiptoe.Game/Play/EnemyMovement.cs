using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// Walks an enemy between the waypoints of its route, picking each next one at random, and freezes it once
/// the character has been seen or has reached the exit.
/// </summary>
public class EnemyMovement : Behaviour
{
    public SceneObject? WayPointObj;
    private SceneObject[] pointsToFollow = Array.Empty<SceneObject>();
    private int current;
    public float speed;
    private float WPradius = 1f;

    /// <summary>Where patrols draw their next waypoint from; tests may seed it.</summary>
    public static Random random = new();

    protected override void OnStart()
    {
        if (WayPointObj == null || WayPointObj.ChildCount == 0)
        {
            Log.Info($"The enemy '{Name}' has no waypoints to walk to; it stands still");
            pointsToFollow = Array.Empty<SceneObject>();
            return;
        }
        pointsToFollow = new SceneObject[WayPointObj.ChildCount];
        for (int i = 0; i < pointsToFollow.Length; i++) pointsToFollow[i] = WayPointObj.GetChild(i);
        current = random.Next(pointsToFollow.Length);
    }

    protected override void OnUpdate()
    {
        var player = PlayerMovement.instance;
        if (player != null && (player.playerWin || player.playerDead)) return;
        if (pointsToFollow.Length == 0) return;

        var position = Transform.Position;
        if ((pointsToFollow[current].Transform.Position - position).Length() < WPradius)
        {
            current = random.Next(pointsToFollow.Length);
            if (current >= pointsToFollow.Length) current = 0;
        }
        var target = pointsToFollow[current].Transform.Position;
        var next = MathUtil.MoveTowards(position, target, speed * Time.DeltaTime);
        Transform.Position = next;
        // Standing exactly on the waypoint leaves no direction to face; the last facing stays.
        if ((target - next).LengthSquared() > 1e-12f) Transform.LookAt(target);
    }
}
