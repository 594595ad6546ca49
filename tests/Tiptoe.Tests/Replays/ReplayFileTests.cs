/*
 * Takes the text of one replay recorded from a bot's run of level 3, changes it in a different way
 * for each case, and checks that it is refused with a message naming the trouble. Two data tables
 * pair a text-changing function with the expected words: one covers damage in general, the other
 * frame counts and repeats that claim too much. The first line ends in a check computed over the
 * text after it, so Reseal recomputes that check where a case must get past it. The last two tests
 * go beyond parsing, to playing an edited replay and to refusing a missing file and a changed
 * level.
 */
using Tiptoe.Desktop.Replays;

namespace Tiptoe.Tests.Replays;

/// <summary>A damaged, cut, foreign or edited replay is refused with a message that says what is wrong, and never half-played.</summary>
[Collection("World")]
public sealed class ReplayFileTests
{
    /// <summary>
    /// Recording plays a level through, so it happens once, when a test first reads the value.
    /// Sharing is harmless because the damage functions return new strings.
    /// </summary>
    private static readonly Lazy<string> Level3 = new(() => ReplayTests.RecordBot(3, 11).Write());

    /// <summary>
    /// The check does not cover the first line itself, so rows that change the version or format
    /// there need no new seal. The two rows with a million characters expect MaxEcho of them in the
    /// message and then an ellipsis: 'q' plus MaxEcho - 1 times 'x' makes exactly that many.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Damaged() => new()
    {
        { "not a replay", _ => "hello\nworld\n", "is not a Tiptoe replay" },
        { "empty", _ => "", "is not a Tiptoe replay" },
        { "cut short", t => t[..(t.Length * 2 / 3)], "is damaged" },
        { "one number changed", t => t.Replace("s0,0", "s0,1"), "is damaged" },
        { "another game version", t => t.Replace("game 1.0 ", "game 9.9 "), "was recorded by Tiptoe 9.9; this is Tiptoe 1.0" },
        { "a newer format", t => t.Replace("TIPTOE-REPLAY 1 ", "TIPTOE-REPLAY 7 "), "is in replay format 7" },
        { "a broken first line", t => t.Replace(" frames ", " fremes "), "has a damaged first line" },
        { "an unknown frame entry, sealed again", t => Reseal(t.Replace("\n=", "\nq9 =")), "line" },
        { "no end line, sealed again", t => Reseal(t[..(t.LastIndexOf("end ", StringComparison.Ordinal))]), "has no end line" },
        { "a bad token a million characters long, sealed again", t => Reseal(t.Replace("\n=", "\nq" + new string('x', 1_000_000) + "\n=")), "'q" + new string('x', Replay.MaxEcho - 1) + "…' is not a frame entry" },
        { "a game version a million characters long", t => t.Replace("game 1.0 ", "game " + new string('9', 1_000_000) + " "), "was recorded by Tiptoe " + new string('9', Replay.MaxEcho) + "…;" },
    };

    /// <summary>The replay with its first line's frame count set to <paramref name="count"/>, sealed again.</summary>
    private static string WithFrames(string text, string count) =>
        Reseal(System.Text.RegularExpressions.Regex.Replace(text, @" frames \d+ check ", $" frames {count} check "));

