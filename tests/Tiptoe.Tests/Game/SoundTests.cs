/*
 * Checks which one-shot SoundManager plays for a key or a clip path, and how loud the game's clips
 * are beside one another. The playing tests build a GameWorld from a preference setup, call
 * PlaySound on the static instance, then read the recorded one-shots and log lines. The mix test
 * builds no world: it loads the clips from Resources and measures their samples. The last test
 * ties the two together, since measured levels hold in play only if the scene's sources run at
 * volume 1.
 */
using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Game;

/// <summary>
/// SoundManager.instance is static, so these worlds must not overlap; xUnit runs the tests of one
/// collection one after another.
/// </summary>
[Collection("World")]
public sealed class SoundTests
{
    [Theory]
    [InlineData("ButtonClick", "ButtonSound")]
    [InlineData("PanelClip", "PanelSound")]
    [InlineData("TapToStart", "TapToPlay")]
    [InlineData("PlayerDead", "Playerdead")]
    [InlineData("VictoryPanel", "Winner")]   // crossed over on purpose
    [InlineData("WinnerSound", "Victory")]   // crossed over on purpose
    [InlineData("DefeatPanel", "DefeatSound")]
    [InlineData("Detection", "DetectionSound")]
    [InlineData("HitScalar", "Hitscalar")]
    [InlineData("Coin", "CoinSound")]
    [InlineData("TreasureBox", "TreasureBox")]
    [InlineData("WallBreak", "Wallbreak")]
    [InlineData("Jail", "Jailsound")]
    [InlineData("Key", "Keysound")]
    [InlineData("BonusPanel", "BonusLevel")]
    public void Each_key_plays_its_clip_once(string key, string clip)
    {
        using var w = new GameWorld(LevelFlowTests.Returning(3));
        // Whatever sounded while the world was starting is counted here and skipped below, so
        // Single judges this call alone.
        int before = w.Audio.OneShots.Count;
        SoundManager.instance!.PlaySound(key);
        var played = w.Audio.OneShots.Skip(before).ToList();
        Assert.Single(played);
        Assert.Equal(clip, played[0].Clip);
        Assert.Equal(1f, played[0].Volume);
    }

    /// <summary>
    /// Both the setting and the key must match exactly: "on" does not count as "ON", "buttonclick"
    /// is not "ButtonClick", and "HitScaler" misses "HitScalar" by one letter. Such a call, even
    /// with a null key, must neither throw nor log.
    /// </summary>
    [Theory]
    [InlineData("OFF", "Coin")]
    [InlineData("", "Coin")]
    [InlineData("on", "Coin")]
    [InlineData("ON", "Laser")]
    [InlineData("ON", "HitScaler")]
    [InlineData("ON", "")]
    [InlineData("ON", "buttonclick")]
    [InlineData("ON", null)]
    public void Switched_off_effects_and_unknown_keys_are_silent_and_quiet(string sfx, string? key)
    {
        // SFX is written after the returning-player setup, so the value under test is the one that
        // stands when the world opens.
        using var w = new GameWorld(p => { LevelFlowTests.Returning(3)(p); p.SetString("SFX", sfx); });
        int before = w.Audio.OneShots.Count, lines = w.Host.LogRecorder.Lines.Count;
        SoundManager.instance!.PlaySound(key!);
        Assert.Equal(before, w.Audio.OneShots.Count);
        Assert.Equal(lines, w.Host.LogRecorder.Lines.Count);
    }

    /// <summary>
    /// A key starting with "Audio/" names a clip directly, and the clip's name is the part after
    /// the slash. Only a missing clip under that exact prefix logs a line; "audio/CoinBurst" is
    /// treated like an unknown key and stays silent. With SFX off, even a good path plays nothing.
    /// </summary>
    [Theory]
    [InlineData("ON", "Audio/CoinBurst", "CoinBurst", null)]
    [InlineData("OFF", "Audio/CoinBurst", null, null)]
    [InlineData("ON", "Audio/NoSuchClip", null, "The sound 'Audio/NoSuchClip' is not among the game's clips")]
    [InlineData("ON", "audio/CoinBurst", null, null)]
    public void A_clip_path_plays_that_clip_once_and_a_path_to_nothing_says_so(string sfx, string key, string? heard, string? line)
    {
        using var w = new GameWorld(p => { LevelFlowTests.Returning(3)(p); p.SetString("SFX", sfx); });
        int before = w.Audio.OneShots.Count, lines = w.Host.LogRecorder.Lines.Count;
        SoundManager.instance!.PlaySound(key);
        var played = w.Audio.OneShots.Skip(before).ToList();
        if (heard == null) Assert.Empty(played);
        else
        {
            Assert.Equal(heard, Assert.Single(played).Clip);
            Assert.Equal(1f, played[0].Volume);
        }
        var logged = w.Host.LogRecorder.Lines.Skip(lines).ToList();
        if (line == null) Assert.Empty(logged);
        else Assert.Contains(logged, l => l.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_coins_in_one_frame_overlap_and_a_second_manager_does_not_take_over()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(3));
        var first = SoundManager.instance;
        SoundManager.instance!.PlaySound("Coin");
        // Both calls come before any frame runs, and the count of 2 shows that the second neither
        // replaces the first nor is dropped.
        SoundManager.instance!.PlaySound("Coin");
        Assert.Equal(2, w.Audio.CountOf("CoinSound"));
        var other = new SceneObject("SecondSoundManager");
        other.AddComponent<AudioSource>();
        other.AddComponent<SoundManager>();
        SceneObject.Clone(other);
        // The copied manager gets a frame in which it could claim the static instance; the same
        // object must still hold it afterwards.
        w.Host.Frames(1);
        Assert.Same(first, SoundManager.instance);
    }

