namespace Tiptoe.Engine;

/// <summary>
/// Writes whole files so that a reader only ever sees the old file or the complete new one: the bytes go to a
/// temporary file beside the target, are flushed to disk and then renamed over it. When anything fails (a full
/// disk, a read-only or forbidden folder) the temporary file is removed and the target is left as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Fault injection: when set, every temporary file's stream is written through what this makes of it (tests
    /// and tools make the disk fill up here). Null in the game.
    /// </summary>
    public static Func<Stream, Stream>? TemporaryStreamForTests { get; set; }

    /// <summary>
    /// Replaces (or creates) <paramref name="path"/> with <paramref name="bytes"/>, creating its folder when
    /// missing. Failures throw <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>, with
    /// nothing left behind; so does a <paramref name="path"/> that is a device, a pipe or a folder, which the
    /// rename would otherwise replace.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        OutsideFile.CheckReplaceable(path);
        // One fixed name: a temporary file left by a write that was cut off is reused and so cleared away.
        var tmp = Path.GetFullPath(path) + ".tmp";
        // Never opened as it stands: whatever holds the name (a pipe would block, a link would be followed) goes first.
        TryDelete(tmp);
        tmp = WriteTemporary(path, tmp, FileMode.CreateNew, bytes);
        try
        {
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Creates <paramref name="path"/> with <paramref name="bytes"/> only when no file of that name exists.
    /// False when the name is taken; failures to write throw as <see cref="Write"/> does, never reading as "taken".
    /// </summary>
    public static bool WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        if (File.Exists(path)) return false;
        // A name of its own per write: two writers racing for one name never share a temporary file.
        var tmp = WriteTemporary(path, $"{Path.GetFullPath(path)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp", FileMode.CreateNew, bytes);
        try
        {
            File.Move(tmp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            TryDelete(tmp);
            return false;
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static string WriteTemporary(string path, string tmp, FileMode mode, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            // No buffer of the stream's own: a failed write is seen here, not again when the stream is closed.
            using var file = new FileStream(tmp, mode, FileAccess.Write, FileShare.None, bufferSize: 0);
            using var stream = TemporaryStreamForTests?.Invoke(file) ?? file;
            stream.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        return tmp;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the folder refuses even that; nothing more to do */ }
    }
}
