using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tiptoe.Engine.Raylib;

/// <summary>Draws the host's overlay (<see cref="HostOverlay"/>) on top of a drawn frame.</summary>
internal static class OverlayRenderer
{
    /// <summary>Draws what the overlay shows now; true when it showed anything.</summary>
    public static bool Draw(Runtime runtime, Renderer renderer, int width, int height)
    {
        var overlay = runtime.Overlay;
        if (overlay.Message == null && overlay.NoticeAt(runtime.Clock.RealTime) == null) return false;
        var font = renderer.Ui.Fonts.Get(Tiptoe.Engine.Font.Default, bold: false);
        float size = Math.Clamp(width / 30f, 12f, 22f);
        if (overlay.Message is { } message)
            Box(font, message, size, new Vector2(8, 8), width - 16, new RlColor(120, 16, 24, 225));
        if (overlay.NoticeAt(runtime.Clock.RealTime) is { } notice)
        {
            var m = RL.MeasureTextEx(font, notice, size, 1);
            Box(font, notice, size, new Vector2((width - m.X) / 2 - 12, height - m.Y - 48), m.X + 24, new RlColor(20, 22, 28, 210));
        }
        return true;
    }

    private static void Box(Raylib_cs.Font font, string text, float size, Vector2 at, float boxWidth, RlColor back)
    {
        var lines = text.Replace("\r", "").Split('\n');
        float lineHeight = size * 1.25f;
        RL.DrawRectangleRec(new Rectangle(at.X, at.Y, boxWidth, lines.Length * lineHeight + 16), back);
        for (int i = 0; i < lines.Length; i++)
            RL.DrawTextEx(font, lines[i], new Vector2(at.X + 12, at.Y + 8 + i * lineHeight), size, 1, RlColor.White);
    }
}