    /// <summary>Loudest 400 ms of the clip (the whole clip when shorter; round the seam of a loop), RMS in dBFS.</summary>
    private static double ShortTermLoudness(AudioClip clip, bool loop)
    {
        var x = clip.Samples;
        int width = Math.Min(x.Length, (int)(0.4 * clip.SampleRate));
        // The window moves in steps of 10 ms. At 44100 samples a second the width is 17640 and the
        // hop 441.
        int hop = clip.SampleRate / 100;
        // A one-off clip stops where the window still fits: 44100 samples give 26461 starts, the
        // last at 26460, ending on the final sample. A clip shorter than the window gets a single
        // start. A loop may start anywhere, and the modulo below carries the window over the seam.
        int starts = loop ? x.Length : x.Length - width + 1;
        double best = 0;
        for (int start = 0; start < starts; start += hop)
        {
            double sum = 0;
            for (int i = 0; i < width; i++)
            {
                double v = x[(start + i) % x.Length];
                sum += v * v;
            }
            best = Math.Max(best, sum / width);
        }
        // The best value is a mean square, not a root, so a factor of 10 gives the same decibels
        // as 20 times the logarithm of the RMS. A mean square of 0.5 comes to about -3 dB.
        return 10 * Math.Log10(best);
    }

    private static readonly string[] Clicks = { "ButtonSound", "PanelSound" };
    /// <summary>
    /// Looped clips, measured round their seam; together with the clicks and "Music" they are kept
    /// out of the effects group.
    /// </summary>
    private static readonly string[] Beds = { "WalkLoop", "LaserHum", "FanLoop" };

    [Fact]
    public void Every_clip_sits_in_one_mix_effects_level_clicks_and_loops_under_them_music_lowest_and_nothing_near_clipping()
    {
        // No GameWorld is built here, so the resources are registered by hand before Paths is
        // read.
        GameContent.RegisterResources();
        var clips = Resources.Paths.Where(p => p.StartsWith("Audio/", StringComparison.Ordinal))
            .Select(p => Resources.Load<AudioClip>(p)!).ToDictionary(c => c.Name);
        Assert.True(clips.Count >= 20, $"only {clips.Count} clips in the content");
        var level = clips.Values.ToDictionary(c => c.Name, c => ShortTermLoudness(c, Beds.Contains(c.Name) || c.Name == "Music"));
        var report = string.Join(", ", level.OrderBy(l => l.Value).Select(l => $"{l.Key} {l.Value:0.0}"));

        foreach (var c in clips.Values)
        {
            // A peak is an amplitude, hence the factor of 20; the limit of -1 dBFS is a sample
            // value of about 0.891.
            double peak = 20 * Math.Log10(c.Samples.Max(MathF.Abs));
            Assert.True(peak <= -1.0, $"{c.Name} peaks at {peak:0.00} dBFS, above -1 dBFS");
        }
        // Ascending order matters: the first entry is the quietest effect, the last the loudest,
        // and the middle one is the reference for the other groups.
        var effects = level.Where(l => !Clicks.Contains(l.Key) && !Beds.Contains(l.Key) && l.Key != "Music").Select(l => l.Value).Order().ToList();
        Assert.True(effects.Count >= 14, report);
        Assert.True(effects[^1] - effects[0] <= 3.0, $"the effects spread over {effects[^1] - effects[0]:0.0} dB: {report}");
        double mid = effects[effects.Count / 2];
        // A positive difference means quieter than the middle effect. With that effect at -18 dB,
        // clicks must lie from -24 to -20, loops from -30 to -21 and music from -30 to -24.
        foreach (var name in Clicks) Assert.InRange(mid - level[name], 2.0, 6.0);
        foreach (var name in Beds) Assert.InRange(mid - level[name], 3.0, 12.0);
        Assert.InRange(mid - level["Music"], 6.0, 12.0);
        Assert.True(Beds.All(b => level[b] > level["Music"]), report);
    }

    [Theory]
    [InlineData(22)] // a fan with its whirr
    [InlineData(23)] // a switched laser with its hum
    public void The_game_plays_every_clip_at_the_level_it_was_made_at(int levelNumber)
    {
        using var w = new GameWorld(LevelFlowTests.Returning(levelNumber));
        var sources = Runtime.Current!.Roots.SelectMany(r => r.GetComponentsInChildren<AudioSource>()).ToList();
        Assert.Contains(sources, a => a.Clip?.Name == "Music");
        Assert.Contains(sources, a => a.Clip?.Name == (levelNumber == 22 ? "FanLoop" : "LaserHum"));
        // The comparison is exact because any other volume would shift a clip away from the level
        // measured in the mix test.
        foreach (var a in sources) Assert.True(a.Volume == 1f, $"'{a.SceneObject.Name}' plays {a.Clip?.Name} at {a.Volume}");
    }
}
