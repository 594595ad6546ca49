namespace Tiptoe.SoundGen;

/// <summary>
/// Where a sound sits in the mix. The game plays every clip at full volume, so the level written into the
/// file is the level the player hears, and these targets are the whole mix:
/// effects at -14 dBFS short-term loudness, button and panel clicks 4 dB under them, the level's
/// running loops (steps, laser hum, fan) 6 dB under, the music 8 dB under; no sample above -1 dBFS.
/// </summary>
internal enum MixGroup { Effect, Click, Bed, Music }

internal static class Loudness
{
    /// <summary>Window of the short-term loudness, seconds (a shorter clip is measured whole).</summary>
    public const double Window = 0.4;

    /// <summary>The highest sample any clip may reach: -1 dBFS.</summary>
    public static readonly double Ceiling = Math.Pow(10.0, -1.0 / 20.0);

    public static double Target(MixGroup group) => group switch
    {
        MixGroup.Effect => -14,
        MixGroup.Click => -18,
        MixGroup.Bed => -20,
        _ => -22,
    };

    /// <summary>
    /// Short-term loudness in dBFS: the loudest stretch of <see cref="Window"/> seconds, as unweighted RMS
    /// against a full-scale square wave (1.0). A loop is measured round its seam as well.
    /// </summary>
    public static double ShortTermDb(double[] signal, bool loop)
    {
        var n = signal.Length;
        if (n == 0) return double.NegativeInfinity;
        var width = Math.Min(n, Dsp.Samples(Window));
        var hop = Math.Max(1, Dsp.Samples(0.01));
        double sum = 0;
        for (var i = 0; i < width; i++) sum += signal[i] * signal[i];
        var best = sum;
        var last = loop ? n : n - width;
        // Slide by whole hops, adding what enters and taking away what leaves.
        for (var start = 0; start < last;)
        {
            var next = Math.Min(start + hop, last);
            for (var i = start; i < next; i++)
            {
                sum -= signal[i] * signal[i];
                var entering = signal[(i + width) % n];
                sum += entering * entering;
            }

            start = next;
            best = Math.Max(best, sum);
        }

        return best <= 0 ? double.NegativeInfinity : 10.0 * Math.Log10(best / width);
    }

    public static double PeakDb(double[] signal)
    {
        var peak = signal.Length == 0 ? 0 : signal.Max(Math.Abs);
        return peak <= 0 ? double.NegativeInfinity : 20.0 * Math.Log10(peak);
    }

    /// <summary>
    /// Brings the signal to the loudness target with no sample above the ceiling: gain, then a peak limiter
    /// that only ever turns down, repeated until the loudness sits within a twentieth of a decibel.
    /// </summary>
    public static double[] Level(double[] signal, double targetDb, bool loop)
    {
        var result = signal;
        for (var round = 0; round < 12; round++)
        {
            var off = targetDb - ShortTermDb(result, loop);
            if (Math.Abs(off) < 0.05 && PeakDb(result) <= 20.0 * Math.Log10(Ceiling) + 1e-9) break;
            var gain = Math.Pow(10.0, off / 20.0);
            result = Limit(result.Select(s => s * gain).ToArray(), LimiterCeiling, loop);
        }

        return result;
    }

    // A little under the ceiling, so rounding to 16 bits cannot push a sample over it.
    private static readonly double LimiterCeiling = Ceiling * 0.995;

    /// <summary>
    /// Turns the signal down around every sample that would pass the ceiling: the gain falls smoothly over
    /// 2 ms before the peak and comes back over about 60 ms after it, so transients are tamed without clicks.
    /// </summary>
    private static double[] Limit(double[] x, double ceiling, bool loop)
    {
        var n = x.Length;
        var need = new double[n];
        var any = false;
        for (var i = 0; i < n; i++)
        {
            var a = Math.Abs(x[i]);
            need[i] = a > ceiling ? ceiling / a : 1.0;
            any |= need[i] < 1.0;
        }

        if (!any) return x;
        var reach = Math.Max(1, Dsp.Samples(0.002));
        double At(double[] a, int i) => loop ? a[((i % n) + n) % n] : a[Math.Clamp(i, 0, n - 1)];

        // The lowest need within reach on either side, then averaged over the same reach: every sample of
        // the average still sees the peak's own need, so no peak is left over the ceiling.
        var held = new double[n];
        for (var i = 0; i < n; i++)
        {
            var m = 1.0;
            for (var j = -reach; j <= reach; j++) m = Math.Min(m, At(need, i + j));
            held[i] = m;
        }

        var smooth = new double[n];
        var half = reach / 2;
        for (var i = 0; i < n; i++)
        {
            double s = 0;
            for (var j = -half; j <= half; j++) s += At(held, i + j);
            smooth[i] = s / (2 * half + 1);
        }

        // Release: the gain recovers gently, never above what the peaks need; a loop goes round twice so its
        // start knows the end.
        var recover = 1.0 - Math.Exp(-1.0 / (0.06 * Dsp.SampleRate));
        var gainAt = new double[n];
        var g = loop ? smooth[n - 1] : 1.0;
        for (var lap = 0; lap < (loop ? 2 : 1); lap++)
        {
            for (var i = 0; i < n; i++)
            {
                g = Math.Min(smooth[i], g + (1.0 - g) * recover);
                gainAt[i] = g;
            }
        }

        var y = new double[n];
        for (var i = 0; i < n; i++) y[i] = Math.Clamp(x[i] * gainAt[i], -ceiling, ceiling);
        return y;
    }
}
