/*
 * Checks how WAV bytes become mono float clips and how an AudioSource plays clips. WavTests writes
 * its input with Wav, which can spoil chosen header fields, and passes it to
 * AudioClip.FromWavBytes or LoadWav. AudioSourceTests builds a headless world at 50 frames a
 * second, plays clips of known length and asks the host's audio recorder what was started, how
 * loud it is and whether it still sounds. Voices age in real time as frames run, so a clip of 0.1
 * s lasts about five frames. BrokenBackend replaces the device in the test of a failing one.
 */
using System.Buffers.Binary;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

[Collection("World")]
public sealed class WavTests
{
    /// <summary>A WAV file written by the format's rules, with room to damage any field.</summary>
    internal static byte[] Wav(int channels, int bits, int rate, byte[] data, ushort format = 1, int? blockAlign = null, int? dataSizeField = null, bool withFmt = true)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size is not known yet. Zero holds its place until the whole file is written and
        // its length can be patched in at offset 4.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("LIST"u8); // an unrelated chunk the reader must skip
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 }); // odd size plus its pad byte
        if (withFmt)
        {
            // This chunk takes 24 bytes: an 8 byte header and 16 bytes of fields. The "no-data"
            // case counts on that size to cut the file right after it.
            w.Write("fmt "u8);
            w.Write(16);
            w.Write(format);
            w.Write((short)channels);
            w.Write(rate);
            // Passing blockAlign lets a test contradict the channel and bit counts. By default 2
            // channels of 16 bits give 4 bytes a frame.
            int align = blockAlign ?? channels * bits / 8;
            w.Write(rate * align);
            w.Write((short)align);
            w.Write((short)bits);
        }
        w.Write("data"u8);
        w.Write(dataSizeField ?? data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, which are the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// WAV samples are little-endian, so the byte order is fixed here and does not follow the
    /// machine that runs the tests.
    /// </summary>
    private static byte[] Pcm16(params short[] s)
    {
        var b = new byte[s.Length * 2];
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), s[i]);
        return b;
    }

    /// <summary>
    /// Samples are divided by 32768, so 16384 reads as 0.5, -32768 as exactly -1, and 32767 falls
    /// just short of 1. The stereo row holds two frames of two samples: 16384 and -16384 average to
    /// 0, and two equal samples keep their value.
    /// </summary>
    [Theory]
    [InlineData(1, 16, new short[] { 0, 16384, -32768, 32767 }, new[] { 0f, 0.5f, -1f, 0.99997f })]
    [InlineData(2, 16, new short[] { 16384, -16384, 32767, 32767 }, new[] { 0f, 0.99997f })] // stereo mixes to mono
    public void Sixteen_bit_wav_reads_as_mono_floats(int channels, int bits, short[] raw, float[] expected)
    {
        var clip = AudioClip.FromWavBytes(Wav(channels, bits, 22050, Pcm16(raw)), "Beep");
        Assert.Equal("Beep", clip.Name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(expected.Length, clip.Samples.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 4);
    }

    [Fact]
    public void Eight_bit_wav_is_unsigned_and_a_generated_file_loads_with_its_name_and_length()
    {
        var clip8 = AudioClip.FromWavBytes(Wav(1, 8, 8000, new byte[] { 128, 255, 0, 192 }), "Old");
        // Eight-bit samples are centred on 128: (255 - 128) / 128 is just under 1, (0 - 128) / 128
        // is -1 and (192 - 128) / 128 is 0.5.
        Assert.Equal(new[] { 0f, 127 / 128f, -1f, 0.5f }, clip8.Samples);

        // 4410 samples at 44100 a second last 0.1 s, the duration expected after loading.
        var samples = Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray();
        var generated = new AudioClip("Tone", samples, 44100);
        // A fresh directory for each run keeps test runs from touching one another's files, while
        // the file name stays fixed because the clip takes its name from it.
        var path = Path.Combine(Path.GetTempPath(), $"tiptoe-{Guid.NewGuid():N}", "CoinSound.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            File.WriteAllBytes(path, generated.ToWavBytes());
            var loaded = AudioClip.LoadWav(path);
            Assert.Equal("CoinSound", loaded.Name);
            Assert.Equal(0.1f, loaded.Duration, 4);
            // Every 97th sample is compared, to three decimals, because writing samples to a file
            // and reading them back rounds them.
            for (int i = 0; i < samples.Length; i += 97) Assert.Equal(samples[i], loaded.Samples[i], 3);

            // Two bytes are too few for any header. The error must carry the file name, or a bad
            // asset could not be found from the message.
            File.WriteAllBytes(path, new byte[] { (byte)'R', (byte)'I' });
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(path));
            Assert.Contains("CoinSound.wav", e.Message);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    /// <summary>
    /// Pairs a damage name, which the switch in the test below turns into bytes, with a fragment
    /// that the error message must contain.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "too short" },
        { "not-riff", "RIFF" },
        { "cut-data", "claims" },
        { "no-fmt", "format chunk" },
        { "no-data", "no data chunk" },
        { "adpcm", "not supported" },
        { "block-align", "block size" },
        { "half-frame", "middle of a sample frame" },
        { "no-channels", "0 channels" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_wav_data_gives_an_error_that_says_what_is_wrong(string damage, string expected)
    {
        var good = Wav(1, 16, 22050, Pcm16(1, 2, 3, 4));
        byte[] bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "not-riff" => "RIFX"u8.ToArray().Concat(good.Skip(4)).ToArray(),
            "cut-data" => good.Take(good.Length - 3).ToArray(),
            "no-fmt" => Wav(1, 16, 22050, Pcm16(1), withFmt: false),
            "no-data" => good.Take(12 + 12 + 24).ToArray(),
            "adpcm" => Wav(1, 4, 22050, new byte[4], format: 2, blockAlign: 1),
            "block-align" => Wav(2, 16, 22050, new byte[8], blockAlign: 3),
            "half-frame" => Wav(2, 16, 22050, new byte[6]),
            _ => Wav(0, 16, 22050, new byte[4], blockAlign: 2),
        };
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWavBytes(bad, "Broken"));
        Assert.Contains("Broken", e.Message);
        Assert.Contains(expected, e.Message);
    }
}

