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

        // The key is held until the character has walked (however slowly the renderer draws), then let go.
        float Rise() => before.Y - camera.WorldToScreenPoint(player.Transform.Position, screen).Y;
        game.Xdotool("windowfocus", "--sync", game.Window, "keydown", "Up");
        try
        {
            Assert.True(RealGame.WaitFor(() => player.playAtOnce, 20), "the key press did not reach the game");
            // Up the screen: the character's image rises by well over a cell's worth of pixels.
            Assert.True(RealGame.WaitFor(() => Rise() > 40, 20), $"the character rose on screen by only {Rise():0} px");
        }
        finally { game.Xdotool("keyup", "Up"); }
        Assert.False(HomeScript.instance!.touchAndPlayObj.ActiveSelf);
    }
}
