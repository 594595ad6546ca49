using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// Frames the main camera on its level: a fixed downward tilt from the -Z side, as close as the level allows.
/// In a portrait window the floor the character walks on fills the window's width (the outer walls may run off
/// the sides); in a landscape one the whole layout fits between the bars, so it fills the height. Either way the
/// layout stands clear of the top and bottom bars, centred between them. Framed at the level's start and again
/// whenever the window changes size; the far plane follows, so a layout of any size is drawn whole.
/// </summary>
public class LevelCamera : Behaviour
{
    /// <summary>Half extents of the layout around this object's position (x, height, z), walls included.</summary>
    public Vector3 halfExtents = new(8, 1, 12);
    /// <summary>Half extents (x, z) of the floor the character can walk on; zero: the whole layout.</summary>
    public Vector2 floorHalfExtents;
    /// <summary>Where the floor's middle lies from this object's position (x, z).</summary>
    public Vector2 floorCentre;
    /// <summary>Degrees below the horizon the camera looks at.</summary>
    public float tilt = 58f;
    /// <summary>Share of the window height kept free at the top (coin and level labels) and bottom (buttons).</summary>
    public float topMargin = 0.12f, bottomMargin = 0.1f, sideMargin = 0.04f;
    /// <summary>
    /// Interface units kept free at the top and bottom of a portrait window, where the home screen's labels,
    /// side buttons and start control lie (drawn at <see cref="HudScale.PixelsPerUnit"/>).
    /// </summary>
    public float portraitTopBar = 300f, portraitBottomBar = 238f;
    /// <summary>The least width in units a portrait window shows, so a tiny layout is not blown up to fill it.</summary>
    public float minimumWidth = 14f;
    /// <summary>Multiplies the fitted distance: above 1 shows more space around the layout.</summary>
    public float zoom = 1f;

    private Vector2 framedFor;

    protected override void OnStart() => Frame(Input.ScreenSize);

    // A window resized, turned or made full screen frames the level anew for its new shape.
    protected override void OnLateUpdate() => FrameForWindow();

    /// <summary>
    /// Frames the level for the window's size now, unless it already is: what is laid out round the level
    /// calls it before measuring, so a resize never leaves it measuring the old framing for a frame.
    /// </summary>
    public void FrameForWindow()
    {
        var screen = Input.ScreenSize;
        if (screen.X >= 1 && screen.Y >= 1 && screen != framedFor) Frame(screen);
    }

    /// <summary>Places the main camera so the layout fits a window of <paramref name="screen"/> pixels.</summary>
    public void Frame(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        if (screen.X < 1 || screen.Y < 1) screen = new Vector2(540, 960);
        framedFor = screen;
        var centre = Transform.Position;
        var dir = new Vector3(0, MathF.Sin(tilt * MathUtil.Deg2Rad), -MathF.Cos(tilt * MathUtil.Deg2Rad));
        cam.Transform.Rotation = MathUtil.LookRotation(-dir, Vector3.UnitY);
        // Far enough for any layout while the distance is searched; set to what the framing needs after.
        cam.Far = 100_000f;

        bool portrait = screen.Y >= screen.X;
        float lo = 1f, hi = 20_000f;
        for (int i = 0; i < 48; i++)
        {
            float mid = (lo + hi) / 2;
            Place(cam, centre, dir, mid, screen);
            if (Fits(cam, centre, screen, portrait)) hi = mid; else lo = mid;
        }
        Place(cam, centre, dir, hi * MathF.Max(zoom, 0.01f), screen);
        float reach = (cam.Transform.Position - centre).Length() + halfExtents.Length() * 2f;
        cam.Far = MathF.Max(200f, reach + 10f);
    }

    /// <summary>
    /// The camera at <paramref name="distance"/>; in portrait moved up or down so the layout sits in the middle of
    /// the band the bars leave. A landscape window keeps the layout in its middle, so the home screen's controls
    /// find the room they are laid out for above and below it.
    /// </summary>
    private void Place(Camera cam, Vector3 centre, Vector3 dir, float distance, Vector2 screen)
    {
        var basePosition = centre + dir * distance;
        cam.Transform.Position = basePosition;
        if (screen.X > screen.Y) return;
        var (topShare, bottomShare) = Bars(screen);
        float band = (topShare + (1 - bottomShare)) / 2 * screen.Y;
        float perPixel = 2f * distance * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2) / screen.Y;
        float shift = 0;
        // A shift along the view's up moves the picture nearly evenly; a few rounds take up what it does not.
        for (int round = 0; round < 3; round++)
        {
            if (!LayoutRows(cam, centre, screen, out float top, out float bottom)) return;
            shift += ((top + bottom) / 2 - band) * perPixel;
            cam.Transform.Position = basePosition - cam.Transform.Up * shift;
        }
    }

    private bool LayoutRows(Camera cam, Vector3 centre, Vector2 screen, out float top, out float bottom)
    {
        top = float.MaxValue;
        bottom = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = cam.WorldToScreenPoint(LayoutCorner(centre, i), screen);
            if (p.Z <= 0.1f) return false;
            top = MathF.Min(top, p.Y);
            bottom = MathF.Max(bottom, p.Y);
        }
        return true;
    }

    private Vector3 LayoutCorner(Vector3 centre, int i) =>
        centre + new Vector3((i & 1) == 0 ? -halfExtents.X : halfExtents.X, (i & 2) == 0 ? 0 : halfExtents.Y, (i & 4) == 0 ? -halfExtents.Z : halfExtents.Z);

    /// <summary>Shares of the window's height kept free at the top and the bottom of a window of <paramref name="screen"/>.</summary>
    public (float Top, float Bottom) Bars(Vector2 screen)
    {
        if (screen.X > screen.Y) return (topMargin, bottomMargin);
        float share = HudScale.PixelsPerUnit(screen) / MathF.Max(screen.Y, 1);
        return (MathF.Max(topMargin, portraitTopBar * share), MathF.Max(bottomMargin, portraitBottomBar * share));
    }

    private bool Fits(Camera cam, Vector3 centre, Vector2 screen, bool portrait)
    {
        var (topShare, bottomShare) = Bars(screen);
        for (int i = 0; i < 8; i++)
        {
            var p = cam.WorldToScreenPoint(LayoutCorner(centre, i), screen);
            if (p.Z <= 0.1f) return false;
            if (p.Y < screen.Y * topShare || p.Y > screen.Y * (1 - bottomShare)) return false;
            if (!portrait && (p.X < screen.X * sideMargin || p.X > screen.X * (1 - sideMargin))) return false;
        }
        if (!portrait) return true;
        // Portrait: the floor, not the walls round it, is what must fit across.
        var floor = floorHalfExtents.X > 0 && floorHalfExtents.Y > 0 ? floorHalfExtents : new Vector2(halfExtents.X, halfExtents.Z);
        floor.X = MathF.Max(floor.X, minimumWidth / 2);
        for (int i = 0; i < 4; i++)
        {
            var corner = centre + new Vector3(floorCentre.X + ((i & 1) == 0 ? -floor.X : floor.X), 0, floorCentre.Y + ((i & 2) == 0 ? -floor.Y : floor.Y));
            var p = cam.WorldToScreenPoint(corner, screen);
            if (p.Z <= 0.1f || p.X < 0 || p.X > screen.X) return false;
        }
        return true;
    }
}