/// <summary>
/// Shares the collection because AudioListener.Volume is static and must not be changed by two
/// tests at once.
/// </summary>
[Collection("World")]
public sealed class AudioSourceTests
{
    private static readonly AudioClip Coin = new("CoinSound", new float[2205], 22050);   // 0.1 s
    private static readonly AudioClip Hum = new("LaserHum", new float[22050], 22050);    // 1 s

    /// <summary>
    /// The source is set up, and if asked deactivated, inside the build callback, so PlayOnCreate
    /// and an inactive start are in place before the test sees the world.
    /// </summary>
    private static (HeadlessHost host, AudioSource src) World(Action<AudioSource>? setup = null, bool active = true)
    {
        AudioSource? s = null;
        var host = TestWorld.Create(b =>
        {
            var o = b.Create("Laser");
            s = o.AddComponent<AudioSource>();
            setup?.Invoke(s);
            if (!active) o.SetActive(false);
        }, frameRate: 50);
        return (host, s!);
    }

    [Fact]
    public void One_shots_overlap_are_recorded_and_end_after_their_clip()
    {
        var (host, src) = World();
        using var _ = host;
        host.Frames(1);
        src.PlayOneShot(Coin);
        host.Frames(2);
        src.PlayOneShot(Coin, 0.5f);
        src.PlayOneShot(null);
        Assert.Equal(2, host.Audio.CountOf("CoinSound"));
        Assert.Equal(2, host.Audio.PlayingCount("CoinSound"));
        var shots = host.Audio.OneShots;
        // The shots carry the frame they were started in: one frame ran before the first, and two
        // more before the second. The null clip in between left no record.
        Assert.Equal(new long[] { 1, 3 }, shots.Select(s => s.Frame));
        Assert.Equal(new[] { 1f, 0.5f }, shots.Select(s => s.Volume));
        Assert.Equal("Laser", shots[0].Source);
        Assert.False(src.IsPlaying, "one-shots are not the source's own voice");
        // By now six frames, or 0.12 s, have passed since the first shot, which is longer than its
        // 0.1 s.
        host.Frames(4); // 0.08 s after the second: the first is over, the second still sounds
        Assert.Equal(1, host.Audio.PlayingCount("CoinSound"));
        host.Frames(2);
        Assert.False(host.Audio.Audible("CoinSound"));
        host.Audio.Clear();
        Assert.Equal(0, host.Audio.CountOf("CoinSound"));
    }

