using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;

namespace Tiptoe.Desktop;

/// <summary>
/// The desktop game put together: folders, log, preferences, platform, audio, the scenes of the build and
/// the window loop.
/// </summary>
public static class DesktopApp
{
    /// <summary>Exit code of a command line that cannot be run.</summary>
    public const int UsageError = 2;

    /// <summary>Exit code when there is no display or no usable GL to open the window on.</summary>
    public const int NoDisplay = 1;

    /// <summary>Exit code when the game cannot start for another reason: its folders, a native library.</summary>
    public const int CannotStart = 1;

    /// <summary>Parses the command line and runs the game; returns the process exit code.</summary>
    public static int RunCommandLine(string[] args)
    {
        if (args.Length > 0 && args[0] == Levels.CheckLevels.Verb) return Levels.CheckLevels.Run(args[1..], Console.Out, Console.Error);
        DesktopSettings settings;
        try
        {
            settings = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"Tiptoe: {e.Message}");
            Console.Error.WriteLine("Try 'Tiptoe --help' for the list of options.");
            return UsageError;
        }
        if (settings.ShowHelp)
        {
            Console.Out.Write(CommandLine.Usage());
            return 0;
        }
        if (settings.ShowVersion)
        {
            Console.Out.WriteLine($"Tiptoe {DesktopPlatform.BuildVersion}");
            return 0;
        }
        if (settings.Replay != null || settings.Headless) return Replays.ReplayCommand.Run(settings);
        if (settings.LevelFile != null)
        {
            // A designer's session: straight into the level, the player's saved progress left alone, and no ads
            // or remote record coming and going, so that what F9 saves replays as it was played.
            settings = settings with { ScratchPreferences = true, Offline = true, Scene = settings.Scene ?? "PlayScene" };
        }
        if (settings.Record != null)
        {
            if (OutsideFile.Refusal(settings.Record) is { } refused)
            {
                Console.Error.WriteLine($"Tiptoe: --record {settings.Record}: {refused}; a recording is written only into a file");
                return UsageError;
            }
            // Ads and the remote record come and go with the network's timing; a recorded run goes without
            // them, as its replay will.
            settings = settings with { Offline = true };
        }
        return Run(settings);
    }

    /// <summary>
    /// Runs the game with these settings until its window closes, it quits or its exit time comes.
    /// <paramref name="scenes"/> replaces the build's scenes (tests bring their own);
    /// <paramref name="started"/> sees the window host once the first scene is loaded.
    /// </summary>
    /// <paramref name="beforeFirstScene"/> sees the world once its services are in and before its first scene loads.
    public static int Run(DesktopSettings settings, SceneRegistry? scenes = null, Action<DesktopSession>? started = null, Action<Runtime>? beforeFirstScene = null)
    {
        // The splash scene shows painted pictures; painting them takes longer than opening the window, so it
        // starts now on worker threads instead of holding up the first frame.
        if (scenes == null && settings.Scene == null) Tiptoe.Content.SplashArt.PaintAhead();
        // So do the display check (it loads the GL driver) and the glyphs the first frame's texts need; those
        // call into raylib, whose library must not be damaged (it is named below, once the log is open).
        if (RaylibLibrary.Damaged() == null) WindowHost.PrepareAhead();
        StartupTimes.Mark("command line");
        var folders = DesktopFolders.Resolve(settings.DataDir);
        try
        {
            folders.Create();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return StartFailed($"cannot create the game's folders: {e.Message}");
        }
        // Before the log is opened: a second copy must not write a line into the first one's.
        using var copy = DataFolderLock.TryTake(folders.Config, out var lockProblem);
        if (copy == null && lockProblem == null) return AlreadyRunning(settings, folders);
        using var signals = new QuitSignals();

        var console = new ConsoleLogSink();
        var file = new FileLogSink(folders.LogFile);
        Log.AddSink(console);
        Log.AddSink(file);
        if (lockProblem != null) Log.Info($"Tiptoe: {lockProblem}");
        StartupTimes.Mark("folders and log");
        try
        {
            if (RaylibLibrary.Problem() is { } broken) return StartFailed(broken, $"The game cannot start: {broken}");
            using var platform = new DesktopPlatform(folders.Cache, settings.Offline);
            StartupTimes.Mark("platform");
            // Decoded meanwhile: the window sets them as soon as it exists.
            var icons = Task.Run(DesktopIcon.Load);
            Log.Info($"Tiptoe {platform.Version} ({platform.PackageIdentifier}) starting; preferences in '{folders.PreferencesFile}', log in '{folders.LogFile}'");
            scenes ??= BuildScenes();
            StartupTimes.Mark("scenes");
            if (scenes.All.Count == 0)
            {
                Log.Error("The build has no scenes");
                return 1;
            }
            var first = settings.Scene != null ? scenes.ByName(settings.Scene) : scenes.ByIndex(0);
            if (first == null)
            {
                Console.Error.WriteLine($"Tiptoe: there is no scene named '{settings.Scene}' (scenes: {string.Join(", ", scenes.All.Select(s => s.Name))})");
                return UsageError;
            }

            // Before anything native starts: raylib would crash without a display or GL, and the sound device
            // would fill standard error with its own complaints before that.
            if (DisplayCheck.Problem() is { } missing) return StartFailed(missing, $"The game window cannot open: {missing}");

            StartupTimes.Mark("display check");
            // Opened with the world's services below, while the window opens.
            var audio = new RaylibAudioBackend(openDevice: false);
            using var runtime = new Runtime(new RuntimeOptions
            {
                Scenes = scenes,
                Platform = platform,
                Preferences = new PreferenceFile(settings.ScratchPreferences ? null : folders.PreferencesFile, Tiptoe.Content.GameContent.PreferenceRules),
                Audio = audio,
            });
            runtime.MakeCurrent();
            StartupTimes.Mark("world");

            using var host = new WindowHost(runtime, new WindowOptions
            {
                Width = settings.Width,
                Height = settings.Height,
                Fullscreen = settings.Fullscreen,
                FitMonitor = settings.FitMonitor,
                Multisampling = settings.Multisampling,
                ScreenshotFolder = Directory.Exists(folders.Pictures) || settings.DataDir != null ? folders.Pictures : folders.State,
                ScreenshotAt = settings.ScreenshotAt,
                ScreenshotFile = settings.ScreenshotFile,
                ExitAfter = settings.ExitAfter,
                Icons = icons.GetAwaiter().GetResult(),
                PlayScene = Tiptoe.Content.PlayScene.Name,
            });
            host.QuitWhen = () => platform.QuitRequested || signals.Requested;
            platform.Vibrated += () => host.Renderer?.Shake();
            // The splash stands for seconds: the play scene's heavy parts are made meanwhile, not in its last
            // frame, and only once the first picture is up, so they do not slow it down.
            void MakeAhead(WindowHost drawn)
            {
                drawn.FrameDrawn -= MakeAhead;
                _ = Tiptoe.Content.PlayScene.MakeAhead().ContinueWith(_ =>
                {
                    var done = CompileAhead.Assemblies(
                        typeof(Runtime).Assembly, typeof(WindowHost).Assembly, typeof(Tiptoe.Game.HomeScript).Assembly,
                        typeof(Tiptoe.Content.PlayScene).Assembly, typeof(DesktopApp).Assembly,
                        typeof(Tiptoe.Services.GameServices).Assembly, typeof(Jitter2.World).Assembly);
                    // Said by the loop, so never after "Tiptoe closed" when the game is closed meanwhile.
                    if (done.Methods > 0) runtime.Post(() => Log.Info(done.Line));
                }, TaskScheduler.Default);
            }
            host.FrameDrawn += MakeAhead;
            // A link the player pressed that went nowhere is said in the window, where the player is looking.
            platform.LinkFailed += _ => runtime.Post(() => runtime.Overlay.ShowNotice(DesktopPlatform.LinkFailedNotice, runtime.Clock.RealTime));

            // Opening the window is the longest wait of the start, and the sound device, the world's services
            // and its first scene need nothing from it but its size, which is the one asked for: they come in on
            // a worker thread meanwhile. A full-screen window learns its size only once open, so its scene waits for it.
            void PutTogether()
            {
                audio.OpenDevice();
                StartupTimes.Mark("audio");
                DesktopServices.Install(new DesktopServices.Context(runtime, settings, folders, platform, host));
                beforeFirstScene?.Invoke(runtime);
                StartupTimes.Mark("services");
                runtime.LoadSceneNow(first);
                StartupTimes.Mark("first scene");
            }
            runtime.Input.ScreenSize = new System.Numerics.Vector2(settings.Width, settings.Height);
            var world = settings.Fullscreen ? null : Task.Run(PutTogether);
            try
            {
                host.Open();
            }
            catch (InvalidOperationException e)
            {
                // Nothing of the world may still be running when it is disposed.
                if (world != null) Task.WaitAny(world);
                // The checks above passed and the window still did not open: the same one line, the same exit.
                return StartFailed($"no display: {e.Message}", $"The game window cannot open: {e.Message}");
            }
            if (world != null) world.GetAwaiter().GetResult();
            else PutTogether();
            // Said once, in the window, where the player will wonder what became of their progress.
            if (runtime.Preferences.Resets.Count > 0) runtime.Post(() => runtime.Overlay.ShowNotice(PreferenceFile.ResetNotice, runtime.Clock.RealTime, 8));
            started?.Invoke(new DesktopSession(host, runtime, platform, folders));
            // A desktop session that ends takes the X server with it, and the window's connection first; on
            // Windows it tells the window, and then ends the process.
            DisplayLoss.Watch(() => CloseAtSessionEnd("display lost"));
            SessionEnd.Watch(() => CloseAtSessionEnd("session ended"));
            int CloseAtSessionEnd(string reason)
            {
                host.End(reason);
                Log.Info("Tiptoe closed");
                copy?.Dispose();
                return 0;
            }
            try { host.Run(); }
            finally
            {
                DisplayLoss.Unwatch();
                SessionEnd.Unwatch();
            }
            Log.Info("Tiptoe closed");
            signals.Finished();
            return 0;
        }
        catch (DllNotFoundException e)
        {
            // A system library raylib itself needs, or one the checks above do not know of.
            var line = e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
            return StartFailed(line, $"The game cannot go on: {line}");
        }
        finally
        {
            Log.RemoveSink(file);
            Log.RemoveSink(console);
            file.Dispose();
        }
    }

    /// <summary>
    /// A start that cannot go on: <paramref name="line"/> on standard error, <paramref name="logged"/> in the log,
    /// and on Windows, where a game started from the desktop has no console, the log's line in a message box.
    /// </summary>
    private static int StartFailed(string line, string? logged = null)
    {
        if (logged != null) Log.Info(logged);
        Console.Error.WriteLine($"Tiptoe: {line}");
        if (!WindowsConsole.OutputSeen) WindowsConsole.ShowError(logged ?? line);
        return CannotStart;
    }

    /// <summary>Exit code of a copy started on a data folder that another running copy already has.</summary>
    public const int AlreadyRunningCode = 1;

    // Said on standard output as a log line (the log file is the other copy's) and on standard error.
    private static int AlreadyRunning(DesktopSettings settings, DesktopFolders folders)
    {
        var where = settings.DataDir != null ? $"data folder '{System.IO.Path.GetFullPath(settings.DataDir)}'" : $"folder '{folders.Config}'";
        var line = $"the game is already running on the {where}; this copy does not start (close the other one, or give another --data-dir)";
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        Log.Info(line);
        Log.RemoveSink(console);
        Console.Error.WriteLine($"Tiptoe: {line}");
        if (!WindowsConsole.OutputSeen) WindowsConsole.ShowError(line);
        return AlreadyRunningCode;
    }

    /// <summary>The scenes of the build, as the content project lists them.</summary>
    public static SceneRegistry BuildScenes() => Tiptoe.Content.GameContent.Scenes;
}

/// <summary>A running desktop game, as tests and tools see it.</summary>
public sealed record DesktopSession(WindowHost Host, Runtime Runtime, DesktopPlatform Platform, DesktopFolders Folders);
