using System.Text.RegularExpressions;
using Tiptoe.Content;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;

namespace Tiptoe.Tests.Game;

/// <summary>
/// What a win leaves behind: the stars and best time of the layout, the next level kept at the moment of the
/// win, the one log line, and the level number that names the layout played.
/// </summary>
[Collection("World")]
public sealed partial class LevelWinTests
{
    /// <summary>
    /// A short corridor played as layout 3: the exit four cells up the screen from the start (about 1.2 s
    /// of walking), a coin on the way or beside it, maybe a second coin walled in where nobody can reach it,
    /// and the par given.
    /// </summary>
    private static string Corridor(bool coinOnTheWay, string par, bool coinShutIn = false) => $"""
        {par}
        map:
          #######
          #.X.###
          #{(coinOnTheWay ? ".c." : "c..")}#{(coinShutIn ? "c" : "#")}#
          #...###
          #...###
          #.S.###
          #######
        """;

    private const int Layout = 3;

    /// <summary>The game on a returning player's save, with the level text given as layout 3 of the container.</summary>
    private sealed class Corridor3 : IDisposable
    {
        public Corridor3(string level, Action<PreferenceFile>? prefs = null, bool online = false, string? prefsPath = null)
        {
            GameContent.RegisterResources();
            var built = DesignerLevels.Build(LevelCatalogue.FileNameOf(Layout), level, Layout, out _);
            var container = DesignerLevels.ContainerWith(Layout, built);
            // The level after it, for the ways on.
            DesignerLevels.Build(LevelCatalogue.FileNameOf(Layout + 1), level, Layout + 1, out _).SetParent(container, false);
            DesignerLevels.Use(container);
            EnemyMovement.random = new Random(7);
            World = new GameWorld(p =>
            {
                LevelFlowTests.Returning(Layout)(p);
                prefs?.Invoke(p);
            }, online, configure: rt => rt.Services.Set<IAdsService>(Ads), prefsPath: prefsPath);
        }

        public ScriptedAds Ads { get; } = new();

        public GameWorld World { get; }
        public PlayerMovement Player => PlayerMovement.instance!;

        /// <summary>Walks up the screen until the exit is reached; false if it was not within 5 s.</summary>
        public bool WalkToTheExit()
        {
            World.Host.Input.SetKey(Key.Up, true);
            bool won = World.Host.Until(() => Player.playerWin, 5);
            World.Host.Input.SetKey(Key.Up, false);
            return won;
        }

        public List<string> WinLines => World.Host.LogRecorder.Lines.Where(l => l.Contains(" won in ", StringComparison.Ordinal)).ToList();

        public void Dispose()
        {
            World.Dispose();
            DesignerLevels.UseShipped();
        }
    }

    [GeneratedRegex(@"^Level (\d+) won in (\d+\.\d) s, (\d) of 3 stars, best (\d+\.\d) s$")]
    private static partial Regex WinLine();

    [Theory]
    [InlineData(true, "par: 5", 3)]      // every coin, well within par
    [InlineData(false, "par: 5", 2)]     // the coin left beside the way
    [InlineData(true, "par: 1", 2)]      // every coin, but the walk takes longer than par
    [InlineData(false, "par: 1", 1)]     // won, and nothing more
    [InlineData(true, "", 2)]            // no par in the file: no time star can be earned
    [InlineData(true, "par: 5", 3, true)] // a coin shut in by walls is not asked for
    public void A_win_earns_a_star_each_for_the_win_every_coin_and_par_and_writes_one_line(bool coinOnTheWay, string par, int stars, bool coinShutIn = false)
    {
        using var g = new Corridor3(Corridor(coinOnTheWay, par, coinShutIn));
        Assert.True(g.WalkToTheExit());

        var line = Assert.Single(g.WinLines);
        var m = WinLine().Match(line);
        Assert.True(m.Success, line);
        Assert.Equal("3", m.Groups[1].Value);
        Assert.Equal(stars.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Groups[3].Value);
        // The clock runs from the first step to the exit: four cells at 6.5 units per second.
        double seconds = double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 0.8, 1.8);
        Assert.Equal(m.Groups[2].Value, m.Groups[4].Value);

        Assert.Equal(stars, g.World.Prefs.GetInt("LevelStars3"));
        Assert.Equal(seconds, g.World.Prefs.GetInt("LevelBestMs3") / 1000.0, 1);
        Assert.Equal(stars, LevelRecords.Stars(Layout));

