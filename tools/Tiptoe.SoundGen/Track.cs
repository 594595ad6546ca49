namespace Tiptoe.SoundGen;

/// <summary>A mixing buffer for one sound, either a one-shot or a seamless loop.</summary>
internal sealed class Track
{
    public Track(double seconds, bool loop = false, double fadeOut = 0.02)
        : this(Dsp.Samples(seconds), loop, fadeOut)
    {
    }

    public Track(int length, bool loop, double fadeOut = 0.02)
    {
        Data = new double[length];
        Loop = loop;
        FadeOut = fadeOut;
    }

    public double[] Data { get; }

    public bool Loop { get; }

    /// <summary>Length of the closing fade of a one-shot, in seconds.</summary>
    public double FadeOut { get; }

    public void Mix(double atSeconds, double[] source, double gain = 1.0) => MixAt(Dsp.Samples(atSeconds), source, gain);

    public void MixAt(int start, double[] source, double gain = 1.0)
    {
        for (var i = 0; i < source.Length; i++)
        {
            var index = start + i;
            if (Loop)
            {
                // A tail that rings past the loop point carries on at the start, so the seam is inaudible.
                index %= Data.Length;
            }
            else if (index >= Data.Length)
            {
                break;
            }

            Data[index] += source[i] * gain;
        }
    }

    public void Add(double[] source, double gain = 1.0) => MixAt(0, source, gain);
}

/// <summary>The final touches every file gets before it is quantised.</summary>
internal static class Master
{
    private const double FadeIn = 0.002;

    /// <summary>The file's samples, at the loudness of its place in the mix (see <see cref="MixGroup"/>).</summary>
    public static double[] Finish(Track track, MixGroup group) =>
        Loudness.Level(track.Loop ? FinishLoop(track.Data) : FinishOneShot(track.Data, track.FadeOut), Loudness.Target(group), track.Loop);

    private static double[] FinishOneShot(double[] raw, double fadeOut)
    {
        var signal = BlockDc(raw);
        var fadeInLength = Dsp.Samples(FadeIn);
        var fadeOutLength = Math.Min(signal.Length / 2, Dsp.Samples(fadeOut));
        for (var i = 0; i < fadeInLength; i++)
        {
            signal[i] *= Env.Rise(i, fadeInLength);
        }

        for (var i = 0; i < fadeOutLength; i++)
        {
            signal[signal.Length - 1 - i] *= Env.Rise(i, fadeOutLength);
        }

        return signal;
    }

    private static double[] FinishLoop(double[] raw)
    {
        // The DC filter runs as if the loop had always been playing, so its start-up can't break the
        // seam; a plain mean subtraction would leave the silent stretches sitting at an offset instead.
        var filtered = Filter.ApplyPeriodic(raw, Pass.High, 20);
        var mean = filtered.Average();
        var centred = filtered.Select(sample => sample - mean).ToArray();
        return RotateToZeroCrossing(centred);
    }

    /// <summary>
    /// Starts the loop on a zero crossing near its beginning, choosing the gentlest one so that a
    /// resampler straddling the seam sees no edge. The buffer is periodic, so rotating it keeps the
    /// seam continuous while the file itself begins (and ends) beside silence.
    /// </summary>
    private static double[] RotateToZeroCrossing(double[] signal)
    {
        var length = signal.Length;
        var start = 0;
        var gentlest = double.MaxValue;
        var window = Math.Min(length, Dsp.Samples(0.05));
        for (var i = 0; i < window; i++)
        {
            var previous = (i - 1 + length) % length;
            var crosses = (signal[previous] < 0) != (signal[i] < 0);
            var step = Math.Abs(signal[i] - signal[previous]);
            if (crosses && step < gentlest)
            {
                gentlest = step;
                start = Math.Abs(signal[previous]) < Math.Abs(signal[i]) ? previous : i;
            }
        }

        var rotated = new double[length];
        for (var i = 0; i < length; i++)
        {
            rotated[i] = signal[(start + i) % length];
        }

        return rotated;
    }

    private static double[] BlockDc(double[] input)
    {
        // One-pole high-pass around 20 Hz: pitch-dropping thumps otherwise leave an offset behind.
        var r = 1.0 - 2.0 * Math.PI * 20.0 / Dsp.SampleRate;
        var output = new double[input.Length];
        double previousIn = 0, previousOut = 0;
        for (var i = 0; i < input.Length; i++)
        {
            previousOut = input[i] - previousIn + r * previousOut;
            previousIn = input[i];
            output[i] = previousOut;
        }

        return output;
    }
}
