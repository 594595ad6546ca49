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
        var settings = CommandLine.Parse(new[] { "--autoplay", "--offline", "--data-dir", dataDir, "--scene", "PlayScene", "--exit-after", "40" });
        DesktopSession? session = null;
        int rc = -1;
        var thread = new Thread(() => rc = DesktopApp.Run(settings, null, s => session = s)) { IsBackground = true, Name = "Autoplay window" };
        thread.Start();
        try
        {
            // Level 5 is walked to its exit; the victory panel's continue button leads to level 6.
            var until = DateTime.UtcNow.AddSeconds(45);
            while (DateTime.UtcNow < until && ReadLevel(prefsPath) != 6) Thread.Sleep(200);
            Assert.NotNull(session);
            Assert.Equal(6, ReadLevel(prefsPath));
        }
        finally
        {
            session?.Host.RequestClose();
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the window did not close");
        }
        Assert.Equal(0, rc);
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
