/*
 * Plays levels to their end in a headless world and checks what follows a sighting, a laser, a
 * boundary or the exit: flags, sounds, panels, log lines and guard marks. Each test builds a
 * PlayWorld, brings the outcome about by guards on the map, a spawned trigger or a direct call on
 * the player, then steps game time. Delays are measured from the game time at which a sound was
 * recorded, so a test reads that time first and then advances the clock to just before and just
 * after the expected moment.
 */
using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Play;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because the worlds
/// share static state such as PlayerMovement.instance and the registered levels.
/// </summary>
[Collection("World")]
public sealed class OutcomeTests
{
    /// <summary>The open hall with two guards looking straight at the start from above and from the left.</summary>
    private static readonly string Watched = PlayWorld.OpenHall + """

        enemy: at 10,8 facing 180
        enemy: at 8,10 facing 90
        """;

    /// <summary>
    /// Spawn raises its box by half the height, so a default 2-unit box placed here reaches from
    /// 0.5 below the given point to 1.5 above it and overlaps the character at once.
    /// </summary>
    private static Vector3 Down(Vector3 p) => p - new Vector3(0, 0.5f, 0);

    [Fact]
    public void Two_guards_seeing_the_character_at_once_end_the_level_once()
    {
        using var w = new PlayWorld(map: Watched);
        Assert.True(w.Host.Until(() => w.Player.playerDead, 1));
        double t0 = w.TimesOf("DetectionSound")[0];
        Assert.True(w.Anim.GetBool("isDie"));
        Assert.False(w.Walking);
        Assert.NotNull(SceneObject.FindByName("BloodExplosion"));
        // The panel is due 1.5 s after the sighting; sampling at 1.45 and 1.55 pins that down to
        // 0.05 s either way.
        w.Host.Until(() => w.Now >= t0 + 1.45);
        Assert.False(w.Home.defeatPanel.ActiveSelf);
        w.Host.Until(() => w.Now >= t0 + 1.55);
        Assert.True(w.Home.defeatPanel.ActiveSelf);
        // Runs to about 2.55 s, past the defeat sound at 1.7 s, so that a second defeat from the
        // other guard would also have time to show up.
        w.Seconds(1);
        Assert.Single(w.TimesOf("DetectionSound"));
        var defeat = Assert.Single(w.TimesOf("DefeatSound"));
        Assert.Equal(1.7, defeat - t0, 1);
        Assert.False(w.Home.homeBtn.ActiveSelf);
        Assert.Single(w.Host.LogRecorder.Lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"Level \d+ lost$"));
    }

    /// <summary>
    /// Searches the scene on every read, so after a retry it gives the new guards; a guard kept in
    /// a local variable stays the old one.
    /// </summary>
    private static List<SceneObject> Guards => SceneObject.FindAllWithTag("Enemy");
    private static SceneObject Mark(SceneObject guard) => guard.Find(TemplatePaths.Enemy.AlertMark)!;
    private static Color Cone(SceneObject guard) => guard.Find(TemplatePaths.Enemy.ViewVisualisation)!.GetComponent<MeshRenderer>()!.Color;

    [Fact]
    public void The_guard_whose_sighting_ends_the_level_alone_shows_the_mark_and_flashes_its_cone_until_the_level_is_left()
    {
        using var w = new PlayWorld(map: Watched);
        Assert.Equal(2, Guards.Count);
        Assert.All(Guards, g => Assert.False(Mark(g).ActiveInHierarchy));
        Assert.True(w.Host.Until(() => w.Player.playerDead, 1));
        double t0 = w.TimesOf("DetectionSound")[0];
        var alerted = Assert.Single(Guards, g => Mark(g).ActiveInHierarchy);
        var other = Assert.Single(Guards, g => g != alerted);
        Assert.True(alerted.GetComponent<GuardAlert>()!.Raised);
        Assert.False(other.GetComponent<GuardAlert>()!.Raised);

        // Over the 1.5 s before the defeat panel the cone takes both colours, the other guard's never changes,
        // and the mark stands upright toward the camera at its full size above the alerted guard's head.
        var seen = new HashSet<Color>();
        // Goes one frame at a time so that no colour change is skipped, and stops before the panel
        // is due at 1.5 s.
        while (w.Now < t0 + 1.45)
        {
            w.Frames(1);
            seen.Add(Cone(alerted));
            Assert.Equal(Enemies.ConeColour, Cone(other));
        }
        // Set equality demands both colours and rules out a third.
        Assert.Equal(new HashSet<Color> { Enemies.ConeColour, Enemies.ConeFlashColour }, seen);
        var mark = Mark(alerted).Transform;
        Assert.Equal(Vector3.One, mark.LocalScale);
        Assert.Equal(alerted.Transform.Position.Y + Enemies.AlertMarkHeight, mark.Position.Y, 3);
        var camera = SceneObject.FindWithTag("MainCamera")!.Transform.Rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value; a dot
        // product near 1 means the mark is turned just like the camera.
        Assert.True(MathF.Abs(Quaternion.Dot(camera, mark.Rotation)) > 0.9999f);
        Assert.False(w.Home.defeatPanel.ActiveSelf);
        w.Host.Until(() => w.Now >= t0 + 1.55);
        Assert.True(w.Home.defeatPanel.ActiveSelf);

        // Trying again builds the level afresh: no mark and plain cones until a guard catches the character again.
        w.Home.onRetryBtnClk();
        w.Frames(2);
        Assert.Equal(2, Guards.Count);
        Assert.All(Guards, g => Assert.False(Mark(g).ActiveInHierarchy));
        Assert.All(Guards, g => Assert.Equal(Enemies.ConeColour, Cone(g)));
    }

    [Fact]
    public void Guards_that_see_the_character_after_the_win_raise_no_alarm()
    {
        using var won = new PlayWorld(map: Watched);
        // Makes sure the guards have not already ended the level, or the win below would prove
        // nothing.
        Assert.False(won.Player.playerDead);
        won.Player.onPlayerWin();
        won.Seconds(1);
        Assert.False(won.Player.playerDead);
        Assert.All(Guards, g => Assert.False(Mark(g).ActiveInHierarchy));
        Assert.All(Guards, g => Assert.Equal(Enemies.ConeColour, Cone(g)));
    }

    [Fact]
    public void A_laser_then_a_sighting_show_the_defeat_panel_twice()
    {
        // The default hall has no guards, so the sighting below comes only from the direct call.
        using var w = new PlayWorld();
        w.Spawn("Laser", Down(w.Position));
        w.Frames(1);
        double t0 = w.TimesOf("Playerdead")[0];
        w.Host.Until(() => w.Now >= t0 + 0.2);
        w.Player.playerDetected();
        double t1 = w.Now;
        // With the sighting about 0.2 s after the laser, the defeats fall near 0.7 s and 1.9 s
        // after t0; 2.5 s more covers both, and shows that the second does not cancel the first.
        w.Seconds(2.5);
        var defeat = w.TimesOf("DefeatSound");
        Assert.Equal(2, defeat.Count);
        Assert.Equal(0.7, defeat[0] - t0, 1);
        Assert.Equal(1.7, defeat[1] - t1, 1);
        Assert.Single(w.TimesOf("DetectionSound"));
    }

    [Fact]
    public void Reaching_the_exit_celebrates_at_once_and_shows_the_victory_panel_after_3_seconds()
    {
        using var w = new PlayWorld();
        // The key stays down for the whole test, so the unchanged Z further on shows that the win
        // stops steering, not that input ended.
        w.Hold(Key.Up);
        w.Frames(5);
        w.Spawn("Winner", Down(w.Position));
        w.Frames(1);
        Assert.True(w.Player.playerWin);
        double t0 = w.TimesOf("Victory")[0];
        Assert.True(w.Anim.GetBool("isIdle"));
        Assert.False(w.Walking);
        Assert.False(w.Home.homeBtn.ActiveSelf);
        var camera = SceneObject.FindWithTag("MainCamera")!;
        var confetti = camera.Find("WinningParticle");
        Assert.NotNull(confetti);

        var stopped = w.Position;
        w.Host.Until(() => w.Now >= t0 + 2.95);
        Assert.Equal(stopped.Z, w.Position.Z, 2);
        Assert.False(w.Home.victoryPanel.ActiveSelf);
        w.Host.Until(() => w.Now >= t0 + 3.05);
        Assert.True(w.Home.victoryPanel.ActiveSelf);
        Assert.Equal(3.0, w.TimesOf("Winner")[0] - t0, 1);
        // This child of the panel appears 1.5 s after the panel itself, at 4.5 s from the win, and
        // is sampled at 4.45 and 4.55.
        Assert.False(w.Home.victoryPanel.Find("0/1")!.ActiveSelf);
        w.Host.Until(() => w.Now >= t0 + 3.25);
        Assert.False(confetti!.IsAlive);
        w.Host.Until(() => w.Now >= t0 + 4.45);
        Assert.False(w.Home.victoryPanel.Find("0/1")!.ActiveSelf);
        w.Host.Until(() => w.Now >= t0 + 4.55);
        Assert.True(w.Home.victoryPanel.Find("0/1")!.ActiveSelf);
    }

    [Fact]
    public void The_result_panels_show_the_selected_skin_and_turn_the_coin_badge_white()
    {
        using var w = new PlayWorld(prefs: p =>
        {
            p.SetInt("IsPlayerLockCheck3", 1);
            p.SetInt("CurrentSelPlayer", 3);
        });
        // The defeat picture and badge colours are checked with no frame run in between, so the
        // call itself has to set them.
        w.Player.onPlayerLose();
        Assert.Same(w.Home.deadCharacters[3], w.Home.defeatPanel.Find("0/3/1")!.GetComponent<Image>()!.Picture);
        var badge = w.World.Named("CoinScore");
        Assert.Equal(Color.White, badge.GetChild(0).GetComponent<Image>()!.Color);
        Assert.Equal(Color.Black, badge.Find("0/1")!.GetComponent<Text>()!.Color);

        // The first world is still undisposed here, but Player reads the static instance, so from
        // now on w.Player would give this world's character.
        using var v = new PlayWorld(prefs: p =>
        {
            p.SetInt("IsPlayerLockCheck3", 1);
            p.SetInt("CurrentSelPlayer", 3);
        });
        v.Player.onPlayerWin();
        // Just past the 3 s delay of the victory panel.
        v.Seconds(3.1);
        Assert.Same(v.Home.characters[3], v.Home.victoryPanel.Find("0/2/1")!.GetComponent<Image>()!.Picture);
    }

    [Fact]
    public void A_won_level_can_no_longer_be_lost()
    {
        using var w = new PlayWorld();
        w.Spawn("Winner", Down(w.Position));
        w.Frames(1);
        w.Player.onPlayerLose();          // a boundary
        w.Player.playerDetected();        // a guard whose check still runs
        // Longer than the 3 s to the victory panel and the 1.7 s to a defeat sound, so a wrongly
        // accepted loss would be heard.
        w.Seconds(4);
        Assert.True(w.Home.victoryPanel.ActiveSelf);
        Assert.False(w.Home.defeatPanel.ActiveSelf);
        Assert.Empty(w.TimesOf("DefeatSound"));
        Assert.Empty(w.TimesOf("DetectionSound"));
        Assert.False(w.Player.playerDead);
        Assert.Contains(w.Host.LogRecorder.Lines, l => l.Contains("already won"));
    }

    [Fact]
    public void A_lost_level_can_no_longer_be_won_and_repeated_defeats_repeat()
    {
        using var w = new PlayWorld();
        w.Player.onPlayerLose();          // a boundary: no flag, steering goes on
        w.Player.onPlayerLose();
        w.Hold(Key.Up);
        w.Frames(3);
        w.Spawn("Winner", Down(w.Position));
        // Outlasts the 3 s a victory panel would need, and lets both defeats sound.
        w.Seconds(4);
        Assert.False(w.Player.playerWin);
        Assert.False(w.Home.victoryPanel.ActiveSelf);
        Assert.Empty(w.TimesOf("Victory"));
        Assert.Equal(2, w.TimesOf("DefeatSound").Count);
        Assert.Contains(w.Host.LogRecorder.Lines, l => l.Contains("already lost"));
    }

    [Fact]
    public void A_skin_chosen_on_the_home_screen_becomes_the_character_guards_and_boundaries_reach()
    {
        using var w = new PlayWorld(prefs: p => p.SetInt("IsPlayerLockCheck2", 1));
        // Has to be read before the skin changes, since Player follows the static instance to the
        // new character.
        var old = w.Player;
        w.Home.onUsePlayerBtnClk(2);
        Assert.NotSame(old, PlayerMovement.instance);
        Assert.True(PlayerMovement.instance!.IsAlive);
        w.Frames(2);
        var now = PlayerMovement.instance!;
        Assert.Same(SceneObject.FindWithTag("Player"), now.SceneObject);
        // The trigger is put on the new character, and the flag checked is its own, so a hit that
        // still went to the replaced one would fail the test.
        w.Spawn("Detection", Down(now.Transform.Position));
        w.Frames(2);
        Assert.True(now.playerDead);
        Assert.Single(w.TimesOf("DetectionSound"));
    }
}
