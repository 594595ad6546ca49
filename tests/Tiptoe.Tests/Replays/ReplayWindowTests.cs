using System.Text.RegularExpressions;
using Tiptoe.Desktop.Replays;
using Tiptoe.Game;
using Tiptoe.Tests.Desktop;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Replays;

/// <summary>
/// The real window: a player walks with the arrow keys and presses F9; the replay lands in the pictures
/// folder's replays, a notice says so, and the replay played without a window ends where the player was.
/// </summary>
[Collection("World")]
public sealed class ReplayWindowTests : WindowTestFolder
{
    public ReplayWindowTests() : base("f9") { }

    [WindowFact("xdotool")]
    public void F9_saves_the_level_so_far_and_it_replays_to_where_the_player_stood()
    {
        var folder = Path.Combine(dataDir, "pictures", "replays");
        string notice;
        using (var game = new RealGame(dataDir, LevelFlowTests.Returning(3), s => s with { Offline = true, ExitAfter = 300 }))
        {
            Assert.True(RealGame.WaitFor(() => PlayerMovement.instance != null, 30));
            var player = PlayerMovement.instance!;
            game.Xdotool("windowfocus", "--sync", game.Window, "keydown", "Up");
            try { Assert.True(RealGame.WaitFor(() => player.playAtOnce && player.Transform.Position.Z > -4, 20), "the key press did not move the character"); }
            finally { game.Xdotool("keyup", "Up"); }
            game.Xdotool("keydown", "F9", "sleep", "0.15", "keyup", "F9");
            Assert.True(RealGame.WaitFor(() => Directory.Exists(folder) && Directory.GetFiles(folder, "*.replay").Length == 1, 10), "F9 saved no replay");
            var rt = game.Session.Runtime;
            notice = rt.Overlay.NoticeAt(rt.Clock.RealTime) ?? "";

            // Pressed again and again within a second or two: each press keeps a file of its own. Each press is
            // held until the game has seen it and let go until the game has seen that too: a press or a let-go
            // shorter than a frame is not one, and on a machine drawing few frames a second xdotool's are. On a
            // quiet machine the four take well under a second.
            var input = rt.Input;
            for (int press = 2; press <= 5; press++)
            {
                int expected = press;
                game.Xdotool("keydown", "F9");
                try { RealGame.WaitFor(() => Directory.GetFiles(folder, "*.replay").Length >= expected, 10); }
                finally { game.Xdotool("keyup", "F9"); }
                RealGame.WaitFor(() => !input.KeyHeld(Tiptoe.Engine.Key.F9), 10);
            }
            Assert.True(RealGame.WaitFor(() => Directory.GetFiles(folder, "*.replay").Length == 5, 10),
                $"five presses of F9 left {Directory.GetFiles(folder, "*.replay").Length} replays; the notice says '{rt.Overlay.NoticeAt(rt.Clock.RealTime)}'; {game.Run.Why()}");
        }
        Assert.StartsWith("Replay of level 3 saved: replays/tiptoe-", notice);

        var saved = Directory.GetFiles(folder, "*.replay").Order(StringComparer.Ordinal).ToList();
        Assert.All(saved, p => Assert.Matches(@"tiptoe-\d{8}-\d{6}-level03(-\d)?\.replay$", p));
        var path = saved.First(p => Regex.IsMatch(p, @"level03\.replay$"));
        var outcome = ReplayRunner.PlayFile(path);
        Assert.Null(outcome.OffCourse);
        Assert.Equal("unfinished", outcome.Result.Outcome);
    }
}
