using System.Globalization;
using System.Text.Json;
using Tiptoe.Content;
using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;

namespace Tiptoe.Soak;

/// <summary>What the world and the heap looked like when a cycle reached level 1.</summary>
public readonly record struct LevelOneLook(int Objects, double HeapMegabytes, int ScenesKept);

/// <summary>The outcome of a soak run and its one-line summary.</summary>
public sealed record SoakResult(int Won, int Lost, int Errors, IReadOnlyList<LevelOneLook> LevelOnes)
{
    /// <summary>Heap growth allowed from cycle 2 on, as a fraction of the heap at cycle 2's level 1.</summary>
    public const double HeapSlack = 0.02;

    // The first cycle builds every level's layout once and fills the content caches, so the heap is
    // compared from the second cycle's level 1 on; the world's size is compared from the very first.
    private LevelOneLook HeapBase => LevelOnes[Math.Min(1, LevelOnes.Count - 1)];

    public bool MeetsGoal =>
        Errors == 0 && LevelOnes.Count >= 2
        && LevelOnes[^1].Objects == LevelOnes[0].Objects
        // The delayed-task helper remembers the owner of the last task it started, so one play scene
        // may stay behind it; more than that is a leak.
        && LevelOnes[^1].ScenesKept <= 1
        && LevelOnes.Skip(1).All(l => l.HeapMegabytes <= HeapBase.HeapMegabytes * (1 + HeapSlack));

    public string Summary => LevelOnes.Count == 0
        ? $"levels won {Won}, lost {Lost}, errors {Errors}, objects at level 1: none, heap after GC at level 1: none"
        : string.Create(CultureInfo.InvariantCulture,
            $"levels won {Won}, lost {Lost}, errors {Errors}, objects at level 1: {LevelOnes[0].Objects} → {LevelOnes[^1].Objects}, heap after GC at level 1: {HeapBase.HeapMegabytes:0.0} MB → {LevelOnes[^1].HeapMegabytes:0.0} MB");
}

/// <summary>
/// The bot plays all fifty levels for a number of cycles in the headless host, with the services the
/// desktop game runs: the house-ad network (its full-screen ads closed by the bot as soon as they may be),
/// the idle-time panel (the player steps away once a cycle), the version check over the bundled record,
/// push messages from an inbox folder (one dropped every ten levels) and preferences in a real file.
/// </summary>
public static class SoakRun
{
    private const int FrameRate = 30;

    // The level of each cycle where the player steps away, and for how long (real seconds; the idle time
    // of the bundled record is 60).
    private const int IdleLevel = 7;
    private const double IdleSeconds = 65;

    // Lines that show the services really ran during the run; their counts are reported at the end.
    private static readonly string[] ActivityLines = ["House ad shown: Interstitial", "House ad shown: Rewarded", "House ad shown: AppOpen", "Game Idle", "Continue Play Game", "Successss...!!"];

