using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// Plays the world's sounds on the system's audio device. One-shots are aliases of a clip's sound, so any
/// number of them overlap; a looping voice is a music stream, which raylib loops without a gap. Without a
/// device (no sound server, no card) every call is silent: raylib would still hand out streams that look
/// valid, so everything is gated on the device being ready.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class ClipData
    {
        public Sound Sound;
        public readonly Stack<Sound> FreeAliases = new();
        // The WAV bytes a music stream reads from; raylib streams from this memory, so it lives as long as the clip.
        public byte* Wav;
        public int WavLength;
    }

    private sealed class Playback
    {
        public ClipData Clip = null!;
        public Sound Alias;
        public Music Music;
        public bool IsMusic;
        public bool Active;
    }

    private readonly Dictionary<AudioClip, ClipData> clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<(AudioVoice Voice, Playback Play)> live = new();

    private bool opened;

    /// <param name="openDevice">False leaves the device closed (every call silent) until <see cref="OpenDevice"/>.</param>
    public RaylibAudioBackend(bool openDevice = true)
    {
        if (openDevice) OpenDevice();
    }

    /// <summary>
    /// Opens the system's audio device, once. It needs no window, so it may be opened on another thread while
    /// the window opens, as long as nothing plays before it is done.
    /// </summary>
    public void OpenDevice()
    {
        if (opened) return;
        opened = true;
        RL.InitAudioDevice();
        DeviceReady = RL.IsAudioDeviceReady();
        Log.Info(DeviceReady ? "Audio device ready" : "No audio device: the game runs silent");
    }

    /// <summary>True when a real device plays the sounds.</summary>
    public bool DeviceReady { get; private set; }

    /// <summary>Sounds playing on the device now.</summary>
    public int PlayingCount => live.Count;

    public void PlayOneShot(AudioVoice voice)
    {
        if (!DeviceReady) return;
        var clip = Load(voice.Clip);
        if (clip == null) return;
        var p = new Playback { Clip = clip, Alias = TakeAlias(clip), Active = true };
        RL.SetSoundVolume(p.Alias, voice.Volume);
        RL.PlaySound(p.Alias);
        voice.BackendData = p;
        live.Add((voice, p));
    }

    public void StartVoice(AudioVoice voice)
    {
        if (!DeviceReady) return;
        if (voice.BackendData is Playback old) Release(voice, old);
        var clip = Load(voice.Clip);
        if (clip == null) return;
        var p = new Playback { Clip = clip, Active = true };
        if (voice.Loop && TryOpenMusic(voice.Clip, clip, out var music))
        {
            p.IsMusic = true;
            p.Music = music;
            p.Music.Looping = true;
            RL.SetMusicVolume(p.Music, voice.Volume);
            RL.PlayMusicStream(p.Music);
        }
        else
        {
            p.Alias = TakeAlias(clip);
            RL.SetSoundVolume(p.Alias, voice.Volume);
            RL.PlaySound(p.Alias);
        }
        voice.BackendData = p;
        live.Add((voice, p));
    }

    public void UpdateVoice(AudioVoice voice)
    {
        if (!DeviceReady || voice.BackendData is not Playback { Active: true } p) return;
        if (p.IsMusic) RL.SetMusicVolume(p.Music, voice.Volume);
        else RL.SetSoundVolume(p.Alias, voice.Volume);
    }

    public void StopVoice(AudioVoice voice)
    {
        if (!DeviceReady || voice.BackendData is not Playback p) return;
        Release(voice, p);
    }

    public void Update()
    {
        if (!DeviceReady) return;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var (voice, p) = live[i];
            if (p.IsMusic)
            {
                p.Music.Looping = voice.Loop;
                RL.UpdateMusicStream(p.Music);
                if (!voice.Loop && !RL.IsMusicStreamPlaying(p.Music)) Release(voice, p);
            }
            else if (!RL.IsSoundPlaying(p.Alias))
            {
                // A voice whose loop flag was switched on after it started: start it over.
                if (voice.Loop && !voice.IsOneShot && voice.IsPlaying) RL.PlaySound(p.Alias);
                else Release(voice, p);
            }
        }
    }

    private void Release(AudioVoice voice, Playback p)
    {
        if (p.Active)
        {
            p.Active = false;
            if (p.IsMusic)
            {
                RL.StopMusicStream(p.Music);
                RL.UnloadMusicStream(p.Music);
            }
            else
            {
                RL.StopSound(p.Alias);
                p.Clip.FreeAliases.Push(p.Alias);
            }
        }
        for (int i = live.Count - 1; i >= 0; i--)
            if (ReferenceEquals(live[i].Play, p)) { live.RemoveAt(i); break; }
        if (ReferenceEquals(voice.BackendData, p)) voice.BackendData = null;
    }

    private static Sound TakeAlias(ClipData clip) => clip.FreeAliases.Count > 0 ? clip.FreeAliases.Pop() : RL.LoadSoundAlias(clip.Sound);

    private ClipData? Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var data)) return data;
        data = new ClipData();
        if (clip.Samples.Length > 0)
        {
            fixed (float* samples = clip.Samples)
            {
                // raylib converts the wave to the device's format while loading; 32-bit samples are floats.
                var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = samples };
                data.Sound = RL.LoadSoundFromWave(wave);
            }
        }
        if (!RL.IsSoundValid(data.Sound))
        {
            Log.Error($"The sound '{clip.Name}' could not be loaded on the audio device");
            clips[clip] = null!;
            return null;
        }
        clips[clip] = data;
        return data;
    }

    private static readonly byte[] WavType = ".wav\0"u8.ToArray();

    private static bool TryOpenMusic(AudioClip source, ClipData clip, out Music music)
    {
        if (clip.Wav == null)
        {
            var bytes = source.ToWavBytes();
            clip.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(clip.Wav, bytes.Length));
            clip.WavLength = bytes.Length;
        }
        fixed (byte* type = WavType) music = RL.LoadMusicStreamFromMemory((sbyte*)type, clip.Wav, clip.WavLength);
        if (RL.IsMusicValid(music)) return true;
        Log.Error($"The loop '{source.Name}' could not be streamed; playing it as a sound");
        return false;
    }

    public void Dispose()
    {
        if (!DeviceReady) return;
        foreach (var (voice, p) in live.ToArray()) Release(voice, p);
        foreach (var c in clips.Values)
        {
            if (c == null) continue;
            while (c.FreeAliases.Count > 0) RL.UnloadSoundAlias(c.FreeAliases.Pop());
            RL.UnloadSound(c.Sound);
            if (c.Wav != null) NativeMemory.Free(c.Wav);
        }
        clips.Clear();
        RL.CloseAudioDevice();
        DeviceReady = false;
    }
}
