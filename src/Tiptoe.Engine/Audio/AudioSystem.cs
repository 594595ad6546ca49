namespace Tiptoe.Engine;

/// <summary>
/// One playing sound as the backend sees it: a one-shot (fire and forget, may overlap others) or the voice of
/// an <see cref="AudioSource"/> (at most one per source, possibly looping). <see cref="Volume"/> is what the
/// listener hears: source volume × one-shot scale × listener volume, 0 when muted.
/// </summary>
public sealed class AudioVoice
{
    internal AudioSource? source;
    internal float scale = 1f;
    internal float baseVolume;

    internal AudioVoice(long id, AudioClip clip, bool oneShot)
    {
        Id = id;
        Clip = clip;
        IsOneShot = oneShot;
    }

    /// <summary>Unique within the world, in start order.</summary>
    public long Id { get; }
    public AudioClip Clip { get; internal set; }
    public bool IsOneShot { get; }
    public bool Loop { get; internal set; }
    /// <summary>Audible volume 0..1.</summary>
    public float Volume { get; internal set; }
    public bool IsPlaying { get; internal set; }
    /// <summary>Name of the object that played it.</summary>
    public string SourceName { get; internal set; } = "";
    /// <summary>Frame, game time and real time (seconds) at which it last started.</summary>
    public long StartFrame { get; internal set; }
    public double StartGameTime { get; internal set; }
    public double StartRealTime { get; internal set; }

    /// <summary>Free for the backend: its own handle for this voice.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => $"{(IsOneShot ? "one-shot" : Loop ? "loop" : "voice")} '{Clip.Name}' vol {Volume:0.###}{(IsPlaying ? "" : " (stopped)")}";
}

/// <summary>
/// What an audio device must do. The <see cref="AudioSystem"/> calls it on the main thread; an
/// implementation without a device must stay silent rather than throw.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Plays a one-shot from its start; it must not cut off any other sound.</summary>
    void PlayOneShot(AudioVoice voice);
    /// <summary>Starts (or restarts from the beginning) a source's voice, looping if <see cref="AudioVoice.Loop"/>.</summary>
    void StartVoice(AudioVoice voice);
    /// <summary>The voice's <see cref="AudioVoice.Volume"/> changed.</summary>
    void UpdateVoice(AudioVoice voice);
    /// <summary>Stops the voice (a no-op when it already ended).</summary>
    void StopVoice(AudioVoice voice);
    /// <summary>Once per frame after every other call of the frame.</summary>
    void Update();
}

/// <summary>A backend that plays nothing (no device).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void PlayOneShot(AudioVoice voice) { }
    public void StartVoice(AudioVoice voice) { }
    public void UpdateVoice(AudioVoice voice) { }
    public void StopVoice(AudioVoice voice) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>A sound that was started, as recorded by <see cref="RecordingAudioBackend"/>.</summary>
public readonly record struct AudioEvent(string Clip, long Frame, double GameTime, float Volume, string Source, bool OneShot);

/// <summary>The current state of a voice, as recorded by <see cref="RecordingAudioBackend"/>.</summary>
public sealed class RecordedVoice
{
    // The voice is held only while it plays: a stopped voice still points at its source, whose object may
    // belong to a scene destroyed long ago, and a recorder kept over many levels must not keep those alive.
    private readonly WeakReference<AudioVoice> identity;
    private AudioVoice? live;
    private string clip, source;
    private bool loop;

    internal RecordedVoice(AudioVoice v)
    {
        identity = new WeakReference<AudioVoice>(v);
        live = v;
        IsOneShot = v.IsOneShot;
        clip = v.Clip.Name;
        source = v.SourceName;
        loop = v.Loop;
    }

    internal bool Is(AudioVoice v) => identity.TryGetTarget(out var t) && ReferenceEquals(t, v);

    public string Clip => live?.Clip.Name ?? clip;
    public string Source => live?.SourceName ?? source;
    public bool Loop => live?.Loop ?? loop;
    public bool IsOneShot { get; }
    public bool Playing { get; private set; }
    /// <summary>Audible volume as last told to the backend.</summary>
    public float Volume { get; internal set; }

    internal void Started(AudioVoice v)
    {
        live = v;
        Playing = true;
    }

