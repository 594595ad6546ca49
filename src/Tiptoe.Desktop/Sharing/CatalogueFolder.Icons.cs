using Tiptoe.Engine;

namespace Tiptoe.Desktop;

public sealed partial class CatalogueFolder
{
    /// <summary>An icon as it was read (null when it could not be used), and the file's size and time then.</summary>
    private sealed record KeptIcon(Picture? Picture, long Length, DateTime Written);

    // The icons of the last load by file name; read and replaced under the reading lock.
    private Dictionary<string, KeptIcon> kept = new(StringComparer.Ordinal);

    /// <summary>An icon's picture; data that is not a PNG of at most <see cref="MaxIconSide"/> pixels a side throws <see cref="InvalidDataException"/>.</summary>
    public static Picture DecodeIcon(byte[] png, string name) => Picture.DecodePng(png, name, MaxIconSide);

    /// <summary>
    /// The icon named by an entry: taken from this load or the last one when its file has not changed, else
    /// read, decoded and scaled down once. Entries sharing an icon share its picture.
    /// </summary>
    private Picture? KeptOrRead(string name, string id, Dictionary<string, KeptIcon> used)
    {
        if (used.TryGetValue(name, out var already)) return already.Picture;
        if (!IsFileName(name)) return ReadIcon(Folder, id, name, iconSide);
        var info = new FileInfo(Path.Combine(Folder, name));
        if (!info.Exists) return ReadIcon(Folder, id, name, iconSide);
        var (length, written) = (info.Length, info.LastWriteTimeUtc);
        if (kept.TryGetValue(name, out var before) && before.Length == length && before.Written == written)
        {
            used[name] = before;
            return before.Picture;
        }
        var icon = new KeptIcon(ReadIcon(Folder, id, name, iconSide), length, written);
        used[name] = icon;
        return icon.Picture;
    }

    // The icon sits in the catalogue folder itself: a name is a file name, never a path.
    private static bool IsFileName(string name) =>
        name.Length > 0 && name == Path.GetFileName(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name is not ("." or "..");

    /// <summary>The icon, no larger than <paramref name="side"/>, or null (with a log line) when it cannot be used: the entry still shows, without a picture.</summary>
    private static Picture? ReadIcon(string folder, string id, string name, int side)
    {
        if (!IsFileName(name))
        {
            Log.Error($"More-games entry '{id}': the icon '{name}' is not a file name in the catalogue folder; the entry has no icon");
            return null;
        }
        var path = Path.Combine(folder, name);
        try
        {
            return DecodeIcon(OutsideFile.ReadAll(path, MaxIconBytes), Path.GetFileNameWithoutExtension(name)).ScaledDown(side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Error($"More-games entry '{id}': the icon '{name}' cannot be used ({e.Message}); the entry has no icon");
            return null;
        }
    }
}
