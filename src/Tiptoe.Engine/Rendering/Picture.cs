namespace Tiptoe.Engine;

/// <summary>
/// An RGBA image with 8 bits per channel, rows stored top row first (4 bytes per pixel, straight alpha).
/// Changes through <see cref="SetPixel"/> and friends bump <see cref="Version"/> so backends re-upload it.
/// </summary>
public sealed class Picture
{
    /// <summary>Largest width or height accepted, in pixels.</summary>
    public const int MaxSide = 16384;

    public Picture(int width, int height, string name = "Picture")
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 4)];
        Name = name;
    }

    /// <summary>A picture of one colour.</summary>
    public Picture(int width, int height, Color fill, string name = "Picture") : this(width, height, name) => Fill(fill);

    /// <summary>Wraps RGBA bytes (top row first); the array is used as is, not copied.</summary>
    public Picture(int width, int height, byte[] rgba, string name = "Picture")
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width}x{height} picture needs {width * height * 4} bytes, not {rgba.Length}");
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, top row first. Call <see cref="MarkChanged"/> after writing them directly.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>Announces a direct change of <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The colour at column <paramref name="x"/>, row <paramref name="y"/> (0 at the top).</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Offset(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>The four bytes at a pixel.</summary>
    public (byte R, byte G, byte B, byte A) GetPixelBytes(int x, int y)
    {
        int i = Offset(x, y);
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Offset(x, y);
        var (r, g, b, a) = color.ToBytes();
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
        Version++;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        uint packed = r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan()).Fill(BitConverter.IsLittleEndian ? packed : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(packed));
        Version++;
    }

    /// <summary>A copy with its own pixel bytes.</summary>
    public Picture Clone(string? name = null) => new(Width, Height, (byte[])Pixels.Clone(), name ?? Name);

    /// <summary>True when both pictures have the same size and the same bytes.</summary>
    public bool SamePixels(Picture other) => other.Width == Width && other.Height == Height && other.Pixels.AsSpan().SequenceEqual(Pixels);

    /// <summary>The size <see cref="ScaledDown"/> gives a picture of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, int maxSide)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        CheckSize(width, height);
        if (width <= maxSide && height <= maxSide) return (width, height);
        double scale = (double)maxSide / Math.Max(width, height);
        return (Math.Clamp((int)Math.Round(width * scale), 1, maxSide), Math.Clamp((int)Math.Round(height * scale), 1, maxSide));
    }

    /// <summary>
    /// This picture made no wider or taller than <paramref name="maxSide"/> pixels, keeping its shape: each new
    /// pixel is the average of the pixels it covers (weighted by their alpha, so that transparent pixels do not
    /// darken the edges). A picture that already fits is returned as it is.
    /// </summary>
    public Picture ScaledDown(int maxSide)
    {
        if (Width <= maxSide && Height <= maxSide) return this;
        var (w, h) = ScaledSize(Width, Height, maxSide);
        var result = new Picture(w, h, Name);
        var dst = result.Pixels;
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)((long)y * Height / h), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * Height / h));
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)((long)x * Width / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * Width / w));
                long r = 0, g = 0, b = 0, a = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int i = (sy * Width + x0) * 4;
                    for (int sx = x0; sx < x1; sx++, i += 4)
                    {
                        int alpha = Pixels[i + 3];
                        r += Pixels[i] * alpha;
                        g += Pixels[i + 1] * alpha;
                        b += Pixels[i + 2] * alpha;
                        a += alpha;
                    }
                }
                int o = (y * w + x) * 4;
                long count = (long)(y1 - y0) * (x1 - x0);
                if (a > 0)
                {
                    dst[o] = (byte)((r + a / 2) / a);
                    dst[o + 1] = (byte)((g + a / 2) / a);
                    dst[o + 2] = (byte)((b + a / 2) / a);
                }
                dst[o + 3] = (byte)((a + count / 2) / count);
            }
        }
        return result;
    }

    /// <summary>This picture as a PNG file (RGBA, 8 bits per channel).</summary>
    public byte[] EncodePng() => PngCodec.Encode(this);

    /// <summary>
    /// Writes the picture as a PNG file, creating the folder if needed. The file appears whole or not at all;
    /// a failure throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public void SavePng(string path) => AtomicFile.Write(path, EncodePng());

    /// <summary>
    /// Reads a PNG file's bytes: 8-bit (and 1/2/4/16-bit) grey, grey-alpha, RGB, RGBA and palette images,
    /// not interlaced. Damaged or unsupported data throws <see cref="InvalidDataException"/> saying what is wrong.
    /// </summary>
    /// <param name="png">The file's bytes.</param>
    /// <param name="name">The picture's name, also used in error messages.</param>
    /// <param name="maxSide">Largest width and height accepted, checked before any pixel is unpacked.</param>
    public static Picture DecodePng(byte[] png, string name = "Picture", int maxSide = MaxSide) =>
        PngCodec.Decode(png ?? throw new ArgumentNullException(nameof(png)), name, Math.Min(maxSide, MaxSide));

    /// <summary>Loads a PNG file; the picture is named after the file. A damaged file throws <see cref="InvalidDataException"/>.</summary>
    public static Picture LoadFile(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            return PngCodec.Decode(bytes, Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"'{path}' is not a readable PNG picture: {e.Message}", e);
        }
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y), $"Pixel ({x}, {y}) is outside the {Width}x{Height} picture '{Name}'");
        return (y * Width + x) * 4;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(width <= 0 || width > MaxSide ? nameof(width) : nameof(height), $"A picture is 1 to {MaxSide} pixels a side, not {width}x{height}");
    }

    public override string ToString() => $"Picture '{Name}' {Width}x{Height}";
}
