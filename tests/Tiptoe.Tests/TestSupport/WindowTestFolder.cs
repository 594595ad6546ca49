namespace Tiptoe.Tests;

/// <summary>
/// A real-window test class's own data folder (preferences, log, screenshots of the game it starts), removed
/// with the game's singletons when the test is done.
/// </summary>
public abstract class WindowTestFolder : IDisposable
{
    protected WindowTestFolder(string name) => dataDir = Path.Combine(Path.GetTempPath(), $"tiptoe-{name}-{Guid.NewGuid():N}");

    protected readonly string dataDir;

    // Set TIPTOE_KEEP_SHOTS to a folder to keep the screenshots for a look.
    private readonly string? keep = Environment.GetEnvironmentVariable("TIPTOE_KEEP_SHOTS");

    /// <summary>Where a screenshot of the test goes: the TIPTOE_KEEP_SHOTS folder when set, else the data folder.</summary>
    protected string ShotPath(string file) => Path.Combine(keep ?? dataDir, file);

    public void Dispose()
    {
        GameWorld.ResetSingletons();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
