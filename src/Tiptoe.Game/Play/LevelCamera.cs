using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// Frames the main camera on its level when the level starts: a fixed downward tilt from the -Z side, pulled
/// back just far enough that the whole layout fits the portrait window between the top and bottom bars.
/// </summary>
public class LevelCamera : Behaviour
{
    /// <summary>Half extents of the layout around this object's position (x, height, z).</summary>
    public Vector3 halfExtents = new(8, 1, 12);
    /// <summary>Degrees below the horizon the camera looks at.</summary>
    public float tilt = 58f;
    /// <summary>Share of the window height kept free at the top (coin and level labels) and bottom (buttons).</summary>
    public float topMargin = 0.12f, bottomMargin = 0.1f, sideMargin = 0.04f;
    /// <summary>Multiplies the fitted distance: above 1 shows more space around the layout.</summary>
    public float zoom = 1f;

    protected override void OnStart() => Frame(Input.ScreenSize);

    /// <summary>Places the main camera so the layout fits a window of <paramref name="screen"/> pixels.</summary>
    public void Frame(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var centre = Transform.Position;
        var dir = new Vector3(0, MathF.Sin(tilt * MathUtil.Deg2Rad), -MathF.Cos(tilt * MathUtil.Deg2Rad));
        cam.Transform.Rotation = MathUtil.LookRotation(-dir, Vector3.UnitY);
        if (screen.X < 1 || screen.Y < 1) screen = new Vector2(540, 960);

        float lo = 2f, hi = 400f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) / 2;
            cam.Transform.Position = centre + dir * mid;
            if (Fits(cam, centre, screen)) hi = mid; else lo = mid;
        }
        cam.Transform.Position = centre + dir * (hi * zoom);
    }

    private bool Fits(Camera cam, Vector3 centre, Vector2 screen)
    {
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -halfExtents.X : halfExtents.X, (i & 2) == 0 ? 0 : halfExtents.Y, (i & 4) == 0 ? -halfExtents.Z : halfExtents.Z);
            var p = cam.WorldToScreenPoint(corner, screen);
            if (p.Z <= 0.1f) return false;
            if (p.X < screen.X * sideMargin || p.X > screen.X * (1 - sideMargin)) return false;
            if (p.Y < screen.Y * topMargin || p.Y > screen.Y * (1 - bottomMargin)) return false;
        }
        return true;
    }
}
