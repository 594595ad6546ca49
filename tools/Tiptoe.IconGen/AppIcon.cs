using System.Buffers.Binary;
using System.Text;
using Tiptoe.Engine;

/// <summary>
/// The game's icon: Sneaky's face peeking out of its orange hood, eyes turned aside, on the night-blue tile of
/// the game. It is drawn from shapes at every size rather than scaled down from a big one, so that the 16 px
/// icon still shows a round orange hood with a light face and two dark eyes.
/// </summary>
public static class AppIcon
{
    /// <summary>The hicolor theme's sizes; the window takes these too.</summary>
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // The PNG-carrying element types of an .icns file, by side.
    private static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    private static readonly Color Tile = Color.FromBytes(40, 52, 96);
    private static readonly Color Hood = Color.FromBytes(255, 140, 66);
    private static readonly Color HoodShade = Color.FromBytes(214, 104, 40);
    private static readonly Color Face = Color.FromBytes(255, 224, 189);
    private static readonly Color Eye = Color.FromBytes(25, 25, 35);

    public static IEnumerable<(string File, byte[] Bytes)> Files()
    {
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var b) ? b : pngs[size] = Draw(size).EncodePng();
        foreach (int size in PngSizes) yield return ($"tiptoe-{size}.png", Png(size));
        yield return ("tiptoe.ico", Ico(IcoSizes.Select(s => (s, Png(s)))));
        yield return ("tiptoe.icns", Icns(IcnsEntries.Select(e => (e.Type, Png(e.Size)))));
    }

    public static Picture Draw(int size)
    {
        var picture = new Picture(size, size, Color.Clear, "Tiptoe");
        const int Samples = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var c = Sample((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                picture.SetPixel(x, y, a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a / (Samples * Samples)));
            }
        return picture;
    }

    /// <summary>The colour at a point of the unit square (y down); alpha 0 outside the tile.</summary>
    private static Color Sample(float x, float y)
    {
        if (!InRoundedSquare(x, y, 0.03f, 0.2f)) return Color.Clear;
        var c = new Color(Tile.R * (1.15f - 0.3f * y), Tile.G * (1.15f - 0.3f * y), Tile.B * (1.15f - 0.3f * y), 1);
        // The hood: a round head, a little lighter on the upper left.
        float hx = x - 0.5f, hy = y - 0.54f;
        if (hx * hx + hy * hy <= 0.36f * 0.36f)
            c = (hx + 0.12f) * (hx + 0.12f) + (hy + 0.14f) * (hy + 0.14f) <= 0.33f * 0.33f ? Hood : HoodShade;
        // The face in the hood's opening.
        if (InEllipse(x, y, 0.5f, 0.58f, 0.27f, 0.18f)) c = Face;
        // Eyes glancing to the side: tall dark ovals set right of the middle.
        if (InEllipse(x, y, 0.43f, 0.58f, 0.07f, 0.1f) || InEllipse(x, y, 0.63f, 0.58f, 0.07f, 0.1f)) c = Eye;
        return c;
    }

    private static bool InEllipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy <= 1;
    }

    private static bool InRoundedSquare(float x, float y, float margin, float radius)
    {
        float lo = margin + radius, hi = 1 - margin - radius;
        float dx = MathF.Max(MathF.Max(lo - x, x - hi), 0), dy = MathF.Max(MathF.Max(lo - y, y - hi), 0);
        return x >= margin && x <= 1 - margin && y >= margin && y <= 1 - margin && dx * dx + dy * dy <= radius * radius;
    }

    /// <summary>A Windows icon whose images are PNG files (as Windows has read them since Vista).</summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in list) w.Write(png);
        return ms.ToArray();
    }

    /// <summary>A macOS icon family: big-endian lengths, one PNG per element type.</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
    {
        var list = images.ToList();
        int total = 8 + list.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[total];
        Encoding.ASCII.GetBytes("icns", bytes.AsSpan(0, 4));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in list)
        {
            Encoding.ASCII.GetBytes(type, bytes.AsSpan(at, 4));
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }
}
