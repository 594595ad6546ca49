/*
 * Holds a mono sound in memory and converts it from and to WAV bytes. LoadWav and FromWavBytes
 * both hand the bytes to WavReader.Read, which walks the RIFF chunks, remembers the format chunk
 * and passes the first data chunk to Decode, where channels are averaged and values scaled to
 * floats. Faults surface as InvalidDataException with a short reason, which the two loaders wrap
 * with the file or sound name. ToWavBytes goes the other way and writes 16-bit mono, so a clip
 * loaded from a finer format loses precision there.
 */
using System.Buffers.Binary;

namespace Tiptoe.Engine;

/// <summary>
/// A sound: mono float samples in -1..1 at <see cref="SampleRate"/> samples per second. Files with more
/// channels are mixed down to mono when loaded (the game has no positional audio).
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        // Duration divides by the rate, so zero must not get in. An empty sample array is accepted
        // and gives a duration of 0.
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"The clip '{name}' needs a positive sample rate, not {sampleRate}");
        Name = name;
        // The array is kept, not copied: a caller that changes it afterwards changes the clip.
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Name of the clip (its file name without extension when loaded from a file).</summary>
    public string Name { get; set; }

    /// <summary>Resource path it was registered under ("Audio/CoinSound"), when it came from <see cref="Resources"/>.</summary>
    public string? ResourcePath { get; set; }

    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration => (float)Samples.Length / SampleRate;

    /// <summary>Reads a WAV file. Damaged or unsupported files throw <see cref="InvalidDataException"/> naming the file and the fault.</summary>
    public static AudioClip LoadWav(string path)
    {
        // Read outside the try, so a missing or locked file raises its own I/O exception rather
        // than being reported as a bad WAV.
        var bytes = File.ReadAllBytes(path);
        try
        {
            return WavReader.Read(bytes, Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"'{path}' is not a readable WAV sound: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads WAV bytes: PCM with 8, 16, 24 or 32 bits or 32-bit float samples, any number of channels (mixed to
    /// mono). Damaged data throws <see cref="InvalidDataException"/> saying what is wrong.
    /// </summary>
    public static AudioClip FromWavBytes(byte[] wav, string name)
    {
        ArgumentNullException.ThrowIfNull(wav);
        try
        {
            return WavReader.Read(wav, name);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The sound '{name}' is not readable WAV data: {e.Message}", e);
        }
    }

    /// <summary>The clip as a 16-bit mono PCM WAV file (what device backends load most easily).</summary>
    public byte[] ToWavBytes()
    {
        int dataBytes = Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte preamble, hence 36 and not 44. One sample gives
        // 2 data bytes, a 46-byte array and a size of 38 here.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), SampleRate);
        // Bytes per second: one channel of 2 bytes, so twice the rate. The block size of 2 below
        // must agree with it, and Decode rejects a mismatch there.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < Samples.Length; i++)
        {
            // Samples beyond -1..1 are clipped instead of wrapping round in the cast: 1.5 becomes
            // 32767, not a negative value. Scaling by 32767 while Decode divides by 32768 means
            // 1.0 comes back as about 0.99997.
            short s = (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), s);
        }
        return b;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Duration:0.###} s)";
}

/// <summary>
/// Its exception messages start with "it" or "its" because the loaders put them after a colon; new
/// ones should read the same way.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(byte[] b, string name)
    {
        if (b.Length < 12) throw new InvalidDataException($"it is only {b.Length} bytes long, too short for a WAV header");
        if (!b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("it does not start with a RIFF/WAVE header");

        int pos = 12;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int rate = 0;
        bool haveFormat = false;
        // Needs a whole 8-byte chunk header, so up to 7 stray bytes at the end are ignored.
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            bool isData = id.SequenceEqual("data"u8);
            // Compared unsigned, so a huge claimed size cannot turn negative and slip through.
            // Passing this check is also what makes the later casts of size to int lossless.
            if (size > (uint)(b.Length - body))
                throw new InvalidDataException($"its '{Printable(id)}' chunk claims {size} bytes but only {b.Length - body} remain (the file is cut short or damaged)");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("its format chunk is too short");
                var f = b.AsSpan(body);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // The sub-format GUID starts with the plain format code.
                    if (size < 40) throw new InvalidDataException("its extensible format chunk is too short");
                    // From here on format holds the plain code, so Decode need not know about the
                    // extensible form.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (isData)
            {
                if (!haveFormat) throw new InvalidDataException("its data chunk comes before any format chunk");
                // Returns at the first data chunk; whatever follows it is not examined.
                return Decode(b.AsSpan(body, (int)size), name, format, channels, rate, bits, blockAlign);
            }
            // Chunks are padded to an even length and the size omits the pad byte: a 5-byte body
            // moves on by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(haveFormat ? "it has no data chunk" : "it has no format chunk");
    }

    private static AudioClip Decode(ReadOnlySpan<byte> data, string name, ushort format, ushort channels, int rate, ushort bits, ushort blockAlign)
    {
        if (channels == 0) throw new InvalidDataException("it declares 0 channels");
        if (rate <= 0 || rate > 768000) throw new InvalidDataException($"it declares an impossible sample rate of {rate} Hz");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool flt = format == FormatFloat && bits == 32;
        if (!pcm && !flt) throw new InvalidDataException($"its sample format (code {format}, {bits}-bit) is not supported; use 8/16/24/32-bit PCM or 32-bit float");
        int bytesPerSample = bits / 8;
        // With channels and bits already checked, equality also proves blockAlign is not zero,
        // which the remainder and division below rely on.
        if (blockAlign != channels * bytesPerSample) throw new InvalidDataException($"its block size {blockAlign} does not match {channels} channels of {bits}-bit samples");
        if (data.Length % blockAlign != 0) throw new InvalidDataException("its data chunk ends in the middle of a sample frame");

        int frames = data.Length / blockAlign;
        var samples = new float[frames];
        // Averaging rather than adding keeps the mix within -1..1: stereo 0.5 and -0.25 give
        // 0.125.
        float mix = 1f / channels;
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            var frame = data.Slice(f * blockAlign, blockAlign);
            for (int c = 0; c < channels; c++)
            {
                var s = frame.Slice(c * bytesPerSample, bytesPerSample);
                // Each integer width is divided by its negative full scale, so the lowest value
                // maps to exactly -1 and the highest falls just short of 1 (8-bit 255 gives
                // 127/128). In the 24-bit case only the top byte is cast to sbyte, which carries
                // the sign: FF FF FF is -1. Float and integer 32-bit share a width, so the flt arm
                // must stay ahead of the last one.
                sum += bits switch
                {
                    8 => (s[0] - 128) / 128f, // 8-bit WAV samples are unsigned
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                    _ when flt => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(s)),
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            samples[f] = sum * mix;
        }
        return new AudioClip(name, samples, rate);
    }

    /// <summary>
    /// A single NaN or infinity would spoil the whole frame's sum, so it counts as silence.
    /// </summary>
    private static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    /// <summary>
    /// A damaged id may hold control bytes; one such byte turns the whole id into "?" to keep the
    /// error message legible.
    /// </summary>
    private static string Printable(ReadOnlySpan<byte> id)
    {
        foreach (var c in id) if (c is < 32 or > 126) return "?";
        return System.Text.Encoding.ASCII.GetString(id);
    }
}
