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
            float boxWidth = Math.Min(RL.MeasureTextEx(font, notice, size, 1).X + 24, width - 16);
            int rows = Wrap(font, [notice], size, boxWidth - 24).Count;
            Box(font, notice, size, new Vector2((width - boxWidth) / 2, height - rows * size * 1.25f - 56), boxWidth, new RlColor(20, 22, 28, 210));
        }
        return true;
    }

    private static void Box(Raylib_cs.Font font, string text, float size, Vector2 at, float boxWidth, RlColor back)
    {
        var lines = Wrap(font, text.Replace("\r", "").Split('\n'), size, boxWidth - 24);
        float lineHeight = size * 1.25f;
        RL.DrawRectangleRec(new Rectangle(at.X, at.Y, boxWidth, lines.Count * lineHeight + 16), back);
        for (int i = 0; i < lines.Count; i++)
            RL.DrawTextEx(font, lines[i], new Vector2(at.X + 12, at.Y + 8 + i * lineHeight), size, 1, RlColor.White);
    }

    /// <summary>Breaks lines wider than <paramref name="width"/> at spaces (or anywhere, for a long path), keeping their indent.</summary>
    private static List<string> Wrap(Raylib_cs.Font font, string[] lines, float size, float width)
    {
        var result = new List<string>();
        foreach (var line in lines)
        {
            var rest = line;
            string indent = new(' ', line.Length - line.TrimStart(' ').Length);
            while (rest.Length > 0 && RL.MeasureTextEx(font, rest, size, 1).X > width)
            {
                int cut = rest.Length - 1;
                while (cut > 1 && RL.MeasureTextEx(font, rest[..cut], size, 1).X > width) cut--;
                int space = rest.LastIndexOf(' ', cut - 1, cut - 1);
                if (space > indent.Length) cut = space + 1;
                // Every pass takes some of the text, however narrow the window.
                cut = Math.Max(cut, Math.Min(rest.Length, indent.Length + 3));
                result.Add(rest[..cut].TrimEnd());
                rest = indent + "  " + rest[cut..].TrimStart();
                if (rest.Trim().Length == 0) break;
            }
            result.Add(rest);
        }
        return result;
    }
}
