using System.Globalization;
using System.Numerics;

namespace Tiptoe.Content.Levels;

/// <summary>A cell of a level map: column from the left, row from the top.</summary>
public readonly record struct Cell(int Col, int Row)
{
    public override string ToString() => $"{Col},{Row}";
}

/// <summary>Where in a level file something was written (1-based line and column).</summary>
public readonly record struct SourceSpot(string File, int Line, int Column)
{
    public override string ToString() => $"{File}:{Line}:{Column}";
}

/// <summary>One problem found in a level file, with the place it was found and what was expected.</summary>
public sealed record LevelError(SourceSpot Spot, string Message)
{
    public override string ToString() => $"{Spot}: {Message}";
}

/// <summary>Thrown when a level file has errors; <see cref="Errors"/> lists every one of them.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(IReadOnlyList<LevelError> errors)
        : base(string.Join(Environment.NewLine, errors.Select(e => e.ToString())))
    {
        Errors = errors;
    }

    public IReadOnlyList<LevelError> Errors { get; }
}

/// <summary>One value after an argument name: a number, a word, a colour or a cell.</summary>
public readonly record struct LevelValue(string Raw, SourceSpot Spot)
{
    public bool IsCell => TryCell(out _);
    public bool TryNumber(out float v) => float.TryParse(Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    public bool TryCell(out Cell cell)
    {
        cell = default;
        // Exactly one comma, a whole number on each side.
        int comma = Raw.IndexOf(',');
        if (comma < 0 || Raw.IndexOf(',', comma + 1) >= 0) return false;
        if (!int.TryParse(Raw.AsSpan(0, comma), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c)) return false;
        if (!int.TryParse(Raw.AsSpan(comma + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var r)) return false;
        cell = new Cell(c, r);
        return true;
    }
}

/// <summary>
/// An entity line such as <c>enemy: at 4,3 route 2,3 6,3 speed 2</c>: its kind and its named arguments, each
/// with the values that follow the name.
/// </summary>
public sealed class LevelEntity
{
    public LevelEntity(string kind, SourceSpot spot)
    {
        Kind = kind;
        Spot = spot;
    }

    public string Kind { get; }
    public SourceSpot Spot { get; }
    public List<(string Name, SourceSpot Spot, List<LevelValue> Values)> Arguments { get; } = new();

    // Looked up many times per line while a level is checked and built: plain loops over a handful of arguments.
    public bool Has(string name) => IndexOf(name) >= 0;

    public List<LevelValue>? Values(string name) => IndexOf(name) is >= 0 and var i ? Arguments[i].Values : null;

    private int IndexOf(string name)
    {
        for (int i = 0; i < Arguments.Count; i++)
            if (Arguments[i].Name == name) return i;
        return -1;
    }
}

/// <summary>
/// A parsed level file: header settings, the map grid and the entity lines. Parsing checks the text;
/// <see cref="LevelSchema"/> checks meanings (known symbols, kinds and arguments).
/// </summary>
public sealed class LevelFile
{
    public string FileName { get; init; } = "";
    public Dictionary<string, (string Value, SourceSpot Spot)> Settings { get; } = new();
    public List<string> Map { get; } = new();
    /// <summary>Where each map row starts in the file (for error messages).</summary>
    public List<SourceSpot> MapRowSpots { get; } = new();
    public List<LevelEntity> Entities { get; } = new();

    /// <summary>Length of the longest map row.</summary>
    public int Width
    {
        get
        {
            // Asked for by every cell-to-world conversion, so a plain loop rather than a query.
            int w = 0;
            foreach (var row in Map) if (row.Length > w) w = row.Length;
            return w;
        }
    }

    public int Height => Map.Count;

    /// <summary>The symbol at a cell; a space outside the map.</summary>
    public char At(Cell c) => c.Row >= 0 && c.Row < Map.Count && c.Col >= 0 && c.Col < Map[c.Row].Length ? Map[c.Row][c.Col] : ' ';

    public bool InMap(Cell c) => c.Row >= 0 && c.Row < Height && c.Col >= 0 && c.Col < Width;

    public SourceSpot SpotOf(Cell c) =>
        c.Row >= 0 && c.Row < MapRowSpots.Count
            ? MapRowSpots[c.Row] with { Column = MapRowSpots[c.Row].Column + c.Col }
            : new SourceSpot(FileName, 0, 0);

    /// <summary>Size of one map cell in world units.</summary>
    public const float CellSize = 2f;

    /// <summary>The world position (on the floor, y = 0) of a cell's centre; the map is centred on the origin.</summary>
    public Vector3 WorldOf(Cell c) => WorldOf(c.Col, c.Row);

    public Vector3 WorldOf(float col, float row) =>
        new((col - (Width - 1) / 2f) * CellSize, 0, ((Height - 1) / 2f - row) * CellSize);

    /// <summary>Every cell holding <paramref name="symbol"/>, row by row.</summary>
    public IEnumerable<Cell> CellsOf(char symbol)
    {
        for (int r = 0; r < Height; r++)
            for (int c = 0; c < Map[r].Length; c++)
                if (Map[r][c] == symbol) yield return new Cell(c, r);
    }

    public string? Setting(string key) => Settings.TryGetValue(key, out var v) ? v.Value : null;

    /// <summary>Parses the text of a level file; syntax errors are collected, not thrown.</summary>
    public static LevelFile Parse(string fileName, string text, List<LevelError> errors)
    {
        var file = new LevelFile { FileName = fileName };
        // Too long a file is refused before it is cut into lines, so a huge one costs no more than a glance.
        if (text.Length > LevelLimits.MaxChars)
        {
            errors.Add(new LevelError(LevelLimits.SpotAt(fileName, text, LevelLimits.MaxChars), LevelLimits.TooLong(text.Length)));
            return file;
        }
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        bool inMap = false, sawMap = false;
        int mapIndent = -1;
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            int lineNo = i + 1;
            if (raw.Length > LevelLimits.MaxLineLength)
            {
                errors.Add(new LevelError(new SourceSpot(fileName, lineNo, LevelLimits.MaxLineLength + 1), LevelLimits.LineTooLong(raw.Length)));
                // Within the map the line still stands for a row, so the rows after it keep their numbers.
                if (inMap && raw.StartsWith(' '))
                {
                    file.Map.Add("");
                    file.MapRowSpots.Add(new SourceSpot(fileName, lineNo, Math.Max(mapIndent, 0) + 1));
                }
                continue;
            }
            if (raw.Contains('\t'))
            {
                errors.Add(new LevelError(new SourceSpot(fileName, lineNo, raw.IndexOf('\t') + 1), "tabs are not allowed; indent with spaces"));
                raw = raw.Replace('\t', ' ');
            }

            if (inMap)
            {
                if (raw.Trim().Length == 0) { inMap = false; continue; }
                int indent = raw.Length - raw.TrimStart(' ').Length;
                if (indent == 0) { inMap = false; }
                else
                {
                    if (mapIndent < 0) mapIndent = indent;
                    if (indent < mapIndent)
                    {
                        errors.Add(new LevelError(new SourceSpot(fileName, lineNo, indent + 1), $"map rows must be indented by {mapIndent} spaces like the first row"));
                        continue;
                    }
                    var row = raw.Substring(mapIndent).TrimEnd(' ');
                    file.Map.Add(row);
                    file.MapRowSpots.Add(new SourceSpot(fileName, lineNo, mapIndent + 1));
                    continue;
                }
            }

            var content = StripComment(raw);
            if (content.Trim().Length == 0) continue;
            int col = content.Length - content.TrimStart(' ').Length + 1;
            if (col != 1)
            {
                errors.Add(new LevelError(new SourceSpot(fileName, lineNo, col), "expected a setting or entity at the start of the line (only map rows are indented)"));
                continue;
            }
            int colon = content.IndexOf(':');
            if (colon <= 0)
            {
                errors.Add(new LevelError(new SourceSpot(fileName, lineNo, 1), "expected 'name: value' (a setting, 'map:' or an entity line)"));
                continue;
            }
            var key = content[..colon].Trim();
            var rest = content[(colon + 1)..];
            if (!IsName(key))
            {
                errors.Add(new LevelError(new SourceSpot(fileName, lineNo, 1), $"'{key}' is not a name: use letters, digits and '-'"));
                continue;
            }
            if (key == "map")
            {
                if (sawMap) errors.Add(new LevelError(new SourceSpot(fileName, lineNo, 1), "the file already has a map"));
                if (rest.Trim().Length > 0) errors.Add(new LevelError(new SourceSpot(fileName, lineNo, colon + 2), "expected the map rows on the following lines, not after 'map:'"));
                sawMap = inMap = true;
                mapIndent = -1;
                continue;
            }
            if (LevelSchema.IsEntityKind(key))
            {
                var e = new LevelEntity(key, new SourceSpot(fileName, lineNo, 1));
                ParseArguments(e, rest, fileName, lineNo, colon + 2, errors);
                file.Entities.Add(e);
                continue;
            }
            if (file.Settings.ContainsKey(key))
            {
                errors.Add(new LevelError(new SourceSpot(fileName, lineNo, 1), $"'{key}' is set twice"));
                continue;
            }
            file.Settings[key] = (rest.Trim(), new SourceSpot(fileName, lineNo, colon + 2 + (rest.Length - rest.TrimStart().Length)));
        }
        if (!sawMap) errors.Add(new LevelError(new SourceSpot(fileName, lines.Length, 1), "expected a 'map:' section"));
        else if (file.Map.Count == 0) errors.Add(new LevelError(new SourceSpot(fileName, lines.Length, 1), "the map has no rows (indent each row by two spaces)"));
        return file;
    }

    private static bool IsName(string key)
    {
        foreach (char ch in key)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '-' && ch != '_') return false;
        return true;
    }

    private static string StripComment(string line)
    {
        if (line.StartsWith('#')) return "";
        // A trailing comment is a '#' with a space (or nothing) after it, so colours such as
        // "floor: #e4e8f0" keep their value.
        for (int hash = line.IndexOf(" #", StringComparison.Ordinal); hash >= 0; hash = line.IndexOf(" #", hash + 1, StringComparison.Ordinal))
        {
            if (hash + 2 >= line.Length || line[hash + 2] == ' ') return line[..hash];
        }
        return line;
    }

    private static void ParseArguments(LevelEntity e, string rest, string file, int line, int startCol, List<LevelError> errors)
    {
        var kind = LevelSchema.Kind(e.Kind)!;
        int i = 0;
        List<LevelValue>? current = null;
        LevelSchema.ArgSpec? currentSpec = null;
        while (i < rest.Length)
        {
            if (rest[i] == ' ') { i++; continue; }
            int start = i;
            while (i < rest.Length && rest[i] != ' ') i++;
            var token = rest[start..i];
            var spot = new SourceSpot(file, line, startCol + start);
            var spec = LevelSchema.Arg(kind, token);
            if (spec != null)
            {
                if (e.Has(token)) errors.Add(new LevelError(spot, $"'{token}' is given twice"));
                current = new List<LevelValue>();
                currentSpec = spec;
                e.Arguments.Add((token, spot, current));
            }
            else if (current == null || (char.IsAsciiLetter(token[0]) && currentSpec!.Type != LevelSchema.ArgType.Word))
            {
                errors.Add(new LevelError(spot, $"unknown argument '{token}' for {e.Kind}; expected one of: {string.Join(", ", kind.Args.Select(a => a.Name))}"));
                current = null;
            }
            else
            {
                current.Add(new LevelValue(token, spot));
            }
        }
    }
}
