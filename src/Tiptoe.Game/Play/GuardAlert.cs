using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// The guard that caught the character says so: a "!" pops up above its head, turned to the camera, and its
/// cone flashes until the level is left. It changes nothing in the defeat's timing; a fresh level starts
/// with fresh guards, so the mark never outlives its level.
/// </summary>
public class GuardAlert : Behaviour
{
    /// <summary>The mark above the head; hidden until <see cref="Raise"/>.</summary>
    public SceneObject? mark;
    /// <summary>The cone's look, whose colour flashes.</summary>
    public MeshRenderer? cone;
    /// <summary>The cone's colour in the bright half of a flash.</summary>
    public Color flashColor = Color.White;
    /// <summary>Seconds of one flash, bright half and plain half.</summary>
    public float flashPeriod = 0.25f;
    /// <summary>Seconds the mark takes to pop up to its full size.</summary>
    public float popSeconds = 0.15f;

    [DoNotClone] private bool raised;
    [DoNotClone] private float since;
    [DoNotClone] private Color coneColor;
    [DoNotClone] private Vector3 markScale = Vector3.One;

    /// <summary>Whether this guard has raised the alarm in this level.</summary>
    public bool Raised => raised;

    /// <summary>Shows the mark and starts the cone flashing. Takes effect once.</summary>
    public void Raise()
    {
        if (raised) return;
        raised = true;
        since = 0;
        if (cone != null) coneColor = cone.Color;
        if (mark != null)
        {
            markScale = mark.Transform.LocalScale;
            mark.Transform.LocalScale = markScale * 0.01f;
            mark.SetActive(true);
            FaceCamera();
        }
    }

    protected override void OnLateUpdate()
    {
        if (!raised) return;
        since += Time.DeltaTime;
        if (cone != null && cone.IsAlive)
            cone.Color = since % flashPeriod < flashPeriod / 2 ? flashColor : coneColor;
        if (mark != null && mark.IsAlive)
        {
            float grown = popSeconds > 0 ? Math.Clamp(since / popSeconds, 0.01f, 1f) : 1f;
            mark.Transform.LocalScale = markScale * grown;
            FaceCamera();
        }
    }

    // The guard may stand any way round; the sign is read from where the camera looks, not where the guard does.
    private void FaceCamera()
    {
        var cam = Camera.Main;
        if (mark != null && cam != null) mark.Transform.Rotation = cam.Transform.Rotation;
    }
}
