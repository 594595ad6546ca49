namespace Tiptoe.Services;

/// <summary>What one share hands to the system's share sheet: files by path and one text.</summary>
public sealed class ShareRequest
{
    private readonly List<string> files = new();

    /// <summary>Paths of the files to share, in the order they were added.</summary>
    public IReadOnlyList<string> Files => files;

    /// <summary>The text that goes with the files.</summary>
    public string Text { get; set; } = "";

    /// <summary>Adds a file by path; no content type is given, the sheet works it out.</summary>
    public void AddFile(string path) => files.Add(path);
}

/// <summary>
/// The system's share sheet. Showing it is the end of the game's part: which app or contact the player picks,
/// and whether the share goes through, never comes back.
/// </summary>
public interface IShareSheet
{
    /// <summary>Shows the sheet for <paramref name="request"/>. Called on the main thread.</summary>
    void Show(ShareRequest request);
}

/// <summary>A share sheet for tests: keeps every request it was shown, with the frame it came in.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<(ShareRequest Request, long Frame)> Shown { get; } = new();

    public void Show(ShareRequest request) => Shown.Add((request, Tiptoe.Engine.Runtime.Current?.Clock.FrameCount ?? -1));
}
