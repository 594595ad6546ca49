/*
 * Measures the panel by taking over the running game's own loop. Run checks the options, silences
 * the console and starts the desktop app; once started, the app calls Measure, which steps the
 * host frame by frame from the home screen to the opened and scrolled panel. FrameRate does the
 * timed stretches and Resident reads the memory in between. Bad options give exit code 2 and an
 * exception in Measure gives 1; otherwise the app's own code is returned.
 */
using System.Diagnostics;
using System.Globalization;
using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;
using Tiptoe.Game;

namespace Tiptoe.Bench;

/// <summary>
/// The more-games panel over a catalogue folder, in the real window: the time from the tap on MORE to the first
/// drawn frame that shows the entries, then the frame rate with the panel open (still, and with the list
/// scrolled every frame), and the resident memory before, after and at its peak.
/// <c>dotnet run -c Release --project bench/Tiptoe.Bench -- more-games --catalogue DIR [--seconds 5]</c>
/// </summary>
public static class MoreGamesBench
{
    public static int Run(string[] args)
    {
        string? catalogue = null;
        double seconds = 5;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ then passes it. A missing value
            // becomes "", which the number parse or the folder check refuses.
            string Next() => i + 1 < args.Length ? args[++i] : "";
            switch (args[i])
            {
                case "--catalogue": catalogue = Next(); break;
                case "--seconds":
                    // Written as !(seconds > 0) so that NaN, which parses as a number, is refused
                    // too.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !(seconds > 0))
                        return Usage("--seconds needs a number of seconds above 0");
                    break;
                default: return Usage($"unknown option '{args[i]}'");
            }
        }
        if (catalogue == null || !Directory.Exists(catalogue)) return Usage("--catalogue needs a folder");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
            return Usage("no display (DISPLAY is not set)");

        var dataDir = Path.Combine(Path.GetTempPath(), $"tiptoe-more-games-bench-{Environment.ProcessId}");
        var settings = new DesktopSettings { DataDir = dataDir, Offline = true, AdsFill = 0, Catalogue = catalogue, Scene = "PlayScene" };
        // Keeps the real writer before the swap: Measure prints through it while whatever the game
        // writes to Console.Out is dropped.
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        Exception? failure = null;
        int rc;
        try
        {
            rc = DesktopApp.Run(settings, started: s =>
            {
                // Holds the exception instead of letting it out into the app, so the close request
                // below is still reached and the failure is reported once the console is back.
                try { Measure(s.Host, catalogue, seconds, console.WriteLine); }
                catch (Exception e) { failure = e; }
                s.Host.RequestClose();
            }, beforeFirstScene: _ =>
            {
                // A returning player on the home screen: no how-to-play, no rating prompt.
                PreferenceStore.SetInt(ResourceManager.IsGameLoadedFirst, 1);
                PreferenceStore.SetInt("isRateUsOpen", 5);
            });
        }
        finally { Console.SetOut(console); }
        // A folder that can't be deleted, or was never made, leaves the result as it is.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (failure != null)
        {
            Console.Error.WriteLine($"more-games: the benchmark failed: {failure}");
            return 1;
        }
        return rc;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"more-games: {problem}");
        Console.Error.WriteLine("usage: more-games --catalogue DIR [--seconds SECONDS]");
        return 2;
    }

    private static void Measure(WindowHost host, string catalogue, double seconds, Action<string> print)
    {
        // Both conditions must hold: the home screen exists and the host's clock has reached 3 s.
        // Here and below, a Step that returns false ends the measurement with no further lines.
        host.Begin();
        while (HomeScript.instance == null || host.RealTime < 3) if (!host.Step()) return;
        var home = HomeScript.instance;
        print($"# catalogue with {Directory.GetFiles(catalogue, "*.json").Length} entry files; resident memory on the home screen: {Resident()} MB");
        FrameRate(host, seconds, null, "home screen", print);
        FrameRate(host, seconds, null, "home screen, unpaced", print, pace: false);

        // Looked up before the clock starts, so only the tap and what follows are timed. Its first
        // child is the sign that entries have arrived.
        var container = home.moreGamesPanel.GetComponent<LoadMoreGamesAssets>()!.moreGamesParentPanel.SceneObject;
        var clock = Stopwatch.StartNew();
        home.onMoreGamesButtonClicked();
        long worst = 0;
        // Gives up waiting after 120 s; the line printed below then counts 0 entries.
        while (container.ChildCount == 0 && clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            long t0 = Stopwatch.GetTimestamp();
            if (!host.Step()) return;
            worst = Math.Max(worst, Stopwatch.GetTimestamp() - t0);
        }
        // Entries in the tree are not yet on screen, and a step may draw nothing, so the clock
        // runs on until one more frame is drawn.
        long drawn = host.FramesDrawn;
        while (host.FramesDrawn == drawn) if (!host.Step()) return;
        print(string.Create(CultureInfo.InvariantCulture,
            $"panel open: {clock.Elapsed.TotalMilliseconds:0} ms from the tap to the first frame drawn with its {container.ChildCount} entries; longest frame meanwhile {Stopwatch.GetElapsedTime(0, worst).TotalMilliseconds:0.0} ms; resident memory {Resident()} MB"));

        var scroll = home.moreGamesPanel.GetComponentInChildren<ScrollList>()!;
        FrameRate(host, seconds, null, "panel open, still", print);
        // Shared by both scrolling runs through the closure, so the second goes on in the
        // direction the first ended with.
        float step = 40;
        void Scroll()
        {
            // Down to the end and back up again, so every frame has something new to draw.
            if (scroll.ScrollOffset + step > scroll.MaxScroll || scroll.ScrollOffset + step < 0) step = -step;
            scroll.ScrollBy(step);
        }
        FrameRate(host, seconds, Scroll, "panel open, scrolled every frame", print);
        FrameRate(host, seconds, Scroll, "panel open, scrolled every frame, unpaced", print, pace: false);
        using var process = Process.GetCurrentProcess();
        print($"# resident memory at the end: {Resident()} MB, peak {process.PeakWorkingSet64 / (1024 * 1024)} MB");
    }

    /// <summary>Runs the window loop for <paramref name="seconds"/> (paced as the game runs, or as fast as it goes) and prints the frame rate.</summary>
    private static void FrameRate(WindowHost host, double seconds, Action? eachFrame, string what, Action<string> print, bool pace = true)
    {
        // The host's counters run from its start, so the rate comes from their growth during this
        // stretch.
        long frames = host.Frames, drawn = host.FramesDrawn;
        var clock = Stopwatch.StartNew();
        long worst = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            eachFrame?.Invoke();
            // Taken after eachFrame, so its work counts towards the rate but not the longest
            // frame.
            long t0 = Stopwatch.GetTimestamp();
            if (!host.Step(pace)) return;
            worst = Math.Max(worst, Stopwatch.GetTimestamp() - t0);
        }
        // The last step can run past the requested time, so the rate divides by the time really
        // spent: 153 frames in 5.1 s give 30.0.
        double wall = clock.Elapsed.TotalSeconds;
        print(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {(host.Frames - frames) / wall:0.0} frames a second ({host.FramesDrawn - drawn} drawn over {wall:0.0} s), longest frame {Stopwatch.GetElapsedTime(0, worst).TotalMilliseconds:0.0} ms"));
    }

    private static long Resident()
    {
        // A new Process object for each reading, since one keeps the figures it first read until
        // refreshed.
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64 / (1024 * 1024);
    }
}
