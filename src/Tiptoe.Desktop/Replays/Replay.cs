using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tiptoe.Engine;

namespace Tiptoe.Desktop.Replays;

/// <summary>A replay file that cannot be played; the message says why, for the person who gave the file.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>One recorded frame: its real time step, the input the game read, and the buttons clicked in it.</summary>
public readonly record struct ReplayFrame(float Delta, FrameInput Input, IReadOnlyList<ReplayClick> Clicks);

/// <summary>
/// A button click in a recorded frame: <see cref="Tap"/> when the pointer made it (the replay checks that
/// its own pointer hits the same button), otherwise a press by code such as the autoplay bot (the replay
/// presses it again).
/// </summary>
public sealed record ReplayClick(string Button, bool Tap);

/// <summary>
/// Everything that decides one level of play: the game version, the level and its file's digest, the patrol
/// seed, the clock and the saved state it started from, and every frame after that. Written as text: a
/// one-line header with a digest of the rest, then one short line per frame that only names what changed.
/// </summary>
public sealed class Replay
{
    public const string Magic = "TIPTOE-REPLAY";
    /// <summary>
    /// Parse accepts this number alone, so a file in another format is refused before the rest of
    /// it is interpreted.
    /// </summary>
    public const int FormatVersion = 1;

    public required string GameVersion { get; init; }
    public required int Level { get; init; }
    /// <summary>Digest of the level file that was played; a replay of another layout would wander off.</summary>
    public required string LevelDigest { get; init; }
    public required int Seed { get; init; }
    public required ClockState Clock { get; init; }
    public required IReadOnlyDictionary<string, int> Integers { get; init; }
    public required IReadOnlyDictionary<string, string> Strings { get; init; }
    public required IReadOnlyList<ReplayFrame> Frames { get; init; }
    /// <summary>How the recorded run ended ("won at frame 812, state …"), or null when not known.</summary>
    public ReplayResult? Recorded { get; init; }
    /// <summary>The character's way through the level, for a ghost; kept beside the replay's text, not in it.</summary>
    public Tiptoe.Game.GhostTrack? Track { get; init; }

    // ---- writing --------------------------------------------------------------------------------------

