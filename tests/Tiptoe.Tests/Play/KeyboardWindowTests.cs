using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Desktop;
using Tiptoe.Tests.Game;
using Xunit;

namespace Tiptoe.Tests.Play;

/// <summary>The real window: arrow keys pressed on the X server walk the character across the screen.</summary>
[Collection("World")]
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), $"tiptoe-keys-{Guid.NewGuid():N}");

    public void Dispose()
    {
        GameWorld.ResetSingletons();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact("xdotool")]
    public void Arrow_keys_move_the_character_on_the_screen()
    {
        GameWorld.ResetSingletons();
        var prefs = new PreferenceFile(Path.Combine(dataDir, "config", "prefs.json"));
        LevelFlowTests.Returning(3)(prefs);
        prefs.Flush();
        DesktopSession? session = null;
        Exception? failure = null;
        using var ready = new ManualResetEventSlim();
        var settings = new DesktopSettings { DataDir = dataDir, Width = 540, Height = 960, ExitAfter = 60, Scene = "PlayScene", Offline = true };
        var thread = new Thread(() =>
        {
            try { DesktopApp.Run(settings, null, s => { session = s; ready.Set(); }); }
            catch (Exception e) { failure = e; ready.Set(); }
        }) { IsBackground = true, Name = "Game window" };
        thread.Start();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the window did not open");
            Assert.Null(failure);
            Assert.True(WaitFor(() => session!.Host.Frames >= 15 && PlayerMovement.instance != null, 30));
            var player = PlayerMovement.instance!;
            var camera = Camera.Main!;
            var screen = new System.Numerics.Vector2(540, 960);
            var before = camera.WorldToScreenPoint(player.Transform.Position, screen);

            Assert.Equal(0, Tools.Run("xdotool", new[] { "search", "--sync", "--onlyvisible", "--name", "^Tiptoe$" }, 20_000, out var ids));
            var window = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
            Assert.Equal(0, Tools.Run("xdotool", new[] { "windowfocus", "--sync", window, "keydown", "Up", "sleep", "0.6", "keyup", "Up" }, 20_000, out _));
            Assert.True(WaitFor(() => player.playAtOnce, 5), "the key press did not reach the game");
            Thread.Sleep(300);
            var after = camera.WorldToScreenPoint(player.Transform.Position, screen);

            // Up the screen: the character's image rose by well over a cell's worth of pixels.
            Assert.True(before.Y - after.Y > 40, $"the character moved on screen from {before} to {after}");
            Assert.False(HomeScript.instance!.touchAndPlayObj.ActiveSelf);
        }
        finally
        {
            if (thread.IsAlive) session?.Host.RequestClose();
            thread.Join(TimeSpan.FromSeconds(30));
        }
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }
}
