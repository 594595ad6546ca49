using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// Plays the levels by itself, as a player would: it looks at the layout, the guards and their cones, plans a
/// way to the exit (by way of a key or a button when the exit cannot be reached otherwise) and steers the
/// character with the joystick alone, waiting or going round to stay out of sight. It also taps the home
/// screen's start button and the result panels' buttons, so it can play level after level. It knows nothing a
/// player could not see: not where a guard will walk next, only where it has been seen to turn.
/// Put it on an object that survives scene loads.
/// </summary>
public class AutoplayBot : Behaviour
{
    /// <summary>Layers of the floor and of the walls in the level content.</summary>
    public int groundMask = 1 << 8, obstacleMask = 1 << 9;
    /// <summary>Spacing of the floor plan's nodes, units.</summary>
    public float step = 0.5f;
    /// <summary>Press the start, continue and retry buttons.</summary>
    public bool pressButtons = true;
    /// <summary>Seconds the bot watches the level before its first step.</summary>
    public float watchFirst = 0.6f;
    /// <summary>Where the stick values go; by default the gamepad stick the joystick control reads.</summary>
    public Action<Vector2>? stickOutput;

    /// <summary>The stick value of the last frame.</summary>
    public Vector2 Stick { get; private set; }
    /// <summary>What the bot is heading for ("exit", "Key", "LaserButton", ...), for the curious.</summary>
    public string Heading { get; private set; } = "";

    /// <summary>The floor plan of the level being played (rebuilt every second: jails open, walls break).</summary>
    public AutoplayPlannerGrid? Grid => grid;
    public AutoplayPlannerWatch Watch { get; } = new();
    public AutoplayPlanner Planner { get; } = new();

    /// <summary>The current plan as text (where it goes and whether it reaches its goal), for logs.</summary>
    public string PlanText => grid == null || plan.Count == 0 ? "none"
        : $"{plan.Count} steps to {grid.Centre(plan[^1].Node)} in {plan[^1].Time:0.0} s{(Planner.ReachedGoal ? "" : " (not there)")}";

    /// <summary>Processor seconds the bot has spent thinking, for the benchmark and the curious.</summary>
    public double CpuSeconds { get; private set; }

    private LevelCamera? level;
    private AutoplayPlannerGrid? grid;
    private uint[] danger = Array.Empty<uint>();
    private float levelStart, nextGrid, nextDanger, nextPress, dangerAt;
    private readonly Dictionary<SceneObject, int> used = new();
    private readonly Dictionary<SceneObject, float> usedAt = new();
    private SceneObject? target;
    private Vector3 targetPoint;
    // A button is pressed on the way in: the one just counted is not counted again until the character has
    // been off it, and pressing it once more means stepping off first.
    private SceneObject? onButton;
    private bool steppingOff;
    private List<AutoplayPlanner.Step> plan = new();
    private int frame;
    private readonly List<Collider> hits = new();

    // Buttons are tapped during the updates, as a player's taps come in.
    protected override void OnUpdate()
    {
        if (pressButtons) PressButtons(Time.TimeSinceStart);
    }

    // The bot looks and steers once every behaviour has had its update: then where the guards stand and the
    // game time belong to the same moment. Looking during the updates, it would see a guard that walks later
    // in the frame where it stood a frame ago, stamped with this frame's time; with frames of uneven length
    // (a window's) that guard's speed comes out several times too fast, and the bot waits for ever for a gap
    // that guards so fast would never leave. Its stick is read at the start of the next frame either way.
    protected override void OnLateUpdate()
    {
        long begin = System.Diagnostics.Stopwatch.GetTimestamp();
        try { Think(); }
        finally { CpuSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(begin).TotalSeconds; }
    }

