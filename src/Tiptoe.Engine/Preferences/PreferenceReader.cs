using System.Globalization;
using System.Text.Json;

namespace Tiptoe.Engine;

/// <summary>One saved value that could not be kept as it was: its key, what the file held and what it is now.</summary>
public sealed record PreferenceReset(string Key, string Held, string Why, string Now)
{
    /// <summary>The log line that names it.</summary>
    public string Line => $"Saved value '{Key}' held {Held}, {Why}; {Now}";
}

/// <summary>What a preference file's bytes hold, value by value, and which values were put back.</summary>
public sealed class PreferenceRead
{
    public Dictionary<string, int> Integers { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    /// <summary>Values the file held wrongly (a wrong kind, out of range) and what became of each.</summary>
    public List<PreferenceReset> Resets { get; } = new();

    /// <summary>Values raised to agree with another (see <see cref="PreferenceRules.NeverBelow"/>): put right, not damaged.</summary>
    public List<PreferenceReset> Raised { get; } = new();
}

/// <summary>
/// Reads a preference file value by value, so that one wrong value costs that value alone: a document that
/// is not JSON, or not an object, is refused whole (<see cref="JsonException"/>), as before; inside it, a value
/// of the wrong kind or outside its rule's range becomes its first value and is listed, and the rest is kept.
/// </summary>
public static class PreferenceReader
{
    /// <summary>Longest piece of a wrong value echoed into the log.</summary>
    public const int EchoLength = 40;

    public static PreferenceRead Read(ReadOnlyMemory<byte> bytes, PreferenceRules? rules)
    {
        using var json = JsonInput.Parse(bytes);
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no preferences");
        var read = new PreferenceRead();
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "Version":
                    if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out _))
                        read.Resets.Add(new PreferenceReset("Version", Echo(member.Value), "not a version number", "read as version 1"));
                    break;
                case "Integers":
                    if (Section(member.Value, read, "Integers")) foreach (var value in member.Value.EnumerateObject()) ReadInteger(value, rules, read);
                    break;
                case "Strings":
                    if (Section(member.Value, read, "Strings")) foreach (var value in member.Value.EnumerateObject()) ReadText(value, rules, read);
                    break;
            }
        }
        if (rules != null) RaiseFloors(rules, read);
        return read;
    }

    // A section that is missing or null holds nothing, as it always did; one that is not an object loses its values.
    private static bool Section(JsonElement section, PreferenceRead read, string name)
    {
        if (section.ValueKind == JsonValueKind.Object) return true;
        if (section.ValueKind != JsonValueKind.Null)
            read.Resets.Add(new PreferenceReset(name, Echo(section), "not a table of values", "its values are lost"));
        return false;
    }

    private static void ReadInteger(JsonProperty value, PreferenceRules? rules, PreferenceRead read)
    {
        string key = value.Name;
        read.Integers.Remove(key);
        var rule = rules?.IntegerRuleOf(key);
        long? whole = value.Value.ValueKind == JsonValueKind.Number && value.Value.TryGetInt64(out var n) ? n : null;
        if (rule == null)
        {
            if (whole is >= int.MinValue and <= int.MaxValue) read.Integers[key] = (int)whole.Value;
            else read.Resets.Add(new PreferenceReset(key, Echo(value.Value), WhyNot(whole), "it is dropped"));
            return;
        }
        if (whole is { } v && v >= rule.Min && v <= rule.Max)
        {
            read.Integers[key] = (int)v;
            return;
        }
        string why = whole is { } beyond ? (beyond < rule.Min ? $"below {rule.Min}" : $"above {rule.Max}") : WhyNot(whole);
        int? now = whole is { } w && rule.Clamp ? (int)Math.Clamp(w, rule.Min, rule.Max) : rule.First;
        if (now is { } put)
        {
            read.Integers[key] = put;
            read.Resets.Add(new PreferenceReset(key, Echo(value.Value), why, $"it is {put.ToString(CultureInfo.InvariantCulture)} now"));
        }
        else read.Resets.Add(new PreferenceReset(key, Echo(value.Value), why, "it is dropped"));
    }

    private static string WhyNot(long? whole) => whole == null ? "not a whole number" : "not a 32-bit whole number";

    private static void ReadText(JsonProperty value, PreferenceRules? rules, PreferenceRead read)
    {
        string key = value.Name;
        read.Strings.Remove(key);
        switch (value.Value.ValueKind)
        {
            case JsonValueKind.String:
                read.Strings[key] = value.Value.GetString()!;
                return;
            case JsonValueKind.Null:
                // Older files wrote an empty text as null.
                read.Strings[key] = "";
                return;
        }
        if (rules?.TextFirstOf(key) is { } first)
        {
            read.Strings[key] = first;
            read.Resets.Add(new PreferenceReset(key, Echo(value.Value), "not a text", $"it is \"{first}\" now"));
        }
        else read.Resets.Add(new PreferenceReset(key, Echo(value.Value), "not a text", "it is dropped"));
    }

    private static void RaiseFloors(PreferenceRules rules, PreferenceRead read)
    {
        foreach (var (key, other) in rules.Floors)
        {
            if (!read.Integers.TryGetValue(other, out int floor)) continue;
            if (rules.IntegerRuleOf(key) is { } rule) floor = Math.Clamp(floor, rule.Min, rule.Max);
            bool had = read.Integers.TryGetValue(key, out int value);
            if (had && value >= floor) continue;
            read.Integers[key] = floor;
            read.Raised.Add(new PreferenceReset(key, had ? value.ToString(CultureInfo.InvariantCulture) : "nothing",
                $"below '{other}' ({floor.ToString(CultureInfo.InvariantCulture)})", $"raised to {floor.ToString(CultureInfo.InvariantCulture)}"));
        }
    }

    // Hostile files can hold a megabyte in one value; the log needs only enough to recognise it.
    private static string Echo(JsonElement value)
    {
        var raw = value.GetRawText();
        return raw.Length <= EchoLength ? raw : raw[..EchoLength] + "…";
    }
}