    public static SoakResult Play(SoakOptions options, TextWriter report)
    {
        var data = Directory.CreateTempSubdirectory("tiptoe-soak-");
        try
        {
            return Play(options, data.FullName, report);
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static SoakResult Play(SoakOptions options, string data, TextWriter report)
    {
        EnemyMovement.random = new Random(options.Seed);
        var counter = new ErrorCounter();
        var pushes = new PushLedger();
        counter.Follow("Received a new message from: ", pushes.Arrived);
        foreach (var line in ActivityLines) counter.Watch(line);
        string inbox = Path.Combine(data, "state", DesktopServices.PushInboxFolder);
        var platform = new FakePlatform { IsOnline = true, Kind = PlatformKind.Desktop, TemporaryCachePath = Path.Combine(data, "cache") };
        PushMessagingInbox? push = null;
        RemoteRecordClient? remote = null;
        AutoplayBot? bot = null;
        HeadlessHost? running = null;

        using var host = new HeadlessHost(GameContent.Scenes, new HeadlessOptions
        {
            Platform = platform,
            PreferencePath = Path.Combine(data, "config", "prefs.json"),
            StartScene = (0, null),
            Configure = rt =>
            {
                rt.Services.Set<IAnalyticsService>(new FileAnalytics(Path.Combine(data, "state", "analytics.log")));
                rt.Services.Set<IAdsService>(new HouseAdsNetwork(rt, options.Fill, HouseAdsNetwork.DefaultLatency, options.Seed,
                    HouseAdsNetwork.DefaultInterval, DesktopServices.LevelWon));
                // Fetched every 5 s of the game's own time, as a player would see it, however fast the run goes.
                remote = new RemoteRecordClient(new RemoteRecordFileSource(Path.Combine(GameContent.AssetsFolder, "Remote")),
                    clock: () => TimeSpan.FromSeconds(running?.Runtime.Clock.RealTime ?? 0));
                rt.Services.Set<IRemoteRecordService>(remote);
                push = new PushMessagingInbox(inbox, rt.Post, TimeSpan.FromSeconds(1), keepPolling: () => Runtime.Current == rt);
                rt.Services.Set<IPushMessaging>(push);
                bot = DesktopServices.StartAutoplay(rt, narrate: false);
            },
        }) { FrameRate = FrameRate };
        running = host;
        // The in-memory recorder keeps every line; over a long run that is a leak of the run, not the game's.
        Log.RemoveSink(host.LogRecorder);
        Log.AddSink(counter);
        try
        {
            return Cycles(options, host, bot!, counter, inbox, report, pushes);
        }
        finally
        {
            Log.RemoveSink(counter);
            push?.Dispose();
            remote?.Dispose();
        }
    }

    private static SoakResult Cycles(SoakOptions options, HeadlessHost host, AutoplayBot bot, ErrorCounter counter, string inbox, TextWriter report, PushLedger pushes)
    {
        var prefs = host.Runtime.Preferences;
        var looks = new List<LevelOneLook>();
        var played = new List<WeakReference<HomeScript>>();
        int won = 0, lost = 0, cycle = 0, lastLevel = 0, levelsPlayed = 0;
        int wonAtCycleStart = 0, lostAtCycleStart = 0, errorsAtCycleStart = 0;
        HomeScript? current = null;
        bool decided = false;
        double levelStart = 0;
        double? awayUntil = null;

        while (true)
        {
            try
            {
                host.Frames(1);
            }
            catch (Exception e)
            {
                counter.Add($"A frame failed: {e}");
            }
            double now = host.Runtime.Clock.GameTime;
            var home = HomeScript.instance;
            if (home != null && home.IsAlive && !ReferenceEquals(home, current))
            {
                // A new load of the play scene: a new level, or the same one again after a defeat.
                // The headless host records every sound started, for tests to look at; a long run only needs it to play.
                host.Audio.Clear();
                current = home;
                played.Add(new WeakReference<HomeScript>(home));
                decided = false;
                levelStart = now;
                // On a fresh folder the controller writes level 1 when it starts, a frame after it is created.
                int level = Math.Max(1, prefs.GetInt(ResourceManager.SelectLevel));
                if (level == 1 && (cycle == 0 || lastLevel == LevelNumbers.LastLevel))
                {
                    if (cycle > 0)
                    {
                        report.WriteLine($"cycle {cycle}: won {won - wonAtCycleStart}, lost {lost - lostAtCycleStart}, errors {counter.Errors - errorsAtCycleStart}");
                        wonAtCycleStart = won;
                        lostAtCycleStart = lost;
                        errorsAtCycleStart = counter.Errors;
                    }
                    host.Frames(2); // the old scene's objects leave the world at the end of a frame
                    var look = Look(host, played, home);
                    looks.Add(look);
                    report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"level 1 {(cycle == options.Cycles ? "after the last cycle" : $"of cycle {cycle + 1}")}: objects {look.Objects}, heap after GC {look.HeapMegabytes:0.00} MB, destroyed play scenes still in memory {look.ScenesKept}"));
                    if (cycle == options.Cycles) break;
                    cycle++;
                }
                if (level != lastLevel && ++levelsPlayed % 10 == 0) DropPushMessage(inbox, pushes);
                if (level == IdleLevel && lastLevel != IdleLevel)
                {
                    // Once a cycle the player puts the game down at the home screen long enough for the
                    // idle panel, switching to another window on the way; back again, the app-open ad may
                    // come, and the bot closes it, taps the idle panel away and plays on.
                    bot.Enabled = false;
                    host.Input.StickOverride = null;
                    host.Runtime.NotifyFocus(false);
                    awayUntil = host.Runtime.Clock.RealTime + IdleSeconds;
                }
                lastLevel = level;
            }

            if (awayUntil is { } back && host.Runtime.Clock.RealTime >= back)
            {
                awayUntil = null;
                host.Runtime.NotifyFocus(true);
                bot.Enabled = true;
                levelStart = now;
            }

            var pm = PlayerMovement.instance;
            if (!decided && current != null && current.IsAlive && pm != null && pm.IsAlive)
            {
                if (pm.playerWin) { won++; decided = true; }
                else if (pm.playerDead || pm.playerDie || current.defeatPanel.ActiveSelf) { lost++; decided = true; }
            }
            if (now - levelStart > options.LevelSeconds)
            {
                counter.Add($"Level {lastLevel} of cycle {cycle}: no way on after {options.LevelSeconds:0} s of play");
                levelStart = now;
                if (current != null && current.IsAlive) current.loadnewLevel();
            }
            host.Platform.OpenedUrls.Clear(); // the rating links the bot may tap are not the game's memory
        }

        // The last messages may still be on their way: the world runs on, the bot resting, until each one has
        // arrived or waited long enough to count as lost.
        bot.Enabled = false;
        host.Input.StickOverride = null;
        while (!pushes.Settled)
        {
            Thread.Sleep(20);
            try
            {
                host.Frames(1);
            }
            catch (Exception e)
            {
                counter.Add($"A frame failed: {e}");
                break;
            }
        }
        var (pushLine, pushFaults) = pushes.Account();
        foreach (var fault in pushFaults) counter.Add(fault);
        report.WriteLine(pushLine + "; " + string.Join(", ", ActivityLines.Select(l => $"\"{l}\" {counter.Count(l)}")));
        foreach (var e in counter.FirstErrors) report.WriteLine("error: " + e);
        return new SoakResult(won, lost, counter.Errors, looks);
    }

    private static LevelOneLook Look(HeadlessHost host, List<WeakReference<HomeScript>> played, HomeScript current)
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        played.RemoveAll(w => !w.TryGetTarget(out _));
        int kept = played.Count(w => w.TryGetTarget(out var h) && !ReferenceEquals(h, current));
        return new LevelOneLook(host.Runtime.ObjectCount, GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0), kept);
    }

    private static void DropPushMessage(string inbox, PushLedger pushes)
    {
        int n = pushes.Count + 1;
        var body = JsonSerializer.Serialize(new { from = PushLedger.Sender(n), body = $"message {n}" });
        var path = Path.Combine(inbox, $"soak-{n:D4}.json");
        File.WriteAllText(path + ".part", body);
        // Counted before it can be picked up, so that its arrival always finds it.
        pushes.Dropped(n);
        File.Move(path + ".part", path);
    }
}
