namespace Tiptoe.SoundGen;

internal static class Dsp
{
    public const int SampleRate = 22050;

    /// <summary>Highest partial we let any oscillator produce; leaves headroom below Nyquist.</summary>
    public const double PartialLimit = 0.45 * SampleRate;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double Time(int index) => index / (double)SampleRate;

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>MIDI number of a note written as "A4", "G#5" or "Bb3".</summary>
    public static int Note(string name)
    {
        var offset = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new ArgumentException($"Not a note name: {name}", nameof(name)),
        };
        var rest = name[1..];
        if (rest.StartsWith('#'))
        {
            offset++;
            rest = rest[1..];
        }
        else if (rest.StartsWith('b'))
        {
            offset--;
            rest = rest[1..];
        }

        var octave = int.Parse(rest, System.Globalization.CultureInfo.InvariantCulture);
        return (octave + 1) * 12 + offset;
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/>; pitch sweeps sound even this way.</summary>
    public static double ExpSweep(double t, double duration, double from, double to) =>
        from * Math.Pow(to / from, Math.Clamp(t / duration, 0.0, 1.0));

    public static double SoftClip(double x, double drive) => Math.Tanh(x * drive) / Math.Tanh(drive);

    /// <summary>Phase of a whole-hertz sine at a sample index, computed exactly so one-second loops close perfectly.</summary>
    public static double CyclePhase(int hertz, int index) =>
        2.0 * Math.PI * ((long)hertz * index % SampleRate) / SampleRate;
}

internal static class Env
{
    // Raised-cosine ramps: the corner of a linear ramp is still audible as a tick on quiet sounds.
    public static double Rise(double t, double length) =>
        t <= 0 ? 0 : t >= length ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / length);

    public static double Fall(double t, double start, double length) => 1.0 - Rise(t - start, length);

    /// <summary>Short attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static double Perc(double t, double attack, double decay) =>
        t < 0 ? 0 : Rise(t, attack) * Math.Exp(-Math.Max(0, t - attack) / decay);

    /// <summary>Attack, flat hold, release; silent afterwards.</summary>
    public static double Gate(double t, double attack, double hold, double release) =>
        Rise(t, attack) * (1.0 - Rise(t - attack - hold, release));

    /// <summary>Swells up to full level at <paramref name="peak"/> and back to silence at <paramref name="end"/>.</summary>
    public static double Hump(double t, double peak, double end) =>
        t < peak ? Rise(t, peak) : 1.0 - Rise(t - peak, end - peak);
}

internal enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
}

internal static class Osc
{
    private const int MaxHarmonics = 64;

    /// <summary>
    /// Band-limited waveform built from its harmonics. At 22 kHz the edges of naive square and saw
    /// waves fold back as harsh inharmonic whine, so only partials below the limit are summed.
    /// </summary>
    public static double Sample(Wave wave, double phase, double frequency)
    {
        if (wave == Wave.Sine)
        {
            return Math.Sin(phase);
        }

        var count = frequency > 1 ? (int)Math.Min(MaxHarmonics, Dsp.PartialLimit / frequency) : 1;
        count = Math.Max(1, count);

        // sin(k x) by the Chebyshev recurrence: one Sin/Cos pair per sample instead of one per harmonic.
        var twoCos = 2.0 * Math.Cos(phase);
        double previous = 0, current = Math.Sin(phase), sum = 0;
        for (var k = 1; k <= count; k++)
        {
            // Lanczos taper keeps the Gibbs overshoot (and its ringing) down on the brightest shapes.
            var x = Math.PI * k / (count + 1);
            var sigma = Math.Sin(x) / x;
            sum += current * Weight(wave, k) * sigma;
            var next = twoCos * current - previous;
            previous = current;
            current = next;
        }

        return sum;
    }

    private static double Weight(Wave wave, int k) => wave switch
    {
        Wave.Saw => 2.0 / Math.PI / k,
        Wave.Square => (k & 1) == 1 ? 4.0 / Math.PI / k : 0,
        Wave.Triangle => (k & 1) == 1 ? 8.0 / (Math.PI * Math.PI) * ((k / 2) % 2 == 0 ? 1 : -1) / ((double)k * k) : 0,
        _ => 0,
    };
}

internal enum Pass
{
    Low,
    Band,
    High,
}

/// <summary>
/// Trapezoidal state-variable filter. It stays stable while its cutoff moves every sample,
/// which the whooshes and "wah" notes rely on.
/// </summary>
internal sealed class Svf
{
    private double _ic1;
    private double _ic2;

    public double Process(double input, Pass pass, double cutoff, double q)
    {
        var fc = Math.Clamp(cutoff, 10.0, Dsp.PartialLimit);
        var g = Math.Tan(Math.PI * fc / Dsp.SampleRate);
        var k = 1.0 / q;
        var a1 = 1.0 / (1.0 + g * (g + k));
        var a2 = g * a1;
        var a3 = g * a2;
        var v3 = input - _ic2;
        var v1 = a1 * _ic1 + a2 * v3;
        var v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2.0 * v1 - _ic1;
        _ic2 = 2.0 * v2 - _ic2;
        return pass switch
        {
            Pass.Low => v2,
            // Scaled so the band peak sits at unity whatever the Q.
            Pass.Band => k * v1,
            _ => input - k * v1 - v2,
        };
    }
}

internal static class Filter
{
    public static double[] Apply(double[] input, Pass pass, Func<double, double> cutoffAt, double q = 0.7071)
    {
        var svf = new Svf();
        var output = new double[input.Length];
        for (var i = 0; i < input.Length; i++)
        {
            output[i] = svf.Process(input[i], pass, cutoffAt(Dsp.Time(i)), q);
        }

        return output;
    }

    public static double[] Apply(double[] input, Pass pass, double cutoff, double q = 0.7071) =>
        Apply(input, pass, _ => cutoff, q);

    /// <summary>
    /// Filters one period of a loop as if it had been playing forever: a warm-up lap over the same
    /// samples leaves the filter in the state it will be in when the loop comes round again.
    /// </summary>
    public static double[] ApplyPeriodic(double[] period, Pass pass, double cutoff, double q = 0.7071)
    {
        var svf = new Svf();
        foreach (var sample in period)
        {
            svf.Process(sample, pass, cutoff, q);
        }

        var output = new double[period.Length];
        for (var i = 0; i < period.Length; i++)
        {
            output[i] = svf.Process(period[i], pass, cutoff, q);
        }

        return output;
    }
}
