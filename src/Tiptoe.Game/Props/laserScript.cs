using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>Draws a laser's beam between its two emitters, following them if they move.</summary>
// The lower-case class name is the design's own and is looked up as written; keep it.
public class laserScript : Behaviour
{
    /// <summary>First end of the beam.</summary>
    public Transform? startPoint;

    /// <summary>Second end of the beam.</summary>
    public Transform? endPoint;

    private LineRenderer? laserLine;

    // The frame update would otherwise repeat the same complaint thirty times a second.
    private bool reported;

    protected override void OnStart()
    {
        laserLine = GetComponent<LineRenderer>();
        if (!Needed.Present(laserLine, $"The laser '{Name}' has no line renderer to draw its beam")) return;
        laserLine.StartWidth = 0.2f;
        laserLine.EndWidth = 0.2f;
    }

    protected override void OnUpdate()
    {
        if (laserLine == null) return;
        if (startPoint == null || endPoint == null)
        {
            if (!reported) Log.Error($"The laser '{Name}' is missing an end point");
            reported = true;
            return;
        }
        laserLine.SetPosition(0, startPoint.Position);
        laserLine.SetPosition(1, endPoint.Position);
    }
}
