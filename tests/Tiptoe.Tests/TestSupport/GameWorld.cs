using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;

namespace Tiptoe.Tests;

/// <summary>
/// The real game in a headless host: the content's scenes, recording audio, a fake platform and scriptable
/// services. Opens the play scene unless told otherwise.
/// </summary>
public sealed class GameWorld : IDisposable
{
    /// <summary>
    /// The game on saved values set by <c>prefs</c>, kept in <c>prefsPath</c> on disk when given (in memory by
    /// default) and read from there as the desktop game reads it, with the build's rules.
    /// </summary>
    public GameWorld(Action<PreferenceFile>? prefs = null, bool online = false, string startScene = "PlayScene", Action<Runtime>? configure = null,
        string? prefsPath = null)
    {
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        ResetSingletons();
        // A file is opened by the host, so that what its reading says reaches the host's log.
        var memory = prefsPath == null ? new PreferenceFile(null) : null;
        if (memory != null) prefs?.Invoke(memory);
        Platform = new FakePlatform { IsOnline = online };
        Analytics = new RecordingAnalytics();
        Remote = new ScriptedRemoteRecord();
        Push = new ScriptedPushMessaging();
        Host = new HeadlessHost(GameContent.Scenes, new HeadlessOptions
        {
            Platform = Platform,
            Preferences = memory,
            PreferencePath = prefsPath,
            PreferenceRules = prefsPath != null ? GameContent.PreferenceRules : null,
            StartScene = (0, startScene),
            Configure = rt =>
            {
                if (memory == null) prefs?.Invoke(rt.Preferences);
                rt.Services.Set<IAnalyticsService>(Analytics);
                rt.Services.Set<IRemoteRecordService>(Remote);
                rt.Services.Set<IPushMessaging>(Push);
                configure?.Invoke(rt);
            },
        }) { FrameRate = 30 };
        Prefs = Host.Runtime.Preferences;
        Host.Frames(1);
    }

    public HeadlessHost Host { get; }
    public PreferenceFile Prefs { get; }
    public FakePlatform Platform { get; }
    public RecordingAnalytics Analytics { get; }
    public ScriptedRemoteRecord Remote { get; }
    public ScriptedPushMessaging Push { get; }
    public RecordingAudioBackend Audio => Host.Audio;
    public HomeScript Home => HomeScript.instance!;

    public SceneObject Named(string name) => SceneObject.FindByName(name) ?? throw new InvalidOperationException($"No active object named '{name}'");

    public string TextAt(SceneObject o, string path = "") => (path == "" ? o : o.Child(path)).GetComponent<Text>()!.Value;

    public string CoinLabel => TextAt(Named("CoinScore"), "0/1");
    public string LevelLabel => Named("LevelText").GetComponent<Text>()!.Value;

    /// <summary>Clicks an element through the real pointer path.</summary>
    public void Click(SceneObject element) => Host.Click(element);

    /// <summary>Reloads the play scene as the game does between levels and runs its first frame.</summary>
    public void Reload()
    {
        SceneManager.LoadScene("PlayScene");
        Host.Frames(2);
    }

    public static void ResetSingletons() => Needed.ForgetSingletons();

    public void Dispose()
    {
        Host.Dispose();
        ResetSingletons();
    }
}
