using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Tests.Desktop;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Levels;

/// <summary>The desktop game started with --autoplay solves the current level in the real window and moves on.</summary>
[Collection("World")]
public sealed class AutoplayWindowTests : WindowTestFolder
{
    public AutoplayWindowTests() : base("autoplay") { }

    [WindowFact]
    public void With_autoplay_the_window_plays_the_current_level_and_continues_to_the_next()
    {
        GameWorld.ResetSingletons();
        var prefsPath = Path.Combine(dataDir, "config", "prefs.json");
        var prefs = new PreferenceFile(prefsPath);
        LevelFlowTests.Returning(5)(prefs);
        prefs.Flush();
        var settings = CommandLine.Parse(new[] { "--autoplay", "--offline", "--data-dir", dataDir, "--scene", "PlayScene", "--exit-after", "300" });
        using var run = new WindowRun(settings, name: "Autoplay window");
        run.WaitOpen();
        // Level 5 is walked to its exit; the victory panel's continue button leads to level 6. The bot takes
        // about 15 s of play; a loaded machine draws fewer frames a second, so the wait is long.
        Assert.True(RealGame.WaitFor(() => ReadLevel(prefsPath) == 6, 240), $"level 6 was not reached: {run.Why()}");
        run.Close();
        Assert.Equal(0, run.Result());
        Assert.Equal(6, ReadLevel(prefsPath));
    }

    // The game writes its preferences at the end of the frame that changed them (by an atomic rename), so the
    // file can be read while the window runs.
    private static int ReadLevel(string path)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.GetProperty("Integers").GetProperty("SelectLevel").GetInt32();
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException)
        {
            return 0;
        }
    }
}
