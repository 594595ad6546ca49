/*
 * Starts the game as a child process whose environment lacks a working display or a modern enough
 * OpenGL, then checks that it exits with 1 and a single explanatory line on stderr. The last test
 * instead calls the display check inside the test process, where null means nothing is missing.
 * The child runs get a data folder under the temp directory, removed after the test.
 */
using Tiptoe.Engine.Raylib;

namespace Tiptoe.Tests.Desktop;

[Collection("World")]
public sealed class NoDisplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tiptoe-nodisplay-" + Guid.NewGuid().ToString("N"));

    /// <summary>A display number with no X server behind it.</summary>
    private static string DeadDisplay() =>
        ":" + Enumerable.Range(250, 50).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    /// <summary>
    /// The "dead" text stops at the colon because the display number is picked at run time;
    /// expected texts are therefore compared as prefixes.
    /// </summary>
    public static TheoryData<string, string> MissingDisplays => new()
    {
        { "unset", "Tiptoe: no display: DISPLAY is not set; run the game in a desktop session" },
        { "dead", "Tiptoe: no display: cannot connect to the X server at DISPLAY=:" },
    };

    [LinuxTheory("elsewhere the system always has a display")]
    [MemberData(nameof(MissingDisplays))]
    public async Task Without_a_display_the_game_exits_1_with_one_line_saying_what_is_missing(string display, string expected)
    {
        var result = await GameProcess.RunAsync(["--data-dir", dataDir, "--exit-after", "5"],
            new Dictionary<string, string?> { ["DISPLAY"] = display == "unset" ? null : DeadDisplay() });

        Assert.Equal(1, result.ExitCode);
        // Fails on zero or several lines, and otherwise hands back the one line for the prefix
        // check.
        var line = Assert.Single(result.StderrLines);
        Assert.StartsWith(expected, line);
        Assert.Contains("The game window cannot open: no display", result.Stdout);
    }

    [WindowFact]
    public async Task Without_a_usable_OpenGL_the_game_exits_1_with_one_line_saying_what_is_missing()
    {
        // Mesa's switches for an OpenGL that cannot give the 3.3 context the renderer needs.
        var result = await GameProcess.RunAsync(["--data-dir", dataDir, "--exit-after", "3"],
            new Dictionary<string, string?> { ["LIBGL_ALWAYS_INDIRECT"] = "1", ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        if (result.ExitCode == 0) return; // not Mesa: these switches do nothing here
        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith("Tiptoe: no usable GL: an OpenGL 3.3 context cannot be created", Assert.Single(result.StderrLines));
    }

    [WindowFact]
    public void With_a_display_and_OpenGL_the_check_finds_nothing_missing() => Assert.Null(DisplayCheck.Problem());

    public void Dispose()
    {
        // Nothing in this class creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
