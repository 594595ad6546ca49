using System.Numerics;

namespace Tiptoe.Game;

/// <summary>
/// How large the home screen's interface is drawn in a window: what the interface lays out by, and what the
/// level's camera keeps clear of the bars it fills.
/// </summary>
public static class HudScale
{
    /// <summary>Units across the short side of a portrait window as the interface is designed.</summary>
    public const float UnitsAcross = 1080f;

    /// <summary>Share of the short side's scale the interface keeps in a landscape window.</summary>
    public const float LandscapeShare = 0.75f;

    /// <summary>
    /// Window pixels per interface unit for a window of <paramref name="screen"/>: 1080 units across the short
    /// side of a portrait one as tall as 9:16 or taller (a squarer one is sized by its height, as a 9:16 window
    /// of that height, so the bars keep their share of the height for the level), three quarters of that in
    /// landscape.
    /// </summary>
    public static float PixelsPerUnit(Vector2 screen)
    {
        float w = MathF.Max(screen.X, 1), h = MathF.Max(screen.Y, 1);
        if (w > h) return h / UnitsAcross * LandscapeShare;
        return MathF.Min(w, h * 9 / 16) / UnitsAcross;
    }
}
