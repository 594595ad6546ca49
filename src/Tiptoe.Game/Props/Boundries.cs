using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// A kill volume under the level: the character falling in loses the level, anything else that falls in
/// (enemies, crates, wall pieces) is removed so it does not fall for ever.
/// </summary>
// "Boundries" is the design's own spelling: level files, templates and saved scenes name the class so; keep it.
public class Boundries : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.Tag == "Player")
        {
            var home = HomeScript.instance;
            if (!Needed.Alive(home, $"The boundary '{Name}' has no game controller to vibrate; the fall is not handled")) return;
            home.doVibrate();
            var sounds = SoundManager.instance;
            if (!Needed.Alive(sounds, $"The boundary '{Name}' has no sound manager; the fall is not handled")) return;
            sounds.PlaySound("PlayerDead");
            var player = PlayerMovement.instance;
            if (!Needed.Alive(player, $"The boundary '{Name}' has no character controller to end the level")) return;
            // The character is left where it is: the defeat panel covers the rest of its fall.
            player.onPlayerLose();
            return;
        }
        if (obj.Tag == "Enemy")
        {
            var sounds = SoundManager.instance;
            if (!Needed.Alive(sounds, $"The boundary '{Name}' has no sound manager; '{obj.Name}' is left falling")) return;
            sounds.PlaySound("HitScalar");
        }
        SceneObject.Destroy(obj);
    }
}
