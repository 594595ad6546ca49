/*
 * Breaks one text into lines that fit a pixel width and keeps the result, so a text that stays the
 * same is measured once rather than on each draw. Update compares its arguments with those of the
 * last layout and runs Layout only on a difference. Layout fills one code point array, and each
 * line is a start, a count and a width into it. Call Update before reading lines or code points,
 * since a new layout overwrites both.
 */
using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Tiptoe.Engine.Raylib;

/// <summary>The lines of one text at one size and width, kept until the text, size, width or face changes.</summary>
internal sealed unsafe class TextLayout
{
    public const float LineSpacing = 1.18f;

    private string? value;
    private float size = -1, maxWidth = -1;
    private uint fontTexture;
    private int[] codepoints = new int[32];
    /// <summary>
    /// Entries from LineCount on are left over from earlier layouts.
    /// </summary>
    private (int Start, int Count, float Width)[] lines = new (int, int, float)[4];

    public long LastUsedFrame;
    public int LineCount { get; private set; }
    public int[] Codepoints => codepoints;
    /// <summary>
    /// Grows with the size: 0.1 pixels at size 16, 0.2 at 32.
    /// </summary>
    public float Spacing => size / 16f * 0.1f;
    public (int Start, int Count, float Width) Line(int i) => lines[i];

    public void Update(RlFont font, string text, float fontSize, float width)
    {
        if (ReferenceEquals(text, value) || text == value)
            if (fontSize == size && width == maxWidth && font.Texture.Id == fontTexture) return;
        value = text;
        size = fontSize;
        maxWidth = width;
        fontTexture = font.Texture.Id;
        Layout(font);
    }

    private float Advance(RlFont font, int cp)
    {
        float scale = size / font.BaseSize;
        int gi = RL.GetGlyphIndex(font, cp);
        var g = font.Glyphs[gi];
        // A glyph with no advance of its own falls back to its atlas width plus offset.
        float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width + g.OffsetX;
        return adv * scale;
    }

    private void Layout(RlFont font)
    {
        var text = value!;
        // A surrogate pair becomes one code point, so the text's length is always room enough.
        if (codepoints.Length < text.Length) codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            codepoints[n++] = cp;
        }

        LineCount = 0;
        float spacing = Spacing;
        int lineStart = 0;
        float lineWidth = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = codepoints[i];
            if (cp == '\n')
            {
                AddLine(lineStart, i - lineStart, lineWidth);
                lineStart = i + 1;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            float adv = Advance(font, cp) + (i > lineStart ? spacing : 0);
            // A space never starts a new line, and a line's first glyph stays even if it is too
            // wide, so every line takes something in.
            if (lineWidth + adv > maxWidth && i > lineStart && cp != ' ')
            {
                if (lastSpace > lineStart)
                {
                    // Break at the last space: it ends the line and is not drawn.
                    AddLine(lineStart, lastSpace - lineStart, widthAtSpace);
                    lineStart = lastSpace + 1;
                    lineWidth = 0;
                    // With glyphs 10 wide, no spacing and a limit of 40, "ab cd" overflows at d:
                    // "ab" is stored with width 20, and c is measured again as the new line's
                    // first 10.
                    for (int k = lineStart; k < i; k++) lineWidth += Advance(font, codepoints[k]) + (k > lineStart ? spacing : 0);
                    adv = Advance(font, cp) + (i > lineStart ? spacing : 0);
                }
                else
                {
                    // One word wider than the line: cut it where it overflows.
                    AddLine(lineStart, i - lineStart, lineWidth);
                    lineStart = i;
                    lineWidth = 0;
                    adv = Advance(font, cp);
                }
                lastSpace = -1;
            }
            if (cp == ' ')
            {
                lastSpace = i;
                // Taken before the space is added, so a line broken here is aligned without it.
                widthAtSpace = lineWidth;
            }
            lineWidth += adv;
        }
        // Runs for empty text too, giving one line of width 0.
        AddLine(lineStart, n - lineStart, lineWidth);
    }

    private void AddLine(int start, int count, float width)
    {
        if (LineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[LineCount++] = (start, count, width);
    }
}
