using System.Text;
using Tiptoe.Tests.Desktop;

namespace Tiptoe.Tests;

/// <summary>
/// Files an attacker (or a careless tool) can leave where the game reads: texts that are not valid Unicode,
/// a pipe that never answers, a link to a device that never ends.
/// </summary>
public static class HostileFiles
{
    /// <summary>Latin-1 bytes for the JSON around <paramref name="middle"/>, so "\xff" stays one invalid byte.</summary>
    public static byte[] Bytes(string before, byte[] middle, string after) =>
        [.. Encoding.UTF8.GetBytes(before), .. middle, .. Encoding.UTF8.GetBytes(after)];

    /// <summary>A byte that never starts or continues a UTF-8 sequence.</summary>
    public static readonly byte[] InvalidUtf8 = [0xFF];

    /// <summary>A lone high surrogate, as a JSON escape.</summary>
    public static readonly byte[] LoneSurrogate = "\\ud800"u8.ToArray();

    /// <summary>Makes a named pipe; false when the system has no mkfifo.</summary>
    public static bool MakePipe(string path) => !OperatingSystem.IsWindows() && Tools.Run("mkfifo", path) == 0 && File.Exists(path);

    /// <summary>
    /// Makes a character device that reads as nothing (as /dev/null is): a device node where the system lets
    /// the tests make one, else a link to /dev/null; false where there is no such device.
    /// </summary>
    public static bool MakeDevice(string path)
    {
        if (!File.Exists("/dev/null")) return false;
        if (Tools.Run("mknod", path, "c", "1", "3") == 0 && File.Exists(path)) return true;
        File.CreateSymbolicLink(path, "/dev/null");
        return true;
    }

    /// <summary>A file of <paramref name="length"/> zero bytes that takes no room on disk.</summary>
    public static void MakeLong(string path, long length)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.SetLength(length);
    }

    /// <summary>Links <paramref name="path"/> to /dev/zero (endless zeros); false where there is no such device.</summary>
    public static bool LinkToZeros(string path)
    {
        if (!File.Exists("/dev/zero")) return false;
        File.CreateSymbolicLink(path, "/dev/zero");
        return true;
    }
}
