using System.Text.Json;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// The ways a desktop program is ended from outside, and a second copy on the same data folder: the game runs
/// as a program of its own, as a player's system starts and ends it.
/// </summary>
[Collection("World")]
public sealed class EndingTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tiptoe-ending-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Prefs => Path.Combine(dataDir, "config", "prefs.json");
    private string LogFile => Path.Combine(dataDir, "state", "tiptoe.log");

    private static readonly Dictionary<string, string?> SameEnvironment = new();

    // A player on level 4 who dismissed the update prompt: quitting puts "showAppUpdate" back to 0, so a 0 in
    // the file after the end says the quit hooks ran and the preferences were saved after them.
    private RunningGame Start(params string[] more) => Start(SameEnvironment, more);

    private RunningGame Start(IReadOnlyDictionary<string, string?> environment, params string[] more)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Prefs)!);
        if (!File.Exists(Prefs))
            File.WriteAllText(Prefs, """
                {"Version": 1, "Integers": {"isgameloadedfirst": 1, "Level": 4, "SelectLevel": 4, "TotalUnlockLevel": 4, "totalCoins": 250,
                 "IsPlayerLockCheck0": 1, "isRateUsOpen": 5, "SplashScreen": 1, "GameOpenCounter": 1, "showAppUpdate": 1},
                 "Strings": {"background_music": "ON", "SFX": "ON", "vibrate": "ON"}}
                """);
        var game = new RunningGame(["--data-dir", dataDir, "--offline", "--ads-fill", "0", "--scene", "PlayScene", "--exit-after", "120", .. more], environment);
        Assert.True(game.WaitForLine("First frame drawn"), $"the game did not draw its first frame: {string.Join(" | ", game.Lines.TakeLast(5))}");
        return game;
    }

    private int Saved(string key) => JsonDocument.Parse(File.ReadAllBytes(Prefs)).RootElement.GetProperty("Integers").GetProperty(key).GetInt32();

    /// <summary>The signal, its name in the log, and whether a second one follows while the game is closing.</summary>
    public static TheoryData<int, string, bool> Signals => new()
    {
        { 15, "SIGTERM", false },   // the system, a logout, kill
        { 2, "SIGINT", false },     // Ctrl+C in the terminal
        { 1, "SIGHUP", false },     // the terminal closed
        { 15, "SIGTERM", true },
        { 2, "SIGINT", true },      // Ctrl+C pressed twice
    };

    [WindowTheory]
    [MemberData(nameof(Signals))]
    public void A_signal_closes_the_game_as_its_quit_button_does(int signal, string name, bool twice)
    {
        using var game = Start();
        Assert.Equal(1, Saved("showAppUpdate"));
        game.Signal(signal);
        // Sent while the first is being handled; the game may be gone already on a fast machine.
        if (twice) game.TrySignal(signal);
        var result = game.WaitForExit();

        Assert.Equal(0, result.ExitCode);
        Assert.Contains($"Asked to quit ({name})", result.Stdout);
        Assert.Contains("Tiptoe closed", result.Stdout);
        Assert.EndsWith("Tiptoe closed", File.ReadAllLines(LogFile).Last());
        Assert.Equal(0, Saved("showAppUpdate"));
        Assert.Equal(250, Saved("totalCoins"));
    }

    [WindowFact]
    public async Task A_second_copy_on_the_same_data_folder_is_refused_and_a_killed_copys_lock_is_taken_over()
    {
        using (var first = Start())
        {
            var logBefore = File.ReadAllText(LogFile);
            var prefsBefore = File.ReadAllBytes(Prefs);
            var second = await GameProcess.RunAsync(["--data-dir", dataDir, "--offline", "--exit-after", "5"], SameEnvironment);

            Assert.Equal(1, second.ExitCode);
            var line = Assert.Single(second.StderrLines);
            Assert.StartsWith("Tiptoe: the game is already running on the data folder", line);
            Assert.Contains(dataDir, line);
            Assert.Contains("the game is already running", second.Stdout);
            // Nothing of the first copy's was touched: its log has no line of the second, its save is as it was.
            var logAfter = File.ReadAllText(LogFile);
            Assert.StartsWith(logBefore, logAfter);
            Assert.DoesNotContain("already running", logAfter);
            Assert.Single(logAfter.Split('\n'), l => l.Contains(" starting; preferences in ", StringComparison.Ordinal));
            Assert.Equal(prefsBefore, File.ReadAllBytes(Prefs));
            Assert.False(first.WaitForLine("Tiptoe closed", 0.5), "the first copy ended");

            // Killed outright, the first copy leaves its lock file behind, but not its lock.
            first.Signal(9);
            Assert.Equal(128 + 9, first.WaitForExit().ExitCode);
        }
        Assert.True(File.Exists(Path.Combine(dataDir, "config", "tiptoe.lock")));
        var third = await GameProcess.RunAsync(["--data-dir", dataDir, "--offline", "--ads-fill", "0", "--exit-after", "3"], SameEnvironment);
        Assert.Equal(0, third.ExitCode);
        Assert.Contains("Tiptoe closed", third.Stdout);
        Assert.DoesNotContain("already running", third.Stdout + third.Stderr);
        // The file stays (see DataFolderLock), but says nobody holds it.
        Assert.Equal(0, new FileInfo(Path.Combine(dataDir, "config", "tiptoe.lock")).Length);
    }

    [WindowFact("Xvfb")]
    public void The_desktop_session_ending_under_the_window_closes_the_game_as_its_quit_button_does()
    {
        // An X server of the test's own, on a display number nobody has, to be stopped as a logout stops it.
        int number = Enumerable.Range(300, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        using var server = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("Xvfb", $":{number} -screen 0 1024x768x24 -nolisten tcp")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        try
        {
            Assert.True(RealGame.WaitFor(() => File.Exists($"/tmp/.X11-unix/X{number}"), 10), $"Xvfb :{number} did not start");
            using var game = Start(new Dictionary<string, string?> { ["DISPLAY"] = $":{number}" });
            server.Kill();
            var result = game.WaitForExit();

            Assert.Equal(0, result.ExitCode);
            Assert.Contains("Window loop ended (display lost)", result.Stdout);
            Assert.EndsWith("Tiptoe closed", File.ReadAllLines(LogFile).Last());
            Assert.Equal(0, Saved("showAppUpdate"));
            Assert.Equal(0, new FileInfo(Path.Combine(dataDir, "config", "tiptoe.lock")).Length);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }
}
