using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>A wall that bursts into its pieces when anything but its own flying pieces runs into it.</summary>
public class WallBreak : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.Tag == "WallCubes") return;
        var home = HomeScript.instance;
        if (!Needed.Alive(home, $"The wall '{Name}' has no game controller to vibrate; it does not break")) return;
        home.doVibrate();
        var sounds = SoundManager.instance;
        if (!Needed.Alive(sounds, $"The wall '{Name}' has no sound manager; it does not break")) return;
        sounds.PlaySound("WallBreak");
        var pieces = SceneObject.Find(TemplatePaths.BreakableWall.Pieces);
        if (!Needed.Present(pieces, $"The wall '{Name}' has no broken pieces at child path {TemplatePaths.BreakableWall.Pieces}")) return;
        pieces.SetActive(true);
        var look = GetComponent<MeshRenderer>();
        if (!Needed.Present(look, $"The wall '{Name}' has no mesh renderer to hide")) return;
        look.Enabled = false;
        var solid = GetComponent<Collider>();
        if (!Needed.Present(solid, $"The wall '{Name}' has no collider to switch off")) return;
        // Without its collider the wall meets nothing more, so it breaks only once.
        solid.Enabled = false;
    }
}