    public string Write()
    {
        // The body comes first because the header needs its digest.
        var body = new StringBuilder();
        body.Append("start level ").Append(Level).Append(" digest ").Append(LevelDigest).Append(" seed ").Append(Seed).Append('\n');
        // The six values stand in the order in which Parse hands them to the ClockState
        // constructor.
        body.Append("clock ").Append(D(Clock.GameTime)).Append(' ').Append(D(Clock.RealTime)).Append(' ')
            .Append(Clock.FrameCount).Append(' ').Append(D(Clock.Accumulator)).Append(' ')
            .Append(F(Clock.TimeScale)).Append(' ').Append(Clock.TargetFrameRate).Append('\n');
        // Sorted by key, so that the same saved state gives the same text and digest whatever
        // order the dictionary yields.
        foreach (var (k, v) in Integers.OrderBy(p => p.Key, StringComparer.Ordinal))
            body.Append("int ").Append(Escape(k)).Append(' ').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (k, v) in Strings.OrderBy(p => p.Key, StringComparer.Ordinal))
            body.Append("str ").Append(Escape(k)).Append(' ').Append(Escape(v)).Append('\n');
        body.Append("frames\n");
        // A step of -1 and a screen of (-1, -1) match no real frame, so the first line always
        // states both. The other fields are compared with FrameInput.None, which is also where
        // Parse starts, so leaving them out loses nothing.
        var prev = new ReplayFrame(-1, FrameInput.None with { ScreenSize = new Vector2(-1, -1) }, Array.Empty<ReplayClick>());
        int same = 0;
        foreach (var f in Frames)
        {
            var line = FrameLine(prev, f);
            // An empty line means nothing changed. Such frames are only counted: three in a row
            // become "=3".
            if (line.Length == 0) { same++; prev = f; continue; }
            // The pending count must go out before the new line, or the frames would be read back
            // in the wrong order.
            if (same > 0) { body.Append('=').Append(same).Append('\n'); same = 0; }
            body.Append(line).Append('\n');
            prev = f;
        }
        // Writes the count still pending when the recording ends on unchanged frames.
        if (same > 0) body.Append('=').Append(same).Append('\n');
        // The outcome and state are written unescaped, so neither may contain a space: Parse wants
        // exactly four words here.
        if (Recorded is { } r) body.Append("end ").Append(r.Outcome).Append(' ').Append(r.Frame).Append(' ').Append(r.State).Append('\n');
        var text = body.ToString();
        // The header is ten words, as Parse requires. The digest covers everything after its
        // newline, not the header itself.
        return $"{Magic} {FormatVersion} game {Escape(GameVersion)} level {Level} frames {Frames.Count} check {Digest(text)}\n{text}";
    }

    /// <summary>
    /// Gives the entries that turn prev into f, or an empty string when there are none. Pointer,
    /// position, keys, stick, blocked and screen size last until changed, so they are written only
    /// on a change. Typed text, scroll and clicks belong to a single frame, so they are written
    /// whenever present and never compared.
    /// </summary>
    private static string FrameLine(ReplayFrame prev, ReplayFrame f)
    {
        var sb = new StringBuilder();
        var a = prev.Input;
        var b = f.Input;
        // Compares the bits rather than the values, so that even 0 and -0, which are equal as
        // numbers, are told apart and replayed exactly.
        if (BitConverter.SingleToInt32Bits(prev.Delta) != BitConverter.SingleToInt32Bits(f.Delta)) Token(sb, "d" + F(f.Delta));
        if (a.Pointer != b.Pointer) Token(sb, b.Pointer ? "P" : "p");
        if (a.Position != b.Position) Token(sb, "@" + F(b.Position.X) + "," + F(b.Position.Y));
        if (a.Keys != b.Keys) Token(sb, "k" + b.Keys.ToString("x", CultureInfo.InvariantCulture));
        if (a.Stick != b.Stick) Token(sb, "s" + F(b.Stick.X) + "," + F(b.Stick.Y));
        if (b.Typed.Length > 0) Token(sb, "t" + Escape(b.Typed));
        if (b.Scroll != 0) Token(sb, "w" + F(b.Scroll));
        if (a.Blocked != b.Blocked) Token(sb, b.Blocked ? "B" : "b");
        if (a.ScreenSize != b.ScreenSize) Token(sb, "z" + F(b.ScreenSize.X) + "," + F(b.ScreenSize.Y));
        // Clicks keep their order within the frame; "T" marks one made by the pointer and "C" one
        // made by code.
        foreach (var c in f.Clicks) Token(sb, (c.Tap ? "T" : "C") + Escape(c.Button));
        return sb.ToString();
    }

    /// <summary>
    /// Puts a space only between entries, so a line without entries stays empty, which Write relies
    /// on.
    /// </summary>
    private static void Token(StringBuilder sb, string t)
    {
        if (sb.Length > 0) sb.Append(' ');
        sb.Append(t);
    }

    // ---- reading --------------------------------------------------------------------------------------

    /// <summary>
    /// Most frames a replay holds: six hours of a level at 30 frames a second. The header's count is held
    /// against it before anything is kept, so a replay costs at most this many frames of memory.
    /// </summary>
    public const int MaxFrames = 6 * 60 * 60 * 30;

    /// <summary>Largest replay file read: six hours of frames in which everything changes all the time.</summary>
    public const int MaxBytes = 64 << 20;

    /// <summary>Longest piece of a bad file echoed in a message; the rest of a hostile token only buries the line.</summary>
    public const int MaxEcho = 60;

    /// <summary>Reads a replay file; throws a <see cref="ReplayFileException"/> naming the file and what is wrong.</summary>
    public static Replay Load(string path, string expectedGameVersion)
    {
        string text;
        try { text = OutsideFile.ReadText(path, MaxBytes); }
        catch (InvalidDataException e)
        {
            throw new ReplayFileException($"replay {path} is not read: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"replay {path} cannot be read: {e.Message}");
        }
        return Parse(text, path, expectedGameVersion);
    }

    public static Replay Parse(string text, string name, string expectedGameVersion)
    {
        int nl = text.IndexOf('\n');
        var header = (nl < 0 ? text : text[..nl]).TrimEnd('\r').Split(' ');
        if (header.Length == 0 || header[0] != Magic)
            throw new ReplayFileException($"{name} is not a Tiptoe replay (it should begin with '{Magic}')");
        if (header.Length < 2 || !int.TryParse(header[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format))
            throw new ReplayFileException($"replay {name} has a damaged first line");
        if (format != FormatVersion)
            throw new ReplayFileException($"replay {name} is in replay format {format}; this game reads format {FormatVersion}");
        if (header.Length != 10 || header[2] != "game" || header[4] != "level" || header[6] != "frames" || header[8] != "check")
            throw new ReplayFileException($"replay {name} has a damaged first line");
        string game = Unescape(header[3]);
        if (game != expectedGameVersion)
            throw new ReplayFileException($"replay {name} was recorded by Tiptoe {Echo(game)}; this is Tiptoe {expectedGameVersion}, whose levels and rules may differ, so it is not replayed");
        var body = nl < 0 ? "" : text[(nl + 1)..];
        if (Digest(body) != header[9])
            throw new ReplayFileException($"replay {name} is damaged: its contents do not match the check in its first line (the file was changed or cut short)");
        if (!int.TryParse(header[7], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int frameCount) || frameCount < 0)
            throw new ReplayFileException($"replay {name}: its first line gives '{Echo(header[7])}' frames, which is not a count of frames");
        if (frameCount > MaxFrames)
            throw new ReplayFileException($"replay {name}: its first line gives {frameCount} frames, more than the {MaxFrames} (six hours) a replay may hold");
        // Every frame but a repeat's takes a line of its own, and a repeat never goes past the count: the file's
        // length bounds what is kept for frames before the count is believed.
        if (frameCount > 0 && body.Length == 0)
            throw new ReplayFileException($"replay {name} holds no frames where its first line says {frameCount}");

        // One line at a time: a file of a million empty lines costs no million strings at once.
        int next = 0;
        int ln = 0;
        bool last = false;
        string? Line()
        {
            if (next > body.Length) return null;
            ln++;
            int end = body.IndexOf('\n', next);
            if (end < 0) end = body.Length;
            var line = body[next..end];
            next = end + 1;
            last = next > body.Length;
            return line;
        }
        string[] Words(string expect)
        {
            var w = (Line() ?? "").Split(' ');
            if (w[0] != expect) throw Bad(ln, $"'{expect}' expected");
            return w;
        }
        ReplayFileException Bad(int line, string what) => new($"replay {name} line {line}: {what}");
        int Int(string s, int line) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw Bad(line, $"'{Echo(s)}' is not a whole number");
        float Flt(string s, int line) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw Bad(line, $"'{Echo(s)}' is not a number");
        double Dbl(string s, int line) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : throw Bad(line, $"'{Echo(s)}' is not a number");
        Vector2 Vec(string s, int line)
        {
            int c = s.IndexOf(',');
            if (c < 0) throw Bad(line, $"'{Echo(s)}' is not a pair of numbers");
            return new Vector2(Flt(s[..c], line), Flt(s[(c + 1)..], line));
        }

        var start = Words("start");
        if (start.Length != 7 || start[3] != "digest" || start[5] != "seed") throw Bad(1, "a start line 'start level N digest D seed S' expected");
        int level = Int(start[2], 1);
        if (level.ToString(CultureInfo.InvariantCulture) != header[5]) throw Bad(1, "the level does not match the first line");
        string digest = start[4];
        int seed = Int(start[6], 1);
        var clockWords = Words("clock");
        if (clockWords.Length != 7) throw Bad(2, "a clock line of six numbers expected");
        var clock = new ClockState(Dbl(clockWords[1], 2), Dbl(clockWords[2], 2), long.TryParse(clockWords[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var fc) ? fc : throw Bad(2, "bad frame count"),
            Dbl(clockWords[4], 2), Flt(clockWords[5], 2), Int(clockWords[6], 2));

        var ints = new Dictionary<string, int>();
        var strs = new Dictionary<string, string>();
        string? l;
        while ((l = Line()) != null && (l.StartsWith("int ", StringComparison.Ordinal) || l.StartsWith("str ", StringComparison.Ordinal)))
        {
            var w = l.Split(' ');
            if (w.Length != 3) throw Bad(ln, "a saved value 'int KEY VALUE' or 'str KEY VALUE' expected");
            if (w[0] == "int") ints[Unescape(w[1])] = Int(w[2], ln);
            else strs[Unescape(w[1])] = Unescape(w[2]);
        }
        if (l?.Split(' ')[0] != "frames") throw Bad(ln, "'frames' expected");

        var frames = new List<ReplayFrame>(Math.Min(frameCount, body.Length - next + 1));
        var prev = new ReplayFrame(1f / 30, FrameInput.None, Array.Empty<ReplayClick>());
        ReplayResult? recorded = null;
        while ((l = Line()) != null)
        {
            if (l.Length == 0 && last) break; // the final newline
            if (l.StartsWith("end ", StringComparison.Ordinal))
            {
                var w = l.Split(' ');
                if (w.Length != 4 || w[1] is not ("won" or "lost" or "unfinished")) throw Bad(ln, "an end line 'end won|lost|unfinished FRAME STATE' expected");
                recorded = new ReplayResult(w[1], Int(w[2], ln), w[3]);
                continue;
            }
            if (recorded != null) throw Bad(ln, "nothing may follow the end line");
            if (frames.Count == frameCount) throw Bad(ln, $"more frames follow than the {frameCount} its first line gives");
            if (l.StartsWith('='))
            {
                int n = Int(l[1..], ln);
                if (n < 1) throw Bad(ln, "a repeat count must be at least 1");
                if (n > frameCount - frames.Count) throw Bad(ln, $"a repeat of {n} frames goes past the {frameCount} frames its first line gives");
                var again = prev with { Input = prev.Input with { Typed = "", Scroll = 0 }, Clicks = Array.Empty<ReplayClick>() };
                for (int i = 0; i < n; i++) frames.Add(again);
                prev = again;
                continue;
            }
            float delta = prev.Delta;
            var input = prev.Input with { Typed = "", Scroll = 0 };
            var clicks = new List<ReplayClick>();
            foreach (var t in l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var v = t[1..];
                switch (t[0])
                {
                    case 'd': delta = Flt(v, ln); if (delta < 0) throw Bad(ln, "a frame cannot last less than nothing"); break;
                    case 'P': input = input with { Pointer = true }; break;
                    case 'p': input = input with { Pointer = false }; break;
                    case '@': input = input with { Position = Vec(v, ln) }; break;
                    case 'k':
                        input = input with { Keys = ulong.TryParse(v, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var k) ? k : throw Bad(ln, $"'{Echo(v)}' is not a set of keys") };
                        break;
                    case 's': input = input with { Stick = Vec(v, ln) }; break;
                    case 't': input = input with { Typed = Unescape(v) }; break;
                    case 'w': input = input with { Scroll = Flt(v, ln) }; break;
                    case 'B': input = input with { Blocked = true }; break;
                    case 'b': input = input with { Blocked = false }; break;
                    case 'z': input = input with { ScreenSize = Vec(v, ln) }; break;
                    case 'T': clicks.Add(new ReplayClick(Unescape(v), true)); break;
                    case 'C': clicks.Add(new ReplayClick(Unescape(v), false)); break;
                    default: throw Bad(ln, $"'{Echo(t)}' is not a frame entry");
                }
            }
            prev = new ReplayFrame(delta, input, clicks);
            frames.Add(prev);
        }
        if (frames.Count != frameCount)
            throw new ReplayFileException($"replay {name} holds {frames.Count} frames where its first line says {frameCount}");
        if (recorded == null)
            throw new ReplayFileException($"replay {name} has no end line saying how the recorded run ended (the file was cut short)");
        return new Replay
        {
            GameVersion = game, Level = level, LevelDigest = digest, Seed = seed, Clock = clock,
            Integers = ints, Strings = strs, Frames = frames, Recorded = recorded,
        };
    }

    // ---- helpers --------------------------------------------------------------------------------------

    /// <summary>A piece of a bad file as a message shows it: at most <see cref="MaxEcho"/> characters, then "…".</summary>
    public static string Echo(string s) => s.Length <= MaxEcho ? s : s[..MaxEcho] + "…";

    /// <summary>The first 16 hexadecimal digits of the SHA-256 of a text.</summary>
    public static string Digest(string text) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16].ToLowerInvariant();

    // Round-trip formats: a replay must give the game back the very same numbers.
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string D(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Percent-escapes spaces, line breaks and the percent sign, so a value stays one word.</summary>
    internal static string Escape(string s)
    {
        if (s.Length == 0) return "%";
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c is ' ' or '%' or '\n' or '\r' or '=' || char.IsControl(c)) sb.Append('%').Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    internal static string Unescape(string s)
    {
        if (s == "%") return "";
        if (!s.Contains('%')) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '%' && i + 4 < s.Length && int.TryParse(s.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int c))
            {
                sb.Append((char)c);
                i += 4;
            }
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }
}

/// <summary>How a level of play ended: won, lost or unfinished, the frame that decided it, and the state digest.</summary>
public readonly record struct ReplayResult(string Outcome, int Frame, string State)
{
    /// <summary>The line a replay ends with.</summary>
    public string Line(string file, int level) => $"replay {file}: level {level} {Outcome} at frame {Frame}, state {State}";
}
