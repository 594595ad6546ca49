using System.Text.Json;

namespace Tiptoe.Engine;

/// <summary>
/// The one way JSON from outside the game (files dropped by players, catalogue entries, the remote record,
/// the preference file) is read. The parser alone accepts documents whose texts cannot be turned into
/// strings (invalid UTF-8 inside a string, an escaped half of a surrogate pair) and only fails later, at
/// the first read of that text, with an exception nobody expects. Here every text and member name is
/// checked while parsing, so a document that comes back can be read without surprises and one that does
/// not fails with a <see cref="JsonException"/> saying where.
/// </summary>
public static class JsonInput
{
    /// <summary>Deepest nesting accepted; the game's documents are two or three levels deep.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = MaxDepth };

    /// <summary>Parses UTF-8 bytes. Malformed JSON, or text that is not readable as strings, throws <see cref="JsonException"/>.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8) => Checked(Refused(() => JsonDocument.Parse(utf8, Options)));

    /// <summary>Parses text. Malformed JSON, or text that is not readable as strings, throws <see cref="JsonException"/>.</summary>
    public static JsonDocument Parse(string json) => Checked(Refused(() => JsonDocument.Parse(json, Options)));

    private static JsonDocument Refused(Func<JsonDocument> parse)
    {
        try
        {
            return parse();
        }
        catch (ArgumentException e)
        {
            // Some byte sequences are refused by the transcoder rather than the parser.
            throw new JsonException(e.Message, e);
        }
    }

    private static JsonDocument Checked(JsonDocument doc)
    {
        try
        {
            Check(doc.RootElement, "$");
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    private static void Check(JsonElement element, string where)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                ReadText(element, where);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in element.EnumerateArray()) Check(item, $"{where}[{i++}]");
                break;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    string name;
                    try { name = member.Name; }
                    catch (InvalidOperationException) { throw Unreadable($"a member name in {Shorten(where)}"); }
                    Check(member.Value, where + "." + name);
                }
                break;
        }
    }

    private static void ReadText(JsonElement element, string where)
    {
        try { element.GetString(); }
        catch (InvalidOperationException) { throw Unreadable($"the text at {Shorten(where)}"); }
    }

    private static JsonException Unreadable(string what) =>
        new($"{what} is not valid Unicode (invalid UTF-8 or half of a surrogate pair)");

    // Paths into hostile documents can be as long as the document; a log line needs only the start.
    private static string Shorten(string where) => where.Length <= 80 ? where : where[..80] + "…";
}
