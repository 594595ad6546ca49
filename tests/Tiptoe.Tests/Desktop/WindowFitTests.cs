using System.Diagnostics;
using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;

namespace Tiptoe.Tests.Desktop;

/// <summary>The window a player gets without asking for a size: as large as the display's scale makes it, never larger than the screen.</summary>
[Collection("World")]
public sealed class WindowFitTests : WindowTestFolder
{
    public WindowFitTests() : base("fit") { }

    [Theory]
    [InlineData(1366, 768, 1f, 388, 691)]     // a small laptop: shrunk to 90 % of its height, portrait kept
    [InlineData(1280, 1024, 1f, 518, 921)]
    [InlineData(2560, 1440, 1f, 540, 960)]    // room enough: the default as it is
    [InlineData(1920, 1080, 1.5f, 546, 972)]  // 150 %: half as large again, then fitted
    [InlineData(3840, 2160, 2f, 1080, 1920)]
    [InlineData(0, 0, 1f, 540, 960)]          // a monitor that says no size
    [InlineData(1920, 1080, float.NaN, 540, 960)]
    [InlineData(1080, 1920, 0.5f, 540, 960)]  // a scale below 1 never shrinks the default
    public void The_default_window_follows_the_scale_and_fits_the_monitor(int monitorWidth, int monitorHeight, float scale, int width, int height) =>
        Assert.Equal((width, height), WindowFit.Size(540, 960, monitorWidth, monitorHeight, scale));

    public static TheoryData<string[], int, int> Starts => new()
    {
        { [], 388, 691 },
        { ["--size", "540x960"], 540, 960 },
    };

    [WindowTheory("Xvfb")]
    [MemberData(nameof(Starts))]
    public async Task On_a_1366x768_screen_the_window_fits_unless_a_size_is_given(string[] size, int width, int height)
    {
        using var screen = SmallScreen.Start(1366, 768);
        var shot = Path.Combine(dataDir, "small-screen.png");
        var result = await GameProcess.RunAsync(["--data-dir", dataDir, "--offline", .. size, "--screenshot-at", "2", shot, "--exit-after", "3"],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display });

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains($"Window open: {width}x{height}", result.Stdout);
        var picture = Picture.DecodePng(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // The splash fills the whole window: its yellow title is drawn inside the fitted picture too.
        int yellow = 0;
        for (int y = 0; y < height; y += 2)
            for (int x = 0; x < width; x += 2)
            {
                var (r, g, b, _) = picture.GetPixelBytes(x, y);
                if (r > 200 && g > 150 && b < 100) yellow++;
            }
        Assert.True(yellow > 200, $"no yellow title in the {width}x{height} window");
    }

    /// <summary>A virtual X server of a given size on a display number of its own, stopped when disposed.</summary>
    private sealed class SmallScreen : IDisposable
    {
        private readonly Process server;

        private SmallScreen(Process server, string display)
        {
            this.server = server;
            Display = display;
        }

        public string Display { get; }

        public static SmallScreen Start(int width, int height)
        {
            int number = Enumerable.Range(400, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                if (server.HasExited || DateTime.UtcNow > deadline)
                {
                    if (!server.HasExited) server.Kill();
                    throw new InvalidOperationException($"Xvfb :{number} did not start");
                }
                Thread.Sleep(50);
            }
            return new SmallScreen(server, $":{number}");
        }

        public void Dispose()
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }
}
