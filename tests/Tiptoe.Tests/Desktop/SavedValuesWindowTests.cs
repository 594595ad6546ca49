/*
 * Starts the real game twice on one data folder. The first start reads preferences holding one
 * wrong value and must show the reset notice along with the coins and level that were saved
 * correctly. The second start reads what the first left on disk and must stay silent, so the first
 * game has to be disposed before it begins.
 */
using Tiptoe.Engine;

namespace Tiptoe.Tests.Desktop;

/// <summary>A save with one wrong value: the window says once that something was reset, and shows the rest of the progress.</summary>
[Collection("World")]
public sealed class SavedValuesWindowTests : WindowTestFolder
{
    public SavedValuesWindowTests() : base("saved-values-window") { }

    [WindowFact]
    public void The_window_tells_the_player_once_that_saved_values_were_reset_and_plays_on_from_the_rest()
    {
        var prefs = Path.Combine(dataDir, "config", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        // The wrong value is showAppUpdate, a quoted "0" among the integers.
        File.WriteAllText(prefs, """
            {"Version": 1, "Integers": {"isgameloadedfirst": 1, "Level": 10, "SelectLevel": 10, "TotalUnlockLevel": 10,
             "totalCoins": 500, "showAppUpdate": "0", "IsPlayerLockCheck0": 1, "isRateUsOpen": 5, "SplashScreen": 1, "GameOpenCounter": 1},
             "Strings": {"background_music": "ON", "SFX": "ON", "vibrate": "ON"}}
            """);

        using (var game = new RealGame(dataDir))
        {
            var runtime = game.Session.Runtime;
            Assert.True(RealGame.WaitFor(() => runtime.Overlay.NoticeAt(runtime.Clock.RealTime) == PreferenceFile.ResetNotice, 10),
                "no notice that saved values were reset");
            var shot = game.Shot(ShotPath("values-reset.png"));
            var box = HostOverlay.NoticeBox(new System.Numerics.Vector2(shot.Width, shot.Height), runtime.Ui.ScaleFactor, 0, 1);
            // One pixel is sampled, centred and two below the box's top edge: (60, 60, 60) sums to
            // 180 and passes as dark.
            var (r, g, b, _) = shot.GetPixelBytes(shot.Width / 2, (int)(box.Y + 2));
            Assert.True(r + g + b < 200, $"no dark notice box where the notice goes ({r}, {g}, {b})");
            // Both values sit beside the wrong one, so resetting the whole file would fail here.
            Assert.Equal("500", SceneObject.FindByName("CoinScore")!.Child("0/1").GetComponent<Text>()!.Value);
            Assert.Equal("Level 10", SceneObject.FindByName("LevelText")!.GetComponent<Text>()!.Value);
        }
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(prefs)!, "prefs.json.damaged-*"));

        // The save was mended: the next start says nothing.
        using (var again = new RealGame(dataDir))
        {
            var runtime = again.Session.Runtime;
            // Passing means waiting out the full 3, since a notice of any kind fails.
            Assert.False(RealGame.WaitFor(() => runtime.Overlay.Notice != null, 3), $"a second start showed \"{runtime.Overlay.Notice}\"");
            Assert.Empty(runtime.Preferences.Resets);
        }
    }
}