    private void Think()
    {
        frame++;
        float now = Time.TimeSinceStart;

        var found = SceneObject.FindFirstOfType<LevelCamera>();
        if (found != level)
        {
            level = found;
            grid = null;
            Watch.Clear();
            used.Clear();
            usedAt.Clear();
            target = null;
            onButton = null;
            levelStart = now;
        }
        if (level == null) { Output(Vector2.Zero); return; }
        if (grid == null || now >= nextGrid)
        {
            grid = BuildGrid(level.Transform.Position, level.halfExtents);
            if (danger.Length != grid.Count) danger = new uint[grid.Count];
            nextGrid = now + 1f;
            nextDanger = 0;
        }

        ObserveGuards(now);
        if (now >= nextDanger)
        {
            Watch.FillDanger(grid, danger, Planner.SampleTime, Planner.Samples);
            Watch.FillShadow(grid);
            dangerAt = now;
            nextDanger = now + 0.1f;
        }

        var pm = PlayerMovement.instance;
        if (pm == null || !pm.IsAlive || pm.playerDead || pm.playerWin || pm.playerDie || pm.playerSliding || !pm.IsActiveAndEnabled)
        {
            Output(Vector2.Zero);
            return;
        }
        if (now - levelStart < watchFirst) { Output(Vector2.Zero); return; }

        var me = pm.Transform.Position;
        if (onButton != null && (!onButton.IsAlive || Flat(me, onButton.Transform.Position) > OffButton)) onButton = null;
        int start = grid.NodeAt(me);
        if (start < 0) { Output(Vector2.Zero); return; }
        if (frame % 4 == 0 || plan.Count == 0) Replan(me, start, now - dangerAt);
        Output(Steer(me, start));
    }

    /// <summary>What the floor plan finds at a point: floor, wall, hole, a hazard or a button.</summary>
    private byte Probe(Vector3 p)
    {
        bool ground = Physics.Raycast(new Vector3(p.X, p.Y + 3f, p.Z), -Vector3.UnitY, 4.5f, groundMask | obstacleMask, out _);
        byte kind = ground ? AutoplayPlannerGrid.Free : AutoplayPlannerGrid.Hole;
        Physics.OverlapSphere(new Vector3(p.X, p.Y + 0.7f, p.Z), 0.1f, LayerMask.Everything, hits, includeTriggers: false);
        foreach (var c in hits)
        {
            var o = c.SceneObject;
            if (Belongs(o)) continue;
            if ((groundMask & (1 << o.Layer)) != 0) continue;
            // A cracked wall bursts when walked into, and its pieces are pushed aside.
            if (IsBreakable(o) || o.Tag == "WallCubes") continue;
            return AutoplayPlannerGrid.Wall;
        }
        Physics.OverlapSphere(new Vector3(p.X, p.Y + 0.7f, p.Z), 0.32f, LayerMask.Everything, hits, includeTriggers: true);
        foreach (var c in hits)
        {
            if (!c.IsTrigger) continue;
            var o = c.SceneObject;
            if (Belongs(o)) continue;
            switch (o.Tag)
            {
                case "Laser":
                    probedLasers.Add(Key(p));
                    return AutoplayPlannerGrid.Hazard;
                case "Detection":
                    return AutoplayPlannerGrid.Hazard;
                case "LaserButton":
                case "FanButton":
                case "HitScalerButton":
                case "PlayerSmallBtn":
                    kind = AutoplayPlannerGrid.Button;
                    break;
            }
            if (IsBoundary(o)) return AutoplayPlannerGrid.Hole;
            var pad = o.GetComponent<Teleport>();
            if (pad?.tpLoc != null) probedPads[Key(p)] = pad.tpLoc.Position + pad.posOffset;
            if (o.Tag == "RollerSlider") probedSlides.Add(Key(p));
        }
        return kind;
    }

    private bool Opaque(Vector3 p)
    {
        Physics.OverlapSphere(new Vector3(p.X, p.Y + 0.7f, p.Z), 0.1f, obstacleMask, hits, includeTriggers: false);
        foreach (var c in hits) if (!Belongs(c.SceneObject)) return true;
        return false;
    }

    private readonly Dictionary<(int, int), Vector3> probedPads = new();
    private readonly HashSet<(int, int)> probedSlides = new();
    private readonly HashSet<(int, int)> probedLasers = new();
    private bool[] laserNodes = Array.Empty<bool>();

