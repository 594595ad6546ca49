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

        if (Platform.IsOnline)
        {
            if (!snap.Child("DelayTime").TryGetNumber(out var delay)) return;
            delayTime = delay;
            if (AdsManager.instance != null) AdsManager.instance.AdDelay = delay;
            LogOutcome(freshRecord, ref lastLoggedDelay, "Delay Time: " + delay.ToString(CultureInfo.InvariantCulture));
        }

        // A value that does not convert leaves this record unused, so no field takes a half-read value.
        if (!snap.Child("Android/MinVersion").TryGetNumber(out var aMin)) return;
        androidMinVersion = aMin;
        if (!snap.Child("iOS/MinVersion").TryGetNumber(out var iMin)) return;
        iOSMinVersion = iMin;
        if (!snap.Child("Android/CurrentVersion").TryGetNumber(out var aCur)) return;
        androidCurrentVersion = aCur;
        if (!snap.Child("iOS/CurrentVersion").TryGetNumber(out var iCur)) return;
        iOSCurrentVersion = iCur;
        var ah = snap.Child("Android/HardMessage").Text;
        var asm = snap.Child("Android/SoftMessage").Text;
        var ih = snap.Child("iOS/HardMessage").Text;
        var ism = snap.Child("iOS/SoftMessage").Text;
        if (ah == null || asm == null || ih == null || ism == null) return;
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
