using Tiptoe.Engine;

namespace Tiptoe.Game;

public partial class HomeScript
{
    // ---- the level clock and the win kept --------------------------------------------------------

    /// <summary>The layout this load of the play scene plays (the "SelectLevel" it was set up from).</summary>
    public int PlayedLayout { get; private set; }

    /// <summary>The win of this load, once the character has reached the exit; null before.</summary>
    public LevelWin? Win { get; private set; }

    /// <summary>
    /// Raised once, at the moment the level is won, after the win was kept: the stars, the best time and the
    /// next level are saved by then. Listeners live no longer than this load of the play scene.
    /// </summary>
    public event Action<LevelWin>? LevelWon;

    private SceneObject? playedLevel;
    private double sceneStartedAt;
    private double? clockStartedAt, clockStoppedAt;
    // The counters as the level left them, so that replaying a level just won plays that level again.
    private int levelBeforeWin, selectBeforeWin;
    private bool winShown;

    /// <summary>Whether play has started (tap to start, or the first step on later levels) and the level is not won yet.</summary>
    public bool LevelClockRunning => clockStartedAt != null && clockStoppedAt == null;

    /// <summary>Game seconds on the level clock: from the start of play to now, or to the win once won.</summary>
    public double LevelSeconds => clockStartedAt is { } start ? (clockStoppedAt ?? Time.TimeSinceStart) - start : 0;

    /// <summary>Starts the level clock at the start of play; later calls leave it running from the first.</summary>
    public void StartLevelClock() => clockStartedAt ??= Time.TimeSinceStart;

    /// <summary>
    /// Keeps the win at the moment it happens: the stars and best time of the layout, and the next level, so
    /// a player who leaves on the victory panel (or whose machine stops there) goes on from the next level.
    /// Writes the one log line of the win. A second call keeps nothing more.
    /// </summary>
    public void RecordWin()
    {
        if (Win != null) return;
        // A win with no start of play seen (the exit reached without a step) counts from the level's set-up.
        clockStartedAt ??= sceneStartedAt;
        clockStoppedAt = Time.TimeSinceStart;
        int ms = Math.Max(1, (int)Math.Round(LevelSeconds * 1000));
        int layout = PlayedLayout;
        var goal = playedLevel?.GetComponent<LevelGoal>();
        float par = goal?.parSeconds ?? 0;
        bool withinPar = par > 0 && ms <= (int)Math.Round(par * 1000);
        int? before = LevelRecords.BestMilliseconds(layout);
        var win = new LevelWin(layout, ms, CoinsLeft() <= (goal?.coinsOutOfReach ?? 0), withinPar, before, before is { } b ? Math.Min(b, ms) : ms);
        LevelRecords.KeepWin(layout, win.Stars, ms);
        Win = win;
        Log.Info($"Level {layout} won in {LevelWin.Seconds(ms)} s, {win.Stars} of {LevelRecords.MaxStarsPerLevel} stars, best {LevelWin.Seconds(win.BestMs)} s");

        levelBeforeWin = PreferenceStore.GetInt(ResourceManager.Level);
        selectBeforeWin = PreferenceStore.GetInt(ResourceManager.SelectLevel);
        AdvanceCounters();
        LevelWon?.Invoke(win);
    }

    // The earned stars light up one after another once the panel is up, each with its own note.
    private const float StarInterval = 0.4f;
    private static readonly Color StarEarned = Color.FromBytes(255, 196, 36);
    private static readonly string[] StarSounds = ["Audio/StarPop1", "Audio/StarPop2", "Audio/StarPop3"];

    /// <summary>
    /// Writes the win into the victory panel as it comes up: this run's time beside the best, the earned
    /// stars lit one by one with a note each, then "New best!" when a best kept from before was beaten.
    /// </summary>
    public void ShowWinOnVictoryPanel()
    {
        // The exit can be reached twice and bring the panel up twice; its stars light once.
        if (Win is not { } win || winShown) return;
        winShown = true;
        TextOf(victoryPanel, PanelPaths.Victory.Time).Value = LevelWin.Clock(win.Milliseconds) + " \u00B7 best " + LevelWin.Clock(win.BestMs);
        var stars = victoryPanel.Child(PanelPaths.Victory.Stars);
        int shown = Math.Min(win.Stars, stars.ChildCount);
        for (int i = 0; i < shown; i++)
        {
            var star = stars.GetChild(i);
            var sound = StarSounds[Math.Min(i, StarSounds.Length - 1)];
            Timer.Schedule(this, StarInterval * (i + 1), () => LightStar(star, sound));
        }
        if (win.NewBest)
        {
            var newBest = victoryPanel.Child(PanelPaths.Victory.NewBest);
            Timer.Schedule(this, StarInterval * (shown + 1), () => newBest.SetActive(true));
        }
    }

    private void LightStar(SceneObject star, string sound)
    {
        var text = star.GetComponent<Text>();
        if (text != null) text.Color = StarEarned;
        // A short pop: drawn large for a moment, then settling to its size.
        star.Transform.LocalScale = new System.Numerics.Vector3(1.3f, 1.3f, 1f);
        Timer.Schedule(this, 0.12f, () => star.Transform.LocalScale = System.Numerics.Vector3.One);
        SoundManager.instance?.PlaySound(sound);
    }

    /// <summary>Puts the counters back to the level just won, so that a replay of it plays it again; the unlock stays.</summary>
    private void UndoAdvanceForReplay()
    {
        if (Win == null) return;
        PreferenceStore.SetInt(ResourceManager.Level, levelBeforeWin);
        PreferenceStore.SetInt(ResourceManager.SelectLevel, selectBeforeWin);
    }

    private void NoteLevelBuilt(SceneObject level, int layout)
    {
        playedLevel = level;
        PlayedLayout = layout;
    }

    /// <summary>Coins of the played level still lying there (taken ones count as gone at once).</summary>
    private int CoinsLeft()
    {
        if (playedLevel == null) return 0;
        int left = 0;
        var todo = new Stack<SceneObject>();
        todo.Push(playedLevel);
        while (todo.Count > 0)
        {
            var o = todo.Pop();
            if (!o.IsAlive || !o.ActiveSelf) continue;
            if (o.Tag == "Coin") left++;
            for (int i = 0; i < o.ChildCount; i++) todo.Push(o.GetChild(i));
        }
        return left;
    }
}