    internal void Stopped()
    {
        if (live != null)
        {
            clip = live.Clip.Name;
            source = live.SourceName;
            loop = live.Loop;
            live = null;
        }
        Playing = false;
    }

    public override string ToString() => $"{Clip} ({Source}) {(Playing ? "playing" : "stopped")} vol {Volume:0.###}";
}

/// <summary>
/// A backend for tests: records every sound started (with frame, game time and audible volume, so a muted
/// source or a silent listener shows up as volume 0) and the live state of every voice.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> events = new();
    private readonly List<RecordedVoice> voices = new();

    /// <summary>Every one-shot played, in order.</summary>
    public IReadOnlyList<AudioEvent> OneShots => events.Where(e => e.OneShot).ToList();

    /// <summary>Every sound started (one-shots and source voices), in order.</summary>
    public IReadOnlyList<AudioEvent> Started => events;

    /// <summary>State of every source voice that loops.</summary>
    public IReadOnlyList<RecordedVoice> Loops => voices.Where(v => v.Loop && !v.IsOneShot).ToList();

    /// <summary>State of every voice known (one-shots still sounding included), stopped ones until <see cref="Clear"/>.</summary>
    public IReadOnlyList<RecordedVoice> Voices => voices;

    /// <summary>How many times the clip was started (one-shots and source plays).</summary>
    public int CountOf(string clipName) => events.Count(e => e.Clip == clipName);

    /// <summary>Whether some voice of the clip is sounding now at a volume above 0.</summary>
    public bool Audible(string clipName) => voices.Any(v => v.Playing && v.Volume > 0 && v.Clip == clipName);

    /// <summary>Number of voices of the clip sounding now (audible or not).</summary>
    public int PlayingCount(string clipName) => voices.Count(v => v.Playing && v.Clip == clipName);

    /// <summary>The loop voice of the clip (the last one started), or null.</summary>
    public RecordedVoice? Loop(string clipName) => voices.LastOrDefault(v => v.Loop && v.Clip == clipName);

    /// <summary>Forgets the events and the stopped voices; voices still playing stay known.</summary>
    public void Clear()
    {
        events.Clear();
        voices.RemoveAll(v => !v.Playing);
    }

    public int Frames { get; private set; }

    public void PlayOneShot(AudioVoice voice)
    {
        events.Add(new AudioEvent(voice.Clip.Name, voice.StartFrame, voice.StartGameTime, voice.Volume, voice.SourceName, true));
        var r = new RecordedVoice(voice) { Volume = voice.Volume };
        r.Started(voice);
        voices.Add(r);
    }

    public void StartVoice(AudioVoice voice)
    {
        events.Add(new AudioEvent(voice.Clip.Name, voice.StartFrame, voice.StartGameTime, voice.Volume, voice.SourceName, false));
        var r = Find(voice);
        if (r == null) voices.Add(r = new RecordedVoice(voice));
        r.Started(voice);
        r.Volume = voice.Volume;
    }

    public void UpdateVoice(AudioVoice voice)
    {
        var r = Find(voice);
        if (r != null) r.Volume = voice.Volume;
    }

    public void StopVoice(AudioVoice voice)
    {
        var r = Find(voice);
        if (r == null) return;
        r.Stopped();
        if (r.IsOneShot) voices.Remove(r);
    }

    public void Update() => Frames++;

    public void Dispose() { }

    private RecordedVoice? Find(AudioVoice v)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Is(v)) return voices[i];
        return null;
    }
}

