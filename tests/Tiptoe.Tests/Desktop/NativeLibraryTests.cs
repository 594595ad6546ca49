namespace Tiptoe.Tests.Desktop;

/// <summary>
/// A copy of the game whose raylib library is missing or damaged, started as a player starts it: it says so in
/// one line and exits 1, where it used to die of an unhandled exception with nothing in its log.
/// </summary>
public sealed class NativeLibraryTests : IDisposable
{
    private readonly string copy = Path.Combine(Path.GetTempPath(), "tiptoe-nolib-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string, string> Damages => new()
    {
        { "missing", "is missing: it was looked for in '" },
        { "not a library", "cannot be loaded (" },
        // The system's loader maps a cut-short file without looking and dies of a bus error touching it.
        { "cut short", "cannot be loaded (it is cut short: 4096 bytes of at least " },
    };

    [LinuxTheory("the build's copy of raylib for Linux is the one taken away")]
    [MemberData(nameof(Damages))]
    public async Task Without_a_loadable_raylib_the_game_exits_1_with_one_line_naming_the_file_and_where_it_looked(string damage, string expected)
    {
        var library = Path.Combine(copy, "runtimes", "linux-x64", "native", "libraylib.so");
        CopyBuild(AppContext.BaseDirectory, copy);
        var whole = File.ReadAllBytes(library);
        switch (damage)
        {
            case "missing": File.Delete(library); break;
            case "not a library": File.WriteAllText(library, "this is not a shared library\n"); break;
            case "cut short": File.WriteAllBytes(library, whole[..4096]); break;
        }
        var data = Path.Combine(copy, "data");

        // With no display either: the library is what is asked about first.
        var result = await GameProcess.RunBuiltAsync(Path.Combine(copy, "Tiptoe.dll"), "the copy of the game", ["--data-dir", data, "--exit-after", "5"],
            new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(1, result.ExitCode);
        var line = Assert.Single(result.StderrLines);
        Assert.StartsWith("Tiptoe: the raylib library ", line);
        Assert.Contains(expected, line);
        Assert.Contains(damage == "missing" ? $"'{copy}'" : $"'{library}'", line);
        Assert.EndsWith("; reinstall the game", line);
        var log = File.ReadAllText(Path.Combine(data, "state", "tiptoe.log"));
        Assert.Contains($"The game cannot start: {line["Tiptoe: ".Length..]}", log);
    }

    private static void CopyBuild(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
    }
}
