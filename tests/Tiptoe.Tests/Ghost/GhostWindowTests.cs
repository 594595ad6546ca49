using System.Numerics;
using Tiptoe.Desktop.Replays;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Desktop;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Ghost;

/// <summary>
/// In the real window: a level won before shows the ghost of that win beside the character, see-through over
/// the floor as one figure (nothing inside it shows through), and the settings switch takes it away.
/// </summary>
[Collection("World")]
public sealed class GhostWindowTests : WindowTestFolder
{
    public GhostWindowTests() : base("ghost") { }

    private const int Layout = 2;

    [WindowFact]
    public void The_ghost_of_the_best_run_walks_see_through_beside_the_character_and_the_switch_hides_it()
    {
        // The best run, won by the bot and kept where the game keeps it.
        var runs = new BestRuns(Path.Combine(dataDir, "config", BestRuns.FolderName), ReplayRunner.GameVersion);
        GhostTests.BotRun(Layout, seed: 1, keep: runs);
        Assert.True(File.Exists(runs.PathOf(Layout)));

        using var game = new RealGame(dataDir, LevelFlowTests.Returning(Layout));
        var runtime = game.Session.Runtime;
        GhostRun? ghost = null;
        HomeScript? home = null;
        SceneObject? settingButton = null;
        runtime.Post(() =>
        {
            ghost = SceneObject.FindFirstOfType<GhostRun>();
            home = HomeScript.instance;
            settingButton = SceneObject.FindByName("SettingButton")!.GetChild(0);
        });
        Assert.True(RealGame.WaitFor(() => ghost != null, 10), "no ghost came with the level");

        // The switch, pressed in the settings panel, hides it at once; pressed again, brings it back.
        Assert.True(game.ClickUntil(settingButton!, () => home!.settingPanel.ActiveInHierarchy), "the settings did not open");
        var ghostSwitch = home!.settingPanel.Child(PanelPaths.Settings.Ghost);
        Assert.True(game.ClickUntil(ghostSwitch, () => !ghost!.Shown), "the switch did not hide the ghost");
        Assert.Equal("OFF", runtime.Preferences.GetString(GhostRun.SettingKey));
        game.Shot(ShotPath("ghost-switched-off.png"));
        Assert.True(game.ClickUntil(ghostSwitch, () => ghost!.Shown), "the switch did not bring the ghost back");
        Assert.True(game.ClickUntil(home.settingPanel.Child(PanelPaths.Settings.Close), () => !home.settingPanel.ActiveInHierarchy), "the settings did not close");

        // The player walks off downwards; the ghost runs its own way from the start.
        try
        {
            game.Xdotool("windowfocus", "--sync", game.Window, "keydown", "Down");
            Assert.True(RealGame.WaitFor(() => PlayerMovement.instance is { playAtOnce: true }, 20), "the key press did not reach the game");
            Thread.Sleep(1200);
        }
        finally { game.Xdotool("keyup", "Down"); }
        Assert.True(RealGame.WaitFor(() => ghost!.Time > 4, 30), $"the ghost did not walk ({ghost!.Time} s)");

        // Held still, the frame is taken with the ghost and without it: the two differ only where it stands,
        // and there it is a blend of the character's colours and the floor behind it.
        Vector3 ghostAt = default, playerAt = default;
        bool frozen = false;
        runtime.Post(() =>
        {
            Time.TimeScale = 0;
            var cam = Camera.Main!;
            var screen = runtime.Input.ScreenSize;
            ghostAt = cam.WorldToScreenPoint(ghost!.Transform.Position + new Vector3(0, 0.6f, 0), screen);
            playerAt = cam.WorldToScreenPoint(PlayerMovement.instance!.Transform.Position + new Vector3(0, 0.6f, 0), screen);
            frozen = true;
        });
        Assert.True(RealGame.WaitFor(() => frozen, 10));
        var with = game.Shot(ShotPath("ghost-beside-the-character.png"));
        runtime.Post(() => ghost!.Show(false));
        Assert.True(RealGame.WaitFor(() => !ghost!.Shown, 10));
        var without = game.Shot(ShotPath("ghost-hidden.png"));

        // One see-through figure: a dark part wholly inside its body (as its far side and inner parts are) does
        // not show through it, so the frame with it is the frame without it.
        bool inside = false;
        runtime.Post(() =>
        {
            ghost!.Show(true);
            var inner = new SceneObject("Inside the ghost");
            inner.SetParent(ghost.SceneObject, false);
            inner.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            inner.Transform.LocalScale = new Vector3(0.15f);
            inner.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
            var look = inner.AddComponent<MeshRenderer>();
            look.Translucent = look.FrontOnly = true;
            look.Color = new Color(0.05f, 0.05f, 0.1f, GhostRun.Alpha);
            inside = true;
        });
        Assert.True(RealGame.WaitFor(() => inside, 10));
        var withInside = game.Shot(ShotPath("ghost-with-a-part-inside.png"));
        int showing = 0;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                var a = with.GetPixelBytes(x, y);
                var b = withInside.GetPixelBytes(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 6) showing++;
            }
        Assert.True(showing == 0, $"{showing} pixels show the part inside the ghost");
        runtime.Post(() => Time.TimeScale = 1);

        Assert.True(Vector2.Distance(new Vector2(ghostAt.X, ghostAt.Y), new Vector2(playerAt.X, playerAt.Y)) > 30,
            $"the ghost at {ghostAt} was meant to stand apart from the character at {playerAt}");
        int near = 0, far = 0, blended = 0;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                var a = with.GetPixelBytes(x, y);
                var b = without.GetPixelBytes(x, y);
                int d = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                if (d <= 6) continue;
                if (Math.Abs(x - ghostAt.X) < 40 && Math.Abs(y - ghostAt.Y) < 50)
                {
                    near++;
                    // See-through: the floor's colour still tells in the ghost's pixel.
                    if (d < 400) blended++;
                }
                else far++;
            }
        Assert.True(near > 80, $"only {near} pixels changed where the ghost stands");
        Assert.True(far == 0, $"{far} pixels changed away from the ghost");
        Assert.True(blended > near / 2, $"{blended} of {near} ghost pixels look blended over the floor");
    }
}
