using System.Globalization;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Game;

public partial class HomeScript
{
    // ---- remote version check --------------------------------------------------------------------

    private void RequestVersionRecord()
    {
        var remote = GameServices.RemoteRecord;
        if (remote == null) return;
        var runtime = Runtime.Current!;
        Task<RemoteSnapshot> read;
        try { read = remote.ReadNodeAsync("VersionManagement"); }
        catch (Exception e) { read = Task.FromException<RemoteSnapshot>(e); }
        if (read.IsCompleted)
        {
            // Completed reads (a cached record) still wait for the main-thread hand-over, like any other.
            // This happens every physics step, so it goes through a queue and one delegate made once.
            HandOver(runtime, read);
            return;
        }
        // Handed over on the completing thread itself, so reads reach the frame loop in the order they finished.
        read.ContinueWith(t => HandOver(runtime, t), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    [DoNotClone] private System.Collections.Concurrent.ConcurrentQueue<Task<RemoteSnapshot>>? finishedReads;
    [DoNotClone] private Action? takeFinishedRead;

    /// <summary>Queues a finished read for the main thread (from any thread); each posted call takes the oldest one.</summary>
    private void HandOver(Runtime runtime, Task<RemoteSnapshot> read)
    {
        var queue = LazyInitializer.EnsureInitialized(ref finishedReads);
        queue.Enqueue(read);
        // Made once: two threads racing here would only make one spare delegate.
        runtime.Post(takeFinishedRead ??= TakeFinishedRead);
    }

    private void TakeFinishedRead()
    {
        if (finishedReads!.TryDequeue(out var next)) OnVersionRecord(next);
    }

    private void OnVersionRecord(Task<RemoteSnapshot> read)
    {
        if (!IsAlive) return; // the controller went with its scene; its record is of no use any more
        if (read.IsFaulted)
        {
            _ = read.Exception; // observed here; the service has already said why
            Log.Info("Crashed...!!");
            return;
        }
        if (read.IsCanceled) return;
        var snap = read.Result;
        bool freshRecord = !ReferenceEquals(snap, lastLoggedRecord);
        lastLoggedRecord = snap;
        // "Successss...!!" is the design's own log text, spelled as it stands.
        if (freshRecord) Log.Info("Successss...!!");

        if (Platform.IsOnline && ReadDelayTime(snap, freshRecord) is { } delay)
        {
            delayTime = delay;
            if (AdsManager.instance != null) AdsManager.instance.AdDelay = delay;
            LogOutcome(freshRecord, ref lastLoggedDelay, "Delay Time: " + delay.ToString(CultureInfo.InvariantCulture));
        }

        // A version that is not one is left out on its own: the others still decide the prompt.
        ReadVersion(snap, "Android/MinVersion", ref androidMinVersion, freshRecord);
        ReadVersion(snap, "iOS/MinVersion", ref iOSMinVersion, freshRecord);
        ReadVersion(snap, "Android/CurrentVersion", ref androidCurrentVersion, freshRecord);
        ReadVersion(snap, "iOS/CurrentVersion", ref iOSCurrentVersion, freshRecord);
        var ah = snap.Child("Android/HardMessage").Text;
        var asm = snap.Child("Android/SoftMessage").Text;
        var ih = snap.Child("iOS/HardMessage").Text;
        var ism = snap.Child("iOS/SoftMessage").Text;
        if (ah == null || asm == null || ih == null || ism == null)
        {
            // A prompt without its words would be no use to the player, so this record asks for none.
            if (freshRecord)
            {
                var missing = new[] { ("Android/HardMessage", ah), ("Android/SoftMessage", asm), ("iOS/HardMessage", ih), ("iOS/SoftMessage", ism) }
                    .Where(m => m.Item2 == null).Select(m => m.Item1);
                Log.Info($"The remote record has no text at {string.Join(", ", missing)}; it raises no update prompt");
            }
            return;
        }
        androidHardUpdateMsg = ah; androidSoftUpdateMsg = asm; iOSHardUpdateMsg = ih; iOSSoftUpdateMsg = ism;

        bool android = Platform.Kind == PlatformKind.Android;
        float min = android ? androidMinVersion : iOSMinVersion;
        float current = android ? androidCurrentVersion : iOSCurrentVersion;
        string hard = android ? androidHardUpdateMsg : iOSHardUpdateMsg;
        string soft = android ? androidSoftUpdateMsg : iOSSoftUpdateMsg;

        if (deviceVersion < min)
        {
            LogOutcome(freshRecord, ref lastLoggedDecision, "Hard update");
            appUpdatepanel.SetActive(true);
            appUpdatepanel.Child(PanelPaths.Update.Hard).SetActive(true);
            appUpdatepanel.Child(PanelPaths.Update.Soft).SetActive(false);
            TextOf(appUpdatepanel, PanelPaths.Update.Message).Value = hard;
        }
        else if (min < deviceVersion && deviceVersion < current)
        {
            LogOutcome(freshRecord, ref lastLoggedDecision, "Soft update");
            if (PreferenceStore.GetInt(ResourceManager.ShowAppUpdate) != 0)
            {
                appUpdatepanel.SetActive(false);
                return;
            }
            appUpdatepanel.SetActive(true);
            appUpdatepanel.Child(PanelPaths.Update.Hard).SetActive(false);
            appUpdatepanel.Child(PanelPaths.Update.Soft).SetActive(true);
            TextOf(appUpdatepanel, PanelPaths.Update.Message).Value = soft;
        }
    }

    /// <summary>Longest idle time the record may set: past a day the idle pause would never come.</summary>
    public const float MaxDelayTime = 24 * 60 * 60;

    /// <summary>
    /// The record's idle time, or null when it is missing, not a number or not more than 0 and at most a day:
    /// the idle time in force stays (an idle time of 0 or less would bring the pause up the moment it is read).
    /// </summary>
    private static float? ReadDelayTime(RemoteSnapshot snap, bool freshRecord)
    {
        var value = snap.Child("DelayTime");
        string? problem = null;
        if (!value.Exists) problem = "is missing";
        else if (!value.TryGetNumber(out var delay)) problem = $"{Shown(value)} is not a number of seconds";
        else if (!(delay > 0 && delay <= MaxDelayTime)) problem = $"{Shown(value)} is not more than 0 and at most a day ({MaxDelayTime:0} s)";
        else return delay;
        if (freshRecord)
        {
            float current = AdsManager.instance?.AdDelay ?? 0;
            Log.Info($"The remote record's DelayTime {problem}; the idle time stays {current.ToString(CultureInfo.InvariantCulture)} s");
        }
        return null;
    }

    /// <summary>One version of the record into its field; a value that is not a version (a number, at least 0) leaves the field as it was.</summary>
    private static void ReadVersion(RemoteSnapshot snap, string path, ref float field, bool freshRecord)
    {
        var value = snap.Child(path);
        if (value.TryGetNumber(out var version) && version >= 0)
        {
            field = version;
            return;
        }
        if (freshRecord) Log.Info($"The remote record's {path} {Shown(value)} is not a version number; it is ignored");
    }

    /// <summary>A value of the record as the log shows it: cut short and on one line, as it comes from outside.</summary>
    private static string Shown(RemoteSnapshot value)
    {
        var text = value.Text;
        if (text == null) return "(not a single value)";
        const int Longest = 40;
        var cut = text.Length > Longest ? text[..Longest] + "..." : text;
        var clean = new string(cut.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return "\"" + clean + "\"";
    }

    /// <summary>Writes a line of the version check when the record is new or the line differs from the last one.</summary>
    private static void LogOutcome(bool freshRecord, ref string? last, string line)
    {
        if (!freshRecord && line == last) return;
        last = line;
        Log.Info(line);
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => Log.Info("Received Registration Token: ");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) => Log.Info("Received a new message from: " + e.From);
}
