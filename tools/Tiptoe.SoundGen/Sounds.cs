/*
 * Builds the interface effects, gameplay effects and running loops as sample data. Each public
 * method creates a new Track with a fixed length, renders tone and noise layers as double arrays,
 * places them by start time and gain, and returns the track. The private helpers at the end render
 * composite strikes, horn notes and footsteps as plain arrays, which the recipes then mix in.
 * Where a recipe uses noise or random values, it seeds its own Rng with a constant and hands that
 * instance on to its helpers, so the order of draws is part of the sound: an extra draw shifts
 * everything drawn after it. Tracks made with loop: true are composed so that their end runs on
 * into their start.
 */
namespace Tiptoe.SoundGen;

/// <summary>Recipes for the interface and gameplay effects.</summary>
internal static class Sounds
{
    /// <summary>
    /// One full turn in radians, so Math.Sin(Tau * 7.0 * t) with t in seconds swings seven times a
    /// second.
    /// </summary>
    private const double Tau = 2.0 * Math.PI;

    /// <summary>
    /// Each entry is a frequency ratio, a gain and a decay time. The ratios are not whole numbers,
    /// which makes the tone a bell rather than a string: struck at 1000 Hz it sounds 1000, 2760 and
    /// 5400 Hz, the higher ones fading sooner.
    /// </summary>
    private static readonly Partial[] Chime =
    [
        new(1.0, 1.0, 0.07),
        new(2.76, 0.3, 0.03),
        new(5.4, 0.12, 0.015),
    ];

    public static Track Button()
    {
        var track = new Track(0.08, fadeOut: 0.012);
        Func<double, double> pitch = t => Dsp.ExpSweep(t, 0.03, 1100, 520);
        track.Add(Synth.Tone(0.08, pitch, t => Env.Perc(t, 0.0015, 0.016)));
        // The overtone calls pitch instead of repeating the sweep, so it stays exactly an octave
        // above the main tone if the sweep is retuned. Its shorter decay leaves the brightness
        // only at the start of the click.
        track.Add(Synth.Tone(0.08, t => 2.0 * pitch(t), t => Env.Perc(t, 0.001, 0.006)), 0.25);

        var tick = Filter.Apply(Synth.Noise(0.012, new Rng(0xB0770E)), Pass.Band, 3200, 1.2);
        // Shape runs before Peak, so Peak sees the tick as it will sound after its envelope, and
        // the 0.15 then sets its place under the tones.
        track.Add(Synth.Peak(Synth.Shape(tick, t => Env.Perc(t, 0.0005, 0.002))), 0.15);
        return track;
    }

    /// <summary>
    /// A rising whoosh with two chimes on top. The chime lengths are cut to fit the track: 0.13 +
    /// 0.22 and 0.18 + 0.17 both end at 0.35 s, so moving a start means changing its length as
    /// well.
    /// </summary>
    public static Track Panel()
    {
        var track = new Track(0.35, fadeOut: 0.03);
        var air = Filter.Apply(Synth.Noise(0.35, new Rng(0x9A4E1)), Pass.Band, t => Dsp.ExpSweep(t, 0.28, 350, 2600), 1.4);
        track.Add(Synth.Peak(Synth.Shape(air, t => Env.Hump(t, 0.15, 0.33))), 0.7);

        track.Mix(0.13, Synth.Struck(0.22, Dsp.Midi(Dsp.Note("E6")), 0.002, Chime), 0.45);
        track.Mix(0.18, Synth.Struck(0.17, Dsp.Midi(Dsp.Note("B6")), 0.002, Chime), 0.3);
        return track;
    }

    /// <summary>
    /// Four rising notes start 0.07 s apart. The first three last 0.12 s, so each overlaps the next
    /// by 0.05 s; the last starts at 0.21 s and its 0.29 s reach exactly the 0.5 s end.
    /// </summary>
    public static Track TapToPlay()
    {
        var track = new Track(0.5, fadeOut: 0.05);
        string[] notes = ["G5", "C6", "E6", "G6"];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            var f = Dsp.Midi(Dsp.Note(notes[i]));
            var length = last ? 0.29 : 0.12;
            var decay = last ? 0.12 : 0.05;
            // Only the last note has vibrato, 0.6 percent either way at 7 Hz. It fades in from
            // 0.04 s, so the attack is heard at the true pitch.
            Func<double, double> pitch = t => f * (last ? 1.0 + 0.006 * Math.Sin(Tau * 7.0 * t) * Env.Rise(t - 0.04, 0.08) : 1.0);
            // Fall closes the note over its final 0.02 s, from 0.27 to 0.29 s for the last one,
            // because a tone cut off while still ringing would click.
            Func<double, double> level = t => Env.Perc(t, 0.003, decay) * Env.Fall(t, length - 0.02, 0.02);
            track.Mix(i * 0.07, Synth.Tone(length, pitch, level, Wave.Square), 0.45);
            // Halving the shared pitch function puts this layer an octave down and makes it follow
            // the same vibrato.
            track.Mix(i * 0.07, Synth.Tone(length, t => pitch(t) / 2.0, level, Wave.Triangle), 0.45);
        }