    /// <summary>
    /// The product is capped at 1: 0.8 * 3 gives 2.4 and plays at 1, while 0.8 * 0.5 * 0.5 gives
    /// 0.2. A muted shot is still recorded, at volume 0, so the single entry is there in each case.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f, 0.8f, 0.8f)]
    [InlineData(true, 1f, 1f, 0.8f, 0f)]    // muted source
    [InlineData(false, 0f, 1f, 0.8f, 0f)]   // listener silent
    [InlineData(false, 0.5f, 0.5f, 0.8f, 0.2f)]
    [InlineData(false, 1f, 3f, 0.8f, 1f)]   // never louder than full
    public void One_shot_volume_is_source_times_scale_times_listener_and_zero_when_muted(bool mute, float listener, float scale, float volume, float expected)
    {
        var (host, src) = World(s => { s.Mute = mute; s.Volume = volume; });
        using var _ = host;
        AudioListener.Volume = listener;
        src.PlayOneShot(Coin, scale);
        Assert.Equal(expected, Assert.Single(host.Audio.OneShots).Volume, 4);
    }

    [Fact]
    public void A_loop_follows_mute_listener_volume_deactivation_and_destruction()
    {
        var (host, src) = World(s => { s.Clip = Hum; s.Loop = true; s.PlayOnCreate = true; s.Volume = 0.6f; });
        using var _ = host;
        host.Frames(100); // 2 s: longer than the clip, still playing because it loops
        // This voice is kept on purpose: the checks below show that mute and volume change the
        // running voice in place and do not start another.
        var loop = host.Audio.Loop("LaserHum")!;
        Assert.True(src.IsPlaying && loop.Playing);
        Assert.Equal(0.6f, loop.Volume, 4);
        Assert.True(host.Audio.Audible("LaserHum"));

        src.Mute = true;
        host.Frames(1);
        Assert.True(loop.Playing);
        Assert.Equal(0f, loop.Volume);
        Assert.False(host.Audio.Audible("LaserHum"));
        src.Mute = false;
        AudioListener.Volume = 0.5f;
        // A running voice takes on the new volume when a frame runs, here 0.6 * 0.5 = 0.3.
        // Deactivation, further down, is checked with no frame in between because it stops the
        // voice at once.
        host.Frames(1);
        Assert.Equal(0.3f, loop.Volume, 4);

        src.SceneObject.SetActive(false);
        Assert.False(loop.Playing);
        Assert.False(src.IsPlaying);
        src.SceneObject.SetActive(true); // plays on creation, so again on activation
        Assert.True(src.IsPlaying);
        Assert.Equal(2, host.Audio.CountOf("LaserHum"));

        src.Enabled = false;
        Assert.False(src.IsPlaying);
        src.Enabled = true;
        Assert.True(src.IsPlaying);

        SceneObject.Destroy(src.SceneObject);
        host.Frames(1);
        Assert.False(host.Audio.Audible("LaserHum"));
        // Destruction must also take the source off the runtime's list, or that list would grow
        // with each destroyed object.
        Assert.Empty(host.Runtime.Audio.Sources);
    }

    [Fact]
    public void The_recorder_still_reports_a_destroyed_sources_voice_but_lets_its_object_go()
    {
        // Built without keeping the source anywhere (the usual helper remembers it for its tests).
        using var host = TestWorld.Create(b =>
        {
            var a = b.Create("Laser").AddComponent<AudioSource>();
            a.Clip = Hum;
            a.Loop = true;
            a.PlayOnCreate = true;
        }, frameRate: 50);
        host.Frames(2);
        var gone = DestroyAndForget(host);
        var loop = Assert.Single(host.Audio.Voices);
        // Clip and source are compared as names. Because the voice holds the name and not the
        // object, it can be reported after the object is gone.
        Assert.Equal(("LaserHum", "Laser", true, false), (loop.Clip, loop.Source, loop.Loop, loop.Playing));
        // An object with a finalizer is freed only by a collection that follows the finalizer, so
        // one pass might not be enough.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // A recorder kept over many levels would otherwise keep every level it heard.
        Assert.False(gone.TryGetTarget(out _), "the destroyed object is still in memory");
    }

    /// <summary>
    /// Kept out of line so that the local reference to the object ends with this method's frame.
    /// Inlined into the test, it could keep the object alive through the collections and make the
    /// test fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<SceneObject> DestroyAndForget(HeadlessHost host)
    {
        var o = SceneObject.FindByName("Laser")!;
        Assert.True(o.GetComponent<AudioSource>()!.IsPlaying);
        SceneObject.Destroy(o);
        // The object leaves the world at the end of a frame, so frames must run before its memory
        // can be released.
        host.Frames(2);
        return new WeakReference<SceneObject>(o);
    }

