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
        if (overlay.Message is { } message)
        {
            // A thirtieth of the window's width, held between 12 and 22: 480 wide gives 16, 300
            // gives 12, 900 gives 22.
            float size = Math.Clamp(width / 30f, 12f, 22f);
            Box(font, message, size, new Vector2(8, 8), width - 16, new Vector2(12, 8), new RlColor(120, 16, 24, 225));
        }
        if (overlay.NoticeAt(runtime.Clock.RealTime) is { } notice)
        {
            var screen = new Vector2(width, height);
            float scale = runtime.Ui.ScaleFactor;
            float size = HostOverlay.NoticeFontSize(scale);
            var pad = HostOverlay.NoticePadding(size);
            float textWidth = RL.MeasureTextEx(font, notice, size, 1).X;
            // The rows depend on the box's width and the box takes the row count, so it is asked
            // for twice: with one row to get a width to wrap at, then with the counted rows.
            var fit = HostOverlay.NoticeBox(screen, scale, textWidth, 1);
            int rows = Wrap(font, [notice], size, fit.Width - 2 * pad.X).Count;
            var box = HostOverlay.NoticeBox(screen, scale, textWidth, rows);
            Box(font, notice, size, new Vector2(box.X, box.Y), box.Width, pad, new RlColor(20, 22, 28, 220));
        }
        return true;
    }

    private static void Box(Raylib_cs.Font font, string text, float size, Vector2 at, float boxWidth, Vector2 pad, RlColor back)
    {
        var lines = Wrap(font, text.Replace("\r", "").Split('\n'), size, boxWidth - 2 * pad.X);
        float lineHeight = size * 1.25f;
        // Three rows at size 16 with a padding of 8 come to 3 * 20 + 2 * 8 = 76 pixels.
        RL.DrawRectangleRec(new Rectangle(at.X, at.Y, boxWidth, lines.Count * lineHeight + 2 * pad.Y), back);
        for (int i = 0; i < lines.Count; i++)
            RL.DrawTextEx(font, lines[i], new Vector2(at.X + pad.X, at.Y + pad.Y + i * lineHeight), size, 1, RlColor.White);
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
                // The longest start that fits, found by halving: a line may be long, and measuring is not cheap.
                int fits = 1, over = rest.Length;
                while (over - fits > 1)
                {
                    int mid = (fits + over) / 2;
                    if (RL.MeasureTextEx(font, rest[..mid], size, 1).X > width) over = mid;
                    else fits = mid;
                }
                int cut = fits;
                int space = rest.LastIndexOf(' ', cut - 1, cut - 1);
                // A space of the indent itself is no place to break: that would leave one letter a line.
                int lead = rest.Length - rest.TrimStart(' ').Length;
                if (space > Math.Max(indent.Length, lead)) cut = space + 1;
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
