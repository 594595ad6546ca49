using Tiptoe.Fuzz;

namespace Tiptoe.Tests.Fuzz;

/// <summary>
/// Inputs the fuzz tool found that once escaped a reader's error path (each saved as the smallest input that
/// still showed it), kept so that none of those faults comes back; and the game's own files, which every
/// reader must take.
/// </summary>
[Collection("World")]
public sealed class FuzzCorpusTests
{
    private static string Corpus => Path.Combine(AppContext.BaseDirectory, "Fuzz", "Corpus");

    public static TheoryData<string, string> Reproducers()
    {
        var data = new TheoryData<string, string>();
        foreach (var folder in Directory.GetDirectories(Corpus).Order(StringComparer.Ordinal))
            foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
                data.Add(Path.GetFileName(folder).Replace('-', ' '), Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Reproducers))]
    public void A_reproducer_the_fuzzer_found_goes_through_its_reader_the_documented_way(string reader, string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Corpus, reader.Replace(' ', '-'), file));
        var escaped = Readers.All.Single(r => r.Name == reader).Run(bytes);
        Assert.True(escaped == null, $"{reader} let {escaped} escape");
    }

    [Fact]
    public void Every_reader_reads_the_game_s_own_files_without_an_escape()
    {
        foreach (var reader in Readers.All)
        {
            Assert.NotEmpty(reader.Seeds);
            foreach (var seed in reader.Seeds) Assert.Null(reader.Run(seed));
        }
    }
}
