using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// A face's glyphs rasterised into one picture with all its smaller levels, still in memory. Making it is
/// the slow part of loading a face and needs no GL, so it can run on any thread; only <see cref="Upload"/>
/// needs the window's.
/// </summary>
internal sealed unsafe class FontAtlas
{
    // raylib's own padding around each glyph of a TrueType atlas: keeps filtered edges from bleeding.
    private const int Padding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private RlImage atlas;
    private readonly int count, size;

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, RlImage atlas, int count, int size)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
        this.count = count;
        this.size = size;
    }

    /// <summary>The glyphs of <paramref name="codepoints"/> from the TrueType file at <paramref name="path"/>, at <paramref name="size"/> pixels; null when the file cannot be read as a face.</summary>
    public static FontAtlas? Rasterise(string path, int size, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (data.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
            glyphs = RL.LoadFontData(file, data.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            RL.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) RL.MemFree(recs);
            return null;
        }
        // Texts are drawn scaled down from the base size with trilinear filtering: the smaller levels are
        // made here too, rather than by the GL after the upload.
        AddMipmaps(ref atlas);
        return new FontAtlas(glyphs, recs, atlas, codepoints.Length, size);
    }

    /// <summary>
    /// Gives the gray-and-alpha atlas all its smaller levels, each pixel the mean of the four under it: the
    /// box filter a GL's own mipmap generation uses, so texts look as they did when the GL made them.
    /// </summary>
    private static void AddMipmaps(ref RlImage image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps > 1) return;
        const int Bytes = 2;
        int levels = 1, total = image.Width * image.Height;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h;
        }
        var data = (byte*)RL.MemAlloc((uint)(total * Bytes));
        if (data == null) return;
        Buffer.MemoryCopy(image.Data, data, (long)total * Bytes, (long)image.Width * image.Height * Bytes);
        byte* source = data;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* target = source + w * h * Bytes;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    for (int c = 0; c < Bytes; c++)
                    {
                        int sum = source[(y0 * w + x0) * Bytes + c] + source[(y0 * w + x1) * Bytes + c]
                                + source[(y1 * w + x0) * Bytes + c] + source[(y1 * w + x1) * Bytes + c];
                        target[(y * nw + x) * Bytes + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            source = target;
            (w, h) = (nw, nh);
        }
        RL.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    /// <summary>The face as raylib draws it, its picture on the GPU; the glyphs go with it (unloaded with the font). Once only, on the GL thread.</summary>
    public RlFont Upload()
    {
        if (glyphs == null) throw new InvalidOperationException("the font's glyphs were uploaded already");
        var texture = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new RlFont
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        glyphs = null;
        recs = null;
        atlas = default;
        return font;
    }
}
