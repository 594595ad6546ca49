using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tiptoe.Content;
using Tiptoe.Content.Levels;
using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;
using Tiptoe.Game;
using RL = Raylib_cs.Raylib;

namespace Tiptoe.Bench;

/// <summary>
/// The game in its real window, held against bare drawing. For every shipped level and the eight-guard
/// level it alternates the game's own frames (input, world, drawing, swap) with frames that draw only the
/// same meshes with the same placements and shader and the interface as the game's frame drew it, and prints
/// the two, their ratio and the bytes the game's frames allocated, then the same meshes without the interface
/// and the interface's own cost. It also measures the whole process's CPU on a still screen (the first-run
/// how-to-play over the home screen) and the time a level change takes up to its second drawn frame.
/// <c>dotnet run -c Release --project bench/Tiptoe.Bench -- window [--frames N] [--rounds N] [--levels 1,5,49] [--changes 1000] [--interface cached|direct] [--play-cpu 20] [--merge on|off]</c>;
/// with --changes it also changes level N times in a row and prints the resident memory every 100 changes;
/// with --play-cpu SECONDS it lets the bot play level 49 in the paced window and prints the whole process's CPU.
/// --merge off draws every mesh renderer on its own (still meshes unmerged), to hold the two against each other.
/// Every level has the ghost of a best run walking beside the character (<see cref="BenchGhosts"/>); --ghost off
/// measures the levels without one.
/// </summary>
public static class WindowBench
{
    private sealed class Options
    {
        public int Frames = 300;
        public int Rounds = 3;
        public double StillSeconds = 10;
        public List<int>? Levels;
        public string Msaa = "auto";
        public bool Merge = true;
        public int Changes;
        public bool InterfaceCache = true;
        public double PlayCpuSeconds;
        public bool Ghost = true;
    }

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Console.Error.WriteLine("window: no display (DISPLAY is not set); start a virtual X server (Xvfb :1 &; export DISPLAY=:1)");
            return 2;
        }
        Options o;
        try { o = Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"window: {e.Message}");
            Console.Error.WriteLine("usage: window [--frames N] [--rounds N] [--still SECONDS] [--levels 1,2,51] [--msaa on|off|auto] [--changes N] [--interface cached|direct] [--play-cpu SECONDS] [--merge on|off] [--ghost on|off]");
            return 2;
        }

        var dataDir = Path.Combine(Path.GetTempPath(), $"tiptoe-window-bench-{Environment.ProcessId}");
        var lines = new List<string>();
        Exception? failure = null;
        var settings = new DesktopSettings
        {
            DataDir = dataDir,
            Offline = true,
            Multisampling = Tiptoe.Desktop.CommandLine.ParseMultisampling(o.Msaa),
            AdsFill = 0,
        };
        // The log would interleave with the table; it still goes to the data folder.
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        int rc;
        try
        {
            rc = DesktopApp.Run(settings, started: s =>
            {
                try { Measure(s, o, line => { lines.Add(line); console.WriteLine(line); }); }
                catch (Exception e) { failure = e; }
                s.Host.RequestClose();
            });
        }
        finally { Console.SetOut(console); }
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (failure != null)
        {
            Console.Error.WriteLine($"window: the benchmark failed: {failure}");
            return 1;
        }
        return rc;
    }

    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames": o.Frames = Positive(Next(), "--frames"); break;
                case "--rounds": o.Rounds = Positive(Next(), "--rounds"); break;
                case "--still":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.StillSeconds) || !(o.StillSeconds > 0))
                        throw new FormatException("--still needs a number of seconds above 0");
                    break;
                case "--levels": o.Levels = Next().Split(',').Select(t => Positive(t, "--levels")).ToList(); break;
                case "--msaa": o.Msaa = Next(); break;
                case "--changes": o.Changes = Positive(Next(), "--changes"); break;
                case "--interface":
                    o.InterfaceCache = Next() switch
                    {
                        "cached" => true,
                        "direct" => false,
                        var v => throw new FormatException($"--interface: '{v}' is neither 'cached' nor 'direct'"),
                    };
                    break;
                case "--play-cpu":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.PlayCpuSeconds) || !(o.PlayCpuSeconds > 0))
                        throw new FormatException("--play-cpu needs a number of seconds above 0");
                    break;
                case "--ghost":
                    o.Ghost = Next() switch { "on" => true, "off" => false, var v => throw new FormatException($"--ghost: '{v}' is not on or off") };
                    break;
                case "--merge":
                    o.Merge = Next() switch { "on" => true, "off" => false, var v => throw new FormatException($"--merge: '{v}' is not on or off") };
                    break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        return o;
    }

    private static int Positive(string text, string option) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : throw new FormatException($"{option}: '{text}' is not a whole number above 0");

    private static void Measure(DesktopSession s, Options o, Action<string> print)
    {
        var host = s.Host;
        host.Begin();
        // Direct: every widget drawn every frame, as before the interface kept pictures of its layers.
        host.Renderer!.CachesInterface = o.InterfaceCache;
        host.Renderer!.MergeStillMeshes = o.Merge;
        print($"# {Environment.ProcessorCount} cores, window {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, GL renderer '{host.GlRenderer}'");
        print($"# resident memory at start: {Resident()} MB");
        if (!o.Merge) print("# still meshes drawn one by one (--merge off)");
        print(o.Ghost ? "# every level with the ghost of a best run walking (--ghost off: none)" : "# no ghosts (--ghost off)");

        // The first run: the splash fills its bar, then the how-to-play comes up over the home screen and waits.
        if (!RunFor(host, () => SceneObject.FindByName("PlayScene") == null && host.RealTime < 7, paced: true)) return;
        RunFor(host, () => host.RealTime < 8, paced: true);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        double wall0 = host.RealTime;
        long drawn0 = host.FramesDrawn, run0 = host.Frames;
        RunFor(host, () => host.RealTime - wall0 < o.StillSeconds, paced: true);
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds / (host.RealTime - wall0);
        print($"still screen: CPU {cpu * 100:0.#} % of one core over {host.RealTime - wall0:0.0} s ({host.Frames - run0} frames run, {host.FramesDrawn - drawn0} drawn)");

        // The shipped levels and, after them, the eight-guard level.
        var container = LevelCatalogue.BuildContainer();
        int shipped = container.ChildCount - 1;
        LevelBuilder.Build("eight-guards.txt", BenchLevels.EightGuards, "Level" + (shipped + 1)).SetParent(container, false);
        DesignerLevels.Build("largest.txt", LargestLevel.Text(), shipped + 2, out _).SetParent(container, false);
        Resources.Register(GameContent.LevelsPath, () => container);
        PreferenceStore.SetInt("isgameloadedfirst", 1);
        PreferenceStore.SetInt("GameOpenCounter", 1);
        PreferenceStore.SetInt("isRateUsOpen", 5);
        PreferenceStore.SetInt("TotalUnlockLevel", shipped);
        PreferenceStore.SetInt("IsPlayerLockCheck0", 1);
        var levels = o.Levels ?? Enumerable.Range(1, shipped + 2).ToList();
        // The store of the data folder is empty here; every level gets a walking ghost instead.
        s.Runtime.Services.Set<IBestRuns>(o.Ghost ? new BenchGhosts() : new NoGhosts());
        if (o.Ghost)
        {
            var (readMs, readBytes) = BenchGhosts.ReadCost(1, Tiptoe.Desktop.Replays.ReplayLevels.Digest(1));
            print("# " + BenchGhosts.Describe(readMs, readBytes));
        }
        print($"# level {shipped + 1} is the eight-guard level, level {shipped + 2} the largest level the format allows; {o.Rounds} x {o.Frames} frames each of the game and of bare drawing, unpaced");
        if (levels.Count > 0) print($"# warm-up: level {levels[0]} played {WarmUpSeconds} s and drawn bare unmeasured first, so that the first level measured does not pay for the code still being compiled");

        // Every frame is drawn while measuring, as bare drawing draws every frame.
        void Watch(WindowHost _) { }
        host.FrameDrawn += Watch;
        // Nobody touches the window here: without this the idle pause would come up after a minute and
        // stop every level behind its panel.
        static void StayAwake(WindowHost _)
        {
            if (Tiptoe.Game.AdsManager.instance is { } ads) ads.LastTime = Time.RealtimeSinceStartup;
        }
        host.FrameRan += StayAwake;
        if (levels.Count > 0 && !WarmUp(host, s.Runtime, levels[0])) return;
        var changes = new List<double>();
        double worst = 0;
        int worstLevel = 0;
        foreach (int level in levels)
        {
            if (!ChangeLevel(host, level, changes, settle: 30)) return;

            double game = 0, bare = 0, scene = 0, direct = 0, simulation = 0;
            long bytes = 0, widgets = 0;
            int draws = 0, fromCache = 0, drawnLayers = 0;
            for (int round = 0; round < o.Rounds; round++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                double s0 = host.SimulationSeconds;
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < o.Frames; i++)
                {
                    if (!host.Step(pace: false)) return;
                    widgets += host.Renderer!.LastInterfaceDraws;
                }
                game += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                simulation += (host.SimulationSeconds - s0) * 1000;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;

                var frame = Capture(host, s.Runtime);
                draws = frame.DrawCalls;
                fromCache = frame.InterfaceLayersFromCache;
                drawnLayers = frame.InterfaceLayersDrawn;
                // The bare frame draws the interface as the game's frame did (its kept picture, or widget by
                // widget); the same meshes without it are the 3D-only figure.
                var (withInterface, without, widgetByWidget) = BareFrames(frame, o.Frames);
                bare += withInterface;
                scene += without;
                direct += widgetByWidget;
            }
            int n = o.Rounds * o.Frames;
            double ratio = game / bare;
            if (ratio > worst) (worst, worstLevel) = (ratio, level);
            print(string.Create(CultureInfo.InvariantCulture,
                $"level {level}: game {game / n:0.00} ms, bare {bare / n:0.00} ms, ratio {ratio:0.00}, alloc {bytes / n} bytes/frame, simulation {simulation / n:0.000} ms/frame ({draws} draws; 3D only {scene / n:0.00} ms, ratio {game / scene:0.00}; interface {(bare - scene) / n:0.00} ms, {fromCache} layers from their picture, {drawnLayers} drawn, {widgets / (double)n:0.#} widget draws/frame; widget by widget {(direct - scene) / n:0.00} ms)"));
        }
        // The replay recorder keeps every frame's input in memory (for F9 and crash reports): its share of the
        // bytes, measured on the last level with the recorder taken off for a moment.
        if (s.Runtime.Tap is { } tap && levels.Count > 0)
        {
            s.Runtime.Tap = null;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < o.Frames; i++) if (!host.Step(pace: false)) return;
            long without = (GC.GetAllocatedBytesForCurrentThread() - a0) / o.Frames;
            s.Runtime.Tap = tap;
            print($"level {levels[^1]} without the replay recorder: alloc {without} bytes/frame");
        }
        if (o.PlayCpuSeconds > 0)
        {
            // Played as a player sees it: paced, and drawn only when the picture changes.
            host.FrameDrawn -= Watch;
            if (!MeasurePlay(host, PlayCpuLevel, o.PlayCpuSeconds, print)) return;
            host.FrameDrawn += Watch;
        }
        if (o.Changes > 0) MeasureChanges(host, levels, o.Changes, print);
        host.FrameDrawn -= Watch;
        host.FrameRan -= StayAwake;
        PrintChanges("level change up to the second drawn frame", changes, print);
        print($"# resident memory at the end: {Resident()} MB");
        print(string.Create(CultureInfo.InvariantCulture, $"worst ratio {worst:0.00} at level {worstLevel}"));
    }

    /// <summary>
    /// Draws <paramref name="frame"/> <paramref name="count"/> times each way, one of each in turn (so a busy machine
    /// weighs on all alike), each swapped to the window: with its interface as the game drew it, without it, and
    /// with every widget of it drawn; the milliseconds each way took.
    /// </summary>
    private static (double WithInterface, double Without, double WidgetByWidget) BareFrames(BareFrame frame, int count)
    {
        var ms = new double[3];
        for (int i = 0; i < 3 * count; i++)
        {
            int way = i % 3;
            long t0 = Stopwatch.GetTimestamp();
            RL.BeginDrawing();
            frame.DrawNow(withInterface: way != 1, widgetByWidget: way == 2);
            Rlgl.DrawRenderBatchActive();
            RL.SwapScreenBuffer();
            RL.PollInputEvents();
            ms[way] += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return (ms[0], ms[1], ms[2]);
    }

    /// <summary>The level whose play the whole process's CPU is measured on (three guards, a teleporter).</summary>
    private const int PlayCpuLevel = 49;

    /// <summary>
    /// The whole process's CPU while the bot plays a level in the paced window: process CPU seconds per wall
    /// second over <paramref name="seconds"/>, after two seconds for the level to get going.
    /// </summary>
    private static bool MeasurePlay(WindowHost host, int level, double seconds, Action<string> print)
    {
        PreferenceStore.SetInt("Level", level);
        PreferenceStore.SetInt("SelectLevel", level);
        SceneManager.LoadScene("PlayScene");
        var bot = DesktopServices.StartAutoplay(Runtime.Current!, narrate: false);
        try
        {
            double start = host.RealTime;
            if (!RunFor(host, () => host.RealTime - start < 2, paced: true)) return false;
            using var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            double wall0 = host.RealTime;
            long run0 = host.Frames, drawn0 = host.FramesDrawn;
            if (!RunFor(host, () => host.RealTime - wall0 < seconds, paced: true)) return false;
            process.Refresh();
            double wall = host.RealTime - wall0;
            double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds / wall;
            print(string.Create(CultureInfo.InvariantCulture,
                $"playing level {level} on autoplay: CPU {cpu * 100:0.#} % of one core over {wall:0.0} s ({(host.Frames - run0) / wall:0.0} frames a second, {host.FramesDrawn - drawn0} drawn)"));
            return true;
        }
        finally
        {
            SceneObject.Destroy(bot.SceneObject);
            Runtime.Current!.Input.StickOverride = null;
        }
    }

    /// <summary>Steps the window loop while <paramref name="more"/> holds; false when the loop ended.</summary>
    private static bool RunFor(WindowHost host, Func<bool> more, bool paced)
    {
        while (more())
            if (!host.Step(paced)) return false;
        return true;
    }

    /// <summary>
    /// Goes from level to level (the ones measured, round and round), each up to its second drawn frame and
    /// a few frames more, and prints the resident memory every 100 changes and its band after the 100th.
    /// </summary>
    private static void MeasureChanges(WindowHost host, List<int> levels, int changes, Action<string> print)
    {
        var after100 = new List<long>();
        var times = new List<double>();
        for (int c = 1; c <= changes; c++)
        {
            int level = levels[(c - 1) % levels.Count];
            if (!ChangeLevel(host, level, times, settle: 5)) return;
            if (c % 100 != 0) continue;
            long mb = Resident();
            if (c > 100) after100.Add(mb);
            print($"after {c} level changes: resident memory {mb} MB, managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MB");
        }
        if (after100.Count > 0)
        {
            double mid = (after100.Max() + after100.Min()) / 2.0;
            print(string.Create(CultureInfo.InvariantCulture,
                $"resident memory after change 100: {after100.Min()}-{after100.Max()} MB, within ±{(after100.Max() - mid) / mid * 100:0.#} %"));
        }
        PrintChanges($"{changes} level changes in a row, each up to its second drawn frame", times, print);
    }

    private const double WarmUpSeconds = 3;

    // Tiered compilation recompiles the hot paths of the game's frame and of the bare loop during their first
    // seconds: without this the first level measured ran about a tenth slower than a second visit to it.
    private static bool WarmUp(WindowHost host, Runtime runtime, int level)
    {
        if (!ChangeLevel(host, level, [], settle: 0)) return false;
        double until = host.RealTime + WarmUpSeconds;
        while (host.RealTime < until) if (!host.Step(pace: false)) return false;
        BareFrames(Capture(host, runtime), 120);
        return true;
    }

    /// <summary>Draws the game's frame once more and keeps its draw list, for the bare loop to draw the same.</summary>
    private static BareFrame Capture(WindowHost host, Runtime runtime)
    {
        RL.BeginDrawing();
        host.Renderer!.Prepare(runtime, RL.GetScreenWidth(), RL.GetScreenHeight());
        var frame = host.Renderer.DrawAndCapture();
        RL.SwapScreenBuffer();
        return frame;
    }

    /// <summary>Opens a level, adds the time up to its second drawn frame, then runs <paramref name="settle"/> frames more; false when the window closed.</summary>
    private static bool ChangeLevel(WindowHost host, int level, List<double> times, int settle)
    {
        PreferenceStore.SetInt("Level", level);
        PreferenceStore.SetInt("SelectLevel", level);
        var sw = Stopwatch.StartNew();
        long drawnAt = host.FramesDrawn;
        SceneManager.LoadScene("PlayScene");
        // The frame that loads the level is already its first drawn one (a scene starts before the window
        // draws it), so its second drawn frame is the one after that.
        while (host.FramesDrawn - drawnAt < 2) if (!host.Step(pace: false)) return false;
        times.Add(sw.Elapsed.TotalMilliseconds);
        // Play begins as at a first step, so that the ghost walks (and the recorder keeps the character's track).
        Tiptoe.Game.HomeScript.instance?.StartLevelClock();
        for (int i = 0; i < settle; i++) if (!host.Step(pace: false)) return false;
        return true;
    }

    private static void PrintChanges(string what, List<double> times, Action<string> print)
    {
        if (times.Count == 0) return;
        times.Sort();
        print(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {times[times.Count / 2]:0.0} ms, p90 {times[(int)Math.Min(times.Count - 1, Math.Ceiling(times.Count * 0.9) - 1)]:0.0} ms over {times.Count}"));
    }

    private sealed class NoGhosts : IBestRuns
    {
        public GhostTrack? Ghost(int layout) => null;
    }

    private static long Resident()
    {
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64 / (1024 * 1024);
    }
}
