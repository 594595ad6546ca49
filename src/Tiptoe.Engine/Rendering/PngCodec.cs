/*
 * Converts between PNG bytes and a Picture holding four bytes per pixel in RGBA order. Encode
 * filters each row, compresses the result and emits one IHDR, one IDAT and one IEND chunk. Decode
 * walks the chunks, inflates the joined IDAT data, undoes the filters, then expands the samples of
 * whatever colour type and depth the header gave into RGBA. The two directions share Paeth and the
 * running CRC in Crc32, so a change to either affects reading and writing alike. Bad input to
 * Decode is reported as InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tiptoe.Engine;

/// <summary>PNG reading and writing in managed code (zlib from the runtime, everything else here).</summary>
internal static class PngCodec
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    // ---- writing -----------------------------------------------------------------------------

    public static byte[] Encode(Picture picture)
    {
        int w = picture.Width, h = picture.Height, stride = w * 4;
        var src = picture.Pixels;
        // Each row takes stride + 1 bytes because its filter type is stored in front of its pixel
        // bytes.
        var filtered = new byte[h * (stride + 1)];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var row = src.AsSpan(y * stride, stride);
            // The first row has no row above it; the empty span makes Filter use zeros there.
            var prev = y > 0 ? src.AsSpan((y - 1) * stride, stride) : default;
            // Pick the filter whose output looks smallest (sum of magnitudes): the usual cheap heuristic.
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long score = Filter(type, row, prev, candidate);
                // The strict comparison keeps the lowest filter type on a tie. The winner must be
                // copied out because the next trial overwrites candidate.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }
            int o = y * (stride + 1);
            filtered[o] = bestType;
            best.CopyTo(filtered, o + 1);
        }

        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // not interlaced
        WriteChunk(ms, "IHDR"u8, ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor has to be disposed before z.Length is read, since disposal writes the
            // last block and the checksum; leaveOpen keeps z usable after that. GetBuffer can be
            // longer than the content, so the next line cuts it to Length.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(filtered);
            WriteChunk(ms, "IDAT"u8, z.GetBuffer().AsSpan(0, (int)z.Length));
        }
        WriteChunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the filtered row to dst and returns its score. Both row and prev must hold unfiltered
    /// pixel bytes, because the decoder predicts from bytes it has already restored.
    /// </summary>
    private static long Filter(byte type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, Span<byte> dst)
    {
        const int bpp = 4;
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            // The neighbours are the same channel one pixel to the left (a), above (b) and above
            // left (c). Any that lie outside the image count as 0, and Decode has to apply the
            // same rule.
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prev.IsEmpty ? 0 : prev[i];
            int c = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
            int p = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The difference wraps modulo 256 and loses nothing: 3 - 5 is stored as 254, and the
            // decoder's 254 + 5 = 259 wraps back to 3.
            byte v = (byte)(row[i] - p);
            dst[i] = v;
            // Bytes from 128 up count as small negative numbers, so 254 adds 2 to the score, not
            // 254.
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    /// <summary>
    /// Writes length, type, data and checksum. The type must be exactly four bytes to fill the
    /// second half of the header.
    /// </summary>
    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        type.CopyTo(head[4..]);
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length. Chaining two updates gives the
        // same result as one pass over the joined bytes.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    // ---- reading -----------------------------------------------------------------------------

    public static Picture Decode(byte[] png, string name, int maxSide = Picture.MaxSide)
    {
        if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException("the data does not start with the PNG signature");

        int pos = Signature.Length;
        int width = 0, height = 0, depth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        // Holds unscaled sample values: one for grey images, three for RGB. Null means no colour
        // is keyed out.
        int[]? colorKey = null;
        using var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;

        // Each pass consumes one whole chunk, and bytes after IEND are not looked at.
        while (!sawEnd)
        {
            if (pos + 8 > png.Length) throw new InvalidDataException($"the file ends after {png.Length} bytes, before its IEND chunk");
            uint len = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            var type = png.AsSpan(pos + 4, 4);
            string typeName = System.Text.Encoding.ASCII.GetString(type);
            // A chunk has 12 bytes besides its data: length, type and checksum at 4 each. The sum
            // is done in long so that a huge claimed length cannot wrap past the check, and the
            // casts of len to int below depend on this test.
            if (len > int.MaxValue || pos + 12 + (long)len > png.Length)
                throw new InvalidDataException($"chunk '{Printable(typeName)}' claims {len} bytes but the file ends first");
            var data = png.AsSpan(pos + 8, (int)len);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + (int)len));
            uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
            if (crc != stored) throw new InvalidDataException($"chunk '{Printable(typeName)}' is damaged (checksum mismatch)");
            pos += 12 + (int)len;

            // The header has to come first because tRNS is interpreted through colorType, which is
            // only known once IHDR has been read.
            if (!sawHeader && typeName != "IHDR") throw new InvalidDataException("the first chunk is not IHDR");
            switch (typeName)
            {
                case "IHDR":
                    if (sawHeader) throw new InvalidDataException("there is more than one IHDR chunk");
                    if (len != 13) throw new InvalidDataException("the IHDR chunk has the wrong length");
                    sawHeader = true;
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colorType = data[9];
                    // A size field with its top bit set reads as negative and is refused here too.
                    // This runs before any buffer is sized from the dimensions.
                    if (width <= 0 || height <= 0 || width > maxSide || height > maxSide)
                        throw new InvalidDataException($"the size {width}x{height} is not 1 to {maxSide} pixels a side");
                    if (!ValidDepth(colorType, depth)) throw new InvalidDataException($"colour type {colorType} with {depth}-bit samples is not a valid PNG format");
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown compression or filter method");
                    if (data[12] == 1) throw new InvalidDataException("interlaced PNGs are not supported; save it without interlacing");
                    if (data[12] != 0) throw new InvalidDataException("unknown interlace method");
                    break;
                case "PLTE":
                    // Entries are three bytes each, and 768 bytes is the 256 entries that an 8-bit
                    // index can reach.
                    if (len == 0 || len % 3 != 0 || len > 768) throw new InvalidDataException("the palette has a wrong length");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    // The layout depends on the colour type: alpha per palette entry for type 3,
                    // one 16-bit key for grey, three for RGB. Other types, and keys that are too
                    // short, leave the chunk without effect.
                    if (colorType == 3) paletteAlpha = data.ToArray();
                    else if (colorType == 0 && len >= 2) colorKey = [BinaryPrimitives.ReadUInt16BigEndian(data)];
                    else if (colorType == 2 && len >= 6)
                        colorKey = [BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..])];
                    break;
                case "IDAT":
                    // The compressed stream may be split between IDAT chunks at any byte, so the
                    // pieces are joined first and inflated together later.
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Lower-case first letter: an ancillary chunk that may be skipped. Upper case: needed to show the image.
                    if ((type[0] & 0x20) == 0) throw new InvalidDataException($"unknown critical chunk '{Printable(typeName)}'");
                    break;
            }
        }

        if (idat.Length == 0) throw new InvalidDataException("there is no image data (IDAT)");
        if (colorType == 3 && palette == null) throw new InvalidDataException("a palette image has no PLTE chunk");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 3 pixels of 4 bits are 12 bits, and (12 + 7) / 8 gives 2
        // bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Filters work on bytes, so the distance to the left neighbour is at least 1 even when
        // several pixels share a byte. For 16-bit RGBA it is 8.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        long expected = (long)height * (stride + 1);
        var raw = new byte[expected];
        idat.Position = 0;
        try
        {
            using var zs = new ZLibStream(idat, CompressionMode.Decompress);
            int got = 0;
            // Read may return fewer bytes than requested, so the loop runs until the buffer is
            // full or 0 signals the end of the stream.
            while (got < raw.Length)
            {
                int n = zs.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
            // The catch below recognises this message by its opening words and lets it through
            // unwrapped; change both together.
            if (got < raw.Length) throw new InvalidDataException($"the image data holds {got} bytes, {raw.Length} are needed");
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("the image data holds", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"the image data is not valid compressed data ({e.Message})", e);
        }

        // Undo the per-row filters in place.
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            byte f = raw[o];
            var row = raw.AsSpan(o + 1, stride);
            // The previous row's pixel bytes start at o - stride, just past its filter byte. With
            // stride 4 and y = 2, o is 10 and row 1 occupies bytes 6 to 9.
            var prev = y > 0 ? raw.AsSpan(o - stride, stride) : default;
            if (f > 4) throw new InvalidDataException($"row {y} has unknown filter type {f}");
            // The order matters: top to bottom and left to right, so that a, b and c are already
            // restored bytes when they are read.
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = prev.IsEmpty ? 0 : prev[i];
                int c = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
                int p = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                row[i] = (byte)(row[i] + p);
            }
        }

        var pic = new Picture(width, height, name);
        var dst = pic.Pixels;
        int maxSample = (1 << depth) - 1;
        for (int y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            int d = y * width * 4;
            for (int x = 0; x < width; x++, d += 4)
            {
                switch (colorType)
                {
                    case 0:
                    {
                        int g = Sample(row, x, 0, 1, depth);
                        byte v = Scale(g, depth, maxSample);
                        dst[d] = dst[d + 1] = dst[d + 2] = v;
                        // The key is compared with the unscaled sample. After scaling, two 16-bit
                        // values that differ only in the low byte would look equal.
                        dst[d + 3] = colorKey != null && colorKey[0] == g ? (byte)0 : (byte)255;
                        break;
                    }
                    case 2:
                    {
                        int r = Sample(row, x, 0, 3, depth), g = Sample(row, x, 1, 3, depth), b = Sample(row, x, 2, 3, depth);
                        dst[d] = Scale(r, depth, maxSample);
                        dst[d + 1] = Scale(g, depth, maxSample);
                        dst[d + 2] = Scale(b, depth, maxSample);
                        dst[d + 3] = colorKey != null && colorKey[0] == r && colorKey[1] == g && colorKey[2] == b ? (byte)0 : (byte)255;
                        break;
                    }
                    case 3:
                    {
                        int idx = Sample(row, x, 0, 1, depth);
                        // Tests the last byte of the entry: a 6-byte palette has entries 0 and 1,
                        // and index 2 would need byte 8.
                        if (idx * 3 + 2 >= palette!.Length) throw new InvalidDataException($"pixel ({x}, {y}) uses palette entry {idx}, which does not exist");
                        dst[d] = palette[idx * 3];
                        dst[d + 1] = palette[idx * 3 + 1];
                        dst[d + 2] = palette[idx * 3 + 2];
                        // The alpha list may be shorter than the palette; entries beyond its end
                        // are opaque.
                        dst[d + 3] = paletteAlpha != null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                        break;
                    }
                    case 4:
                    {
                        byte v = Scale(Sample(row, x, 0, 2, depth), depth, maxSample);
                        dst[d] = dst[d + 1] = dst[d + 2] = v;
                        dst[d + 3] = Scale(Sample(row, x, 1, 2, depth), depth, maxSample);
                        break;
                    }
                    // Only colour type 6 gets here, because ValidDepth has refused every type
                    // other than 0, 2, 3, 4 and 6.
                    default:
                        for (int k = 0; k < 4; k++) dst[d + k] = Scale(Sample(row, x, k, 4, depth), depth, maxSample);
                        break;
                }
            }
        }
        return pic;
    }

    /// <summary>Channel <paramref name="channel"/> of pixel <paramref name="x"/> in a row of <paramref name="channels"/>-channel samples.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int x, int channel, int channels, int depth)
    {
        switch (depth)
        {
            case 8: return row[x * channels + channel];
            case 16:
            {
                // 16-bit samples are stored high byte first, so the index counts samples and is
                // then doubled.
                int i = (x * channels + channel) * 2;
                return row[i] << 8 | row[i + 1];
            }
            default:
            {
                // Sub-byte samples only occur with one channel, packed from the high bits down.
                int bit = x * depth;
                // For depth 2 and x = 5, bit is 10, so the sample lies in byte 1 and is shifted
                // right by 8 - 2 - 2 = 4, which picks bits 5 and 4.
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
            }
        }
    }

    /// <summary>
    /// Brings a sample to 0 to 255. 16-bit values keep their high byte; smaller depths are
    /// stretched so that the maximum becomes 255, as in 2 * 255 / 3 = 170 for a 2-bit 2.
    /// </summary>
    private static byte Scale(int v, int depth, int max) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / max),
    };

    /// <summary>
    /// Depths under 8 are allowed only for the single-channel types 0 and 3, which is what lets
    /// Sample ignore the channel for packed samples.
    /// </summary>
    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Returns whichever neighbour is closest to a + b - c. For a = 10, b = 20, c = 12 the estimate
    /// is 18, the distances are 8, 2 and 6, and b wins. Ties go to a, then b, then c; that order is
    /// part of the format, so changing it would corrupt images.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// Keeps control characters from a damaged chunk name out of error messages by replacing the
    /// whole name.
    /// </summary>
    private static string Printable(string s) => s.All(ch => ch is >= ' ' and <= '~') ? s : "?";
}

/// <summary>The CRC-32 of PNG (and zip): polynomial 0xEDB88320, reflected.</summary>
internal static class Crc32
{
    /// <summary>
    /// Filled once when the type is initialised and only read afterwards.
    /// </summary>
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs the eight single-bit steps for one byte value in advance, so Update needs one
            // lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Feeds <paramref name="data"/> into a running CRC (start with all ones, finish by inverting).</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var t = Table;
        // The low byte of the running value, mixed with the input byte, selects the table entry.
        // Empty data returns crc unchanged, which is why an IEND chunk's checksum depends on its
        // type alone.
        foreach (byte b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>The CRC-32 of <paramref name="data"/>.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => Update(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;
}
