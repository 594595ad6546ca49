using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Desktop;

namespace Tiptoe.Tests.Sharing;

/// <summary>The share button of the real game in the real window: the sheet, its picture and the clipboard.</summary>
[Collection("World")]
public sealed class ShareWindowTests : WindowTestFolder
{
    public ShareWindowTests() : base("share-window") { }

    [WindowFact]
    public void The_share_button_shows_the_banner_and_the_text_and_copy_text_fills_the_clipboard()
    {
        // A returning player, so no rating prompt covers the home screen.
        var prefs = new PreferenceFile(Path.Combine(dataDir, "config", "prefs.json"));
        Tiptoe.Tests.Game.LevelFlowTests.Returning(1)(prefs);
        prefs.SetInt("OpenRateUs", 1);
        prefs.Flush();

        var shot = Path.Combine(dataDir, "sheet.png");
        string? clipboard = null;
        Rect pictureRect = default;
        int step = 0;
        using var run = new WindowRun(new DesktopSettings { DataDir = dataDir, Scene = "PlayScene", ExitAfter = 300 },
            started: s => s.Host.FrameDrawn += host =>
            {
                // Clicks go through the buttons as the player's would, between two frames of the window loop.
                if (step == 0 && host.RealTime > 1.0) { step++; SceneObject.FindByName("ShareButton")!.GetComponent<Button>()!.Click(); }
                else if (step == 1 && SceneObject.FindByName(ShareSheetWindow.SheetName) is { } sheet)
                {
                    step++;
                    pictureRect = s.Runtime.Ui.GetScreenRect(sheet.Child("0/0/1/0").RectTransform!);
                    sheet.Child("0/0/4/0").GetComponent<Button>()!.Click();
                }
                else if (step == 2)
                {
                    step++;
                    clipboard = Raylib_cs.Raylib.GetClipboardText_();
                    Tiptoe.Engine.Raylib.Screenshots.SaveFrame(shot);
                    host.RequestClose();
                }
            });
        run.WaitClosed(WindowRun.OpenTimeout);
        Assert.Equal(0, run.Result());

        Assert.Equal(3, step);
        Assert.Equal(ShareOnSocialMedia.ShareText, clipboard);
        Assert.True(File.Exists(Path.Combine(dataDir, "cache", "sharedimg.png")));

        // The sheet shows the banner: its sky at the top corners and its gold title, as in the picture itself.
        var screen = Picture.DecodePng(File.ReadAllBytes(shot));
        var banner = Resources.Load<Picture>("Banner")!;
        float scale = MathF.Min(pictureRect.Width / banner.Width, pictureRect.Height / banner.Height);
        float left = pictureRect.X + (pictureRect.Width - banner.Width * scale) / 2, top = pictureRect.Y + (pictureRect.Height - banner.Height * scale) / 2;
        foreach (var (bx, by) in new[] { (40, 20), (980, 30), (200, 84) })
        {
            var expected = banner.GetPixel(bx, by);
            var seen = screen.GetPixel((int)(left + bx * scale), (int)(top + by * scale));
            Assert.True(MathF.Abs(expected.R - seen.R) + MathF.Abs(expected.G - seen.G) + MathF.Abs(expected.B - seen.B) < 0.2f,
                $"banner pixel ({bx}, {by}) is {expected} but the window shows {seen}");
        }
    }
}
