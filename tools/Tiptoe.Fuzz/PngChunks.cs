/*
 * Rewrites the CRC of each complete chunk in a copy of the input, stepping by the stored lengths
 * and using a CRC-32 table filled once.
 */
using System.Buffers.Binary;

namespace Tiptoe.Fuzz;

/// <summary>Walks a PNG's chunks and writes each one's checksum anew, so a mutated picture is judged by its contents.</summary>
public static class PngChunks
{
    public static byte[] FixChecksums(byte[] png)
    {
        var fixedPng = (byte[])png.Clone();
        // Starts past the 8-byte signature. A chunk without data still takes 12 bytes: length,
        // type and CRC.
        int pos = 8;
        while (pos + 12 <= fixedPng.Length)
        {
            long len = BinaryPrimitives.ReadUInt32BigEndian(fixedPng.AsSpan(pos));
            // A mutated length may point past the end, so the walk stops and leaves the remaining
            // bytes alone.
            if (pos + 12 + len > fixedPng.Length) break;
            var typeAndData = fixedPng.AsSpan(pos + 4, 4 + (int)len);
            BinaryPrimitives.WriteUInt32BigEndian(fixedPng.AsSpan(pos + 8 + (int)len), Crc(typeAndData));
            pos += 12 + (int)len;
        }
        return fixedPng;
    }

    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
