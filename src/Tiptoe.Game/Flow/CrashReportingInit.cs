using System.Globalization;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Game;

/// <summary>
/// Asks the crash-reporting client to check its dependencies when its object starts, and logs an error when
/// the client cannot be used. Keeps no state.
/// </summary>
public class CrashReportingInit : Behaviour
{
    protected override void OnStart()
    {
        var client = GameServices.CrashReporting;
        if (client == null) return;
        Task<DependencyStatus> check;
        try { check = client.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        // The completion stays on whatever thread finishes the check: it only writes a log line, and the log takes
        // lines from any thread.
        check.ContinueWith(OnChecked, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void OnChecked(Task<DependencyStatus> check)
    {
        if (!check.IsCompletedSuccessfully) return;
        var status = check.Result;
        if (status == DependencyStatus.Available) return;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Tessaron dependencies: {0}", status));
    }
}
