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
        using var game = new RealGame(dataDir, LevelFlowTests.Returning(3), s => s with { Offline = true, ExitAfter = 60 });
        Assert.True(RealGame.WaitFor(() => PlayerMovement.instance != null, 30));
        var player = PlayerMovement.instance!;
        var camera = Camera.Main!;
        var screen = new System.Numerics.Vector2(540, 960);
        var before = camera.WorldToScreenPoint(player.Transform.Position, screen);

        game.Xdotool("windowfocus", "--sync", game.Window, "keydown", "Up", "sleep", "0.6", "keyup", "Up");
        Assert.True(RealGame.WaitFor(() => player.playAtOnce, 5), "the key press did not reach the game");
        Thread.Sleep(300);
        var after = camera.WorldToScreenPoint(player.Transform.Position, screen);

        // Up the screen: the character's image rose by well over a cell's worth of pixels.
        Assert.True(before.Y - after.Y > 40, $"the character moved on screen from {before} to {after}");
        Assert.False(HomeScript.instance!.touchAndPlayObj.ActiveSelf);
    }
}
