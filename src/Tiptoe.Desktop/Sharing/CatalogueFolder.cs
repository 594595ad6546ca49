using System.Text.Json;
using Tiptoe.Engine;
using Tiptoe.Game;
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
/// in the order of their file names; a load brings at most <see cref="MaxEntries"/> of them and does not read
/// the files after those. Icons are decoded once, made no larger than they are drawn, and kept for the next
/// load while their file stays the same; a new icon reaches the panel as an empty picture of its size and
/// is filled in once decoded, so that the list does not wait for its pictures.
/// </remarks>
public sealed partial class CatalogueFolder : ILabelledCatalogue
{
    /// <summary>Entry files larger than this are not read: an entry is a few lines of text.</summary>
    public const int MaxEntryBytes = 64 * 1024;

    /// <summary>Icons larger than this are not read.</summary>
    public const int MaxIconBytes = 4 * 1024 * 1024;

    /// <summary>Widest and tallest icon decoded: the panel shows icons a few hundred pixels wide, and a 1024 x 1024 picture is 4 MB in memory.</summary>
    public const int MaxIconSide = 1024;

    /// <summary>Entries one load brings at most: as many as the panel shows.</summary>
    public const int MaxEntries = LoadMoreGamesAssets.MaxEntries;

    /// <summary>Damaged entry files named one by one in a load's log lines; the others are counted in one line.</summary>
    public const int MaxDamagedNamed = 10;

    private readonly Runtime runtime;
    private readonly Func<CatalogueEntry, SceneObject> buildTemplate;
    private readonly int iconSide;
    // Loads run one at a time: they share the icons kept and the last thing said about the folder.
    private readonly object reading = new();
    private string? lastFailure, lastOverflow;

