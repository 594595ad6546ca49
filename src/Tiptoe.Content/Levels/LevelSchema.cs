using System.Globalization;

namespace Tiptoe.Content.Levels;

/// <summary>
/// What a level file may say: the map symbols, the header settings and the entity kinds with their arguments.
/// Content registers symbols and kinds together with the code that builds them (see <see cref="LevelBuilder"/>),
/// so the format and the builders cannot drift apart; LEVELS.md documents the same table.
/// </summary>
public static class LevelSchema
{
    public enum ArgType
    {
        /// <summary>One cell "col,row".</summary>
        Cell,
        /// <summary>One or more cells.</summary>
        Cells,
        /// <summary>One number.</summary>
        Number,
        /// <summary>Exactly <see cref="ArgSpec.Count"/> numbers.</summary>
        Numbers,
        /// <summary>One word from <see cref="ArgSpec.Choices"/>.</summary>
        Word,
        /// <summary>No value: present or absent.</summary>
        Flag,
    }

    /// <summary>
    /// One argument of an entity kind. Numbers must be finite and lie from <paramref name="Min"/> to
    /// <paramref name="Max"/>; a kind that says nothing still keeps them within a thousand units, so no
    /// value like 1e39 or -Infinity reaches the builders.
    /// </summary>
    public sealed record ArgSpec(string Name, ArgType Type, bool Required, string Help, int Count = 1, string[]? Choices = null,
        float Min = -1000, float Max = 1000);

    public sealed record KindSpec(string Kind, string Help, ArgSpec[] Args);

    public sealed record SymbolSpec(char Symbol, string Help);

    public sealed record SettingSpec(string Key, string Help, Func<string, string?> Check);

    private static readonly Dictionary<string, KindSpec> Kinds = new();
    private static readonly Dictionary<char, SymbolSpec> Symbols = new();
    private static readonly Dictionary<string, SettingSpec> SettingsTable = new();

    public static void AddKind(KindSpec k) { lock (Kinds) Kinds[k.Kind] = k; }
    public static void AddSymbol(SymbolSpec s) { lock (Symbols) Symbols[s.Symbol] = s; }
    public static void AddSetting(SettingSpec s) { lock (SettingsTable) SettingsTable[s.Key] = s; }

    public static bool IsEntityKind(string key) { lock (Kinds) return Kinds.ContainsKey(key); }
    public static KindSpec? Kind(string key) { lock (Kinds) return Kinds.TryGetValue(key, out var k) ? k : null; }
    public static IReadOnlyList<KindSpec> AllKinds { get { lock (Kinds) return Kinds.Values.OrderBy(k => k.Kind).ToArray(); } }
    public static IReadOnlyList<SymbolSpec> AllSymbols { get { lock (Symbols) return Symbols.Values.OrderBy(s => s.Symbol).ToArray(); } }
    public static IReadOnlyList<SettingSpec> AllSettings { get { lock (SettingsTable) return SettingsTable.Values.OrderBy(s => s.Key).ToArray(); } }
    public static bool IsSymbol(char c) { lock (Symbols) return Symbols.ContainsKey(c); }

    /// <summary>The argument of <paramref name="kind"/> called <paramref name="name"/>, or null.</summary>
    public static ArgSpec? Arg(KindSpec kind, string name)
    {
        foreach (var a in kind.Args)
            if (a.Name == name) return a;
        return null;
    }

    /// <summary>Checks symbols, settings and entity arguments of a parsed file, adding an error for each problem.</summary>
    public static void Validate(LevelFile file, List<LevelError> errors)
    {
        HashSet<char> symbols;
        lock (Symbols) symbols = new(Symbols.Keys);
        for (int r = 0; r < file.Map.Count; r++)
        {
            var row = file.Map[r];
            for (int c = 0; c < row.Length; c++)
            {
                if (symbols.Contains(row[c])) continue;
                // A character outside the basic plane (an emoji) is two halves in the text: name it whole.
                var symbol = char.IsHighSurrogate(row[c]) && c + 1 < row.Length && char.IsLowSurrogate(row[c + 1])
                    ? row.Substring(c, 2) : char.IsSurrogate(row[c]) ? "\uFFFD" : row[c].ToString();
                errors.Add(new LevelError(file.SpotOf(new Cell(c, r)),
                    $"unknown map symbol '{symbol}'; expected one of: {string.Concat(AllSymbols.Select(s => s.Symbol))}"));
                c += symbol.Length - 1;
            }
        }

        foreach (var (key, (value, spot)) in file.Settings)
        {
            SettingSpec? spec;
            lock (SettingsTable) SettingsTable.TryGetValue(key, out spec);
            if (spec == null)
            {
                errors.Add(new LevelError(spot with { Column = 1 },
                    $"unknown setting or entity '{key}'; expected one of: {string.Join(", ", AllSettings.Select(s => s.Key).Concat(AllKinds.Select(k => k.Kind)))}"));
                continue;
            }
            var problem = spec.Check(value);
            if (problem != null) errors.Add(new LevelError(spot, problem));
        }

        foreach (var e in file.Entities)
        {
            var kind = Kind(e.Kind)!;
            foreach (var arg in kind.Args)
                if (arg.Required && !e.Has(arg.Name))
                    errors.Add(new LevelError(e.Spot, $"{e.Kind} needs '{arg.Name}' ({arg.Help})"));
            foreach (var (name, spot, values) in e.Arguments)
            {
                var spec = Arg(kind, name)!;
                CheckValues(file, e, spec, spot, values, errors);
            }
        }
    }

