/*
 * Feeds altered replay texts to the parser and the headless player and checks the error or outcome
 * each gives. One bot recording of level 3 is the shared starting point, and each case edits its
 * own copy of that text. An edit left unsealed tests the digest check, while Reseal renews the
 * digest so that an edit gets past it to the later checks.
 */
using Tiptoe.Desktop.Replays;

namespace Tiptoe.Tests.Replays;

/// <summary>A damaged, cut, foreign or edited replay is refused with a message that says what is wrong, and never half-played.</summary>
[Collection("World")]
public sealed class ReplayFileTests
{
    /// <summary>
    /// Recorded on first use and then shared, because playing a level is slow; strings cannot
    /// change, so one case cannot spoil another.
    /// </summary>
    private static readonly Lazy<string> Level3 = new(() => ReplayTests.RecordBot(3, 11).Write());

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
    };

    /// <summary>Recomputes the check of the first line, as a careless tool editing a replay would.</summary>
    private static string Reseal(string text)
    {
        // The digest is the last space-separated word of the first line and covers the text after
        // that line's newline, so the header's own words are outside it.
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
        Assert.False(string.IsNullOrWhiteSpace(what));
    }

    [Fact]
    public void A_replay_whose_input_was_edited_and_sealed_again_says_it_went_off_course()
    {
        // One frame of the stick pushed the other way puts the character somewhere else than the recording did.
        var text = Level3.Value;
        // Starts at the header's closing word and finds the next line beginning with s; adding 1
        // steps over the newline, so only that line's content is replaced.
        int at = text.IndexOf("\ns", text.IndexOf("frames\n", StringComparison.Ordinal), StringComparison.Ordinal) + 1;
        int end = text.IndexOf('\n', at);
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
        // Sealed again, since otherwise Parse would refuse the text as damaged before CheckLevel
        // could compare level digests.
        var moved = Replay.Parse(Reseal(Level3.Value.Replace($"digest {replay.LevelDigest}", "digest 0123456789abcdef")), "old.replay", ReplayRunner.GameVersion);
        var e = Assert.Throws<ReplayFileException>(() => ReplayRunner.CheckLevel(moved, "old.replay"));
        Assert.Contains("level 3 has changed since it was recorded", e.Message);
    }
}