/// <summary>
/// The audio of one world: tracks sources and playing voices, keeps the backend told about volumes (source,
/// mute and listener), ends voices whose clip ran out (in real time: sound plays on while the game is paused).
/// A backend that throws is logged once and replaced by silence.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioVoice> playing = new();
    private AudioVoice[] buffer = new AudioVoice[16];
    private long nextId = 1;
    private float listenerVolume = 1f;

    internal AudioSystem(Runtime runtime, IAudioBackend backend)
    {
        Runtime = runtime;
        Backend = backend;
    }

    public Runtime Runtime { get; }
    public IAudioBackend Backend { get; private set; }

    /// <summary>Global volume of everything heard, 0 (silent) to 1 (normal).</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Every source in the world.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Voices sounding now (one-shots and source voices).</summary>
    public IReadOnlyList<AudioVoice> Playing => playing;

    /// <summary>Plays a clip that belongs to no source (it survives anything being destroyed).</summary>
    public AudioVoice? PlayOneShot(AudioClip? clip, float volume = 1f) => StartOneShot(clip, null, volume, "");

    internal void Add(AudioSource s) => sources.Add(s);
    internal void Remove(AudioSource s) => sources.Remove(s);

    internal AudioVoice? StartOneShot(AudioClip? clip, AudioSource? source, float scale, string sourceName)
    {
        if (clip == null) return null;
        var v = new AudioVoice(nextId++, clip, oneShot: true) { source = source, scale = Sanitize(scale), SourceName = sourceName };
        v.baseVolume = source?.BaseVolume ?? 1f;
        Stamp(v);
        v.Volume = Audible(v);
        v.IsPlaying = true;
        playing.Add(v);
        Call(static (b, v) => b.PlayOneShot(v), v);
        return v;
    }

    internal AudioVoice StartSourceVoice(AudioSource source, AudioVoice? voice, AudioClip clip)
    {
        if (voice != null && voice.IsPlaying) StopVoice(voice);
        voice ??= new AudioVoice(nextId++, clip, oneShot: false) { source = source };
        voice.Clip = clip;
        voice.Loop = source.Loop;
        voice.SourceName = source.Name;
        Stamp(voice);
        voice.Volume = Audible(voice);
        voice.IsPlaying = true;
        playing.Add(voice);
        Call(static (b, v) => b.StartVoice(v), voice);
        return voice;
    }

    internal void StopVoice(AudioVoice voice)
    {
        if (!voice.IsPlaying) return;
        voice.IsPlaying = false;
        playing.Remove(voice);
        Call(static (b, v) => b.StopVoice(v), voice);
    }

    /// <summary>A source left the world: its one-shots play on at the volume they had.</summary>
    internal void Orphan(AudioSource source)
    {
        foreach (var v in playing)
            if (v.source == source && v.IsOneShot)
            {
                v.baseVolume = source.BaseVolume;
                v.source = null;
            }
    }

    internal void Update()
    {
        double now = Runtime.Clock.RealTime;
        int n = playing.Count;
        if (buffer.Length < n) buffer = new AudioVoice[Math.Max(n, buffer.Length * 2)];
        playing.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var v = buffer[i];
            buffer[i] = null!;
            if (!v.IsPlaying) continue;
            if (!v.Loop && now - v.StartRealTime >= v.Clip.Duration - 1e-9)
            {
                StopVoice(v);
                continue;
            }
            float vol = Audible(v);
            if (vol != v.Volume)
            {
                v.Volume = vol;
                Call(static (b, voice) => b.UpdateVoice(voice), v);
            }
        }
        Call(static (b, _) => b.Update(), (AudioVoice?)null);
    }

    private float Audible(AudioVoice v)
    {
        float b = v.source != null ? v.source.BaseVolume : v.baseVolume;
        return Math.Clamp(b * v.scale * listenerVolume, 0f, 1f);
    }

    private void Stamp(AudioVoice v)
    {
        v.StartFrame = Runtime.Clock.FrameCount;
        v.StartGameTime = Runtime.Clock.GameTime;
        v.StartRealTime = Runtime.Clock.RealTime;
    }

    private static float Sanitize(float v) => float.IsFinite(v) ? MathF.Max(0f, v) : 0f;

    // The voice goes in as an argument: a lambda that captured it would cost an allocation per voice and frame.
    private void Call<T>(Action<IAudioBackend, T> call, T voice)
    {
        try
        {
            call(Backend, voice);
        }
        catch (Exception e)
        {
            Log.Error($"The audio device failed ({e.Message}); the game goes on without sound");
            try { Backend.Dispose(); } catch { /* already broken */ }
            Backend = new SilentAudioBackend();
        }
    }

    public void Dispose()
    {
        foreach (var v in playing.ToArray()) StopVoice(v);
        try { Backend.Dispose(); }
        catch (Exception e) { Log.Error($"The audio device failed to close: {e.Message}"); }
    }
}
