namespace Tiptoe.SoundGen;

/// <summary>One sine component of a struck sound: frequency ratio, level and decay time constant.</summary>
internal readonly record struct Partial(double Ratio, double Gain, double Decay);

internal static class Synth
{
    /// <summary>An oscillator whose pitch and level may both move over time.</summary>
    public static double[] Tone(double seconds, Func<double, double> frequencyAt, Func<double, double> amplitudeAt, Wave wave = Wave.Sine)
    {
        var output = new double[Dsp.Samples(seconds)];
        var phase = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            var t = Dsp.Time(i);
            var frequency = frequencyAt(t);
            output[i] = amplitudeAt(t) * Osc.Sample(wave, phase, frequency);
            phase += 2.0 * Math.PI * frequency / Dsp.SampleRate;
            if (phase > 2.0 * Math.PI)
            {
                phase -= 2.0 * Math.PI;
            }
        }

        return output;
    }

    public static double[] Tone(double seconds, double frequency, Func<double, double> amplitudeAt, Wave wave = Wave.Sine) =>
        Tone(seconds, _ => frequency, amplitudeAt, wave);

    /// <summary>Bells, mallets, plucks and metal: a handful of decaying sines over a short attack.</summary>
    public static double[] Struck(double seconds, double frequency, double attack, params Partial[] partials)
    {
        var output = new double[Dsp.Samples(seconds)];
        foreach (var partial in partials)
        {
            var f = frequency * partial.Ratio;
            if (f >= Dsp.PartialLimit)
            {
                continue;
            }

            var step = 2.0 * Math.PI * f / Dsp.SampleRate;
            for (var i = 0; i < output.Length; i++)
            {
                output[i] += partial.Gain * Math.Exp(-Dsp.Time(i) / partial.Decay) * Math.Sin(step * i);
            }
        }

        for (var i = 0; i < output.Length; i++)
        {
            output[i] *= Env.Rise(Dsp.Time(i), attack);
        }

        return output;
    }

    public static double[] Noise(double seconds, Rng rng) => Noise(Dsp.Samples(seconds), rng);

    public static double[] Noise(int length, Rng rng)
    {
        var output = new double[length];
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = rng.NextSigned();
        }

        return output;
    }

    /// <summary>Multiplies the signal by an envelope, in place.</summary>
    public static double[] Shape(double[] signal, Func<double, double> amplitudeAt)
    {
        for (var i = 0; i < signal.Length; i++)
        {
            signal[i] *= amplitudeAt(Dsp.Time(i));
        }

        return signal;
    }

    /// <summary>
    /// Scales a layer to a known peak, in place. Filtered noise has no predictable level, and
    /// mixing gains only mean something once every layer starts from the same height.
    /// </summary>
    public static double[] Peak(double[] signal, double peak = 1.0)
    {
        var max = signal.Max(Math.Abs);
        if (max > 0)
        {
            var scale = peak / max;
            for (var i = 0; i < signal.Length; i++)
            {
                signal[i] *= scale;
            }
        }

        return signal;
    }

    public static double[] Sum(params (double[] Signal, double Gain)[] layers)
    {
        var output = new double[layers.Max(layer => layer.Signal.Length)];
        foreach (var (signal, gain) in layers)
        {
            for (var i = 0; i < signal.Length; i++)
            {
                output[i] += signal[i] * gain;
            }
        }

        return output;
    }
}