    private (int, int) Key(Vector3 p) => ((int)MathF.Round(p.X / step * 2), (int)MathF.Round(p.Z / step * 2));

    private AutoplayPlannerGrid BuildGrid(Vector3 centre, Vector3 halfExtents)
    {
        probedPads.Clear();
        probedSlides.Clear();
        probedLasers.Clear();
        var g = AutoplayPlannerGrid.Sample(centre, halfExtents, step, Probe, Opaque);
        Planner.Links.Clear();
        laserNodes = new bool[g.Count];
        for (int i = 0; i < g.Count; i++)
        {
            var p = g.Centre(i);
            p.Y = centre.Y;
            laserNodes[i] = probedLasers.Contains(Key(p));
            if (probedPads.TryGetValue(Key(p), out var to))
            {
                int landing = g.NearestFree(to);
                if (landing >= 0) Planner.Links[i] = landing;
            }
            else if (probedSlides.Contains(Key(p)))
            {
                // A belt throws the character up the map until it is off the belt.
                int c = g.ColOf(i), r = g.RowOf(i);
                while (r < g.Rows && probedSlides.Contains(Key(g.Centre(g.Index(c, r)) with { Y = centre.Y }))) r++;
                if (r + 1 < g.Rows)
                {
                    int landing = g.NearestFree(g.Centre(g.Index(c, r + 1)));
                    if (landing >= 0) Planner.Links[i] = landing;
                }
            }
        }
        // Pads and belts are stepped on on purpose only: their nodes count as free for the planner.
        foreach (var i in Planner.Links.Keys) if (g.Kind[i] == AutoplayPlannerGrid.Near) g.Kind[i] = AutoplayPlannerGrid.Free;
        return g;
    }