        // The panel comes and goes; the win is kept once.
        g.World.Host.Seconds(5);
        Assert.True(g.World.Home.victoryPanel.ActiveSelf);
        Assert.Single(g.WinLines);
    }

    [Theory]
    [InlineData(true, 0, 3, false)]          // a first win: three stars, its time is the best, nothing beaten
    [InlineData(false, 60_000, 2, true)]     // two stars and a best from before beaten
    [InlineData(false, 200, 2, false)]       // two stars, the best from before stands
    public void The_victory_panel_shows_the_time_and_best_and_lights_the_earned_stars_one_by_one_with_a_note_each(
        bool coinOnTheWay, int bestMsBefore, int stars, bool newBest)
    {
        using var g = new Corridor3(Corridor(coinOnTheWay, "par: 5"), p =>
        {
            if (bestMsBefore > 0) p.SetInt("LevelBestMs3", bestMsBefore);
        });
        var w = g.World;
        Assert.True(g.WalkToTheExit());
        // The exit reached a second time brings the panel up again, but the win is told once.
        w.Host.Frames(3);
        g.Player.onPlayerWin();
        var win = w.Home.Win!;
        var panel = w.Home.victoryPanel;
        Assert.True(w.Host.Until(() => panel.ActiveSelf, 4));
        double shownAt = w.Host.Runtime.Clock.GameTime;
        Assert.Equal($"{LevelWin.Clock(win.Milliseconds)} \u00B7 best {LevelWin.Clock(win.BestMs)}", w.TextAt(panel, PanelPaths.Victory.Time));
        Assert.Matches(@"^0:0\d\.\d \u00B7 best 0:\d\d\.\d$", w.TextAt(panel, PanelPaths.Victory.Time));
        var row = panel.Child(PanelPaths.Victory.Stars);
        var unearned = row.GetChild(0).GetComponent<Text>()!.Color;
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(unearned, row.GetChild(i).GetComponent<Text>()!.Color));

        w.Host.Seconds(2.5);
        var lit = Enumerable.Range(0, 3).Select(i => row.GetChild(i).GetComponent<Text>()!.Color != unearned).ToArray();
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < stars).ToArray(), lit);
        Assert.Equal(newBest, panel.Child(PanelPaths.Victory.NewBest).ActiveSelf);

        // One note a star, one after another and climbing.
        var notes = w.Audio.OneShots.Where(e => e.Clip.StartsWith("StarPop", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(1, stars).Select(i => "StarPop" + i), notes.Select(n => n.Clip));
        Assert.All(notes.Zip(notes.Skip(1)), p => Assert.InRange(p.Second.GameTime - p.First.GameTime, 0.3, 0.5));
        Assert.InRange(notes[0].GameTime - shownAt, 0.3, 0.5);
    }

    [Fact]
    public void The_clock_waits_for_the_first_step_and_stands_still_once_won()
    {
        using var g = new Corridor3(Corridor(true, "par: 5"));
        g.World.Host.Seconds(3);
        Assert.False(g.World.Home.LevelClockRunning);
        Assert.Equal(0, g.World.Home.LevelSeconds);
        Assert.True(g.WalkToTheExit());
        double atWin = g.World.Home.LevelSeconds;
        Assert.InRange(atWin, 0.8, 1.8);
        g.World.Host.Seconds(2);
        Assert.Equal(atWin, g.World.Home.LevelSeconds);
        Assert.False(g.World.Home.LevelClockRunning);
    }

    [Theory]
    [InlineData(0, 0, 3, true)]              // the first win keeps what it earned and has nothing to beat
    [InlineData(60_000, 3, 3, true)]         // faster than the best kept: a new best
    [InlineData(200, 3, 3, false)]           // slower: the best and the stars kept stay
    [InlineData(200, 2, 3, false)]           // more stars than kept: the stars rise, the time stays
    public void The_best_time_and_the_most_stars_are_kept(int bestMsBefore, int starsBefore, int starsAfter, bool timeKept)
    {
        using var g = new Corridor3(Corridor(true, "par: 5"), p =>
        {
            if (bestMsBefore > 0) p.SetInt("LevelBestMs3", bestMsBefore);
            if (starsBefore > 0) p.SetInt("LevelStars3", starsBefore);
        });
        Assert.True(g.WalkToTheExit());
        var win = g.World.Home.Win!;
        Assert.Equal(starsAfter, g.World.Prefs.GetInt("LevelStars3"));
        Assert.Equal(timeKept ? win.Milliseconds : bestMsBefore, g.World.Prefs.GetInt("LevelBestMs3"));
        Assert.Equal(bestMsBefore == 60_000, win.NewBest);
        var m = WinLine().Match(Assert.Single(g.WinLines));
        Assert.Equal(LevelWin.Seconds(g.World.Prefs.GetInt("LevelBestMs3")), m.Groups[4].Value);
    }

    [Fact]
    public void A_win_left_on_the_victory_panel_goes_on_at_the_next_level_after_a_relaunch()
    {
        var folder = Directory.CreateTempSubdirectory("tiptoe-win-");
        var path = Path.Combine(folder.FullName, "prefs.json");
        try
        {
            byte[] onDisk;
            using (var g = new Corridor3(Corridor(true, "par: 5"), prefsPath: path))
            {
                Assert.True(g.WalkToTheExit());
                g.World.Host.Seconds(3.5);
                Assert.True(g.World.Home.victoryPanel.ActiveSelf);
                // What the disk holds while the panel is up is all a machine that stops here leaves.
                onDisk = File.ReadAllBytes(path);
            }
            File.WriteAllBytes(path, onDisk);

            using var again = new GameWorld(prefsPath: path);
            Assert.Equal(4, again.Prefs.GetInt("SelectLevel"));
            Assert.Equal(4, again.Prefs.GetInt("Level"));
            Assert.Equal(4, again.Prefs.GetInt("TotalUnlockLevel"));
            Assert.Equal("Level 4", again.LevelLabel);
            Assert.Equal(3, LevelRecords.Stars(Layout));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    public static TheoryData<string, bool, int, string> WaysOffThePanel => new()
    {
        { "continue", false, 4, "Level 4" },
        { "continue", true, 4, "Level 4" },
        { "extra coins", true, 4, "Level 4" },
        { "home", false, 4, "Level 4" },
        { "replay", false, 3, "Level 3" },
        { "replay", true, 3, "Level 3" },
    };

    [Theory]
    [MemberData(nameof(WaysOffThePanel))]
    public void Every_way_off_the_victory_panel_steps_once_or_replays_the_level_won(string way, bool online, int next, string label)
    {
        using var g = new Corridor3(Corridor(true, "par: 5"), online: online);
        var w = g.World;
        Assert.True(g.WalkToTheExit());
        Assert.True(w.Host.Until(() => w.Home.victoryPanel.Find(PanelPaths.Victory.Continue)!.ActiveSelf, 6));
        var won = w.Home;
        switch (way)
        {
            case "continue": w.Click(won.victoryPanel.Find("0/1/0")!); break;
            case "extra coins":
                var ad = AdsManager.instance!.getMoreExtraReward!;
                ad.RaiseLoaded();
                w.Host.Frames(1);
                w.Click(won.victoryPanel.Find(PanelPaths.Victory.ExtraCoins)!);
                ad.RaiseEarnedReward(new Reward("coins", 1));
                ad.RaiseClosed();
                break;
            case "home": w.Click(won.victoryPanel.Find("0/1/1/0")!); break;
            case "replay": w.Click(won.victoryPanel.Find("0/1/1/1")!); break;
        }
        Assert.True(w.Host.Until(() => HomeScript.instance != won && HomeScript.instance != null, 10), "the level was not left");
        w.Host.Seconds(2.5);
        Assert.Equal(next, w.Prefs.GetInt("SelectLevel"));
        Assert.Equal(next, w.Prefs.GetInt("Level"));
        Assert.Equal(4, w.Prefs.GetInt("TotalUnlockLevel"));
        Assert.Equal(label, w.LevelLabel);
        Assert.Single(g.WinLines);
    }

    [Theory]
    [InlineData(4, 20, "Level 20", "Level 21")]   // after GO TO 20 from level 4
    [InlineData(12, 3, "Level 3", "Level 4")]     // after a jump back
    public void The_level_label_names_the_layout_played_after_a_jump(int level, int select, string shown, string next)
    {
        using var w = new GameWorld(LevelFlowTests.Returning(level, select, unlocked: 20));
        Assert.Equal(shown, w.LevelLabel);
        w.Home.loadnewLevel();
        w.Host.Frames(2);
        Assert.Equal(next, w.LevelLabel);
        // The saved counters move on as they always did.
        Assert.Equal(level + 1, w.Prefs.GetInt("Level"));
        Assert.Equal(select + 1, w.Prefs.GetInt("SelectLevel"));
    }

    [Fact]
    public void A_win_after_a_jump_is_kept_for_the_layout_played_and_named_in_the_log()
    {
        using var g = new Corridor3(Corridor(true, "par: 5"), p => p.SetInt("Level", 2));
        Assert.Equal("Level 3", g.World.LevelLabel);
        Assert.True(g.WalkToTheExit());
        Assert.StartsWith("Level 3 won in ", Assert.Single(g.WinLines));
        Assert.Equal(3, g.World.Prefs.GetInt("LevelStars3"));
        Assert.Equal(0, g.World.Prefs.GetInt("LevelStars1"));
        Assert.Equal(3, g.World.Prefs.GetInt("Level"));
        Assert.Equal(4, g.World.Prefs.GetInt("SelectLevel"));
    }
}
