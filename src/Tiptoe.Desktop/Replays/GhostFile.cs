/*
 * Turns a best run into text and back, with Write and Parse as two halves of one format: a change
 * to a token or to the order of lines must be made in both. Write goes through the poses once and
 * puts down only differences, and Parse replays those differences from the same running time and
 * step. Parse works from the outside in: the header, the digest of the rest, the states, the
 * poses, and last the replay, which Replay.Parse reads. What it refuses it reports as a
 * ReplayFileException, which BestRuns catches and logs before going on without a ghost.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tiptoe.Game;

namespace Tiptoe.Desktop.Replays;

/// <summary>
/// A best run as it is kept in the data folder: the ghost's track, then the whole replay of the run (the
/// inputs, seed and saved state it started from), so the run can still be played back and checked. Text, like
/// a replay: a one-line header with a digest of the rest; one short line per pose naming only what changed
/// ("=N" for N poses like the one before); the line "replay"; the replay's own text.
/// </summary>
public sealed class GhostFile
{
    public const string Magic = "TIPTOE-GHOST";
    /// <summary>
    /// Parse accepts this number only, so a change to the layout needs a new one, or older files
    /// would be read by the wrong rules.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>Largest ghost file read: half an hour of poses and frames in which everything changes.</summary>
    public const int MaxBytes = 16 << 20;

    public required GhostTrack Track { get; init; }
    public required Replay Replay { get; init; }

    /// <summary>Milliseconds on the level's clock from the start of play to the win.</summary>
    public int WinMilliseconds => Track.WinMilliseconds ?? (int)MathF.Round(Track.Duration * 1000);

    public string Write()
    {
        var body = new StringBuilder();
        body.Append("states");
        // Names are escaped because a space separates them here; a pose's State is an index into
        // this list, so the order matters.
        foreach (var s in Track.States) body.Append(' ').Append(Replay.Escape(s));
        body.Append('\n');
        var poses = Track.Poses;
        // Nothing finite equals these starting values, so the first pose names its step, position,
        // heading and state in full, as in "d0 p1,0,2 h90 a0". Later lines can then rely on what
        // came before.
        float step = float.NaN, time = 0;
        var prev = new GhostPose(0, new Vector3(float.NaN), float.NaN, int.MinValue);
        int same = 0;
        var line = new StringBuilder();
        foreach (var p in poses)
        {
            line.Clear();
            // Poses at 0, 0.5, 1 and 1.5 s that otherwise stay alike give a full line with "d0",
            // then "d0.5", then "=2": the step is written only when it changes. A "T" leaves the
            // step alone, here and in Parse, so the next pose is still compared with the older
            // one.
            float d = p.Time - time;
            // A step that does not add back up to the kept time (floats) is given as the time itself.
            if (time + d != p.Time) Token(line, "T" + F(p.Time));
            else if (BitConverter.SingleToInt32Bits(d) != BitConverter.SingleToInt32Bits(step)) { Token(line, "d" + F(d)); step = d; }
            if (p.Position != prev.Position) Token(line, "p" + F(p.Position.X) + "," + F(p.Position.Y) + "," + F(p.Position.Z));
            if (BitConverter.SingleToInt32Bits(p.Heading) != BitConverter.SingleToInt32Bits(prev.Heading)) Token(line, "h" + F(p.Heading));
            if (p.State != prev.State) Token(line, "a" + p.State.ToString(CultureInfo.InvariantCulture));
            time = p.Time;
            prev = p;
            // An empty line means that even the step is unchanged. The count is held back until a
            // differing pose or the end of the loop, and must be written before that pose's own
            // line to keep the order.
            if (line.Length == 0) { same++; continue; }
            if (same > 0) { body.Append('=').Append(same).Append('\n'); same = 0; }
            body.Append(line).Append('\n');
        }
        if (same > 0) body.Append('=').Append(same).Append('\n');
        body.Append("replay\n").Append(Replay.Write());
        var text = body.ToString();
        // The digest covers all that follows the header's newline, not the header itself. Parse
        // splits this line on spaces and expects exactly these twelve parts.
        return $"{Magic} {FormatVersion} level {Replay.Level} skin {Track.Skin} ms {WinMilliseconds} poses {poses.Length} check {Replay.Digest(text)}\n{text}";
    }

    private static void Token(StringBuilder sb, string t)
    {
        // No space goes before the first token, so an empty builder still means that nothing
        // changed.
        if (sb.Length > 0) sb.Append(' ');
        sb.Append(t);
    }

    /// <summary>
    /// Reads a ghost file's text; throws a <see cref="ReplayFileException"/> saying what is wrong, including a
    /// run recorded by another version of the game (the replay's own check).
    /// </summary>
    public static GhostFile Parse(string text, string name, string expectedGameVersion)
    {
        int nl = text.IndexOf('\n');
        var header = (nl < 0 ? text : text[..nl]).TrimEnd('\r').Split(' ');
        if (header.Length == 0 || header[0] != Magic)
            throw new ReplayFileException($"{name} is not a Tiptoe best run (it should begin with '{Magic}')");
        if (header.Length != 12 || header[2] != "level" || header[4] != "skin" || header[6] != "ms" || header[8] != "poses" || header[10] != "check"
            || !int.TryParse(header[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format))
            throw new ReplayFileException($"best run {name} has a damaged first line");
        if (format != FormatVersion)
            throw new ReplayFileException($"best run {name} is in format {format}; this game reads format {FormatVersion}");
        var body = nl < 0 ? "" : text[(nl + 1)..];
        // Checked before any of the body is read, so later errors about a line come from text that
        // matches its digest.
        if (Replay.Digest(body) != header[11])
            throw new ReplayFileException($"best run {name} is damaged: its contents do not match the check in its first line");
        // NumberStyles.None refuses signs and spaces, so none of these four numbers can be
        // negative.
        if (!int.TryParse(header[3], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            || !int.TryParse(header[5], NumberStyles.None, CultureInfo.InvariantCulture, out int skin)
            || !int.TryParse(header[7], NumberStyles.None, CultureInfo.InvariantCulture, out int ms)
            || !int.TryParse(header[9], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || count < 1 || count > GhostTrack.MaxPoses)
            throw new ReplayFileException($"best run {name} has a damaged first line");

        int at = 0, ln = 1;
        string? Line()
        {
            if (at >= body.Length) return null;
            int end = body.IndexOf('\n', at);
            if (end < 0) end = body.Length;
            var l = body[at..end];
            at = end + 1;
            ln++;
            return l;
        }
        ReplayFileException Bad(string what) => new($"best run {name} line {ln}: {what}");
        // Also refuses NaN and infinity, which TryParse can return as successes.
        float Flt(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw Bad($"'{Cut(s)}' is not a number");

        var statesLine = Line() ?? "";
        if (!statesLine.StartsWith("states", StringComparison.Ordinal)) throw Bad("'states' expected");
        var states = statesLine.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(Replay.Unescape).ToList();

        // Only a starting capacity, held down by the text's length as well as the stated count;
        // repeats can need more, and the list then grows.
        var poses = new List<GhostPose>(Math.Min(count, body.Length / 2 + 1));
        var prev = new GhostPose(0, Vector3.Zero, 0, -1);
        float step = 0, time = 0;
        string? l;
        while ((l = Line()) != null && l != "replay")
        {
            if (l.StartsWith('='))
            {
                if (!int.TryParse(l.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    throw Bad($"'{Cut(l)}' is not a repeat count");
                // Written as a subtraction so that a huge n cannot overflow. With 90 of 100 poses
                // read, "=10" fits and "=11" is refused.
                if (n > count - poses.Count) throw Bad($"a repeat of {n} poses goes past the {count} its first line gives");
                for (int i = 0; i < n; i++)
                {
                    // Steps are added one at a time, as Write tested them, so the times come out
                    // exact; multiplying by n could round differently.
                    time += step;
                    poses.Add(prev = prev with { Time = time });
                }
                continue;
            }
            if (poses.Count == count) throw Bad($"more poses follow than the {count} its first line gives");
            bool absolute = false;
            var pose = prev;
            foreach (var t in l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Empty entries were removed by the split, so a token has at least its letter.
                var v = t[1..];
                switch (t[0])
                {
                    case 'T': time = Flt(v); absolute = true; break;
                    case 'd': step = Flt(v); if (step < 0) throw Bad("a pose cannot come before the one ahead of it"); break;
                    case 'p':
                        var xyz = v.Split(',');
                        if (xyz.Length != 3) throw Bad($"'{Cut(t)}' is not a position");
                        pose = pose with { Position = new Vector3(Flt(xyz[0]), Flt(xyz[1]), Flt(xyz[2])) };
                        break;
                    case 'h': pose = pose with { Heading = Flt(v) }; break;
                    case 'a':
                        // -1 is accepted as well as the indexes of the states line.
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s) || s < -1 || s >= states.Count)
                            throw Bad($"'{Cut(t)}' names no animation state of the {states.Count} its states line gives");
                        pose = pose with { State = s };
                        break;
                    default: throw Bad($"'{Cut(t)}' is not a pose entry");
                }
            }
            if (!absolute) time += step;
            // A negative step is refused above, but a "T" can still jump back. The first pose has
            // none ahead of it to compare with.
            if (poses.Count > 0 && time < prev.Time) throw Bad("a pose cannot come before the one ahead of it");
            poses.Add(prev = pose with { Time = time });
        }
        // The loop also ends when the text runs out, which leaves l null.
        if (l != "replay") throw Bad("'replay' expected after the poses");
        if (poses.Count != count) throw new ReplayFileException($"best run {name} holds {poses.Count} poses where its first line says {count}");
        // Line has already moved past "replay", so the rest is the replay's own text.
        var replayText = body[at..];
        // The replay's own first line names the game that recorded it: "TIPTOE-REPLAY 1 game VERSION ...".
        var replayHead = replayText[..Math.Max(0, replayText.IndexOf('\n'))].Split(' ');
        // Looked at before Replay.Parse so that the message can name both versions. A first line
        // without a newline gives an empty head, and the text goes straight on to Replay.Parse.
        if (replayHead.Length > 3 && replayHead[2] == "game" && Replay.Unescape(replayHead[3]) is var recordedBy && recordedBy != expectedGameVersion)
            throw new ReplayFileException($"best run {name} was recorded by Tiptoe {Cut(recordedBy)}; this is Tiptoe {expectedGameVersion}, whose levels and rules may differ");
        var replay = Replay.Parse(replayText, name, expectedGameVersion);
        if (replay.Level != level) throw new ReplayFileException($"best run {name} is of level {level} but holds a replay of level {replay.Level}");
        // The header's time is handed to the track, so WinMilliseconds returns it instead of
        // rounding the duration.
        return new GhostFile { Track = new GhostTrack(skin, states, poses) { WinMilliseconds = ms }, Replay = replay };
    }

    /// <summary>
    /// Keeps quoted file text short in messages: 61 characters become 60 and an ellipsis.
    /// </summary>
    private static string Cut(string s) => s.Length <= 60 ? s : s[..60] + "\u2026";

    /// <summary>
    /// "R" gives text that parses back to the same float, which the exact comparisons in Write
    /// depend on. The invariant culture keeps the decimal point from becoming a comma, which
    /// separates coordinates.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
