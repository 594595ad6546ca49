using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// An enemy's body: idle or walking animation, death by a laser (blind and frozen for the rest of the level)
/// and the hitting machine flattening a standing enemy.
/// </summary>
public class Enemy : Behaviour
{
    public bool enemyDie;
    public bool isMoving;
    private SceneObject? enemyDieParticle;
    private Vector3 standingSpot;
    private Quaternion standingFacing;

    protected override void OnStart()
    {
        standingSpot = Transform.Position;
        standingFacing = Transform.Rotation;
        enemyDieParticle = Resources.Load<SceneObject>("LightningExplosionBlue");
        Body?.GetComponent<Animator>()?.Play(isMoving ? "EnemyMoving" : "EnemyIdle");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != "Laser" || enemyDie) return;
        SoundManager.instance?.PlaySound("Detection");
        HomeScript.instance?.doVibrate();
        if (enemyDieParticle != null)
        {
            var effect = SceneObject.Clone(enemyDieParticle, Transform.Position, Quaternion.Identity);
            SceneObject.Destroy(effect, 2f);
        }
        enemyDie = true;
        var movement = GetComponent<EnemyMovement>();
        if (movement != null) movement.Enabled = false;
        GetComponent<FieldOfView>()?.StopSequence(FieldOfView.SequenceName);
        SceneObject.Find(TemplatePaths.Enemy.ViewVisualisation)?.SetActive(false);
        Body?.GetComponent<Animator>()?.Play("Enemy_Die");
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isMoving || collision.SceneObject.Tag != "HitScaler") return;
        Timer.Schedule(this, 0.2f, () => SoundManager.instance?.PlaySound("HitScalar"));
        Body?.SetActive(false);
        // Flattened where it stands: the mallet must not shove the guard off its spot (its patrol would then
        // walk it back and turn it toward the floor), so it keeps watching from there, the way it looked.
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.Motion = Motion.Kinematic;
        }
        Transform.Position = standingSpot;
        Transform.Rotation = standingFacing;
        HomeScript.instance?.doVibrate();
    }

    private SceneObject? Body => SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : null;
}
