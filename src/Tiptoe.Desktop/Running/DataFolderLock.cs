using System.Globalization;

namespace Tiptoe.Desktop;

/// <summary>
/// Held for the whole run of a game on one data folder, so a second copy started on it stays out of the
/// first one's log and preferences. The lock is the system's own lock on an open file (flock on Linux and
/// macOS, the file's sharing on Windows): it goes with the process, so a copy that crashed or was killed
/// leaves nothing that stops the next one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the folder it guards.</summary>
    public const string FileName = "tiptoe.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. Null when another running copy holds it; a folder where
    /// no lock can be made at all (read-only, an odd file system) is no reason to refuse the player: then the
    /// lock is null too and <paramref name="problem"/> says why, for the log.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        problem = null;
        var path = System.IO.Path.Combine(folder, FileName);
        FileStream? stream = null;
        try
        {
            // The file stays between runs: removed as its lock is let go, it could be locked again by a copy
            // that had opened it just before, while a copy starting after makes a new file and locks that,
            // and both would run. Left behind, by any end, it is only a file, and is taken over.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            stream?.Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            problem = $"the data folder cannot be locked against a second copy ({e.Message}); going on without";
            return null;
        }
        Sign(stream);
        return new DataFolderLock(stream, path);
    }

    // For whoever looks into the folder: which process has it. A full disk only costs this note.
    private static void Sign(FileStream stream)
    {
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
                $"Tiptoe, process {Environment.ProcessId}, since {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC\n")));
            stream.Flush();
        }
        catch (IOException)
        {
        }
    }

    // Windows says a sharing (or lock) violation; elsewhere the runtime passes on flock's errno, EWOULDBLOCK
    // (11 on Linux, 35 on macOS and the BSDs).
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    /// <summary>Lets the folder go (the process ending lets it go too); the lock file stays, emptied of its note.</summary>
    public void Dispose()
    {
        try { stream.SetLength(0); }
        catch (IOException)
        {
        }
        stream.Dispose();
    }
}
