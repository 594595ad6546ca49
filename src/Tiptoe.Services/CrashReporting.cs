namespace Tiptoe.Services;

/// <summary>Whether the crash-reporting client can work on this device, and if not, why.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>The crash-reporting client. Collecting and keeping reports is its own business once it is available.</summary>
public interface ICrashReporting
{
    /// <summary>
    /// Checks (and where it can, repairs) what the client needs. The task may complete on any thread, and may
    /// fault instead of producing a status.
    /// </summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>Crash reporting for tests: each check completes when and how the test says.</summary>
public sealed class ScriptedCrashReporting : ICrashReporting
{
    public List<TaskCompletionSource<DependencyStatus>> Checks { get; } = new();

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var tcs = new TaskCompletionSource<DependencyStatus>();
        Checks.Add(tcs);
        return tcs.Task;
    }
}
