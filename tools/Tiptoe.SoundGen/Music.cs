namespace Tiptoe.SoundGen;

/// <summary>
/// The background tune: eight bars of tiptoeing A minor at 105 beats a minute. At that tempo a
/// sixteenth is exactly 3150 samples, so every note lands on a whole sample and the loop length
/// is exact.
/// </summary>
internal static class Music
{
    private const int Step = 3150;
    private const int StepsPerBar = 16;
    private const int Bars = 8;

    private static readonly Partial[] Pizzicato =
    [
        new(1.0, 1.0, 0.30),
        new(2.0, 0.45, 0.17),
        new(3.0, 0.25, 0.11),
        new(4.0, 0.14, 0.08),
        new(5.0, 0.08, 0.06),
        new(6.0, 0.05, 0.05),
    ];

    private static readonly Partial[] Marimba =
    [
        new(1.0, 1.0, 0.28),
        new(3.99, 0.18, 0.035),
        new(9.8, 0.03, 0.01),
    ];

    private static readonly Partial[] Celesta =
    [
        new(1.0, 1.0, 0.2),
        new(2.0, 0.15, 0.05),
    ];

    // One chord per half bar; the last half bar's E leads straight back into the A minor at the top.
    private static readonly string[] Harmony =
    [
        "Am", "Am", "Am", "Am", "Dm", "Dm", "E", "E",
        "Am", "Am", "F", "F", "Dm", "E", "Am", "E",
    ];

    // Staccato walking bass, four notes a bar.
    private static readonly string[][] BassLine =
    [
        ["A2", "E3", "A3", "E3"],
        ["A2", "E3", "A3", "E3"],
        ["D2", "A2", "D3", "A2"],
        ["E2", "B2", "E3", "B2"],
        ["A2", "E3", "A3", "E3"],
        ["F2", "C3", "F3", "C3"],
        ["D2", "A2", "E2", "B2"],
        ["A2", "E3", "E2", "G#2"],
    ];

    // (step within the bar, note, length in sixteenths) for each bar.
    private static readonly (int Step, string Note, int Length)[][] Melody =
    [
        [(0, "E5", 1), (2, "C5", 1), (4, "E5", 1), (6, "A5", 2), (10, "G#5", 1), (12, "A5", 1)],
        [(0, "C6", 1), (2, "B5", 1), (4, "A5", 1), (6, "E5", 2), (10, "C5", 1), (12, "D5", 1), (14, "E5", 1)],
        [(0, "F5", 1), (2, "D5", 1), (4, "F5", 1), (6, "A5", 2), (10, "G5", 1), (12, "F5", 1), (14, "D5", 1)],
        [(0, "E5", 2), (3, "G#4", 1), (4, "B4", 1), (6, "E5", 2), (10, "D5", 1), (12, "B4", 1), (14, "G#4", 1)],
        [(0, "A4", 1), (2, "C5", 1), (4, "E5", 1), (6, "A5", 1), (8, "C6", 2), (11, "B5", 1), (12, "A5", 1), (14, "E5", 1)],
        [(0, "F5", 1), (2, "A5", 1), (4, "C6", 2), (7, "A5", 1), (8, "F5", 1), (10, "E5", 1), (12, "F5", 1), (14, "A5", 1)],
        [(0, "D6", 1), (2, "A5", 1), (4, "F5", 1), (6, "D5", 1), (8, "E5", 1), (10, "G#5", 1), (12, "B5", 1), (14, "D6", 1)],
        [(0, "C6", 2), (3, "B5", 1), (4, "A5", 2), (8, "G#5", 1), (10, "E5", 1), (12, "B4", 1), (14, "D5", 1)],
    ];

    public static int Length => Step * StepsPerBar * Bars;

    public static Track Render()
    {
        var track = new Track(Length, loop: true);
        var rng = new Rng(0x5EA4C4);

        for (var bar = 0; bar < Bars; bar++)
        {
            var barStart = bar * StepsPerBar * Step;

            for (var beat = 0; beat < 4; beat++)
            {
                track.MixAt(barStart + beat * 4 * Step, Bass(Dsp.Midi(Dsp.Note(BassLine[bar][beat]))), beat == 0 ? 0.42 : 0.34);
            }

            foreach (var (step, note, length) in Melody[bar])
            {
                var at = barStart + step * Step;
                var f = Dsp.Midi(Dsp.Note(note));
                track.MixAt(at, Mallet(f, length, Marimba), 0.4);
                if (bar >= 4)
                {
                    // The second half of the loop gets a celesta an octave up, so the repeat doesn't drag.
                    track.MixAt(at, Mallet(2.0 * f, length, Celesta), 0.1);
                }
            }

            // Off-beat chord plucks on the "and" of two and four.
            for (var half = 0; half < 2; half++)
            {
                var at = barStart + (half * 8 + 6) * Step;
                foreach (var note in Chord(Harmony[bar * 2 + half]))
                {
                    track.MixAt(at, Synth.Tone(0.25, Dsp.Midi(Dsp.Note(note)), t => Env.Perc(t, 0.003, 0.05), Wave.Triangle), 0.07);
                }
            }

            // A brushed tick on every off-beat eighth keeps the tiptoe moving.
            for (var tick = 0; tick < 4; tick++)
            {
                var at = barStart + (tick * 4 + 2) * Step;
                var hat = Filter.Apply(Synth.Noise(0.05, rng), Pass.High, 6500);
                Synth.Shape(hat, t => Env.Perc(t, 0.0005, 0.01));
                track.MixAt(at, Synth.Peak(hat), tick % 2 == 1 ? 0.09 : 0.06);
            }
        }

        return track;
    }

    private static double[] Bass(double frequency)
    {
        // Damped after a short ring so each note stays a plucked "dum", not a boom.
        var note = Synth.Struck(0.55, frequency, 0.004, Pizzicato);
        return Synth.Shape(note, t => Env.Fall(t, 0.42, 0.1));
    }

    private static double[] Mallet(double frequency, int sixteenths, Partial[] partials)
    {
        var held = Dsp.Time(sixteenths * Step);
        var note = Synth.Struck(held + 0.3, frequency, 0.002, partials);
        return Synth.Shape(note, t => Env.Fall(t, held + 0.08, 0.15));
    }

    private static string[] Chord(string name) => name switch
    {
        "Am" => ["A3", "C4", "E4"],
        "Dm" => ["A3", "D4", "F4"],
        "E" => ["G#3", "B3", "E4"],
        "F" => ["A3", "C4", "F4"],
        _ => throw new ArgumentException($"No voicing for {name}", nameof(name)),
    };
}