        return track;
    }

    /// <summary>
    /// Two overlapping events: a zap from 0 to 0.16 s with a noise crackle, and a falling tone that
    /// enters at 0.1 s and ends at 0.56 s, inside the 0.6 s track.
    /// </summary>
    public static Track PlayerDead()
    {
        var track = new Track(0.6, fadeOut: 0.05);
        var rng = new Rng(0xDEAD01);

        // The zap: a buzzing saw diving down, wobbled fast enough to sound electric.
        var zap = Synth.Tone(
            0.16,
            t => Dsp.ExpSweep(t, 0.15, 2400, 260) * (1.0 + 0.25 * Math.Sin(Tau * 55.0 * t)),
            t => Env.Perc(t, 0.001, 0.06),
            Wave.Saw);
        track.Add(zap, 0.7);
        var crackle = Filter.Apply(Synth.Noise(0.1, rng), Pass.High, 2500);
        track.Add(Synth.Peak(Synth.Shape(crackle, t => Env.Perc(t, 0.0005, 0.025))), 0.35);

        // The fall: a wobbly slide down, darkening as it goes.
        var fall = Synth.Tone(
            0.46,
            t => Dsp.ExpSweep(t, 0.42, 900, 110) * (1.0 + 0.03 * Math.Sin(Tau * 9.0 * t)),
            t => Env.Gate(t, 0.015, 0.28, 0.16),
            Wave.Square);
        // The filter runs before the tone is placed, so its time starts with the fall and not with
        // the track. Cutoff and pitch both sweep over 0.42 s, which keeps the darkening in step
        // with the slide.
        track.Mix(0.1, Filter.Apply(fall, Pass.Low, t => Dsp.ExpSweep(t, 0.42, 3500, 600), 0.8), 0.25);
        return track;
    }

    /// <summary>
    /// Three quick pickup notes lead to a chord at 0.4 s. The pickups still ring under the chord,
    /// whose 0.8 s buffers end exactly with the 1.2 s track.
    /// </summary>
    public static Track Winner()
    {
        var track = new Track(1.2, fadeOut: 0.12);
        Partial[] shortBar = [new(1.0, 1.0, 0.18), new(4.0, 0.22, 0.05), new(10.0, 0.05, 0.015)];
        // Same ratios and gains as shortBar, but the fundamental decays over 0.45 instead of 0.18,
        // so the landing rings on where the pickups stay short.
        Partial[] longBar = [new(1.0, 1.0, 0.45), new(4.0, 0.22, 0.06), new(10.0, 0.05, 0.02)];

        (double At, string Note)[] pickup = [(0.0, "C6"), (0.12, "A5"), (0.24, "C6")];
        foreach (var (at, note) in pickup)
        {
            track.Mix(at, Synth.Struck(0.5, Dsp.Midi(Dsp.Note(note)), 0.003, shortBar), 0.5);
        }

        // The landing note and its chord shimmer with a vibraphone-style tremolo.
        Func<double, double> tremolo = t => 1.0 - 0.25 * Env.Rise(t - 0.1, 0.2) * (0.5 - 0.5 * Math.Cos(Tau * 5.5 * t));
        (string Note, double Gain)[] landing = [("F6", 0.55), ("C6", 0.2), ("A5", 0.2), ("F5", 0.2), ("F4", 0.3)];
        foreach (var (note, gain) in landing)
        {
            // The tremolo is applied to each note before mixing, with time counted from the note's
            // start. As all the chord notes start together, they pulse together, between full
            // level and 0.75 once the tremolo has faded in.
            track.Mix(0.4, Synth.Shape(Synth.Struck(0.8, Dsp.Midi(Dsp.Note(note)), 0.003, longBar), tremolo), gain);
        }

        return track;
    }

    /// <summary>
    /// Four notes step down by semitones. The first three last 0.24 s and start 0.27 s apart,
    /// leaving a 0.03 s breath between them; the last runs from 0.81 s to the end at 1.2 s.
    /// </summary>
    public static Track Defeat()
    {
        var track = new Track(1.2, fadeOut: 0.1);
        (double At, string Note, double Length)[] notes = [(0.0, "G3", 0.24), (0.27, "F#3", 0.24), (0.54, "F3", 0.24), (0.81, "E3", 0.39)];
        for (var i = 0; i < notes.Length; i++)
        {
            var (at, note, length) = notes[i];
            var last = i == notes.Length - 1;
            var f = Dsp.Midi(Dsp.Note(note));
            Func<double, double> pitch = t =>
            {
                // Each note starts 2 percent flat and slides up to pitch in 0.04 s.
                var scoop = 1.0 - 0.02 * (1.0 - Env.Rise(t, 0.04));
                if (!last)
                {
                    return f * scoop;
                }

                // The last "waaah" wobbles and sags, the way a sulking trombone would.
                var vibrato = 1.0 + 0.018 * Math.Sin(Tau * 5.5 * t) * Env.Rise(t - 0.06, 0.1);
                // Dividing by 12 inside a power of two counts in semitones: when Rise reaches 1
                // the factor is 2^(-1/12), about 0.944, one semitone down. The sag runs from 0.2
                // to 0.38 s, just before the 0.39 s note ends.
                var droop = Math.Pow(2.0, -Env.Rise(t - 0.2, 0.18) / 12.0);
                return f * scoop * vibrato * droop;
            };
            // Only the middle Gate time depends on length, so short and long notes share the same
            // attack and release.
            var raw = Synth.Tone(length, pitch, t => Env.Gate(t, 0.025, length - 0.08, 0.055), Wave.Saw);

            // A resonant low-pass opening and closing is the mute's "wah".
            Func<double, double> wah = last
                ? t => 250 + 1600 * (0.5 - 0.5 * Math.Cos(Tau * 2.6 * t))
                : t => 250 + 1600 * Env.Hump(t, length * 0.35, length);
            // The cutoff moves between 250 and 1850 Hz. A short note opens once, peaking at 35
            // percent of its length, or 0.084 s; the last note follows a 2.6 Hz cosine, which
            // makes about one full open and close in 0.39 s.
            track.Mix(at, Filter.Apply(raw, Pass.Low, wah, 2.2));
        }

        return track;
    }

    /// <summary>
    /// Two alarm tones, the second higher. Each lasts 0.26 s and they start 0.3 s apart, so a 0.04
    /// s gap separates them.
    /// </summary>
    public static Track Detection()
    {
        var track = new Track(0.6, fadeOut: 0.03);
        (double At, string Note)[] tones = [(0.0, "B5"), (0.3, "E6")];
        foreach (var (at, note) in tones)
        {
            var f = Dsp.Midi(Dsp.Note(note));
            const double length = 0.26;
            Func<double, double> pitch = t => f * (1.0 - 0.05 * (1.0 - Env.Rise(t, 0.015)));
            // The second factor flutters the level 24 times a second between 1.0 and 0.85. All
            // three layers use this function, so they flutter as one.
            Func<double, double> level = t => Env.Gate(t, 0.002, 0.19, 0.06) * (1.0 - 0.15 * (0.5 + 0.5 * Math.Sin(Tau * 24.0 * t)));
            track.Mix(at, Synth.Tone(length, pitch, level, Wave.Square), 0.45);
            // The factor is just off 2 on purpose of timbre: at a pitch of 1000 Hz the saw runs at
            // 2005 Hz, so its phase keeps sliding against the square instead of locking to its
            // octave.
            track.Mix(at, Synth.Tone(length, t => pitch(t) * 2.005, level, Wave.Saw), 0.2);
            track.Mix(at, Synth.Tone(length, t => pitch(t) / 2.0, level), 0.3);
        }

        return track;
    }

    public static Track HitMachine()
    {
        var track = new Track(0.4, fadeOut: 0.04);
        var rng = new Rng(0x4177E2);
        // The pitch starts at 45 + 120 = 165 Hz and drops toward 45 Hz. The bounce further down
        // draws from the same rng after this call, so its impact noise differs from this one.
        track.Add(Thump(0.4, 45, 120, 0.12, rng), 0.9);

        Partial[] steel = [new(1.0, 1.0, 0.1), new(2.32, 0.6, 0.07), new(3.87, 0.45, 0.05), new(5.61, 0.3, 0.035)];
        track.Add(Synth.Peak(Synth.Struck(0.35, 170, 0.001, steel)), 0.22);

        // The hammer bouncing once on its stop.
        track.Mix(0.1, Thump(0.25, 50, 60, 0.05, rng), 0.3);
        return track;
    }

    /// <summary>
    /// Two notes, each a square layered with a plainer tone. The first lasts 0.075 s and the second
    /// starts at 0.07 s, so they overlap by 5 ms and leave no hole; the second ends exactly at 0.25
    /// s.
    /// </summary>
    public static Track Coin()
    {
        var track = new Track(0.25, fadeOut: 0.03);
        var low = Dsp.Midi(Dsp.Note("B5"));
        var high = Dsp.Midi(Dsp.Note("E6"));
        Func<double, double> first = t => Env.Gate(t, 0.002, 0.06, 0.012);
        track.Add(Synth.Tone(0.075, low, first, Wave.Square), 0.35);
        track.Add(Synth.Tone(0.075, low, first), 0.3);

        Func<double, double> second = t => Env.Perc(t, 0.002, 0.06);
        track.Mix(0.07, Synth.Tone(0.18, high, second, Wave.Square), 0.35);
        track.Mix(0.07, Synth.Tone(0.18, high, second), 0.3);
        track.Mix(0.07, Synth.Tone(0.18, high * 2.0, t => Env.Perc(t, 0.002, 0.03)), 0.15);
        return track;
    }

    /// <summary>
    /// A star lighting on the victory panel: a bright struck bell with a fifth above it and a breath of
    /// sparkle. The three stars climb a major triad, so the third one lands on top.
    /// </summary>
    public static Track StarPop(int star)
    {
        var track = new Track(0.55, fadeOut: 0.06);
        // Any value other than 1 or 2 selects the top note, so 3 gives G6 and an out-of-range star
        // does not throw.
        var root = Dsp.Midi(Dsp.Note(star switch { 1 => "C6", 2 => "E6", _ => "G6" }));
        track.Add(Synth.Struck(0.5, root, 0.002, Chime), 0.5);
        track.Mix(0.03, Synth.Struck(0.4, root * 1.5, 0.002, Chime), 0.22);
        track.Mix(0.0, Synth.Tone(0.12, t => root * 2.0 * (1.0 + 0.02 * Env.Rise(t, 0.1)), t => Env.Perc(t, 0.002, 0.04), Wave.Triangle), 0.18);
        // Adding the star number to the seed gives each star its own noise while keeping it the
        // same on every run.
        var sparkle = Filter.Apply(Synth.Noise(0.3, new Rng(0x57A2UL + (ulong)star)), Pass.Band, t => Dsp.ExpSweep(t, 0.3, 5000, 9000), 2.5);
        track.Mix(0.05, Synth.Peak(Synth.Shape(sparkle, t => Env.Hump(t, 0.06, 0.3))), 0.05);
        return track;
    }

    /// <summary>Coins flying to the coin counter: three bright pings climbing, a little sparkle on top.</summary>
    public static Track CoinBurst()
    {
        var track = new Track(0.45, fadeOut: 0.05);
        // Each entry is note, start time and gain. The highest ping is also the quietest, and the
        // last one ends at 0.44 s, inside the track.
        var notes = new[] { ("E6", 0.0, 0.35), ("B6", 0.07, 0.3), ("E7", 0.14, 0.15) };
        foreach (var (name, at, gain) in notes)
        {
            var f = Dsp.Midi(Dsp.Note(name));
            track.Mix(at, Synth.Tone(0.3, f, t => Env.Perc(t, 0.002, 0.11)), gain);
            // An overtone slightly sharp of the octave, 2010 Hz over a 1000 Hz note. It fades in
            // less than half the time of the main tone, so it colours only the attack.
            track.Mix(at, Synth.Tone(0.3, f * 2.01, t => Env.Perc(t, 0.002, 0.05)), gain * 0.3);
        }

        return track;
    }

    /// <summary>
    /// A creak made from filtered clicks, followed by a sparkling run that starts at 0.36 s, before
    /// the creak has ended. One rng feeds the clicks, then the detuning, then the shimmer, so
    /// changing the click loop also changes the other two.
    /// </summary>
    public static Track TreasureBox()
    {
        var track = new Track(0.8, fadeOut: 0.08);
        var rng = new Rng(0x7EA5);

        // Stick-slip friction: a train of clicks that speeds up as the lid swings, rung through the wood.
        const double creakLength = 0.46;
        var clicks = new double[Dsp.Samples(creakLength)];
        var position = 0.004;
        // Stopping 0.01 s before the end of the creak keeps every click index inside the buffer.
        while (position < creakLength - 0.01)
        {
            clicks[Dsp.Samples(position)] += rng.Range(0.6, 1.0);
            // Clicks per second: about 47 at the start and about 123 near the end, so the spacing
            // shrinks from roughly 21 ms to 8 ms. The sine can take off at most 12, so the rate
            // stays above 33, the position always advances and the loop ends.
            var rate = 45 + 70 * Math.Pow(position / creakLength, 0.8) + 12 * Math.Sin(Tau * 3.0 * position);
            position += rng.Range(0.85, 1.15) / rate;
        }

        // Wood and hinge are two narrow resonances excited by the same click train, so they sound
        // as one object. Their centres creep upward with time, the wood from 620 to about 675 Hz
        // over the creak.
        var wood = Synth.Peak(Filter.Apply(clicks, Pass.Band, t => 620 + 120 * t, 9));
        var hinge = Synth.Peak(Filter.Apply(clicks, Pass.Band, t => 1350 + 200 * t, 7));
        var creak = Synth.Shape(Synth.Sum((wood, 1.0), (hinge, 0.6)), t => Env.Gate(t, 0.03, 0.34, 0.08));
        track.Add(Synth.Peak(creak), 0.9);

        // The sparkle of what is inside: a quick climb up a pentatonic scale.
        string[] sparkle = ["C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7", "G7"];
        Partial[] glint = [new(1.0, 1.0, 0.12), new(2.0, 0.25, 0.05), new(3.0, 0.1, 0.03)];
        for (var i = 0; i < sparkle.Length; i++)
        {
            // Random detuning of up to 0.3 percent, which puts a 1000 Hz note somewhere between
            // 997 and 1003 Hz.
            var f = Dsp.Midi(Dsp.Note(sparkle[i])) * (1.0 + rng.Range(-0.003, 0.003));
            track.Mix(0.36 + i * 0.035, Synth.Struck(0.4, f, 0.001, glint), 0.3 * (1.0 - i * 0.04));
        }

        var shimmer = Filter.Apply(Synth.Noise(0.4, rng), Pass.High, 5000);
        track.Mix(0.38, Synth.Peak(Synth.Shape(shimmer, t => Env.Hump(t, 0.15, 0.4))), 0.06);
        return track;
    }

    public static Track Jail()
    {
        var track = new Track(0.5, fadeOut: 0.05);
        var rng = new Rng(0x1A11);
        track.Add(Thump(0.2, 60, 25, 0.05, rng), 0.5);

        // The lock gives, then loose bars rattle down after it.
        (double At, double Base, double Gain)[] clanks = [(0.0, 330, 1.0), (0.12, 415, 0.55), (0.23, 290, 0.4), (0.31, 520, 0.25)];
        foreach (var (at, baseFrequency, gain) in clanks)
        {
            // The ring length is whatever remains of the 0.5 s track, so every clank ends with it:
            // the one at 0.31 s gets 0.19 s.
            track.Mix(at, Clank(baseFrequency, 0.5 - at, rng), gain);
        }

        return track;
    }

    public static Track Key()
    {
        var track = new Track(0.4, fadeOut: 0.05);
        var rng = new Rng(0x4E75);

        // All seven strike times are drawn and sorted before the loop draws any pitch or gain. The
        // sorting therefore decides which pitch falls at which time, and removing it would change
        // the sound. The latest possible strike, at 0.2 s, still fits its 0.2 s ring into the
        // track.
        var times = Enumerable.Range(0, 7).Select(_ => rng.Range(0.0, 0.2)).Order().ToArray();
        foreach (var at in times)
        {
            var f = rng.Range(2300, 3400);
            Partial[] tinkle = [new(1.0, 1.0, 0.04), new(1.52, 0.6, 0.03), new(2.31, 0.4, 0.02)];
            track.Mix(at, Synth.Struck(0.2, f, 0.0005, tinkle), rng.Range(0.2, 0.32));
        }

        // A little magic on top: a bright major arpeggio.
        string[] arpeggio = ["E6", "G#6", "B6", "E7"];
        Partial[] bell = [new(1.0, 1.0, 0.1), new(2.0, 0.2, 0.04)];
        for (var i = 0; i < arpeggio.Length; i++)
        {
            // The arpeggio has fixed times, 0.04, 0.09, 0.14 and 0.19 s, and draws nothing from
            // rng, so it can be edited without disturbing the random tinkles.
            track.Mix(0.04 + i * 0.05, Synth.Struck(0.3, Dsp.Midi(Dsp.Note(arpeggio[i])), 0.002, bell), 0.35);
        }

        return track;
    }

    public static Track WallBreak()
    {
        var track = new Track(0.7, fadeOut: 0.08);
        var rng = new Rng(0xB41C);

        track.Add(Thump(0.4, 40, 30, 0.1, rng), 0.8);
        var rumble = Filter.Apply(Synth.Noise(0.7, rng), Pass.Low, 250);
        track.Add(Synth.Peak(Synth.Shape(rumble, t => Env.Perc(t, 0.005, 0.25))), 0.5);

        // Debris: many short, darkened bursts that thin out and quieten as the rubble settles.
        for (var i = 0; i < 18; i++)
        {
            // The exponent crowds the bursts toward the start: a draw of 0.5 becomes about 0.33
            // and lands near 0.22 s, where an even spread would give 0.315 s. Starts range from
            // 0.03 s to just under 0.6 s.
            var at = 0.03 + 0.57 * Math.Pow(rng.NextDouble(), 1.6);
            var length = rng.Range(0.02, 0.07);
            var cutoff = rng.Range(400, 2500);
            var decay = rng.Range(0.015, 0.04);
            var burst = Filter.Apply(Synth.Noise(length + 0.05, rng), Pass.Low, cutoff, 0.9);
            // The result is not assigned because Shape changes burst in place; the Peak call below
            // relies on that.
            Synth.Shape(burst, t => Env.Perc(t, 0.001, decay));
            // The level falls with the start time, from about 0.67 at 0.03 s to about 0.19 at 0.6
            // s, and is then scaled by a random 0.6 to 1.0 so neighbouring bursts differ.
            track.Mix(at, Synth.Peak(burst), (0.6 * (1.0 - at / 0.7) + 0.1) * rng.Range(0.6, 1.0));
        }

        return track;
    }

    public static Track Victory()
    {
        var track = new Track(1.5, fadeOut: 0.15);
        var rng = new Rng(0x71C7);

        // "Ta-ta-ta taaa, ta taaaa": melody on top, a second horn underneath.
        (double At, string Top, string Under, double Length)[] calls =
        [
            (0.00, "G4", "E4", 0.09),
            (0.11, "G4", "E4", 0.09),
            (0.22, "G4", "E4", 0.09),
            (0.33, "C5", "G4", 0.34),
            (0.70, "G4", "E4", 0.12),
        ];
        foreach (var (at, top, under, length) in calls)
        {
            // Only the 0.34 s note passes this test. Brass brings vibrato in after 0.15 s, later
            // than the short notes last.
            var held = length > 0.2;
            track.Mix(at, Brass(Dsp.Midi(Dsp.Note(top)), length, held), 0.5);
            track.Mix(at, Brass(Dsp.Midi(Dsp.Note(under)), length, held), 0.35);
        }

        (string Note, double Gain)[] finalChord = [("E5", 0.5), ("C5", 0.3), ("G4", 0.3), ("C4", 0.3)];
        foreach (var (note, gain) in finalChord)
        {
            track.Mix(0.84, Brass(Dsp.Midi(Dsp.Note(note)), 0.62, true), gain);
        }

        track.Mix(0.33, Timpani(Dsp.Midi(Dsp.Note("G2")), rng), 0.35);
        // The two drum strokes fall with the long C5 at 0.33 s and the final chord at 0.84 s, so
        // they must move if those do.
        track.Mix(0.84, Timpani(Dsp.Midi(Dsp.Note("C3")), rng), 0.4);
        var cymbal = Filter.Apply(Synth.Noise(0.66, rng), Pass.High, 4500);
        // The cymbal starts with the final chord, and its 0.66 s fill the track exactly to 1.5 s.
        track.Mix(0.84, Synth.Peak(Synth.Shape(cymbal, t => Env.Perc(t, 0.002, 0.35))), 0.12);
        return track;
    }

    public static Track BonusLevel()
    {
        var track = new Track(0.8, fadeOut: 0.1);
        var rng = new Rng(0xB0B05);

        string[] run = ["C5", "D5", "E5", "G5", "A5", "C6", "D6", "E6", "G6", "A6", "C7"];
        Partial[] bell = [new(1.0, 1.0, 0.15), new(2.76, 0.25, 0.05)];
        for (var i = 0; i < run.Length; i++)
        {
            // Eleven notes at 0.04 s steps: the last starts at 0.4 s and its 0.4 s ring ends with
            // the track. The chord below enters at 0.44 s, exactly where a twelfth note would
            // fall.
            track.Mix(i * 0.04, Synth.Struck(0.4, Dsp.Midi(Dsp.Note(run[i])), 0.002, bell), 0.3);
        }

        // The run lands on a ringing chord.
        Partial[] ring = [new(1.0, 1.0, 0.3), new(2.76, 0.2, 0.08)];
        foreach (var note in new[] { "C7", "E7", "G7" })
        {
            track.Mix(0.44, Synth.Struck(0.36, Dsp.Midi(Dsp.Note(note)), 0.003, ring), 0.22);
        }

        // A soft glide underneath binds the separate pings into one sweep.
        var glide = Synth.Tone(0.5, t => Dsp.ExpSweep(t, 0.46, 523, 2093), t => Env.Hump(t, 0.3, 0.5));
        // The glide climbs two octaves, from 523 to 2093 Hz, the same span as the run from C5 to
        // C7, and takes 0.46 s so that it arrives about when the chord does.
        track.Add(glide, 0.15);

        for (var i = 0; i < 12; i++)
        {
            // Start times stop at 0.7 s, so a 0.08 s glint still finishes within the 0.8 s track.
            var at = rng.Range(0.1, 0.7);
            var f = rng.Range(5000, 8000);
            track.Mix(at, Synth.Struck(0.08, f, 0.0005, new Partial(1.0, 1.0, 0.02)), 0.08);
        }

        return track;
    }

    public static Track WalkLoop()
    {
        var track = new Track(0.8, loop: true);
        var rng = new Rng(0x5739);
        // The steps fall at 0.06 and 0.46 s, 0.4 s apart. From the second step round the seam to
        // the next first step is also 0.4 s, so the walk stays even; changing the track length or
        // one start alone would make it limp.
        track.Mix(0.06, Footstep(1.0, rng), 1.0);
        // The second foot lands a touch lighter and lower so the pair doesn't sound mechanical.
        track.Mix(0.46, Footstep(0.92, rng), 0.9);
        return track;
    }

    public static Track LaserHum()
    {
        var track = new Track(1.0, loop: true);
        var rng = new Rng(0x1A5E4);
        var data = new double[track.Data.Length];

        // Everything is a whole number of hertz, so one second holds whole cycles of every part.
        for (var i = 0; i < data.Length; i++)
        {
            var hum = 0.0;
            for (var k = 1; k <= 40; k++)
            {
                // Weakens the higher harmonics beyond the usual 1/k: the fifteenth, at 1800 Hz, is
                // halved by this factor. The series stops at 40 × 120 = 4800 Hz.
                var rolloff = 1.0 / (1.0 + Math.Pow(k * 120.0 / 1800.0, 2));
                hum += rolloff / k * Math.Sin(Dsp.CyclePhase(120 * k, i));
            }

            // The 122 Hz part beats against the 120 Hz fundamental twice a second, a whole number
            // of beats per loop.
            var body = 0.5 * hum + 0.2 * Math.Sin(Dsp.CyclePhase(240, i)) + 0.15 * Math.Sin(Dsp.CyclePhase(122, i));
            var sizzleLevel = 0.6 + 0.4 * Math.Sin(Dsp.CyclePhase(6, i));
            var sizzle = sizzleLevel * (Math.Sin(Dsp.CyclePhase(1440, i)) + 0.7 * Math.Sin(Dsp.CyclePhase(1920, i)));
            data[i] = body + 0.05 * sizzle;
        }

        track.Add(data);
        // The int argument is a number of samples, unlike the calls that pass seconds as a double.
        // The periodic filter is needed because a filter starting from rest would leave its start
        // unlike its end, and the seam would be heard.
        var crackle = Synth.Peak(Filter.ApplyPeriodic(Synth.Noise(data.Length, rng), Pass.Band, 3000, 0.7));
        for (var i = 0; i < crackle.Length; i++)
        {
            // The crackle swells four times a second between 0.2 and 1.0, again a whole number of
            // cycles per loop.
            crackle[i] *= 0.6 + 0.4 * Math.Sin(Dsp.CyclePhase(4, i));
        }

        track.Add(crackle, 0.06);
        return track;
    }

    public static Track FanLoop()
    {
        var track = new Track(1.0, loop: true);
        var rng = new Rng(0xFA2);
        var length = track.Data.Length;
        var noise = Synth.Noise(length, rng);
        // Wash and hiss are cut from the same noise, one low and one in a higher band, and both
        // use the periodic filter so the loop closes.
        var wash = Synth.Peak(Filter.ApplyPeriodic(noise, Pass.Low, 700, 0.7));
        var hiss = Synth.Peak(Filter.ApplyPeriodic(noise, Pass.Band, 1800, 1.5));

        // Three blades at six turns a second: the air pulses 18 times a second.
        for (var i = 0; i < length; i++)
        {
            var blade = 0.5 + 0.5 * Math.Cos(Dsp.CyclePhase(18, i));
            // Squaring the blade value narrows its peaks, so the air pulses rather than sways:
            // halfway through the swing the level is about 0.74, within a range of 0.65 to 1.0.
            var pulse = 0.65 + 0.35 * blade * blade;
            var motor = 0.06 * Math.Sin(Dsp.CyclePhase(100, i)) + 0.03 * Math.Sin(Dsp.CyclePhase(200, i));
            // This assigns into the track's data and does not add to it, so any layer mixed in
            // before the loop would be lost.
            track.Data[i] = pulse * (0.6 * wash[i] + 0.25 * hiss[i]) + motor;
        }

        return track;
    }

    /// <summary>
    /// A low body with a burst of noise for the impact. The body starts at floor + drop hertz and
    /// falls toward floor with a 25 ms time constant: with 45 and 120 it goes from 165 Hz to about
    /// 89 Hz after 25 ms.
    /// </summary>
    private static double[] Thump(double seconds, double floor, double drop, double decay, Rng rng)
    {
        var body = Synth.Tone(seconds, t => floor + drop * Math.Exp(-t / 0.025), t => Env.Perc(t, 0.001, decay));
        for (var i = 0; i < body.Length; i++)
        {
            // A little saturation gives the low end weight on small speakers.
            body[i] = Dsp.SoftClip(body[i], 2.5);
        }

        // The cap keeps the impact from outlasting a body shorter than 0.12 s.
        var impact = Filter.Apply(Synth.Noise(Math.Min(seconds, 0.12), rng), Pass.Low, t => Dsp.ExpSweep(t, 0.08, 3500, 300), 0.9);
        Synth.Shape(impact, t => Env.Perc(t, 0.0005, 0.022));
        return Synth.Sum((body, 1.0), (Synth.Peak(impact), 0.7));
    }

    private static double[] Clank(double baseFrequency, double seconds, Rng rng)
    {
        // Ratios, gains and decays are matched by index, so a mode must be added to or removed
        // from all three. Higher modes are quieter and die sooner.
        double[] ratios = [1.0, 2.42, 3.87, 5.31, 7.14, 8.9];
        double[] gains = [1.0, 0.7, 0.55, 0.4, 0.3, 0.2];
        double[] decays = [0.22, 0.15, 0.11, 0.08, 0.06, 0.045];

        // Each mode gets a slightly detuned twin; the beating between them is what reads as metal.
        var partials = new List<Partial>();
        for (var i = 0; i < ratios.Length; i++)
        {
            partials.Add(new Partial(ratios[i], gains[i], decays[i]));
            // The twin sits 0.3 percent higher, so beating quickens with frequency: on a 330 Hz
            // base it is about once a second for the lowest mode and about nine times for the
            // highest.
            partials.Add(new Partial(ratios[i] * 1.003, gains[i] * 0.5, decays[i] * 0.8));
        }

        var ring = Synth.Peak(Synth.Struck(seconds, baseFrequency, 0.0008, [.. partials]));
        var hit = Filter.Apply(Synth.Noise(0.02, rng), Pass.Band, 2800, 0.8);
        Synth.Shape(hit, t => Env.Perc(t, 0.0003, 0.004));
        return Synth.Sum((ring, 1.0), (Synth.Peak(hit), 0.5));
    }

    /// <summary>
    /// A filtered saw whose cutoff is a multiple of the note's frequency, so high and low notes
    /// share one tone colour: the multiple runs from 3.5 up to 6.5 at full envelope, or 1400 to
    /// 2600 Hz for a 400 Hz note.
    /// </summary>
    private static double[] Brass(double frequency, double seconds, bool vibrato)
    {
        Func<double, double> pitch = t =>
        {
            var scoop = 1.0 - 0.03 * (1.0 - Env.Rise(t, 0.03));
            var wobble = vibrato ? 1.0 + 0.006 * Math.Sin(Tau * 5.2 * t) * Env.Rise(t - 0.15, 0.15) : 1.0;
            return frequency * scoop * wobble;
        };
        // The middle Gate time is what remains after attack and release, so seconds must stay
        // above 0.07; the shortest call, 0.09, leaves 0.02.
        var raw = Synth.Tone(seconds, pitch, t => Env.Gate(t, 0.012, seconds - 0.07, 0.06), Wave.Saw);

        // Brass brightens as it is blown hard and mellows while held.
        return Filter.Apply(raw, Pass.Low, t => frequency * (1.5 + 5.0 * (0.4 + 0.6 * Env.Perc(t, 0.025, 0.12))), 0.9);
    }

    private static double[] Timpani(double frequency, Rng rng)
    {
        // The pitch starts 8 percent sharp and settles with a 20 ms time constant, like a drum
        // skin slackening after the blow.
        var body = Synth.Tone(0.5, t => frequency * (1.0 + 0.08 * Math.Exp(-t / 0.02)), t => Env.Perc(t, 0.002, 0.18));
        var skin = Filter.Apply(Synth.Noise(0.05, rng), Pass.Low, 900);
        Synth.Shape(skin, t => Env.Perc(t, 0.0005, 0.01));
        return Synth.Sum((body, 1.0), (Synth.Peak(skin), 0.3));
    }

    /// <summary>
    /// The pitch argument is a factor, not hertz: at 1.0 the heel drops from 110 toward 60 Hz, at
    /// 0.92 from about 101 toward 55. It also scales the heel and toe filters, while the grit band
    /// stays at 3000 Hz.
    /// </summary>
    private static double[] Footstep(double pitch, Rng rng)
    {
        // Heel, then the toe rolling down a moment later; all of it kept low and soft.
        var heel = Synth.Tone(0.12, t => pitch * (60 + 50 * Math.Exp(-t / 0.015)), t => Env.Perc(t, 0.002, 0.035));
        var heelScuff = Filter.Apply(Synth.Noise(0.1, rng), Pass.Low, 700 * pitch);
        Synth.Shape(heelScuff, t => Env.Perc(t, 0.002, 0.025));

        var toe = Filter.Apply(Synth.Noise(0.08, rng), Pass.Low, 1400 * pitch);
        Synth.Shape(toe, t => Env.Perc(t, 0.001, 0.015));
        var grit = Filter.Apply(Synth.Noise(0.05, rng), Pass.Band, 3000, 1.0);
        Synth.Shape(grit, t => Env.Perc(t, 0.001, 0.01));

        var step = new double[Dsp.Samples(0.2)];
        // The toe lands 45 ms after the heel, and its 0.08 s end at 0.125 s, well inside the 0.2 s
        // buffer.
        var toeStart = Dsp.Samples(0.045);
        Accumulate(step, 0, heel, 0.6);
        Accumulate(step, 0, Synth.Peak(heelScuff), 0.5);
        Accumulate(step, toeStart, Synth.Peak(toe), 0.25);
        Accumulate(step, toeStart, Synth.Peak(grit), 0.05);
        return step;
    }

    /// <summary>
    /// Adds source into target in place, from index start, which must not be negative. Samples that
    /// would pass the end of target are dropped, and a start at or beyond the end adds nothing.
    /// </summary>
    private static void Accumulate(double[] target, int start, double[] source, double gain)
    {
        for (var i = 0; i < source.Length && start + i < target.Length; i++)
        {
            target[start + i] += source[i] * gain;
        }
    }
}