    private static void CheckValues(LevelFile file, LevelEntity e, ArgSpec spec, SourceSpot spot, List<LevelValue> values, List<LevelError> errors)
    {
        var after = new SourceSpot(spot.File, spot.Line, spot.Column + spec.Name.Length + 1);
        switch (spec.Type)
        {
            case ArgType.Flag:
                if (values.Count > 0) errors.Add(new LevelError(values[0].Spot, $"'{spec.Name}' takes no value"));
                break;
            case ArgType.Cell:
            case ArgType.Cells:
                if (values.Count == 0) { errors.Add(new LevelError(after, $"expected a cell 'col,row' after '{spec.Name}'")); break; }
                if (spec.Type == ArgType.Cell && values.Count > 1) errors.Add(new LevelError(values[1].Spot, $"'{spec.Name}' takes one cell"));
                foreach (var v in values)
                {
                    if (!v.TryCell(out var cell)) errors.Add(new LevelError(v.Spot, $"expected a cell 'col,row' (two whole numbers) for '{spec.Name}', found '{v.Raw}'"));
                    else if (!file.InMap(cell)) errors.Add(new LevelError(v.Spot, $"cell {cell} is outside the {file.Width}x{file.Height} map"));
                }
                break;
            case ArgType.Number:
            case ArgType.Numbers:
                int want = spec.Type == ArgType.Number ? 1 : spec.Count;
                if (values.Count != want)
                    errors.Add(new LevelError(values.Count > want ? values[want].Spot : after, $"'{spec.Name}' takes {want} number{(want == 1 ? "" : "s")}"));
                foreach (var v in values)
                {
                    if (!v.TryNumber(out var n)) errors.Add(new LevelError(v.Spot, $"expected a number for '{spec.Name}', found '{v.Raw}'"));
                    else if (!(n >= spec.Min && n <= spec.Max)) // NaN fails both comparisons; an overflow reads as infinity
                        errors.Add(new LevelError(v.Spot, string.Create(CultureInfo.InvariantCulture, $"'{spec.Name}' must be from {spec.Min} to {spec.Max}, found {v.Raw}")));
                }
                break;
            case ArgType.Word:
                if (values.Count != 1) { errors.Add(new LevelError(values.Count > 1 ? values[1].Spot : after, $"'{spec.Name}' takes one of: {string.Join(", ", spec.Choices ?? Array.Empty<string>())}")); break; }
                if (spec.Choices != null && !spec.Choices.Contains(values[0].Raw))
                    errors.Add(new LevelError(values[0].Spot, $"expected one of {string.Join(", ", spec.Choices)} for '{spec.Name}', found '{values[0].Raw}'"));
                break;
        }
        _ = e;
    }

    /// <summary>A setting check for a colour written as #rrggbb.</summary>
    public static string? CheckColour(string v) =>
        v.Length == 7 && v[0] == '#' && int.TryParse(v.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _)
            ? null : $"expected a colour '#rrggbb', found '{v}'";

    /// <summary>A setting check for a number between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static Func<string, string?> CheckNumber(float min, float max) => v =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= min && f <= max
            ? null : $"expected a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, found '{v}'";
}

/// <summary>Reading typed values out of a validated entity.</summary>
public static class LevelEntityExtensions
{
    public static Cell Cell(this LevelEntity e, string name)
    {
        e.Values(name)![0].TryCell(out var c);
        return c;
    }

    public static Cell? OptionalCell(this LevelEntity e, string name) => e.Has(name) ? e.Cell(name) : null;

    public static List<Cell> Cells(this LevelEntity e, string name)
    {
        var values = e.Values(name);
        var cells = new List<Cell>(values?.Count ?? 0);
        if (values == null) return cells;
        foreach (var v in values)
        {
            v.TryCell(out var c);
            cells.Add(c);
        }
        return cells;
    }

    public static float Number(this LevelEntity e, string name, float fallback)
    {
        var v = e.Values(name);
        return v != null && v.Count > 0 && v[0].TryNumber(out var f) ? f : fallback;
    }

    public static float[] Numbers(this LevelEntity e, string name, params float[] fallback)
    {
        var v = e.Values(name);
        if (v == null) return fallback;
        var numbers = new float[v.Count];
        for (int i = 0; i < numbers.Length; i++) numbers[i] = v[i].TryNumber(out var f) ? f : 0f;
        return numbers;
    }

    public static string Word(this LevelEntity e, string name, string fallback) => e.Values(name) is { Count: > 0 } v ? v[0].Raw : fallback;

    public static bool Flag(this LevelEntity e, string name) => e.Has(name);
}
