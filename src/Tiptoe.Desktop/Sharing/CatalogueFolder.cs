using System.Text.Json;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Desktop;

/// <summary>
/// The labelled catalogue of the desktop: a folder with one JSON file per entry and the entries' icon
/// pictures beside them. Each load reads the folder again on a worker thread and hands the templates to the
/// game at the start of a later frame. A folder that is missing or cannot be listed is a failed load; a
/// damaged entry or icon is reported by name and the rest of the catalogue still loads.
/// </summary>
/// <remarks>
/// An entry file holds <c>labels</c> (a list of strings), the text fields of the entry (here <c>gameName</c>,
/// <c>androidLink</c>, <c>iOSLink</c>) and <c>icon</c>, the file name of a PNG in the same folder. Entries come
/// in the order of their file names.
/// </remarks>
public sealed class CatalogueFolder : ILabelledCatalogue
{
    /// <summary>Entry files larger than this are not read: an entry is a few lines of text.</summary>
    public const int MaxEntryBytes = 64 * 1024;

    /// <summary>Icons larger than this are not read.</summary>
    public const int MaxIconBytes = 4 * 1024 * 1024;

    /// <summary>Widest and tallest icon decoded: the panel shows icons a few hundred pixels wide, and a 1024 x 1024 picture is 4 MB in memory.</summary>
    public const int MaxIconSide = 1024;

    private readonly Runtime runtime;
    private readonly Func<CatalogueEntry, SceneObject> buildTemplate;

    /// <param name="folder">The catalogue folder.</param>
    /// <param name="runtime">The world whose main thread receives the results.</param>
    /// <param name="buildTemplate">Makes the template of an entry (called on the main thread).</param>
    public CatalogueFolder(string folder, Runtime runtime, Func<CatalogueEntry, SceneObject> buildTemplate)
    {
        Folder = folder;
        this.runtime = runtime;
        this.buildTemplate = buildTemplate;
    }

    public string Folder { get; }

    public void LoadAll(IReadOnlyList<string> labels, Action<CatalogueLoad> onComplete)
    {
        var wanted = labels.ToArray();
        Task.Run(() =>
        {
            IReadOnlyList<CatalogueEntry>? entries = null;
            string? error = null;
            try { entries = ReadEntries(Folder).Where(e => e.HasLabels(wanted)).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException or NotSupportedException)
            {
                error = $"The more-games catalogue '{Folder}' cannot be read: {e.Message}";
            }
            catch (Exception e)
            {
                // The completion must come whatever happened, or the panel waits for ever with nothing said.
                error = $"The more-games catalogue '{Folder}' could not be loaded: {e.GetType().Name}: {e.Message}";
            }
            runtime.Post(() => onComplete(entries == null ? Fail(error!) : Build(entries)));
        });
    }

    private static CatalogueLoad Fail(string error)
    {
        Log.Error(error);
        return CatalogueLoad.Failed(error);
    }

    private CatalogueLoad Build(IReadOnlyList<CatalogueEntry> entries)
    {
        var templates = new List<SceneObject>(entries.Count);
        foreach (var e in entries) templates.Add(buildTemplate(e));
        return new CatalogueLoad(CatalogueStatus.Succeeded, templates);
    }

    /// <summary>
    /// Reads every entry of a folder. Throws when the folder itself cannot be listed; an entry that cannot be
    /// read or understood is logged with its file name and left out.
    /// </summary>
    public static List<CatalogueEntry> ReadEntries(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"there is no folder '{folder}'");
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var entries = new List<CatalogueEntry>(files.Length);
        foreach (var file in files)
        {
            try
            {
                entries.Add(ReadEntry(folder, file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                Log.Error($"More-games entry '{Path.GetFileName(file)}' was left out: {e.Message}");
            }
        }
        return entries;
    }

    private static CatalogueEntry ReadEntry(string folder, string file)
    {
        return ParseEntry(folder, Path.GetFileNameWithoutExtension(file), OutsideFile.ReadAll(file, MaxEntryBytes));
    }

    /// <summary>
    /// Makes an entry of a file's bytes. Anything that is not an entry throws <see cref="JsonException"/> or
    /// <see cref="InvalidDataException"/>; an icon that cannot be used only leaves the entry without one.
    /// </summary>
    public static CatalogueEntry ParseEntry(string folder, string id, byte[] bytes)
    {
        using var doc = JsonInput.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("an entry is a JSON object");

        var labels = new List<string>();
        var fields = new Dictionary<string, string>();
        string? icon = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "labels":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.EnumerateArray().Any(l => l.ValueKind != JsonValueKind.String))
                        throw new InvalidDataException("'labels' is a list of strings");
                    labels.AddRange(p.Value.EnumerateArray().Select(l => l.GetString()!));
                    break;
                case "icon":
                    if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException("'icon' is the file name of a PNG picture");
                    icon = p.Value.GetString();
                    break;
                default:
                    if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"'{p.Name}' is not a string");
                    fields[p.Name] = p.Value.GetString()!;
                    break;
            }
        }
        return new CatalogueEntry(id, labels, fields, icon == null ? null : ReadIcon(folder, id, icon));
    }

    /// <summary>An icon's picture; data that is not a PNG of at most <see cref="MaxIconSide"/> pixels a side throws <see cref="InvalidDataException"/>.</summary>
    public static Picture DecodeIcon(byte[] png, string name) => Picture.DecodePng(png, name, MaxIconSide);

    /// <summary>The icon, or null (with a log line) when it cannot be used: the entry still shows, without a picture.</summary>
    private static Picture? ReadIcon(string folder, string id, string name)
    {
        // The icon sits in the catalogue folder itself: a name is a file name, never a path.
        if (name.Length == 0 || name != Path.GetFileName(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
        {
            Log.Error($"More-games entry '{id}': the icon '{name}' is not a file name in the catalogue folder; the entry has no icon");
            return null;
        }
        var path = Path.Combine(folder, name);
        try
        {
            return DecodeIcon(OutsideFile.ReadAll(path, MaxIconBytes), Path.GetFileNameWithoutExtension(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Error($"More-games entry '{id}': the icon '{name}' cannot be used ({e.Message}); the entry has no icon");
            return null;
        }
    }
}
