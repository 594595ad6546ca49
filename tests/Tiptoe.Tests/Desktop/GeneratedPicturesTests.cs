/*
 * Compares committed pictures byte for byte with what Icons and AppIcon produce in memory.
 * Pictures() turns each generated file into one test case, and the theory generates the set again
 * to compare that one file. Differences runs only after a mismatch, to word the failure.
 */
using Tiptoe.Engine;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// The committed pictures are what the icon tool draws today: a change to a model the tool draws (the character,
/// a catalogue model) must come with the pictures drawn again, or the game ships stale ones.
/// </summary>
[Collection("World")]
public sealed class GeneratedPicturesTests
{
    public static TheoryData<string, string> Pictures()
    {
        var data = new TheoryData<string, string>();
        foreach (var (file, _) in Icons.Files()) data.Add("src/Tiptoe.Content/Assets/MoreGames", file);
        foreach (var (file, _) in AppIcon.Files()) data.Add("src/Tiptoe.Desktop/Icon", file);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_committed_file_is_what_the_icon_tool_writes(string folder, string file)
    {
        // The folder's ending picks the generator, so it must keep matching the folder strings in
        // Pictures().
        var generated = folder.EndsWith("MoreGames", StringComparison.Ordinal) ? Icons.Files() : AppIcon.Files();
        // Single throws unless exactly one generated file has this name.
        var expected = generated.Single(g => g.File == file).Bytes;
        var committed = File.ReadAllBytes(Path.Combine(IconTests.RepositoryRoot(), folder, file));
        if (committed.AsSpan().SequenceEqual(expected)) return;

        string how = folder.EndsWith("MoreGames", StringComparison.Ordinal)
            ? "dotnet run --project tools/Tiptoe.IconGen"
            : "dotnet run --project tools/Tiptoe.IconGen -- app";
        Assert.Fail($"{folder}/{file} is not what the tool draws now ({Differences(committed, expected, file)}); run `{how}` and commit the result");
    }

    private static string Differences(byte[] committed, byte[] expected, string file)
    {
        // Other formats are told apart by length only, and the two lengths can be equal although
        // the bytes differ.
        if (!file.EndsWith(".png", StringComparison.Ordinal)) return $"{committed.Length} bytes committed, {expected.Length} drawn";
        var a = Picture.DecodePng(committed);
        var b = Picture.DecodePng(expected);
        if (a.Width != b.Width || a.Height != b.Height) return $"{a.Width}x{a.Height} committed, {b.Width}x{b.Height} drawn";
        int pixels = 0;
        // Four bytes make a pixel, counted once however many channels differ. The count is 0 when
        // only the PNG encoding changed.
        for (int i = 0; i < a.Pixels.Length; i += 4)
            if (!a.Pixels.AsSpan(i, 4).SequenceEqual(b.Pixels.AsSpan(i, 4))) pixels++;
        return $"{pixels} pixels differ";
    }
}
