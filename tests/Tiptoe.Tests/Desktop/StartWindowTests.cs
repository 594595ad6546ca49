using System.Text.RegularExpressions;
using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// The game started as a player starts it, in a process of its own: what its very first frame shows, now
/// that the faces' glyphs and the display check are prepared on other threads while it starts.
/// </summary>
[Collection("World")]
public sealed class StartWindowTests : WindowTestFolder
{
    public StartWindowTests() : base("start") { }

    [WindowFact]
    public async Task The_first_frame_of_a_cold_start_is_the_splash_with_its_texts_and_the_log_says_how_long_it_took()
    {
        string shot = Path.Combine(dataDir, "first-frame.png");
        // At 0 s the screenshot is of the first frame the window draws.
        // The size is given: left to itself, the window would fit itself to the test's screen.
        var result = await GameProcess.RunAsync(["--data-dir", dataDir, "--size", "540x960", "--offline", "--ads-fill", "0", "--screenshot-at", "0", shot, "--exit-after", "3"],
            new Dictionary<string, string?>());

        Assert.Equal(0, result.ExitCode);
        Assert.Matches(new Regex(@"First frame drawn after \d+ ms \(runtime \d+, .*display check \d+, .*window \d+, .*first frame \d+ ms; \d+ methods compiled in \d+ ms\)"), result.Stdout);
        var picture = Picture.DecodePng(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // The bold title in the accent yellow, the tagline in the regular face, the bold loading label: each
        // is there in its band of the picture, drawn from its glyphs.
        Assert.True(Count(picture, 0.53, 0.63, (r, g, b) => r > 200 && g > 150 && b < 100) > 3000, "no yellow title TIPTOE in the first frame");
        Assert.True(Count(picture, 0.66, 0.70, (r, g, b) => r > 150 && g > 150 && b > 150) > 300, "no tagline in the first frame");
        Assert.True(Count(picture, 0.87, 0.91, (r, g, b) => r > 150 && g > 150 && b > 150) > 200, "no LOADING... label in the first frame");
    }

    [WindowFact]
    public void The_display_check_learns_the_GL_renderer_the_window_then_opens_on()
    {
        string? checkSaid = null, windowSays = null;
        using var run = new WindowRun(new DesktopSettings { DataDir = dataDir, Width = 320, Height = 240, ExitAfter = 300 }, WindowTestScene.Registry(), s =>
        {
            checkSaid = DisplayCheck.Renderer;
            windowSays = s.Host.GlRenderer;
            s.Host.RequestClose();
        });
        run.WaitClosed(WindowRun.OpenTimeout);
        Assert.Equal(0, run.Result());
        Assert.False(string.IsNullOrEmpty(checkSaid), "the check's own context did not say which GL renderer it runs on");
        Assert.Equal(windowSays, checkSaid);
    }

    private static int Count(Picture picture, double top, double bottom, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = (int)(picture.Height * top); y < (int)(picture.Height * bottom); y++)
            for (int x = 0; x < picture.Width; x++)
            {
                var (r, g, b, _) = picture.GetPixelBytes(x, y);
                if (match(r, g, b)) n++;
            }
        return n;
    }
}
