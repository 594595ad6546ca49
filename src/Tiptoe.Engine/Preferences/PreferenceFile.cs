using System.Text.Json;

namespace Tiptoe.Engine;

/// <summary>
/// Integers and strings under string keys, kept in one JSON file. Writes are visible at once; the file is
/// rewritten atomically (temporary file, flush to disk, rename) at the end of any frame that wrote and on
/// quit. A file that cannot be read is kept aside under a new name, reported, and the store starts empty.
/// A failed write is reported and retried at the next flush. A readable file with some wrong values (read
/// against <see cref="PreferenceRules"/> when given) keeps the rest: each wrong value is put back and named in
/// the log, the original is copied aside, and <see cref="Resets"/> lists what was put back.
/// </summary>
public sealed class PreferenceFile
{
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, string> strings = new();
    private bool dirty;
    private bool lastWriteFailed;

    /// <param name="path">The file, or null for a store that lives only in memory.</param>
    /// <param name="rules">What each saved value may hold; without them only the kinds of value are checked.</param>
    public PreferenceFile(string? path, PreferenceRules? rules = null)
    {
        Path = path;
        if (path != null) Load(path, rules);
    }

    /// <summary>What the player sees once when some saved values had to be put back.</summary>
    public const string ResetNotice = "Some saved values could not be read and were reset; the rest of your progress is kept";

    /// <summary>The values the file held wrongly and that were put back when it was read (empty for a good file).</summary>
    public IReadOnlyList<PreferenceReset> Resets { get; private set; } = [];

    public string? Path { get; }

    /// <summary>Number of successful writes of the file (for tests and diagnostics).</summary>
    public int WriteCount { get; private set; }

    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;
    public string GetString(string key) => strings.TryGetValue(key, out var v) ? v : "";
    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        dirty = true;
    }

    public IReadOnlyDictionary<string, int> Integers => ints;
    public IReadOnlyDictionary<string, string> Strings => strings;

    public bool IsDirty => dirty;

    public void FlushIfDirty()
    {
        if (dirty) Flush();
    }

    /// <summary>Writes the file now if anything changed since the last successful write.</summary>
    public void Flush()
    {
        if (Path == null || !dirty || blockedPath) return;
        try
        {
            var doc = new PreferenceDocument { Version = 1, Integers = new(ints), Strings = new(strings) };
            AtomicFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(doc, PreferenceJson.Default.PreferenceDocument));
            dirty = false;
            WriteCount++;
            if (lastWriteFailed) Log.Info($"Preferences saved to '{Path}' again");
            lastWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Report the first failure of a run of failures, not one line per frame.
            if (!lastWriteFailed) Log.Error($"Preferences could not be saved to '{Path}': {e.Message}; will retry");
            lastWriteFailed = true;
        }
    }

    /// <summary>Largest preference file read; the game's own is a few kilobytes.</summary>
    public const int MaxBytes = 4 << 20;

    private void Load(string path, PreferenceRules? rules)
    {
        if (OutsideFile.Refusal(path) is { } odd)
        {
            // Not a file the game made: moving it aside or renaming over it would take away someone's pipe or device.
            Log.Error($"Preferences file '{path}' is not read: {odd}; starting with default preferences and never writing over it");
            blockedPath = true;
            return;
        }
        if (!File.Exists(path)) return;
        try
        {
            var read = PreferenceReader.Read(OutsideFile.ReadAll(path, MaxBytes), rules);
            foreach (var kv in read.Integers) ints[kv.Key] = kv.Value;
            foreach (var kv in read.Strings) strings[kv.Key] = kv.Value;
            Keep(path, read);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            ints.Clear();
            strings.Clear();
            var aside = AsideName(path);
            try
            {
                File.Move(path, aside);
                Log.Error($"Preferences file '{path}' could not be read ({e.Message}); kept it as '{aside}' and started with empty preferences");
            }
            catch (Exception moveError)
            {
                Log.Error($"Preferences file '{path}' could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting with empty preferences and leaving it untouched");
                blockedPath = true;
            }
        }
    }

    private bool blockedPath;

    private static string AsideName(string path)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{i}";
        return aside;
    }

    // The values put back are written at the next flush, over the original: a copy of it stays beside, as a
    // damaged file's does, so nothing the player had is lost even if a rule was wrong.
    private void Keep(string path, PreferenceRead read)
    {
        foreach (var raised in read.Raised) Log.Info(raised.Line);
        if (read.Raised.Count > 0) dirty = true;
        if (read.Resets.Count == 0) return;
        foreach (var reset in read.Resets) Log.Error(reset.Line);
        Resets = read.Resets;
        dirty = true;
        var aside = AsideName(path);
        try
        {
            File.Copy(path, aside);
            Log.Error($"Preferences file '{path}' held {read.Resets.Count} value(s) that could not be kept; kept the rest, and the original as '{aside}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file '{path}' held {read.Resets.Count} value(s) that could not be kept, and could not be copied aside ({e.Message}); leaving it untouched");
            blockedPath = true;
        }
    }

    /// <summary>The integers and strings of a preference file's bytes (values of the wrong kind left out); a document that is not one throws <see cref="JsonException"/>.</summary>
    public static (Dictionary<string, int> Integers, Dictionary<string, string> Strings) ReadDocument(ReadOnlyMemory<byte> bytes)
    {
        var read = PreferenceReader.Read(bytes, null);
        return (read.Integers, read.Strings);
    }

    /// <summary>True when a damaged file could not be moved aside; the store then never overwrites it.</summary>
    public bool IsWriteBlocked => blockedPath;
}

internal sealed class PreferenceDocument
{
    public int Version { get; set; }
    public Dictionary<string, int>? Integers { get; set; }
    public Dictionary<string, string>? Strings { get; set; }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(PreferenceDocument))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class PreferenceJson : System.Text.Json.Serialization.JsonSerializerContext { }

/// <summary>The persistent preference store of the running world: integers and strings; absent keys read 0 or "".</summary>
public static class PreferenceStore
{
    private static PreferenceFile P => Runtime.Require().Preferences;
    public static int GetInt(string key) => P.GetInt(key);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static string GetString(string key) => P.GetString(key);
    public static void SetString(string key, string value) => P.SetString(key, value);
}
