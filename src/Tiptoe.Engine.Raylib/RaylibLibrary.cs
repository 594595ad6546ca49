using System.Runtime.InteropServices;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// Loads raylib's native library before anything calls into it. Left to the first call, a library that is
/// missing or cannot be loaded ends the process with an unhandled exception several lines long, exit code
/// 134 and nothing in the log; asked here, it becomes one sentence naming the file and where it was looked for.
/// </summary>
public static class RaylibLibrary
{
    /// <summary>The library's file name on this system.</summary>
    public static string FileName =>
        OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    /// <summary>Null when raylib is loaded; otherwise one sentence saying which file is missing or broken, and where.</summary>
    public static string? Problem()
    {
        var folders = SearchFolders();
        var found = Find(folders);
        if (Damaged(found) is { } damaged) return damaged;
        try
        {
            // The same search the runtime makes for raylib's own imports (the program's folders, then the system's).
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _)) return null;
        }
        catch (BadImageFormatException)
        {
            // Found, but not a library of this machine: named below with its path.
        }

        if (found == null)
            return $"the raylib library {FileName} is missing: it was looked for in {string.Join(", ", folders.Select(f => $"'{f}'"))} and on the system's library path; reinstall the game";
        try
        {
            NativeLibrary.Load(found);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            return $"the raylib library '{found}' cannot be loaded ({Reason(e, found)}); reinstall the game";
        }
    }

    /// <summary>
    /// Without loading anything: null unless the library file is damaged so that loading it would kill the
    /// process in the system's loader (a file cut short), then what <see cref="Problem"/> says. Cheap enough to
    /// ask before any thread calls into raylib.
    /// </summary>
    public static string? Damaged() => Damaged(Find(SearchFolders()));

    private static string? Damaged(string? found) =>
        found != null && OperatingSystem.IsLinux() && CutShort(found) is { } shortBy
            ? $"the raylib library '{found}' cannot be loaded (it is cut short: {shortBy}); reinstall the game"
            : null;

    private static string? Find(List<string> folders) => folders.Select(f => Path.Combine(f, FileName)).FirstOrDefault(File.Exists);

    /// <summary>The folders the runtime looks in for the program's own native libraries, the program's folder first.</summary>
    private static List<string> SearchFolders()
    {
        var listed = (AppContext.GetData("NATIVE_DLL_SEARCH_DIRECTORIES") as string ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new[] { AppContext.BaseDirectory }.Concat(listed)
            .Select(f => Path.TrimEndingDirectorySeparator(Path.GetFullPath(f)))
            .Distinct(OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase)
            .ToList();
    }

    /// <summary>
    /// How an ELF file is shorter than its own segments say, or null. The system's loader maps the segments
    /// without looking, and touching the missing part kills the process with a bus error before any answer.
    /// </summary>
    private static string? CutShort(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            var header = new byte[64];
            if (file.Read(header, 0, header.Length) < header.Length || header[0] != 0x7F || header[1] != (byte)'E' || header[4] != 2)
                return null; // not a 64-bit ELF file: the loader says so itself
            long table = BitConverter.ToInt64(header, 0x20);
            int entrySize = BitConverter.ToUInt16(header, 0x36), count = BitConverter.ToUInt16(header, 0x38);
            long needed = table + (long)entrySize * count;
            if (needed <= file.Length && entrySize >= 56)
            {
                var entries = new byte[entrySize * count];
                file.Position = table;
                file.ReadExactly(entries);
                for (int i = 0; i < count; i++)
                    needed = Math.Max(needed, BitConverter.ToInt64(entries, i * entrySize + 8) + BitConverter.ToInt64(entries, i * entrySize + 32));
            }
            return needed > file.Length ? $"{file.Length} bytes of at least {needed}" : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The loader's own reason, without the runtime's advice around it ("invalid ELF header", ...).</summary>
    private static string Reason(Exception e, string path)
    {
        var last = e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? e.GetType().Name;
        return last.StartsWith(path + ": ", StringComparison.Ordinal) ? last[(path.Length + 2)..] : last;
    }
}
