/*
 * Checks what the level builder accepts and, for bad text, the exact errors it gives. A test
 * usually appends object lines to a small valid room, builds it and compares the messages, which
 * read file:line:column: text with lines and columns counted from 1. The file name is an input
 * too, since it decides whether a switched laser is allowed. The two cases that build successfully
 * look at the resulting objects or at the parsed file instead.
 */
using Tiptoe.Content.Levels;

namespace Tiptoe.Tests.Props;

[Collection("World")]
public sealed class LevelObjectFormatTests
{
    private const string Room = """
        map:
          #######
          #S...X#
          #.....#
          #.....#
          #######

        """;

    /// <summary>
    /// Building must throw exactly LevelFormatException; its errors come back as text in the order
    /// reported.
    /// </summary>
    private static IReadOnlyList<string> ErrorsOf(string text, string file = "bad.txt")
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelBuilder.Build(file, text, "Bad"));
        return e.Errors.Select(x => x.ToString()).ToList();
    }

    /// <summary>
    /// The column points at the offending word: in "laser: from 0,1 to 6,1 reverse" the word
    /// "reverse" starts at column 24. Where a word is missing there is nothing to point at, so the
    /// hammer without 'facing' is reported at column 1. Number messages quote the text as written,
    /// such as 1e39, not the parsed value. The errors are a params array because one line can hold
    /// several, as the offset with 1e39 and -Infinity does.
    /// </summary>
    [Theory]
    [InlineData("laser: from 0,1 to 6,1 reverse", "bad.txt:7:24: 'reverse' needs a 'button' that turns the laser off")]
    [InlineData("laser: from 0,1 to 0,1", "bad.txt:7:20: the laser's two posts are on the same cell; expected two different cells")]
    [InlineData("laser: from 0,1 to 6,1 height 3", "bad.txt:7:31: 'height' must be from 0.2 to 1.5, found 3")]
    [InlineData("laser: from 0,1 to 6,1 button 0,2", "bad.txt:7:31: 'button' 0,2 is a wall; expected a floor cell")]
    [InlineData("fan: at 1,2 blow up area 2,2 4,3 button 5,3", "bad.txt:7:18: expected one of right, down for 'blow', found 'up'")]
    [InlineData("fan: at 1,2 blow right area 2,2 button 5,3", "bad.txt:7:29: 'area' takes two cells (opposite corners), found 1")]
    [InlineData("fan: at 3,2 blow right area 2,2 4,3 button 5,3", "bad.txt:7:9: the fan at 3,2 stands inside its own area 2,2 to 4,3")]
    [InlineData("fan: at 0,0 blow right area 2,2 4,3 button 5,3", "bad.txt:7:9: 'at' 0,0 is a wall; expected a floor cell")]
    [InlineData("hammer: at 1,2 facing left button 4,3", "bad.txt:7:23: the hammer at 1,2 would strike 0,2, which is a wall; expected it to face a floor cell")]
    [InlineData("hammer: at 1,2 button 4,3", "bad.txt:7:1: hammer needs 'facing' (where the next cell is)")]
    [InlineData("teleport: at 1,2 to 1,2", "bad.txt:7:21: the destination 1,2 is a teleporter pad; the character would be sent on at once (land next to the pad)")]
    [InlineData("teleport: at 1,2 to 4,2 offset 0 1", "bad.txt:7:32: 'offset' takes 3 numbers")]
    [InlineData("crate: at 2,2 9,9", "bad.txt:7:15: cell 9,9 is outside the 7x5 map")]
    [InlineData("crate: at 2,2 returns 0", "bad.txt:7:23: 'returns' must be from 0.2 to 20, found 0")]
    // Numbers that parse but are no use to a level: overflowing, infinite, not a number, or far out of range.
    [InlineData("teleport: at 1,2 to 4,2 offset 0 1e39 -Infinity", "bad.txt:7:34: 'offset' must be from -20 to 20, found 1e39", "bad.txt:7:39: 'offset' must be from -20 to 20, found -Infinity")]
    [InlineData("teleport: at 1,2 to 4,2 offset 0 0 -21", "bad.txt:7:36: 'offset' must be from -20 to 20, found -21")]
    [InlineData("enemy: at 2,2 facing 1e39", "bad.txt:7:22: 'facing' must be from -360 to 360, found 1e39")]
    [InlineData("laser: from 0,1 to 6,1 height -NaN", "bad.txt:7:31: 'height' must be from 0.2 to 1.5, found -NaN")]
    [InlineData("crate: at 2,2 returns 1E+400", "bad.txt:7:23: 'returns' must be from 0.2 to 20, found 1E+400")]
    [InlineData("enemy: at 2,2 speed -0.5", "bad.txt:7:21: 'speed' must be from 0 to 8, found -0.5")]
    [InlineData("enemy: at 2,2 angle 1e-50", "bad.txt:7:21: 'angle' must be from 10 to 180, found 1e-50")]
    public void A_broken_object_line_names_its_place_and_what_was_expected(string line, params string[] errors)
    {
        // Whole lists are compared, so an extra or reordered error fails as well.
        Assert.Equal(errors, ErrorsOf(Room + line + "\n"));
    }

    [Theory]
    [InlineData("fan: at 1,2 blow right area 2,2 4,3 button 5,3\nfan: at 1,3 blow down area 2,2 4,2 button 5,2", "bad.txt:8:1: a level holds one fan (its button switches the first fan it finds)")]
    [InlineData("hammer: at 1,2 facing right button 4,3\nhammer: at 1,3 facing right button 4,2", "bad.txt:8:1: a level holds one hammer (its button swings the first hammer it finds)")]
    [InlineData("laser: from 0,2 to 6,2 button 1,3\nlaser: from 0,3 to 6,3 button 1,1", "bad.txt:8:1: a level holds one laser with a button (its button switches the first laser it finds); make this one a plain laser without 'button'")]
    [InlineData("teleport: at 1,2 to 4,2\nteleport: at 4,2 to 1,3", "bad.txt:7:21: the destination 4,2 is a teleporter pad; the character would be sent on at once (land next to the pad)")]
    public void Objects_that_clash_across_lines_are_reported_at_the_later_line(string lines, string error)
    {
        Assert.Equal(new[] { error }, ErrorsOf(Room + lines + "\n"));
    }

    [Theory]
    [InlineData("  #######\n  #S.J.X#\n  #######\n", "bad.txt:3:6: the level has a jail but no key 'k' to open it")]
    [InlineData("  #######\n  #S.#.X#\n  #..^..#\n  #..^..#\n  #######\n", "bad.txt:4:6: the roller slide ending at 3,2 runs into a wall; leave open floor above its top cell")]
    [InlineData("  #######\n  #S.Q.X#\n  #######\n", "bad.txt:3:6: unknown map symbol 'Q'; expected one of:  #-.BJSX^cdfkmot|")]
    public void Map_symbols_of_level_objects_are_checked(string rows, string error)
    {
        var errors = ErrorsOf("map:\n" + rows);
        // Only the first error is compared; what may follow it is left open.
        Assert.Equal(error, errors[0]);
    }

    /// <summary>
    /// The room and laser stay the same and only the file name and 'reverse' vary: level14.txt
    /// takes a plain switched laser but refuses a reversed one.
    /// </summary>
    [Theory]
    [InlineData("level14.txt", "", true)]
    [InlineData("level15.txt", "", false)]
    [InlineData("level23.txt", "reverse", true)]
    [InlineData("level14.txt", "reverse", false)]
    [InlineData("showcase.txt", "reverse", true)]
    public void Switched_lasers_stand_only_on_the_levels_whose_sound_rules_expect_them(string file, string reverse, bool allowed)
    {
        var text = Room + $"laser: from 0,2 to 6,2 button 1,3 {reverse}\n";
        if (allowed)
        {
            var level = LevelBuilder.Build(file, text, "Ok");
            // The build succeeded, so exactly one direct child may carry the tag, under the name
            // that fits its kind.
            var laser = Assert.Single(level.Children, c => c.Tag == "Laser");
            Assert.Equal(reverse == "" ? "Laser" : "LaserReverse", laser.Name);
            return;
        }
        var error = Assert.Single(ErrorsOf(text, file));
        Assert.StartsWith(file + ":7:1: ", error);
        Assert.Contains(reverse == "" ? "levels 14, 18, 19, 21" : "levels 23, 24, 28, 31", error);
    }

    [Fact]
    public void Colours_keep_their_value_and_a_hash_after_a_space_starts_a_comment()
    {
        // The colour hashes also follow a space, but digits or letters come straight after them,
        // whereas each comment hash here has a space after it too.
        var text = "floor: #e4e8f0 # pale\nwall: #5c6380\n\nmap:\n  #####\n  #S.X#\n  #####\n\nlaser: from 0,1 to 4,1 # always on\n";
        LevelBuilder.Build("ok.txt", text, "Ok", out var file);
        Assert.Equal("#e4e8f0", file.Setting("floor"));
        Assert.Equal("#5c6380", file.Setting("wall"));
        // The words "always on" added neither an error nor a second entity.
        Assert.Single(file.Entities);
    }

    [Fact]
    public void Every_error_of_a_file_is_reported_at_once()
    {
        var errors = ErrorsOf(Room + "laser: from 0,1 to 0,1\nfan: at 3,2 blow right area 2,2 4,3 button 5,3\nteleport: at 0,0 to 3,3\n");
        Assert.Equal(new[]
        {
            "bad.txt:7:20: the laser's two posts are on the same cell; expected two different cells",
            "bad.txt:8:9: the fan at 3,2 stands inside its own area 2,2 to 4,3",
            "bad.txt:9:14: 'at' 0,0 is a wall; expected a floor cell",
        }, errors);

        // Numbers out of range are found before anything is built, all of them together.
        errors = ErrorsOf(Room + "laser: from 0,1 to 6,1 height 3\ncrate: at 2,2 returns 50\nteleport: at 1,2 to 4,2 offset 0 99 0\n");
        Assert.Equal(new[]
        {
            "bad.txt:7:31: 'height' must be from 0.2 to 1.5, found 3",
            "bad.txt:8:23: 'returns' must be from 0.2 to 20, found 50",
            "bad.txt:9:34: 'offset' must be from -20 to 20, found 99",
        }, errors);
    }
}