    [Fact]
    public void A_non_looping_voice_plays_once_restarts_on_Play_and_stops_on_Stop()
    {
        var (host, src) = World(s => s.Clip = Hum);
        using var _ = host;
        Assert.False(src.IsPlaying);
        src.Play();
        host.Frames(25);
        // Half of the 1 s clip has played. The restart makes it end 1 s from here, so it still
        // sounds after 45 frames (0.9 s) and is over after 51 (1.02 s).
        src.Play(); // restart, not a second voice
        Assert.Equal(1, host.Audio.PlayingCount("LaserHum"));
        host.Frames(45);
        Assert.True(src.IsPlaying);
        host.Frames(6);
        Assert.False(src.IsPlaying); // 1 s after the restart
        src.Play();
        src.Stop();
        Assert.False(host.Audio.Audible("LaserHum"));
        // Each of the three calls to Play counts as a start, even the restart that replaced a
        // sounding voice.
        Assert.Equal(3, host.Audio.CountOf("LaserHum"));

        src.Clip = null;
        src.Play();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Sound_plays_on_in_real_time_while_the_game_is_paused()
    {
        var (host, src) = World(s => s.Clip = Hum);
        using var _ = host;
        host.Runtime.Clock.TimeScale = 0;
        src.Play();
        Assert.True(src.IsPlaying);
        host.Seconds(0.5);
        Assert.True(src.IsPlaying);
        // 1.1 s of real time have now passed, more than the clip's 1 s, although game time has not
        // moved.
        host.Seconds(0.6);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void An_inactive_source_stays_silent_and_one_shots_outlive_a_destroyed_source()
    {
        var (host, src) = World(s => { s.Clip = Hum; s.PlayOnCreate = true; }, active: false);
        using var _ = host;
        Assert.False(src.IsPlaying);
        src.PlayOneShot(Coin);
        // A shot from an inactive source is dropped, not saved up: the count after activation
        // starts from zero.
        Assert.Equal(0, host.Audio.CountOf("CoinSound"));

        src.SceneObject.SetActive(true);
        src.PlayOneShot(Coin);
        SceneObject.Destroy(src.SceneObject);
        host.Frames(1);
        Assert.Equal(1, host.Audio.PlayingCount("CoinSound"));
        Assert.True(host.Audio.Audible("CoinSound"));
        // Played through the runtime, a shot needs no source. The earlier coin is one frame old,
        // so both sound together.
        host.Runtime.Audio.PlayOneShot(Coin, 0.5f);
        Assert.Equal(2, host.Audio.PlayingCount("CoinSound"));
    }

    [Fact]
    public void A_failing_device_is_logged_once_and_the_game_goes_on_silently()
    {
        // The runtime is built by hand because this test needs its own backend in place of the
        // recording one.
        var scenes = new SceneRegistry().Add("Test", b => b.Create("Src").AddComponent<AudioSource>());
        var rec = new LogRecorder();
        Log.AddSink(rec);
        try
        {
            using var rt = new Runtime(new RuntimeOptions { Scenes = scenes, Platform = new FakePlatform(), Audio = new BrokenBackend() });
            rt.LoadSceneNow(scenes.ByIndex(0)!);
            var src = rt.Audio.Sources[0];
            src.PlayOneShot(Coin);
            src.PlayOneShot(Coin);
            rt.Frame(0.02f);
            // Two shots and the frame's update all meet a throwing device. The first failure swaps
            // in the silent backend, so later calls cannot fail or log again.
            Assert.IsType<SilentAudioBackend>(rt.Audio.Backend);
            Assert.Single(rec.Errors, e => e.Contains("audio device"));
        }
        finally
        {
            // The sink is registered on the static Log and would go on recording other tests if it
            // stayed.
            Log.RemoveSink(rec);
        }
    }

    /// <summary>
    /// Throws where a sound starts and on the regular update, and lets the remaining calls pass.
    /// </summary>
    private sealed class BrokenBackend : IAudioBackend
    {
        public void PlayOneShot(AudioVoice voice) => throw new IOException("no device");
        public void StartVoice(AudioVoice voice) => throw new IOException("no device");
        public void UpdateVoice(AudioVoice voice) { }
        public void StopVoice(AudioVoice voice) { }
        public void Update() => throw new IOException("no device");
        public void Dispose() { }
    }
}
