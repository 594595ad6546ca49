/*
 * Checks Picture: its PNG encoding and decoding, its file handling and its pixel addressing.
 * Pictures from Noise go through the engine's own encoder and back, which proves only that the two
 * halves agree. The nested Png class therefore writes files by itself, so that the decoder also
 * meets formats and kinds of damage chosen by the test. Bad data of any tested kind must end in an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

[Collection("World")]
public sealed class PictureTests
{
    /// <summary>
    /// The fixed seed makes each picture repeatable. Random bytes go straight into the pixel array,
    /// and the white row must be set afterwards or it would be overwritten.
    /// </summary>
    private static Picture Noise(int w, int h, int seed)
    {
        var rnd = new Random(seed);
        var p = new Picture(w, h);
        rnd.NextBytes(p.Pixels);
        // Some flat runs too, so every filter type gets picked somewhere.
        for (int x = 0; x < w; x++) p.SetPixel(x, 0, Color.White);
        return p;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 23)]
    [InlineData(256, 3)]
    public void Png_round_trip_keeps_every_pixel(int w, int h)
    {
        var pic = Noise(w, h, w * 31 + h);
        var back = Picture.DecodePng(pic.EncodePng());
        Assert.True(pic.SamePixels(back));
    }

    [Fact]
    public void Png_files_load_and_save_under_their_name()
    {
        // The unique folder does not exist yet, so SavePng has to create both it and "sub".
        var dir = Path.Combine(Path.GetTempPath(), "tiptoe-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "sub", "Banner.png");
            // These channels come to whole bytes (51, 102, 153, 204), so rounding plays no part in
            // the comparison.
            var pic = new Picture(5, 4, new Color(0.2f, 0.4f, 0.6f, 0.8f));
            pic.SavePng(path);
            var loaded = Picture.LoadFile(path);
            Assert.Equal("Banner", loaded.Name);
            Assert.True(pic.SamePixels(loaded));

            File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
            var e = Assert.Throws<InvalidDataException>(() => Picture.LoadFile(path));
            Assert.Contains("Banner.png", e.Message);
        }
        finally
        {
            // A failure before the save leaves no folder, and deleting a missing one would throw
            // and hide the real error.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The names select the arms of the switch in the test below. Its default arm builds the
    /// interlaced file, so a new name needs an arm of its own.
    /// </summary>
    public static TheoryData<string> Damages => new() { "empty", "signature", "truncated", "flipped", "no-end", "no-data", "header-size", "interlaced" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_png_data_gives_a_clear_error(string damage)
    {
        var good = Noise(16, 16, 5).EncodePng();
        // The last 12 bytes of a PNG are the empty IEND chunk: 4 for the length, 4 for the type
        // and 4 for the checksum. In the interlaced case each of the two rows is 7 bytes, one
        // filter byte plus two RGB pixels, so only the interlace flag stands against it.
        byte[] bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "signature" => good.Skip(1).ToArray(),
            "truncated" => good.Take(good.Length / 2).ToArray(),
            "flipped" => Flip(good, good.Length - 30),
            "no-end" => good.Take(good.Length - 12).ToArray(),
            "no-data" => Png.Build(2, 8, 2, 2, null, withData: false),
            "header-size" => Png.Build(2, 8, 0, 2, new byte[2]),
            _ => Png.Build(2, 8, 2, 2, new byte[2 * 7], interlace: 1),
        };
        var e = Assert.Throws<InvalidDataException>(() => Picture.DecodePng(bad));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        if (damage == "flipped") Assert.Contains("damaged", e.Message);
        if (damage == "interlaced") Assert.Contains("interlaced", e.Message);
    }

    [Fact]
    public void Corrupt_compressed_data_with_valid_checksums_is_reported()
    {
        // Valid chunk CRCs around a zlib stream that stops far too early.
        var rows = new byte[4 * (1 + 4 * 4)];
        // The input is 68 bytes: four rows of one filter byte and four RGBA pixels.
        var z = Png.Compress(rows);
        var shortZ = z.Take(z.Length / 2).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => Picture.DecodePng(Png.Assemble(6, 8, 4, 4, shortZ, null, null)));
        Assert.Contains("image data", e.Message);
    }

    [Fact]
    public void Grey_rgb_palette_and_sixteen_bit_pngs_decode_to_rgba()
    {
        // grey 8-bit with a transparent key of 0
        var grey = Picture.DecodePng(Png.Build(0, 8, 2, 1, new byte[] { 0, 0, 200 }, trns: new byte[] { 0, 0 }));
        Assert.Equal((0, 0, 0, 0), ToTuple(grey.GetPixelBytes(0, 0)));
        Assert.Equal((200, 200, 200, 255), ToTuple(grey.GetPixelBytes(1, 0)));

        // RGB with a Sub filter: the second pixel is stored as its difference from the first.
        var rgb = Picture.DecodePng(Png.Build(2, 8, 2, 1, new byte[] { 1, 10, 20, 30, 5, 5, 5 }));
        Assert.Equal((15, 25, 35, 255), ToTuple(rgb.GetPixelBytes(1, 0)));

        // 2-bit palette with per-entry alpha: indices 3,1,0,2 packed in one byte.
        var pal = Picture.DecodePng(Png.Build(3, 2, 4, 1, new byte[] { 0, 0b11_01_00_10 },
            plte: new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9 }, trns: new byte[] { 255, 128 }));
        // The alpha table has only two entries, so indices 2 and 3 are opaque. The first pixel
        // sits in the highest two bits of the byte.
        Assert.Equal((9, 9, 9, 255), ToTuple(pal.GetPixelBytes(0, 0)));
        Assert.Equal((0, 255, 0, 128), ToTuple(pal.GetPixelBytes(1, 0)));
        Assert.Equal((255, 0, 0, 255), ToTuple(pal.GetPixelBytes(2, 0)));

        // 16-bit grey-alpha keeps the high bytes.
        var ga = Picture.DecodePng(Png.Build(4, 16, 1, 1, new byte[] { 0, 0x80, 0x01, 0x40, 0xFF }));
        // The samples are 0x8001 and 0x40FF. The alpha stays 0x40, so the low byte is cut off and
        // not rounded up.
        Assert.Equal((0x80, 0x80, 0x80, 0x40), ToTuple(ga.GetPixelBytes(0, 0)));

        // A palette index past the palette is damage, not a crash.
        Assert.Throws<InvalidDataException>(() => Picture.DecodePng(Png.Build(3, 8, 1, 1, new byte[] { 0, 7 }, plte: new byte[] { 1, 2, 3 })));
    }

    [Fact]
    public void Pixels_are_addressed_from_the_top_row_and_checked()
    {
        var p = new Picture(3, 2);
        p.SetPixel(2, 1, Color.Red);
        // Pixel (2,1) is the sixth of the picture, so its red byte is at index 5 * 4 = 20.
        Assert.Equal(((1 * 3) + 2) * 4, Array.IndexOf(p.Pixels, (byte)255));
        Assert.Equal(Color.Red, p.GetPixel(2, 1));
        int v = p.Version;
        p.Fill(Color.Green);
        Assert.True(p.Version > v);
        Assert.Equal(Color.Green, p.GetPixel(0, 0));
        // As a bare array index, x = 3 would fall on the first pixel of row 1, so each coordinate
        // needs its own check.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Picture(0, 5));
    }

    private static (int, int, int, int) ToTuple((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);

    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>Writes PNG files by the format's rules, independently of the engine's encoder.</summary>
    private static class Png
    {
        /// <summary>
        /// The rows are raw scanlines, each starting with its filter byte. Without data the IDAT
        /// chunk is left out altogether, which differs from an empty one.
        /// </summary>
        public static byte[] Build(int colorType, int depth, int w, int h, byte[]? rows, byte[]? plte = null, byte[]? trns = null, int interlace = 0, bool withData = true) =>
            Assemble(colorType, depth, w, h, withData ? Compress(rows ?? Array.Empty<byte>()) : null, plte, trns, interlace);

        public static byte[] Compress(byte[] raw)
        {
            using var ms = new MemoryStream();
            // The zlib stream must be closed before the bytes are taken, since closing writes the
            // final block and checksum. The last argument keeps the memory stream open.
            using (var z = new ZLibStream(ms, CompressionLevel.Fastest, true)) z.Write(raw);
            return ms.ToArray();
        }

        public static byte[] Assemble(int colorType, int depth, int w, int h, byte[]? idat, byte[]? plte, byte[]? trns, int interlace = 0)
        {
            using var ms = new MemoryStream();
            ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
            // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG
            // defines for them.
            var ihdr = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
            BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
            ihdr[8] = (byte)depth;
            ihdr[9] = (byte)colorType;
            ihdr[12] = (byte)interlace;
            Chunk(ms, "IHDR", ihdr);
            if (plte != null) Chunk(ms, "PLTE", plte);
            if (trns != null) Chunk(ms, "tRNS", trns);
            if (idat != null) Chunk(ms, "IDAT", idat);
            Chunk(ms, "IEND", Array.Empty<byte>());
            return ms.ToArray();
        }

        private static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            s.Write(head);
            s.Write(data);
            // The checksum covers the type and the data but not the length, hence the four skipped
            // bytes.
            var crcInput = head.Skip(4).Concat(data).ToArray();
            var tail = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(tail, Crc(crcInput));
            s.Write(tail);
        }

        /// <summary>
        /// Bitwise CRC-32 as PNG defines it: start with all ones, feed the low bit first, and
        /// invert at the end.
        /// </summary>
        private static uint Crc(byte[] data)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in data)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
            }
            return ~c;
        }
    }
}
