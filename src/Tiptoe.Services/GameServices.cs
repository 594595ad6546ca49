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

/// <summary>Desktop analytics: appends one line per report to a file.</summary>
public sealed class FileAnalytics : IAnalyticsService
{
    private readonly string path;
    public FileAnalytics(string path) { this.path = path; }

    public void SetCurrentScreen(string screenName, string screenClass)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.AppendAllText(path, $"{DateTime.UtcNow:O}\tscreen\t{screenName}\t{screenClass}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics could not be written to '{path}': {e.Message}");
        }
    }
}