    /// <summary>
    /// The expected words are used as a regular expression, so the last row accepts either of two
    /// messages. 2147483647 still fits an int and is refused as too many, while 99999999999 does
    /// not fit and is quoted as text.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Oversized() => new()
    {
        { "frames -1", t => WithFrames(t, "-1"), "its first line gives '-1' frames, which is not a count of frames" },
        { "frames 2147483647", t => WithFrames(t, "2147483647"), $"its first line gives 2147483647 frames, more than the {Replay.MaxFrames}" },
        { "frames past what a whole number holds", t => WithFrames(t, "99999999999"), "'99999999999' frames" },
        { "a repeat of thirty million frames", t => Reseal(t.Replace("\n=", "\n=30000000\n=")), "a repeat of 30000000 frames goes past the" },
        { "the most frames, all claimed by a repeat that is not there", t => WithFrames(t, Replay.MaxFrames.ToString(System.Globalization.CultureInfo.InvariantCulture)), "more frames follow than|holds" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_replay_that_claims_more_frames_than_it_holds_or_may_hold_is_refused_before_it_costs_memory(string what, Func<string, string> damage, string said)
    {
        // Built before the count starts, so the strings made by the damage itself are not charged
        // to the parser.
        var text = damage(Level3.Value);
        // This counter only grows and belongs to the current thread, so neither a collection nor
        // work on another thread disturbs the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayFileException>(() => Replay.Parse(text, "big.replay", ReplayRunner.GameVersion));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Matches(said, e.Message);
        // The file is a few kilobytes: what it claims is never made room for.
        Assert.True(allocated < 4_000_000, $"{what}: reading it took {allocated} bytes");
    }

    /// <summary>Recomputes the check of the first line, as a careless tool editing a replay would.</summary>
    private static string Reseal(string text)
    {
        // The check is the last word of the first line. With "a b old\nrest" the digest is taken
        // of "rest", and the result is "a b", the new digest and "\nrest", the line break coming
        // from text[nl..].
        int nl = text.IndexOf('\n');
        var header = text[..nl].Split(' ');
        header[^1] = Replay.Digest(text[(nl + 1)..]);
        return string.Join(' ', header) + text[nl..];
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_replay_is_refused_with_a_clear_error(string what, Func<string, string> damage, string said)
    {
        var e = Assert.Throws<ReplayFileException>(() => Replay.Parse(damage(Level3.Value), "run.replay", ReplayRunner.GameVersion));
        Assert.Contains(said, e.Message);
        Assert.Contains("run.replay", e.Message);
        // The rows with a million characters would break this limit if the message repeated the
        // input in full.
        Assert.True(e.Message.Length < 300, $"the message is {e.Message.Length} characters long");
        Assert.False(string.IsNullOrWhiteSpace(what));
    }

    [Fact]
    public void A_replay_whose_input_was_edited_and_sealed_again_says_it_went_off_course()
    {
        // One frame of the stick pushed the other way puts the character somewhere else than the recording did.
        var text = Level3.Value;
        // The search starts at the "frames" line so that no earlier line beginning with 's' is
        // taken; the 1 added steps over the line break onto the 's'.
        int at = text.IndexOf("\ns", text.IndexOf("frames\n", StringComparison.Ordinal), StringComparison.Ordinal) + 1;
        int end = text.IndexOf('\n', at);
        // Without a new seal the parser would refuse the text as damaged, and it would never be
        // played.
        var edited = Reseal(text[..at] + "s-1,0" + text[end..]);
        var replay = Replay.Parse(edited, "edited.replay", ReplayRunner.GameVersion);
        var outcome = ReplayRunner.PlayHeadless(replay, "edited.replay");
        Assert.NotNull(outcome.OffCourse);
    }

    [Fact]
    public void A_missing_file_and_a_changed_level_are_refused()
    {
        var missing = Path.Combine(Path.GetTempPath(), $"tiptoe-no-such-{Guid.NewGuid():N}.replay");
        Assert.Contains("cannot be read", Assert.Throws<ReplayFileException>(() => ReplayRunner.PlayFile(missing)).Message);

        var replay = Replay.Parse(Level3.Value, "old.replay", ReplayRunner.GameVersion);
        // Sealed again so that parsing succeeds and the refusal comes from CheckLevel comparing
        // digests.
        var moved = Replay.Parse(Reseal(Level3.Value.Replace($"digest {replay.LevelDigest}", "digest 0123456789abcdef")), "old.replay", ReplayRunner.GameVersion);
        var e = Assert.Throws<ReplayFileException>(() => ReplayRunner.CheckLevel(moved, "old.replay"));
        Assert.Contains("level 3 has changed since it was recorded", e.Message);
    }
}
