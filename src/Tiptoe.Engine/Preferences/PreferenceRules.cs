namespace Tiptoe.Engine;

/// <summary>
/// What the saved values of a game may hold and what each becomes when the file holds anything else: the
/// value it has after a first run, or the nearest end of its range. A preference file read with rules keeps
/// every value that obeys them and puts back only the ones that do not, one log line each.
/// </summary>
public sealed class PreferenceRules
{
    private readonly Dictionary<string, IntegerRule> integers = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Func<int, IntegerRule?> RuleOf)> indexed = new();
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly List<(string Key, string Other)> floors = new();

    /// <summary>The integer under <paramref name="key"/> obeys <paramref name="rule"/>.</summary>
    public PreferenceRules Integer(string key, IntegerRule rule)
    {
        integers[key] = rule;
        return this;
    }

    /// <summary>
    /// Keys made of <paramref name="prefix"/> and an index in plain decimal digits (no sign, no leading zero)
    /// obey the rule <paramref name="ruleOf"/> gives for that index; null leaves the key free.
    /// </summary>
    public PreferenceRules Integers(string prefix, Func<int, IntegerRule?> ruleOf)
    {
        indexed.Add((prefix, ruleOf));
        return this;
    }

    /// <summary>The value under <paramref name="key"/> is text; anything else becomes <paramref name="first"/>.</summary>
    public PreferenceRules Text(string key, string first)
    {
        texts[key] = first;
        return this;
    }

    /// <summary>
    /// After every value is read, the integer under <paramref name="key"/> is raised to the one under
    /// <paramref name="other"/> when it is below it (within its own range), and logged as put right.
    /// </summary>
    public PreferenceRules NeverBelow(string key, string other)
    {
        floors.Add((key, other));
        return this;
    }

    /// <summary>The rule of an integer key, or null when it has none.</summary>
    public IntegerRule? IntegerRuleOf(string key)
    {
        if (integers.TryGetValue(key, out var rule)) return rule;
        foreach (var (prefix, ruleOf) in indexed)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && PlainIndex(key.AsSpan(prefix.Length)) is { } index)
                return ruleOf(index);
        return null;
    }

    /// <summary>The first value of a text key, or null when the key has no rule.</summary>
    public string? TextFirstOf(string key) => texts.TryGetValue(key, out var first) ? first : null;

    internal IReadOnlyList<(string Key, string Other)> Floors => floors;

    private static int? PlainIndex(ReadOnlySpan<char> digits)
    {
        if (digits.Length == 0 || digits.Length > 9 || (digits[0] == '0' && digits.Length > 1)) return null;
        int n = 0;
        foreach (char c in digits)
        {
            if (c is < '0' or > '9') return null;
            n = n * 10 + (c - '0');
        }
        return n;
    }
}

/// <summary>
/// The range of one saved integer and what a value outside it becomes: <paramref name="First"/> (the value
/// after a first run; null for none, so the key reads 0), or with <see cref="Clamp"/> the nearer end.
/// A value that is not a whole number at all always becomes <paramref name="First"/>.
/// </summary>
public sealed record IntegerRule(int Min, int Max, int? First)
{
    /// <summary>Values beyond the range keep as much as they can: the nearer end of it.</summary>
    public bool Clamp { get; init; }

    /// <summary>Any whole number of 32 bits, read as the game wrote it.</summary>
    public static IntegerRule Any(int? first) => new(int.MinValue, int.MaxValue, first);

    /// <summary>A flag of 0 or 1.</summary>
    public static IntegerRule Flag(int? first) => new(0, 1, first);
}
