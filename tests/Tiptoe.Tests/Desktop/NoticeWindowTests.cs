using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;
using Tiptoe.Game;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Desktop;

/// <summary>The window's own notices as the player sees them: F12 saves a screenshot and says so, over the home screen.</summary>
[Collection("World")]
public sealed class NoticeWindowTests : WindowTestFolder
{
    public NoticeWindowTests() : base("notice-window") { }

    [WindowFact("xdotool")]
    public void F12_says_screenshot_saved_in_a_readable_box_clear_of_the_home_screens_controls_in_portrait_and_landscape()
    {
        foreach (var (width, height) in new[] { (540, 960), (1280, 720) })
        {
            using var game = new RealGame(Path.Combine(dataDir, $"{width}x{height}"), LevelFlowTests.Returning(3), s => s with { Width = width, Height = height, AdsFill = 0 });
            var runtime = game.Session.Runtime;
            game.Xdotool("windowfocus", "--sync", game.Window, "keydown", "F12", "sleep", "0.2", "keyup", "F12");
            Assert.True(RealGame.WaitFor(() => runtime.Overlay.NoticeAt(runtime.Clock.RealTime) == WindowHost.ScreenshotSavedNotice, 10),
                $"{width}x{height}: F12 showed no \"{WindowHost.ScreenshotSavedNotice}\"");
            var shot = game.Shot(ShotPath($"notice-{width}x{height}.png"));
            Assert.Equal((width, height), (shot.Width, shot.Height));

            float scale = runtime.Ui.ScaleFactor;
            float size = HostOverlay.NoticeFontSize(scale);
            var box = HostOverlay.NoticeBox(new Vector2(width, height), scale, 0, 1);
            // The box is drawn: its dark band sits where the layout puts it, in the middle of the window (looked
            // at in its margin, where there are no letters).
            var (r, g, b, _) = shot.GetPixelBytes(width / 2, (int)(box.Y + 2));
            var (r0, g0, b0, _) = shot.GetPixelBytes(width / 2, (int)(box.Y - size * 2));
            Assert.True(r + g + b < 200 && r0 + g0 + b0 > r + g + b, $"{width}x{height}: no dark notice box at y {box.Center.Y} ({r}, {g}, {b})");
            var hint = game.ScreenRect(HomeScript.instance!.touchAndPlayObj);
            Assert.True(hint.Y > box.MaxY || hint.MaxY < box.Y || hint.Right < box.X, $"{width}x{height}: the notice box {box} meets the drag hint {hint}");
        }
    }
}
