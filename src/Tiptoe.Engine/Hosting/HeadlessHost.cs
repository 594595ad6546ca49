using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// Runs the frame loop on a manual clock: advance by frames or by seconds at a chosen frame rate, with
/// scripted input, recording audio, a fake platform and a captured log. Never sleeps, needs no display.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(SceneRegistry scenes, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Platform = options.Platform ?? new FakePlatform();
        LogRecorder = new LogRecorder();
        Log.AddSink(LogRecorder);
        Audio = new RecordingAudioBackend();
        Runtime = new Runtime(new RuntimeOptions
        {
            Scenes = scenes,
            Platform = Platform,
            Preferences = options.Preferences ?? new PreferenceFile(options.PreferencePath, options.PreferenceRules),
            Audio = Audio,
            MaxFrameDelta = 1f,
        });
        Runtime.Input.ScreenSize = options.ScreenSize;
        Runtime.MakeCurrent();
        configure?.Invoke(Runtime);
        options.Configure?.Invoke(Runtime);
        if (options.StartScene is { } start)
        {
            var s = (start.Name != null ? scenes.ByName(start.Name) : scenes.ByIndex(start.Index))
                ?? throw new ArgumentException($"No scene {start.Name ?? start.Index.ToString()}");
            Runtime.LoadSceneNow(s);
        }
    }

    /// <summary>Called for every new host before its first scene is built (tests register services here).</summary>
    public static Action<Runtime>? configure;

    public Runtime Runtime { get; }
    public FakePlatform Platform { get; }
    public LogRecorder LogRecorder { get; }
    public RecordingAudioBackend Audio { get; }
    public InputState Input => Runtime.Input;

    /// <summary>Frames per second the clock advances at; the game's own target frame rate when 0.</summary>
    public int FrameRate { get; set; }

    private float FrameDelta => 1f / (FrameRate > 0 ? FrameRate : Math.Max(1, Runtime.Clock.TargetFrameRate));

    /// <summary>Loads a scene now (by build index).</summary>
    public void LoadScene(int index) => Runtime.LoadSceneNow(Runtime.Scenes.ByIndex(index) ?? throw new ArgumentException($"No scene {index}"));

    public void LoadScene(string name) => Runtime.LoadSceneNow(Runtime.Scenes.ByName(name) ?? throw new ArgumentException($"No scene {name}"));

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) Runtime.Frame(FrameDelta);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(double seconds)
    {
        double end = Runtime.Clock.RealTime + seconds - 1e-9;
        while (Runtime.Clock.RealTime < end) Runtime.Frame(FrameDelta);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> passed; true if it held.</summary>
    public bool Until(Func<bool> condition, double maxSeconds = 30)
    {
        double end = Runtime.Clock.RealTime + maxSeconds;
        while (!condition())
        {
            if (Runtime.Clock.RealTime >= end) return false;
            Runtime.Frame(FrameDelta);
        }
        return true;
    }

    /// <summary>Presses the primary pointer at a window position for one frame and releases it the next.</summary>
    public void Tap(Vector2 windowPosition)
    {
        Input.SetPointer(true, windowPosition);
        Frames(1);
        Input.SetPointer(false, windowPosition);
        Frames(1);
    }

    /// <summary>Holds a key for <paramref name="frames"/> frames, then releases it.</summary>
    public void PressKey(Key key, int frames = 1)
    {
        Input.SetKey(key, true);
        Frames(frames);
        Input.SetKey(key, false);
        Frames(1);
    }

    public void Dispose()
    {
        Runtime.NotifyQuit();
        Runtime.Dispose();
        Log.RemoveSink(LogRecorder);
    }
}

public sealed class HeadlessOptions
{
    public FakePlatform? Platform { get; init; }
    public PreferenceFile? Preferences { get; init; }
    public string? PreferencePath { get; init; }
    /// <summary>What each value read from <see cref="PreferencePath"/> may hold (see <see cref="PreferenceFile"/>).</summary>
    public PreferenceRules? PreferenceRules { get; init; }
    public Vector2 ScreenSize { get; init; } = new(540, 960);
    /// <summary>Runs before the first scene is built: register services here.</summary>
    public Action<Runtime>? Configure { get; init; }
    /// <summary>The scene to open at once (by name when Name is set).</summary>
    public (int Index, string? Name)? StartScene { get; init; } = (0, null);
}
