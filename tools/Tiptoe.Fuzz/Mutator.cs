/*
 * Turns known-good inputs into damaged ones for fuzzing. Mutate copies a random seed input, runs
 * Step on the copy one or more times and returns the bytes. Step picks one of thirteen kinds of
 * damage, using the tables of awkward numbers, bytes, escapes and tokens and the helpers below it.
 * Each choice comes from one shared Random, so a result depends on the seed number, the inputs
 * passed and the draws made before it: repeating a run means repeating the same calls in the same
 * order.
 */
using System.Text;

namespace Tiptoe.Fuzz;

/// <summary>
/// Makes new inputs from good ones, the ways outside input goes wrong: flipped bits, cut-off files, two files
/// spliced together, numbers too large or not numbers at all, nesting far too deep, bytes that are not UTF-8,
/// escaped halves of surrogate pairs, endless lines. Deterministic for one seed.
/// </summary>
public sealed class Mutator(int seed)
{
    /// <summary>
    /// Adding, removing or reordering a draw in this class changes what a given seed number
    /// produces from there on. A seeded Random is not thread-safe, so threads cannot share a
    /// Mutator.
    /// </summary>
    private readonly Random random = new(seed);

    /// <summary>
    /// Kept as text, so that values no numeric type can hold go in unchanged. Several sit just past
    /// a limit: 2147483648 is int.MaxValue + 1, 1e39 is too large for a float but not for a double,
    /// and 1e309 is too large for a double.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "1e39", "-1e39", "1e308", "1e309", "-1e309", "NaN", "-NaN", "Infinity", "-Infinity", "∞", "0x10", "-0", "-0.0", "1e-400",
        "99999999999999999999999999999", "2147483648", "-2147483649", "4294967296", "9223372036854775808", "1.7976931348623157e309",
        "0.000000000000000000000000000000000000000001", "+1", ".5", "5.", "1..2", "1,5", "١٢", "nan", "inf",
    ];

    /// <summary>
    /// Raw bytes rather than strings, because Encoding.UTF8.GetBytes cannot produce malformed
    /// sequences: it writes U+FFFD for a lone surrogate.
    /// </summary>
    private static readonly byte[][] BadUtf8 =
    [
        [0xFF], [0xFE], [0x80], [0xBF], [0xC0, 0x80], [0xC1, 0xBF], [0xE0, 0x80, 0x80], [0xED, 0xA0, 0x80], [0xED, 0xBF, 0xBF],
        [0xF4, 0x90, 0x80, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82], [0xF0, 0x9F, 0x98], [0x00], [0xEF, 0xBB, 0xBF],
    ];

    private static readonly string[] Escapes =
    [
        "\\ud800", "\\udbff", "\\udc00", "\\udfff", "\\ud800\\ud800", "\\udc00\\ud800", "\\ud83d", "\\u0000", "\\u001b", "\\uffff", "\\ufffe",
        "\\ud83d\\ude00", "\\", "\\u12", "\\x41", "\\U0001F600",
    ];

    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ":", ",", "\"", "null", "true", "false", "\"\"", "{}", "[]", "\n", "\r\n", " ", "#", "map:", "  ", "\t",
        "enemy:", "at", "route", "speed", "offset", "\u0085", "\u2028", "\uFEFF", "0,0", "-1,-1", "100000,100000",
        "=", "=2147483647", "=0", "end won 1 x\n", "frames ", "%", "%ffff", "%d800",
    ];

    public byte[] Mutate(IReadOnlyList<byte[]> seeds)
    {
        // ToList copies the chosen input, so the edits below leave the caller's array alone;
        // Reader.Seeds hands out the same cached arrays on each use. An empty seeds list throws
        // here.
        var input = seeds[random.Next(seeds.Count)].ToList();
        // Three times in four this is a single step; otherwise it is 1 to 8, which lets different
        // kinds of damage pile up.
        int steps = 1 + (random.Next(4) == 0 ? random.Next(8) : 0);
        for (int i = 0; i < steps; i++) Step(input, seeds);
        return input.ToArray();
    }

    private void Step(List<byte> input, IReadOnlyList<byte[]> seeds)
    {
        // A gap between bytes, from 0 to Count inclusive. That suits inserting, also at the end or
        // into an empty list, but Count is no valid index, so cases that need an existing byte
        // pull it back to Count - 1.
        int at = input.Count == 0 ? 0 : random.Next(input.Count + 1);
        switch (random.Next(13))
        {
            case 0: // bit flips
                for (int n = 1 + random.Next(4); n > 0 && input.Count > 0; n--)
                {
                    int i = random.Next(input.Count);
                    input[i] ^= (byte)(1 << random.Next(8));
                }
                break;
            case 1: // a random byte
                if (input.Count > 0) input[random.Next(input.Count)] = (byte)random.Next(256);
                break;
            case 2: // cut off
                // At least one byte goes: with 10 bytes, at = 10 removes just the last one, and at
                // = 0 empties the list, which later steps must cope with.
                if (input.Count > 0) input.RemoveRange(at == input.Count ? at - 1 : at, input.Count - (at == input.Count ? at - 1 : at));
                break;
            case 3: // a piece taken out
                if (input.Count > 1)
                {
                    // The length is 1 to 64 but stops at the end of the input: with 10 bytes and
                    // at = 7, it is 1 to 3.
                    int len = 1 + random.Next(Math.Min(64, input.Count - Math.Min(at, input.Count - 1)));
                    int from = Math.Min(at, input.Count - 1);
                    input.RemoveRange(from, Math.Min(len, input.Count - from));
                }
                break;
            case 4: // spliced with another good input
            {
                var other = seeds[random.Next(seeds.Count)];
                int from = random.Next(other.Length + 1);
                // Keeps the bytes before the cut and adds the other input's tail. The two cuts are
                // drawn separately, so the length can grow or shrink, and the other input may be
                // the same seed.
                input.RemoveRange(at, input.Count - at);
                input.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            case 5: // a number replaced by an extreme one
                ReplaceNumber(input, Numbers[random.Next(Numbers.Length)]);
                break;
            case 6: // nesting far too deep
            {
                int depth = random.Next(40) == 0 ? 100_000 : 1 + random.Next(200);
                bool arrays = random.Next(2) == 0;
                var open = arrays ? string.Concat(Enumerable.Repeat("[", depth)) : string.Concat(Enumerable.Repeat("{\"a\":", depth));
                // One time in three only half the closers are written, leaving the nesting
                // unbalanced; at depth 1 that is none, since 1 / 2 is 0.
                var close = new string(arrays ? ']' : '}', random.Next(3) == 0 ? depth / 2 : depth);
                input.InsertRange(at, Encoding.UTF8.GetBytes(open + "1" + close));
                break;
            }
            case 7: // bytes that are not UTF-8, inside a text where possible
                input.InsertRange(InsideText(input, at), BadUtf8[random.Next(BadUtf8.Length)]);
                break;
            case 8: // an escaped half of a surrogate pair, or another odd escape, inside a text
                input.InsertRange(InsideText(input, at), Encoding.UTF8.GetBytes(Escapes[random.Next(Escapes.Length)]));
                break;
            case 9: // a very long line or text
            {
                // The huge and the middling lengths are kept rare because every later step has to
                // scan or shift those bytes.
                int length = random.Next(60) == 0 ? 1_000_000 : random.Next(4) == 0 ? 1 + random.Next(70_000) : 1 + random.Next(2_000);
                input.InsertRange(InsideText(input, at), Enumerable.Repeat((byte)"x.#9 ,\""[random.Next(7)], length));
                break;
            }
            case 10: // a token of the format
                input.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                break;
            case 11: // a piece repeated
                if (input.Count > 0)
                {
                    int from = Math.Min(at, input.Count - 1);
                    var piece = input.GetRange(from, Math.Min(1 + random.Next(32), input.Count - from));
                    // The inner draw sets the limit: usually 1 to 8 copies, but one time in twenty
                    // up to 2000. GetRange made a copy, so inserting at its own start does not
                    // alter the piece.
                    int times = 1 + random.Next(random.Next(20) == 0 ? 2000 : 8);
                    for (int t = 0; t < times; t++) input.InsertRange(from, piece);
                }
                break;
            default: // a line duplicated or swapped, for line-based formats
                SwapLines(input);
                break;
        }
    }

    private int InsideText(List<byte> input, int at)
    {
        // Prefer a spot just after an opening quote, where a reader decodes text.
        var quotes = new List<int>();
        // Closing quotes count too: in {"a":1} the candidates are 2, inside the name, and 4, after
        // it. A quote in last place gives Count, still valid for inserting.
        for (int i = 0; i < input.Count; i++) if (input[i] == (byte)'"') quotes.Add(i + 1);
        return quotes.Count > 0 && random.Next(4) != 0 ? quotes[random.Next(quotes.Count)] : at;
    }

    private void ReplaceNumber(List<byte> input, string number)
    {
        var starts = new List<int>();
        // A number starts at a digit with neither a digit nor a dot before it, so 3.14 counts
        // once, not again at 14. A leading minus is left outside: -5 replaced by -1e39 becomes
        // --1e39.
        for (int i = 0; i < input.Count; i++)
            if (char.IsAsciiDigit((char)input[i]) && (i == 0 || !char.IsAsciiDigit((char)input[i - 1]) && input[i - 1] != '.')) starts.Add(i);
        var bytes = Encoding.UTF8.GetBytes(number);
        if (starts.Count == 0)
        {
            input.InsertRange(random.Next(input.Count + 1), bytes);
            return;
        }
        // The end runs over signs and exponents as well, so 1.5e+3 is replaced whole, and so is
        // 10-20.
        int s = starts[random.Next(starts.Count)], e = s;
        while (e < input.Count && (char.IsAsciiDigit((char)input[e]) || input[e] is (byte)'.' or (byte)'e' or (byte)'E' or (byte)'-' or (byte)'+')) e++;
        input.RemoveRange(s, e - s);
        input.InsertRange(s, bytes);
    }

    private void SwapLines(List<byte> input)
    {
        // Decoding and encoding again turns malformed bytes from earlier steps into U+FFFD. With
        // fewer than two lines the method returns before that, leaving the bytes as they were.
        var lines = Encoding.UTF8.GetString(input.ToArray()).Split('\n').ToList();
        if (lines.Count < 2) return;
        int a = random.Next(lines.Count), b = random.Next(lines.Count);
        // With lines A, B, C and a = 0, b = 2, the swap gives C, B, A and the insert gives A, B,
        // A, C. When a equals b, the swap changes nothing.
        if (random.Next(2) == 0) (lines[a], lines[b]) = (lines[b], lines[a]);
        else lines.Insert(b, lines[a]);
        input.Clear();
        input.AddRange(Encoding.UTF8.GetBytes(string.Join('\n', lines)));
    }
}
