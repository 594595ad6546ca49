namespace Tiptoe.Engine;

/// <summary>
/// Plays clips for its object. <see cref="Play"/> runs the source's own voice (one at a time, looping if
/// <see cref="Loop"/>); <see cref="PlayOneShot"/> fires overlapping sounds that never cut each other off.
/// The voice stops when the object is deactivated, disabled or destroyed and starts again on reactivation
/// when <see cref="PlayOnCreate"/> is set. One-shots already playing finish even if the object goes away.
/// Only a source that is enabled on an active object in a running world makes sound.
/// </summary>
public sealed class AudioSource : Component
{
    [DoNotClone] private AudioVoice? voice;
    [DoNotClone] private AudioSystem? system;
    private float volume = 1f;
    private bool loop;

    public AudioClip? Clip { get; set; }

    /// <summary>Silences the source (its voice keeps running at volume 0, so unmuting resumes in place).</summary>
    public bool Mute { get; set; }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is { IsPlaying: true }) voice.Loop = value;
        }
    }

    /// <summary>Volume 0..1 of this source.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Plays <see cref="Clip"/> as soon as the object is created or activated.</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>Whether the source's own voice is sounding (one-shots do not count).</summary>
    public bool IsPlaying => voice is { IsPlaying: true };

    /// <summary>Seconds since the voice (re)started, or 0.</summary>
    public float Time => IsPlaying && system != null ? (float)(system.Runtime.Clock.RealTime - voice!.StartRealTime) : 0f;

    internal float BaseVolume => Mute ? 0f : volume;

    /// <summary>Starts <see cref="Clip"/> from the beginning (restarting it if it is already playing). No clip: nothing.</summary>
    public void Play()
    {
        if (Clip == null || system == null || !IsActiveAndEnabled || owner is not { IsAlive: true }) return;
        voice = system.StartSourceVoice(this, voice, Clip);
    }

    /// <summary>Stops the source's voice; one-shots play on.</summary>
    public void Stop()
    {
        if (voice != null && system != null) system.StopVoice(voice);
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> × <see cref="Volume"/>, over whatever else plays. Null plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || system == null || !IsActiveAndEnabled || owner is not { IsAlive: true }) return;
        system.StartOneShot(clip, this, volumeScale, Name);
    }

    internal override void Attach(Runtime runtime)
    {
        system = runtime.Audio;
        system.Add(this);
        if (PlayOnCreate && IsActiveAndEnabled) Play();
    }

    internal override void Detach(Runtime runtime)
    {
        Stop();
        runtime.Audio.Orphan(this);
        runtime.Audio.Remove(this);
        system = null;
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active) Stop();
        else if (PlayOnCreate && Enabled) Play();
    }

    internal override void OnEnabledChanged()
    {
        if (system == null || owner is not { ActiveInHierarchy: true }) return;
        if (!Enabled) Stop();
        else if (PlayOnCreate) Play();
    }
}

/// <summary>The ears of the running world.</summary>
public static class AudioListener
{
    /// <summary>Volume of everything heard in the running world, 0 (silent) to 1 (normal).</summary>
    public static float Volume
    {
        get => Runtime.Require().Audio.ListenerVolume;
        set => Runtime.Require().Audio.ListenerVolume = value;
    }
}
