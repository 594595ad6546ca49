namespace Tiptoe.Engine;

/// <summary>Appends records to files that only grow (logs), so that a record is in the file whole or not at all.</summary>
public static class AppendOnlyFile
{
    /// <summary>
    /// Writes <paramref name="record"/> at the end of <paramref name="stream"/> (opened for appending, without a
    /// buffer of its own). When the write fails part-way, as on a full disk, the file is cut back to where the
    /// record began, so the next record does not end up glued to half of this one; the failure is thrown on.
    /// </summary>
    public static void Append(Stream stream, ReadOnlySpan<byte> record)
    {
        long before = stream.Length;
        try
        {
            stream.Write(record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { stream.SetLength(before); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or NotSupportedException) { /* the next whole record ends it */ }
            throw;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending records, creating it (and its folder) when missing. A path that
    /// is a pipe, a device or a folder throws <see cref="IOException"/>: opening a pipe would wait for a reader.
    /// </summary>
    public static FileStream Open(string path)
    {
        OutsideFile.CheckReplaceable(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    /// <summary>
    /// Removes a file that holds nothing: one made by the first record that did not fit. A pipe or a device
    /// also reads as empty, and is none of the game's to remove.
    /// </summary>
    public static void RemoveIfEmpty(string path)
    {
        try
        {
            if (new FileInfo(path) is { Exists: true, Length: 0 } && OutsideFile.Refusal(path) == null) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
    }
}