    /// <param name="folder">The catalogue folder.</param>
    /// <param name="runtime">The world whose main thread receives the results.</param>
    /// <param name="buildTemplate">Makes the template of an entry (called on the main thread).</param>
    /// <param name="iconSide">The widest and tallest an icon is kept (the size it is drawn); larger icons are scaled down once, at load.</param>
    public CatalogueFolder(string folder, Runtime runtime, Func<CatalogueEntry, SceneObject> buildTemplate, int iconSide = MaxIconSide)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iconSide, 1);
        Folder = folder;
        this.runtime = runtime;
        this.buildTemplate = buildTemplate;
        this.iconSide = Math.Min(iconSide, MaxIconSide);
    }

    public string Folder { get; }

    public void LoadAll(IReadOnlyList<string> labels, Action<CatalogueLoad> onComplete)
    {
        var wanted = labels.ToArray();
        Task.Run(() =>
        {
            IReadOnlyList<CatalogueEntry>? entries = null;
            string? error = null;
            var toDecode = new List<IconToDecode>();
            lock (reading)
            {
                try { entries = Read(wanted, toDecode); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException or NotSupportedException)
                {
                    error = $"The more-games catalogue '{Folder}' cannot be read: {e.Message}";
                }
                catch (Exception e)
                {
                    // The completion must come whatever happened, or the panel waits for ever with nothing said.
                    error = $"The more-games catalogue '{Folder}' could not be loaded: {e.GetType().Name}: {e.Message}";
                }
                // The panel retries a failed load every second: the same failure is said once, not every time.
                SayOnce(ref lastFailure, error, LogLevel.Error);
            }
            runtime.Post(() => onComplete(entries == null ? CatalogueLoad.Failed(error!) : Build(entries)));
            Decode(toDecode);
        });
    }

    private CatalogueLoad Build(IReadOnlyList<CatalogueEntry> entries)
    {
        var templates = new List<SceneObject>(entries.Count);
        foreach (var e in entries) templates.Add(buildTemplate(e));
        return new CatalogueLoad(CatalogueStatus.Succeeded, templates);
    }

    /// <summary>Writes a line about the folder as a whole unless it is the one written last in its place; null forgets that one.</summary>
    private static void SayOnce(ref string? last, string? line, LogLevel level)
    {
        if (line == last) return;
        last = line;
        if (line == null) return;
        if (level == LogLevel.Error) Log.Error(line);
        else Log.Info(line);
    }

    /// <summary>The first <see cref="MaxEntries"/> entries carrying <paramref name="wanted"/>, their icons from the kept ones where they have not changed.</summary>
    private List<CatalogueEntry> Read(string[] wanted, List<IconToDecode> toDecode)
    {
        var files = EntryFiles(Folder);
        var found = new List<(string Id, EntryFile Parsed)>(Math.Min(files.Length, MaxEntries));
        int looked = 0, damaged = 0;
        for (; looked < files.Length && found.Count < MaxEntries; looked++)
        {
            var file = files[looked];
            EntryFile parsed;
            try
            {
                parsed = ParseFile(OutsideFile.ReadAll(file, MaxEntryBytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                // A folder full of broken files gets a few lines by name and a count, not a line per file.
                if (++damaged <= MaxDamagedNamed) Log.Error($"More-games entry '{Path.GetFileName(file)}' was left out: {e.Message}");
                continue;
            }
            if (wanted.All(parsed.Labels.Contains)) found.Add((Path.GetFileNameWithoutExtension(file), parsed));
        }
        if (damaged > MaxDamagedNamed) Log.Error($"More-games catalogue '{Folder}': {damaged - MaxDamagedNamed} more damaged entry files were left out");
        var icons = IconsFor(found.Where(f => f.Parsed.Icon != null).Select(f => (f.Parsed.Icon!, f.Id)), toDecode);
        var entries = found.Select(f => new CatalogueEntry(f.Id, f.Parsed.Labels, f.Parsed.Fields, f.Parsed.Icon == null ? null : icons[f.Parsed.Icon])).ToList();
        int left = files.Length - looked;
        SayOnce(ref lastOverflow, left == 0 ? null
            : $"The more-games catalogue '{Folder}' has {files.Length} entry files: the panel shows the first {MaxEntries} entries, and the {left} files after them were not read", LogLevel.Info);
        return entries;
    }

    /// <summary>The folder's entry files in the order of their names; a path that is no folder throws, saying what it is.</summary>
    private static string[] EntryFiles(string folder)
    {
        if (!Directory.Exists(folder))
        {
            var kind = File.Exists(folder) ? OutsideFile.KindOf(folder) ?? "a file" : null;
            throw new DirectoryNotFoundException(kind != null ? $"it is {kind}, not a folder" : $"there is no folder '{folder}'");
        }
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// Reads every entry of a folder, as many as there are. Throws when the folder itself cannot be listed; an
    /// entry that cannot be read or understood is logged with its file name and left out.
    /// </summary>
    public static List<CatalogueEntry> ReadEntries(string folder)
    {
        var files = EntryFiles(folder);
        var entries = new List<CatalogueEntry>(files.Length);
        foreach (var file in files)
        {
            try
            {
                entries.Add(ParseEntry(folder, Path.GetFileNameWithoutExtension(file), OutsideFile.ReadAll(file, MaxEntryBytes)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                Log.Error($"More-games entry '{Path.GetFileName(file)}' was left out: {e.Message}");
            }
        }
        return entries;
    }

    /// <summary>
    /// Makes an entry of a file's bytes, its icon read from <paramref name="folder"/>. Anything that is not an
    /// entry throws <see cref="JsonException"/> or <see cref="InvalidDataException"/>; an icon that cannot be
    /// used only leaves the entry without one.
    /// </summary>
    public static CatalogueEntry ParseEntry(string folder, string id, byte[] bytes)
    {
        var parsed = ParseFile(bytes);
        return new CatalogueEntry(id, parsed.Labels, parsed.Fields, parsed.Icon == null ? null : ReadIcon(folder, id, parsed.Icon, MaxIconSide));
    }

    /// <summary>What an entry file says: its labels, its text fields and the file name of its icon.</summary>
    private sealed record EntryFile(List<string> Labels, Dictionary<string, string> Fields, string? Icon);

    private static EntryFile ParseFile(byte[] bytes)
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
        return new EntryFile(labels, fields, icon);
    }
}
