using System.Buffers.Binary;
using Tiptoe.Engine;

namespace Tiptoe.Desktop;

public sealed partial class CatalogueFolder
{
    /// <summary>An icon as it was read (null when it could not be used), and the file's size and time then.</summary>
    private sealed record KeptIcon(Picture? Picture, long Length, DateTime Written);

    /// <summary>An icon whose picture is handed out before it is decoded: its file, and the entry that named it first.</summary>
    private sealed record IconToDecode(Picture Picture, string Path, string Name, string Id);

    // The icons of the last load by file name; read and replaced under the reading lock.
    private Dictionary<string, KeptIcon> kept = new(StringComparer.Ordinal);

    /// <summary>An icon's picture; data that is not a PNG of at most <see cref="MaxIconSide"/> pixels a side throws <see cref="InvalidDataException"/>.</summary>
    public static Picture DecodeIcon(byte[] png, string name) => Picture.DecodePng(png, name, MaxIconSide);

    /// <summary>
    /// The pictures of the icons these entries name (a name and the first entry naming it), by name: taken from
    /// the last load where the file has not changed, else read once. A new icon whose size its file states is
    /// handed out as an empty picture of the size it will have, and listed in <paramref name="toDecode"/> to be
    /// decoded after the entries have gone to the panel: a hundred large icons take seconds to decode, and the
    /// list is not kept waiting for them. Entries sharing an icon share its picture; only the icons of this
    /// load stay kept.
    /// </summary>
    private Dictionary<string, Picture?> IconsFor(IEnumerable<(string Name, string Id)> named, List<IconToDecode> toDecode)
    {
        var pictures = new Dictionary<string, Picture?>(StringComparer.Ordinal);
        var nowKept = new Dictionary<string, KeptIcon>(StringComparer.Ordinal);
        foreach (var (name, id) in named)
        {
            if (pictures.ContainsKey(name)) continue;
            FileInfo? info = IsFileName(name) ? new FileInfo(Path.Combine(Folder, name)) : null;
            if (info == null || !info.Exists)
            {
                // Said by the reader, and not kept: the file may turn up by the next load.
                pictures[name] = ReadIcon(Folder, id, name, iconSide);
                continue;
            }
            if (kept.TryGetValue(name, out var before) && before.Length == info.Length && before.Written == info.LastWriteTimeUtc)
            {
                pictures[name] = before.Picture;
                nowKept[name] = before;
                continue;
            }
            // Only the header is read now: a hundred icons' files at once would be a lot to hold.
            var path = Path.Combine(Folder, name);
            Picture? picture;
            if (StatedSize(path) is var (w, h))
            {
                var (width, height) = Picture.ScaledSize(w, h, iconSide);
                picture = new Picture(width, height, Path.GetFileNameWithoutExtension(name));
                toDecode.Add(new IconToDecode(picture, path, name, id));
            }
            // A file that does not even state a size is read now, and refused with its reason.
            else picture = ReadIcon(Folder, id, name, iconSide);
            pictures[name] = picture;
            nowKept[name] = new KeptIcon(picture, info.Length, info.LastWriteTimeUtc);
        }
        // One that left the catalogue leaves memory with it.
        kept = nowKept;
        return pictures;
    }

    /// <summary>
    /// Decodes the icons handed out empty, one after another, and fills each picture on the main thread, where
    /// it is drawn. An icon whose data turns out damaged is said and stays empty.
    /// </summary>
    private void Decode(List<IconToDecode> icons)
    {
        foreach (var icon in icons)
        {
            var decoded = ReadIconFile(icon.Path, icon.Id, icon.Name) is { } png ? DecodeOrSay(png, icon.Id, icon.Name, iconSide) : null;
            if (decoded == null) continue;
            if (decoded.Width != icon.Picture.Width || decoded.Height != icon.Picture.Height)
            {
                Log.Error($"More-games entry '{icon.Id}': the icon '{icon.Name}' is {decoded.Width}x{decoded.Height}, not the size its file states; the entry has no icon");
                continue;
            }
            runtime.Post(() =>
            {
                decoded.Pixels.CopyTo(icon.Picture.Pixels, 0);
                icon.Picture.MarkChanged();
            });
        }
    }

    /// <summary>
    /// The width and height a regular PNG file's header states, or null when it is not one or states none that an
    /// icon may have (the full read then says why).
    /// </summary>
    private static (int Width, int Height)? StatedSize(string path)
    {
        if (OutsideFile.Refusal(path) != null) return null;
        Span<byte> png = stackalloc byte[24];
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            if (stream.ReadAtLeast(png, png.Length, throwOnEndOfStream: false) < png.Length) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!png[..8].SequenceEqual(signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(png[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        return w is >= 1 and <= MaxIconSide && h is >= 1 and <= MaxIconSide ? ((int)w, (int)h) : null;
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
        return ReadIconFile(Path.Combine(folder, name), id, name) is { } png ? DecodeOrSay(png, id, name, side) : null;
    }

    private static byte[]? ReadIconFile(string path, string id, string name)
    {
        try
        {
            return OutsideFile.ReadAll(path, MaxIconBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            SayUnusable(id, name, e);
            return null;
        }
    }

    private static Picture? DecodeOrSay(byte[] png, string id, string name, int side)
    {
        try
        {
            return DecodeIcon(png, Path.GetFileNameWithoutExtension(name)).ScaledDown(side);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            SayUnusable(id, name, e);
            return null;
        }
    }

    private static void SayUnusable(string id, string name, Exception e) =>
        Log.Error($"More-games entry '{id}': the icon '{name}' cannot be used ({e.Message}); the entry has no icon");
}
