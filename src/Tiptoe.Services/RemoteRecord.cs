using System.Globalization;
using System.Text.Json;
using Tiptoe.Engine;

namespace Tiptoe.Services;

/// <summary>
/// One node of the remote record as it was read: children by path ("Android/MinVersion") and values as
/// numbers or text. The record is outside input: callers get values, never code.
/// </summary>
public sealed class RemoteSnapshot
{
    private readonly JsonElement element;

    public RemoteSnapshot(string key, JsonElement element)
    {
        Key = key;
        this.element = element;
    }

    /// <summary>
    /// Parses a JSON document into a snapshot; malformed JSON, or text that cannot be read as strings, throws
    /// <see cref="JsonException"/>.
    /// </summary>
    public static RemoteSnapshot Parse(string key, string json)
    {
        using var doc = JsonInput.Parse(json);
        return new RemoteSnapshot(key, doc.RootElement.Clone());
    }

    public string Key { get; }

    /// <summary>False for a path that holds nothing (or JSON null).</summary>
    public bool Exists => element.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null);

    /// <summary>The child at a slash-separated path; a snapshot that does not exist when any step is missing.</summary>
    public RemoteSnapshot Child(string path)
    {
        var cur = element;
        foreach (var seg in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (cur.ValueKind != JsonValueKind.Object || !cur.TryGetProperty(seg, out var next))
                return new RemoteSnapshot(seg, default);
            cur = next;
        }
        return new RemoteSnapshot(path, cur);
    }

    /// <summary>The value as text: strings as they are, numbers and booleans in their JSON form; null when missing or not a scalar.</summary>
    public string? Text => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };

    /// <summary>
    /// The value as a 32-bit float: a JSON number, or text holding a decimal number (invariant culture, so
    /// "1.5" means the same on every machine). Missing → 0 (ok). Anything else, including text such as
    /// "NaN" or a number too large for a float, → not ok, with <paramref name="value"/> 0.
    /// </summary>
    public bool TryGetNumber(out float value)
    {
        value = 0;
        float v;
        switch (element.ValueKind)
        {
            case JsonValueKind.Undefined:
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.Number:
                if (!element.TryGetDouble(out var d)) return false;
                v = (float)d;
                break;
            case JsonValueKind.String:
                if (!float.TryParse(element.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out v)) return false;
                break;
            default:
                return false;
        }
        if (!float.IsFinite(v)) return false;
        value = v;
        return true;
    }
}

/// <summary>A remote realtime database: asynchronous reads of one node.</summary>
public interface IRemoteRecordService
{
    /// <summary>
    /// Reads the node under the root. The task completes with the snapshot, faults on a network or format
    /// error, or is cancelled. It may complete on any thread.
    /// </summary>
    Task<RemoteSnapshot> ReadNodeAsync(string node);
}

/// <summary>A remote record for tests: every read completes, faults or is cancelled as scripted.</summary>
public sealed class ScriptedRemoteRecord : IRemoteRecordService
{
    public int Requests { get; private set; }

    /// <summary>What the next reads return; null makes them stay pending.</summary>
    public Func<string, Task<RemoteSnapshot>>? Responder { get; set; }

    /// <summary>Reads that were left pending, in order, to be completed by the test.</summary>
    public List<TaskCompletionSource<RemoteSnapshot>> Pending { get; } = new();

    public Task<RemoteSnapshot> ReadNodeAsync(string node)
    {
        Requests++;
        if (Responder != null) return Responder(node);
        var tcs = new TaskCompletionSource<RemoteSnapshot>();
        Pending.Add(tcs);
        return tcs.Task;
    }

    public static Task<RemoteSnapshot> Json(string node, string json) => Task.FromResult(RemoteSnapshot.Parse(node, json));
}