    /// <summary>The character's and the guards' own colliders are not part of the layout.</summary>
    private static bool Belongs(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.Tag is "Player" or "Enemy") return true;
        return false;
    }

    private static bool IsBreakable(SceneObject o) => o.GetComponent<WallBreak>() != null;

    private static bool IsBoundary(SceneObject o) => o.GetComponent<Boundries>() != null;

    private void ObserveGuards(float now)
    {
        foreach (var g in AutoplayPlannerEyes.Guards())
            Watch.Observe(g.Key, g.Position, g.Forward, g.Radius, g.Angle, g.Blind, now);
        Watch.ForgetUnseen(now);
    }

    private void Replan(Vector3 me, int start, float sinceLook)
    {
        var g = grid!;
        var exit = SceneObject.FindWithTag("Winner");
        // Off a button or out of a tight spot the character may always step away from where it stands.
        var here = me;
        Func<int, bool> free = i => g.IsFree(i) || (g.Kind[i] is AutoplayPlannerGrid.Button or AutoplayPlannerGrid.Near && Within(g, i, here, 1.2f));
        var reach = Planner.Reachable(g, start, free);
        target = null;
        Heading = "exit";
        if (exit != null)
        {
            targetPoint = exit.Transform.Position;
            if (!AnyNear(g, reach, targetPoint, 0.9f)) target = ChooseEnabler(g, start, me, free, exit.Transform.Position);
            if (target != null)
            {
                targetPoint = target.Transform.Position;
                Heading = target.Tag;
            }
        }
        // Wanted once more while still standing on it (the beam did not go out: the character brushed the
        // edge twice and switched it back): walk off, then come back.
        steppingOff = target != null && target == onButton;
        if (steppingOff)
        {
            int off = StepOffNode(g, targetPoint, me);
            if (off < 0) { steppingOff = false; target = null; }
            else
            {
                targetPoint = g.Centre(off) with { Y = targetPoint.Y };
                Heading = "off " + Heading;
            }
        }
        var tp = targetPoint;
        const float goalRadius = 0.6f;
        Func<int, bool> passable = target != null ? i => free(i) || Within(g, i, tp, 1.1f) : free;
        Func<int, bool> layout = target != null ? i => g.IsFree(i) || Within(g, i, tp, 1.1f) : g.IsFree;
        plan = Planner.Plan(g, danger, start, tp, i => Within(g, i, tp, goalRadius), passable, Watch.Shadow, sinceLook, layout, Watch.ShadowVersion);
    }

    /// <summary>
    /// With the exit shut off: a key if one can be reached (keys open jails and never hurt); else the button of
    /// a laser if the beams are what stands in the way, or of the fan if its standing wind is. A button that
    /// made things worse is pressed once more to switch it back.
    /// </summary>
    private SceneObject? ChooseEnabler(AutoplayPlannerGrid g, int start, Vector3 me, Func<int, bool> free, Vector3 exit)
    {
        SceneObject? Nearest(string tag)
        {
            SceneObject? best = null;
            float bestD = float.MaxValue;
            foreach (var o in SceneObject.FindAllWithTag(tag))
            {
                // A laser button is wanted only while its beam is seen blocking the way, so it may be tried a
                // few times; other buttons get one press and one to switch back.
                if (used.TryGetValue(o, out int n) && n >= (tag == "LaserButton" ? 4 : 2)) continue;
                // What a press did shows a moment later; until then it is not pressed again.
                if (usedAt.TryGetValue(o, out float at) && Time.TimeSinceStart - at < 0.5f) continue;
                var p = o.Transform.Position;
                var r = Planner.Reachable(g, start, i => free(i) || Within(g, i, p, 1.1f));
                if (!AnyNear(g, r, p, 0.6f)) continue;
                float d = Vector3.Distance(me, p);
                if (d < bestD) { bestD = d; best = o; }
            }
            return best;
        }

        bool OpensWith(Func<int, bool> ignored)
        {
            var r = Planner.Reachable(g, start, i => free(i) || g.FreeIgnoring(i, ignored));
            if (AnyNear(g, r, exit, 0.9f)) return true;
            return SceneObject.FindAllWithTag("Key").Any(k => AnyNear(g, r, k.Transform.Position, 0.9f));
        }

        var key = Nearest("Key");
        if (key != null) return key;
        if (laserNodes.Any(x => x) && OpensWith(i => laserNodes[i]))
        {
            var button = Nearest("LaserButton");
            if (button != null) return button;
        }
        if (OpensWith(i => g.Raw[i] == AutoplayPlannerGrid.Wall && !g.Opaque[i]))
        {
            var button = Nearest("FanButton");
            if (button != null) return button;
        }
        return null;
    }

    private static bool Within(AutoplayPlannerGrid g, int i, Vector3 p, float r)
    {
        var c = g.Centre(i);
        float dx = c.X - p.X, dz = c.Z - p.Z;
        return dx * dx + dz * dz <= r * r;
    }

    private static bool AnyNear(AutoplayPlannerGrid g, bool[] reach, Vector3 p, float r)
    {
        for (int i = 0; i < g.Count; i++) if (reach[i] && Within(g, i, p, r)) return true;
        return false;
    }

    /// <summary>A free node just beyond the button's reach, on the side the character stands.</summary>
    private static int StepOffNode(AutoplayPlannerGrid g, Vector3 button, Vector3 me)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < g.Count; i++)
        {
            if (!g.IsFree(i)) continue;
            var c = g.Centre(i);
            float fromButton = Flat(c, button);
            // Far enough that arriving anywhere near the node (the plan's goal radius) is off the button.
            if (fromButton < OffButton + 0.8f || fromButton > OffButton + 2f) continue;
            float d = Flat(c, me);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>
    /// Distance from a button's centre beyond which the character no longer touches it (its body's radius
    /// plus half the button's pad, with a little to spare).
    /// </summary>
    private const float OffButton = 1.25f;

    private static bool IsButton(SceneObject o) => o.Tag is "LaserButton" or "FanButton" or "HitScalerButton" or "PlayerSmallBtn";

    private Vector2 Steer(Vector3 me, int start)
    {
        if (steppingOff)
        {
            // Off the button at last: plan the way back onto it.
            if (onButton == null) { steppingOff = false; target = null; plan.Clear(); return Vector2.Zero; }
            return AutoplayPlanner.StickFor(grid!, plan, me, start);
        }
        if (target != null && Vector3.Distance(new Vector3(me.X, 0, me.Z), new Vector3(targetPoint.X, 0, targetPoint.Z)) < 0.7f)
        {
            if (IsButton(target)) onButton = target;
            used[target] = used.TryGetValue(target, out int n) ? n + 1 : 1;
            usedAt[target] = Time.TimeSinceStart;
            target = null;
            nextGrid = 0;
            plan.Clear();
            return Vector2.Zero;
        }
        return AutoplayPlanner.StickFor(grid!, plan, me, start);
    }

    private void Output(Vector2 v)
    {
        Stick = v;
        if (stickOutput != null) stickOutput(v);
        else Runtime.Current?.Input.SetGamepadStick(v);
    }

    private void PressButtons(float now)
    {
        // Real time: the idle panel and the rating prompt stop the game's clock, and the bot must still tap on.
        float real = Time.RealtimeSinceStartup;
        // A full-screen ad covers every panel; it is closed by its own close button, not through it.
        if (real < nextPress || Time.IsHeld) return;
        var next = PanelToTapThrough(now);
        if (next == null) return;
        var button = next.GetComponent<Button>();
        if (button == null || !button.Interactable || !button.IsActiveAndEnabled) return;
        button.Click();
        nextPress = real + 1f;
    }

    /// <summary>
    /// The button a player would tap next to go on playing, topmost panel first: the idle pause, the
    /// tutorial, prompts that can be put away, then the start and result buttons. None while playing.
    /// </summary>
    private SceneObject? PanelToTapThrough(float now)
    {
        var ads = AdsManager.instance;
        if (ads != null && ads.IsAlive && ads.SceneObject.Find(PanelPaths.AdsObject.IdlePanel) is { ActiveInHierarchy: true } idle)
            return idle.Find(PanelPaths.IdlePanel.ContinueButton);
        var splash = SplashLoad.instance;
        if (splash != null && splash.IsAlive && splash.tutorialPanel != null && splash.tutorialPanel.ActiveInHierarchy)
            return splash.tutorialPanel.Find(PanelPaths.Tutorial.Skip);

        var home = HomeScript.instance;
        if (home == null || !home.IsAlive) return null;
        if (Shown(home.quitGamePanel)) return home.quitGamePanel.Find(PanelPaths.Quit.No);
        if (Shown(home.rateusPanel)) return home.rateusPanel.Find(PanelPaths.RateUs.Close);
        // The soft update prompt has a "later" button; the hard one has none, and a player is stuck there too.
        if (Shown(home.appUpdatepanel) && home.appUpdatepanel.Find(PanelPaths.Update.Soft) is { ActiveInHierarchy: true }) return home.appUpdatepanel.Find(PanelPaths.Update.SoftLater);
        if (Shown(home.notEnoughCoinsPanel)) return home.notEnoughCoinsPanel.Find(PanelPaths.NotEnoughCoins.Close);
        if (Shown(home.skinPanel)) return home.skinPanel.Find(PanelPaths.Skins.Close);
        if (Shown(home.settingPanel)) return home.settingPanel.Find(PanelPaths.Settings.Close);
        if (Shown(home.tapToStartBtn) && now - levelStart > watchFirst) return home.tapToStartBtn;
        if (Shown(home.victoryPanel)) return SceneObject.FindByName("ContinueButton");
        if (Shown(home.defeatPanel))
            return home.defeatPanel.GetComponentsInChildren<Button>(includeInactive: false).FirstOrDefault(b => b.SceneObject.Name == "Retry")?.SceneObject;
        return null;
    }

    private static bool Shown(SceneObject? panel) => panel != null && panel.IsAlive && panel.ActiveInHierarchy;
}
