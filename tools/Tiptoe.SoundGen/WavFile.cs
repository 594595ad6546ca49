/*
 * Turns a buffer of floating-point samples into the bytes of a complete sound file, and turns such
 * bytes back into 16-bit samples. Encode writes a fixed header and then passes each sample through
 * Quantise. Decode checks the container, walks the chunks in file order, hands the format chunk to
 * CheckFormat and returns the samples of the first data chunk. Both directions use the same
 * constants and Dsp.SampleRate, so changing one alters what is written and what is accepted. No
 * state is kept between calls.
 */
using System.Text;

namespace Tiptoe.SoundGen;

/// <summary>Plain 16-bit PCM mono RIFF/WAVE files: the one format every audio back end reads.</summary>
internal static class WavFile
{
    public const int BitsPerSample = 16;
    public const int Channels = 1;
    private const int HeaderSize = 44;

    public static byte[] Encode(double[] samples)
    {
        var dataBytes = samples.Length * 2;
        using var stream = new MemoryStream(HeaderSize + dataBytes);
        using (var writer = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            // BinaryWriter is little-endian on every platform, as RIFF requires.
            writer.Write("RIFF"u8);
            // The RIFF size leaves out its own 8 bytes of tag and size: 100 samples give 200 data
            // bytes, a size of 236 and a 244-byte file.
            writer.Write(HeaderSize - 8 + dataBytes);
            writer.Write("WAVE"u8);
            writer.Write("fmt "u8);
            writer.Write(16);
            // The casts pick the two-byte Write overload; a plain int would take four bytes and
            // shift every later field.
            writer.Write((short)1);
            writer.Write((short)Channels);
            writer.Write(Dsp.SampleRate);
            writer.Write(Dsp.SampleRate * Channels * BitsPerSample / 8);
            writer.Write((short)(Channels * BitsPerSample / 8));
            writer.Write((short)BitsPerSample);
            writer.Write("data"u8);
            writer.Write(dataBytes);
            foreach (var sample in samples)
            {
                writer.Write(Quantise(sample));
            }
        }

        return stream.ToArray();
    }

    private static short Quantise(double sample)
    {
        // Full scale maps to 32767 on both sides, so -1.0 becomes -32767. Louder input is clamped
        // before the cast: 1.2 scales to about 39320 and is stored as 32767.
        var scaled = Math.Round(sample * short.MaxValue);
        return (short)Math.Clamp(scaled, short.MinValue, short.MaxValue);
    }

    /// <summary>Reads a file back, checking every header field rather than trusting our own writer.</summary>
    public static short[] Decode(byte[] bytes)
    {
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }

        var riffSize = BitConverter.ToUInt32(bytes, 4);
        // The match must be exact, so both a truncated file and one with extra bytes at the end
        // are rejected.
        if (riffSize != bytes.Length - 8)
        {
            throw new InvalidDataException($"RIFF size {riffSize} does not match file length {bytes.Length}");
        }

        var formatSeen = false;
        var position = 12;
        while (position + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, position, 4);
            var size = (int)BitConverter.ToUInt32(bytes, position + 4);
            var body = position + 8;
            if (size < 0 || body + size > bytes.Length)
            {
                throw new InvalidDataException($"chunk '{id}' runs past the end of the file");
            }

            if (id == "fmt ")
            {
                CheckFormat(bytes, body, size);
                formatSeen = true;
            }
            else if (id == "data")
            {
                // Samples are returned only once CheckFormat has accepted their layout, so the
                // order of the chunks matters.
                if (!formatSeen)
                {
                    throw new InvalidDataException("data chunk comes before the fmt chunk");
                }

                if (size % 2 != 0)
                {
                    throw new InvalidDataException("data chunk holds a partial sample");
                }

                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BitConverter.ToInt16(bytes, body + i * 2);
                }

                return samples;
            }

            // Chunks with other ids are skipped. RIFF pads odd-sized bodies to an even length, so
            // a size of 5 advances 6 bytes.
            position = body + size + (size & 1);
        }

        throw new InvalidDataException("no data chunk");
    }

    private static void CheckFormat(byte[] bytes, int offset, int size)
    {
        // A longer chunk passes, and its bytes after the first 16 are ignored.
        if (size < 16)
        {
            throw new InvalidDataException("fmt chunk too short");
        }

        var format = BitConverter.ToUInt16(bytes, offset);
        var channels = BitConverter.ToUInt16(bytes, offset + 2);
        var sampleRate = BitConverter.ToUInt32(bytes, offset + 4);
        var byteRate = BitConverter.ToUInt32(bytes, offset + 8);
        var blockAlign = BitConverter.ToUInt16(bytes, offset + 12);
        var bits = BitConverter.ToUInt16(bytes, offset + 14);
        if (format != 1 || channels != Channels || sampleRate != Dsp.SampleRate || bits != BitsPerSample)
        {
            throw new InvalidDataException($"expected PCM mono {Dsp.SampleRate} Hz 16-bit, found format {format}, {channels} ch, {sampleRate} Hz, {bits}-bit");
        }

        // These fields are derived from the others: 16-bit mono needs a block align of 2 and a
        // byte rate of twice the sample rate.
        if (blockAlign != channels * bits / 8 || byteRate != sampleRate * blockAlign)
        {
            throw new InvalidDataException("inconsistent block align or byte rate");
        }
    }
}
