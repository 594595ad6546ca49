using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Content;

/// <summary>
/// The frame the home screen's HUD is laid out in. Its sizes follow the window's short side: a portrait window
/// gets the HUD as designed on its width, a landscape one three quarters of that on its height, which holds the
/// side column and the labels beside the level instead of over it. In a window wider than tall the parts given
/// a place beside the level (the level label and the progress under it) move there, to the left of the level
/// under the coin badge.
/// </summary>
public sealed class HudFrame : Behaviour
{
    /// <summary>A part and its places: as designed (portrait), and beside the level (landscape).</summary>
    public readonly record struct Arranged(RectTransform Part, KeepOffCharacter.Place Designed, KeepOffCharacter.Place Beside);

    /// <summary>The parts that move beside the level in a landscape window.</summary>
    public List<Arranged> Parts = new();

    /// <summary>Share of the short side's scale the HUD keeps in a landscape window.</summary>
    public const float LandscapeShare = 0.75f;

    /// <summary>Window pixels per HUD unit for a window of <paramref name="screen"/> (1080 units across the short side of a portrait one).</summary>
    public static float PixelsPerUnit(Vector2 screen)
    {
        float w = MathF.Max(screen.X, 1), h = MathF.Max(screen.Y, 1);
        float shortSide = MathF.Min(w, h) / 1080f;
        return w > h ? shortSide * LandscapeShare : shortSide;
    }

    protected override void OnCreated() => Apply();

    protected override void OnEnabled() => Apply();

    protected override void OnStart() => Apply();

    protected override void OnLateUpdate() => Apply();

    /// <summary>Sizes the frame to the window and puts each part where the window's shape wants it; writes only what changed.</summary>
    public void Apply()
    {
        var rt = SceneObject.RectTransform;
        var ui = Runtime.Current?.Ui;
        if (rt == null || ui == null) return;
        var screen = ui.Runtime.Input.ScreenSize;
        float k = PixelsPerUnit(screen) / MathF.Max(ui.ScaleFactor, 1e-4f);
        var size = ui.CanvasSize / k;
        var centre = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != centre || rt.AnchorMax != centre) rt.AnchorMin = rt.AnchorMax = centre;
        if (rt.Pivot != centre) rt.Pivot = centre;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var scale = new Vector3(k, k, 1);
        if (rt.LocalScale != scale) rt.LocalScale = scale;

        bool beside = screen.X > screen.Y;
        foreach (var part in Parts) KeepOffCharacter.Apply(part.Part, beside ? part.Beside : part.Designed);
    }
}
