using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// Text the host shows over the game, outside the scene: short notices ("Replay saved") and standing
/// messages such as the errors of a level file being edited. The game never sees it and it never takes
/// input, so it changes nothing a replay or a test of the game could notice.
/// </summary>
public sealed class HostOverlay
{
    /// <summary>The short notice, shown until <see cref="NoticeUntil"/> (real seconds of the world's clock).</summary>
    public string? Notice { get; private set; }
    public double NoticeUntil { get; private set; }

    /// <summary>A message that stays until it is cleared (null for none), drawn as an error.</summary>
    public string? Message { get; set; }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> from <paramref name="now"/>.</summary>
    public void ShowNotice(string text, double now, double seconds = 2.5)
    {
        Notice = text;
        NoticeUntil = now + seconds;
    }

    /// <summary>The notice if it is still due at <paramref name="now"/>.</summary>
    public string? NoticeAt(double now) => Notice != null && now < NoticeUntil ? Notice : null;

    // ---- where a notice goes -------------------------------------------------------------------

    /// <summary>
    /// The notice's text size in window pixels: as large as the game's own small captions, so it reads at every
    /// window size (<paramref name="uiScale"/> is the interface's scale, <see cref="UiSystem.ScaleFactor"/>).
    /// </summary>
    public static float NoticeFontSize(float uiScale) => Math.Clamp(44f * uiScale, 14f, 56f);

    /// <summary>Room between the notice's text and the edge of its box, across and down.</summary>
    public static Vector2 NoticePadding(float fontSize) => new(fontSize * 0.6f, fontSize * 0.35f);

    /// <summary>
    /// The notice's box for text <paramref name="textWidth"/> pixels wide in <paramref name="rows"/> rows. It
    /// sits across the middle, its lower edge a little more than a third of the window above the bottom: above
    /// the start controls and the hints of the home screen (which keep to the bottom and the corners), under
    /// the counters along the top, and clear of where a landscape window moves the hint.
    /// </summary>
    public static Rect NoticeBox(Vector2 screen, float uiScale, float textWidth, int rows)
    {
        float size = NoticeFontSize(uiScale);
        var pad = NoticePadding(size);
        float width = MathF.Min(textWidth + 2 * pad.X, MathF.Max(1, screen.X - 16));
        float height = Math.Max(1, rows) * size * 1.25f + 2 * pad.Y;
        float bottom = screen.Y * 0.64f;
        return new Rect((screen.X - width) / 2, bottom - height, width, height);
    }
}
