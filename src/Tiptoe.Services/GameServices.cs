using Tiptoe.Engine;

namespace Tiptoe.Services;

/// <summary>
/// The platform services of the running world. Hosts register implementations in the world's
/// <see cref="ServiceBag"/> before the first scene loads; the game reaches them here.
/// </summary>
public static class GameServices
{
    private static ServiceBag Bag => (Runtime.Current ?? throw new InvalidOperationException("No world is running")).Services;

    public static IAnalyticsService Analytics => Bag.Get<IAnalyticsService>() ?? NullAnalytics.Instance;
    public static IRemoteRecordService? RemoteRecord => Bag.Get<IRemoteRecordService>();
    public static IPushMessaging? Push => Bag.Get<IPushMessaging>();
    public static IAdsService? Ads => Bag.Get<IAdsService>();
    public static IShareSheet? ShareSheet => Bag.Get<IShareSheet>();
    public static ILabelledCatalogue? Catalogue => Bag.Get<ILabelledCatalogue>();
    public static ICrashReporting? CrashReporting => Bag.Get<ICrashReporting>();

    private sealed class NullAnalytics : IAnalyticsService
    {
        public static readonly NullAnalytics Instance = new();
        public void SetCurrentScreen(string screenName, string screenClass) { }
    }
}

/// <summary>Reports what the player looks at.</summary>
public interface IAnalyticsService
{
    /// <summary>Reports the current screen; nothing comes back.</summary>
    void SetCurrentScreen(string screenName, string screenClass);
}

/// <summary>Analytics for tests: keeps every report.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Name, string Class)> Screens { get; } = new();
    public void SetCurrentScreen(string screenName, string screenClass) => Screens.Add((screenName, screenClass));
}

/// <summary>
/// Desktop analytics: appends one line per report to a file. A line that cannot be written (a full disk, a
/// read-only folder) is left out whole; the trouble is logged once until a line goes through again.
/// </summary>
public sealed class FileAnalytics : IAnalyticsService
{
    private readonly string path;
    private bool failing;

    public FileAnalytics(string path) { this.path = path; }

    public void SetCurrentScreen(string screenName, string screenClass)
    {
        var line = System.Text.Encoding.UTF8.GetBytes($"{DateTime.UtcNow:O}\tscreen\t{screenName}\t{screenClass}\n");
        try
        {
            using (var stream = AppendOnlyFile.Open(path)) AppendOnlyFile.Append(stream, line);
            if (failing) Log.Info($"Analytics are written to '{path}' again");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppendOnlyFile.RemoveIfEmpty(path);
            if (!failing) Log.Error($"Analytics could not be written to '{path}': {e.Message}");
            failing = true;
        }
    }
}
