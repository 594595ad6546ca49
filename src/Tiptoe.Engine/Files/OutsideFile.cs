using System.Runtime.InteropServices;

namespace Tiptoe.Engine;

/// <summary>
/// The one way in for files that come from outside the game (preferences, replays, level files, dropped
/// messages, catalogue entries and their icons), and the check before the game writes over a name. Only
/// regular files are read, after following links: a pipe would block the reader for ever and a device such
/// as /dev/zero never ends. The size cap holds while reading, so a file that grows, or was swapped for
/// something else after the check, still costs at most the cap.
/// </summary>
public static partial class OutsideFile
{
    /// <summary>
    /// The whole file, at most <paramref name="maxBytes"/> long. A file that is not a regular file or is
    /// longer throws <see cref="InvalidDataException"/> saying so; a missing or unreadable one throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        if (Refusal(path) is { } refused) throw new InvalidDataException(refused);
        if (!File.Exists(path)) throw new FileNotFoundException("the file does not exist", path);

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.CanSeek ? stream.Length + 1 : 4096, 1))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw TooLong(maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLong(maxBytes);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>
    /// The file as text (UTF-8, or what its byte order mark says), read as <see cref="ReadAll"/> reads it and
    /// throwing the same exceptions.
    /// </summary>
    public static string ReadText(string path, int maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAll(path, maxBytes)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Why <paramref name="path"/> is not read or written over ("it is a pipe, not a regular file"), or null
    /// when it is a regular file or nothing at all.
    /// </summary>
    public static string? Refusal(string path)
    {
        if (Directory.Exists(path)) return $"it is a folder, not a file{LinkNote(path)}";
        if (!File.Exists(path)) return null;
        return KindOf(path) is { } kind && kind != "a regular file" ? $"it is {kind}, not a regular file{LinkNote(path)}" : null;
    }

    /// <summary>
    /// Throws <see cref="IOException"/> when <paramref name="path"/> is something other than a regular file:
    /// a file the game writes never takes the place of a device, a pipe or a folder (renaming over one would).
    /// </summary>
    public static void CheckReplaceable(string path)
    {
        if (Refusal(path) is { } refused) throw new IOException($"{refused}, and the game writes only files");
    }

    private static InvalidDataException TooLong(int maxBytes) => new($"it is more than the {maxBytes} bytes allowed");

    // The player named a link; saying where it leads tells them what they gave.
    private static string LinkNote(string path)
    {
        try
        {
            return new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true) is { } target ? $" (a link to '{target.FullName}')" : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return " (a link)";
        }
    }

    /// <summary>What the path is after following links ("a regular file", "a pipe", ...), or null when the system cannot say.</summary>
    public static string? KindOf(string path)
    {
        try
        {
            if (OperatingSystem.IsLinux()) return LinuxKind(path);
            if (OperatingSystem.IsMacOS()) return MacKind(path);
            if (OperatingSystem.IsWindows())
            {
                var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? new FileInfo(path);
                return (target.Attributes & FileAttributes.Device) != 0 ? "a device" : "a regular file";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static string Kind(int mode) => (mode & 0xF000) switch
    {
        0x8000 => "a regular file",
        0x4000 => "a folder",
        0x1000 => "a pipe",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        0xA000 => "a link",
        _ => "something unknown",
    };

    // statx has one layout on every Linux architecture, unlike stat: the mode is the 16 bits at offset 28.
    private const int AtCwd = -100, StatxType = 1, StatxSize = 256, StatxModeOffset = 28;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);

    private static string? LinuxKind(string path)
    {
        Span<byte> buffer = stackalloc byte[StatxSize];
        if (Statx(AtCwd, path, 0, StatxType, buffer) != 0) return null;
        return Kind(BitConverter.ToUInt16(buffer[StatxModeOffset..]));
    }

    // Darwin's 64-bit stat: a 32-bit device number, then the 16-bit mode.
    private const int MacStatSize = 144, MacModeOffset = 4;

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MacStat(string path, Span<byte> buffer);

    private static string? MacKind(string path)
    {
        Span<byte> buffer = stackalloc byte[MacStatSize];
        if (MacStat(path, buffer) != 0) return null;
        return Kind(BitConverter.ToUInt16(buffer[MacModeOffset..]));
    }
}
