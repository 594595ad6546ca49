using System.Diagnostics;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// The real game in the real window: what a new player sees on the home screen, a real click on the skin
/// button, and the click sound on a real audio device (a PulseAudio null sink whose monitor is recorded).
/// </summary>
[Collection("World")]
public sealed class GameWindowTests : WindowTestFolder
{
    public GameWindowTests() : base("game-window") { }

    [WindowFact("xdotool")]
    public void A_new_player_sees_the_home_screen_and_a_real_click_opens_the_skin_panel()
    {
        using var game = new RealGame(dataDir, p => p.SetInt("GameOpenCounter", 1));
        var home = HomeScript.instance!;
        Assert.Equal("70", SceneObject.FindByName("CoinScore")!.Child("0/1").GetComponent<Text>()!.Value);
        Assert.Equal("Level 1", SceneObject.FindByName("LevelText")!.GetComponent<Text>()!.Value);
        Assert.True(home.tapToStartBtn.ActiveInHierarchy);

        // What the window drew: the coin label and the tap-to-start button are there in pixels too.
        var pic = game.Shot(Path.Combine(dataDir, "home.png"));
        var coins = game.ScreenRect(SceneObject.FindByName("CoinScore")!.Child("0/1"));
        Assert.True(DistinctColours(pic, coins) > 6, $"the coin label at {coins} looks empty");
        var tap = game.ScreenRect(home.tapToStartBtn);
        Assert.True(DistinctColours(pic, tap) > 6, $"the tap-to-start button at {tap} looks empty");

        Assert.True(game.ClickUntil(SceneObject.FindByName("SkinButton")!.GetChild(0), () => home.skinPanel.ActiveSelf),
            "a click on the skin button did not open the skin panel");
        Assert.Equal(15, home.contentSceneObj.ChildCount);
    }

    private static int DistinctColours(Picture pic, Rect r)
    {
        var seen = new HashSet<int>();
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(pic.Height, (int)r.MaxY); y += 2)
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(pic.Width, (int)r.Right); x += 2)
            {
                var (cr, cg, cb, _) = pic.GetPixelBytes(x, y);
                seen.Add((cr / 16) << 8 | (cg / 16) << 4 | (cb / 16));
            }
        return seen.Count;
    }

    [SoundFact]
    public void A_click_is_heard_on_a_real_device_and_silent_with_effects_off()
    {
        double on = LoudnessOfASettingsClick("ON");
        double off = LoudnessOfASettingsClick("OFF");
        Assert.True(on > 0.01, $"the click recorded as silence (peak {on:0.0000})");
        Assert.True(off < on / 10, $"with effects off the click was still heard (peak {off:0.0000} against {on:0.0000})");
    }

    /// <summary>Peak level (0..1) recorded from the null sink's monitor while the settings button is clicked.</summary>
    private double LoudnessOfASettingsClick(string sfx)
    {
        var dir = Path.Combine(dataDir, sfx);
        var wav = Path.Combine(dataDir, $"click-{sfx}.wav");
        using var game = new RealGame(dir, p =>
        {
            p.SetInt("GameOpenCounter", 1);
            p.SetInt("isgameloadedfirst", 1);
            // Level 1: its home screen keeps the music muted while "background_music" is "OFF".
            p.SetInt("Level", 1);
            p.SetInt("SelectLevel", 1);
            p.SetInt("TotalUnlockLevel", 1);
            p.SetInt("IsPlayerLockCheck0", 1);
            p.SetInt("isRateUsOpen", 5);
            p.SetString("SFX", sfx);
            p.SetString("background_music", "OFF");
            p.SetString("vibrate", "OFF");
        });
        var home = HomeScript.instance!;
        Thread.Sleep(500); // the music source settles muted before the recording starts

        var monitor = Environment.GetEnvironmentVariable("TIPTOE_SOUND_MONITOR") ?? "tiptoe_null.monitor";
        var rec = Process.Start(new ProcessStartInfo("parecord")
        {
            ArgumentList = { "--device=" + monitor, "--file-format=wav", "--format=s16le", "--rate=44100", "--channels=1", wav },
            UseShellExecute = false,
        })!;
        try
        {
            // Recorded bytes, not elapsed time, tell that the recorder listens and that the click has had time to sound.
            long Recorded() => File.Exists(wav) ? new FileInfo(wav).Length : 0;
            const long secondOfSound = 44100 * 2;
            Assert.True(RealGame.WaitFor(() => Recorded() > secondOfSound / 4, 20), "the recorder did not start");
            Assert.True(game.ClickUntil(SceneObject.FindByName("SettingButton")!.GetChild(0), () => home.settingPanel.ActiveSelf),
                "the click on the settings button did not arrive");
            long atClick = Recorded();
            Assert.True(RealGame.WaitFor(() => Recorded() > atClick + secondOfSound, 20), "the recorder stopped recording");
        }
        finally
        {
            try { rec.Kill(); } catch (InvalidOperationException) { }
            rec.WaitForExit(5000);
        }
        return PeakOf(File.ReadAllBytes(wav));
    }

    private static double PeakOf(byte[] wav)
    {
        // 16-bit mono samples after the header's "data" chunk.
        int data = 12;
        while (data + 8 <= wav.Length && !(wav[data] == 'd' && wav[data + 1] == 'a' && wav[data + 2] == 't' && wav[data + 3] == 'a'))
            data += 8 + BitConverter.ToInt32(wav, data + 4);
        int peak = 0;
        for (int i = data + 8; i + 1 < wav.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(wav, i)));
        return peak / 32768.0;
    }
}
