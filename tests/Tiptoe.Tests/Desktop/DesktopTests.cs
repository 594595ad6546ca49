/*
 * Checks the desktop front end: how command line arguments become settings, which folders the game
 * uses, and how the platform handles links, vibration and quitting. Parsing tests compare the
 * resulting DesktopSettings, while the exit code tests go through DesktopApp.RunCommandLine and
 * read what it printed. Platform tests swap in a recording launcher or a small system program for
 * the browser opener. The console and the log sinks are shared by the whole process, so a test
 * that redirects or adds one puts things back in a finally block.
 */
using Tiptoe.Desktop;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// Belongs to the World collection because xUnit runs the tests of one collection one after
/// another, and RunCommandLine below redirects the console of the whole process.
/// </summary>
[Collection("World")]
public sealed class CommandLineTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        // Mixes the two accepted spellings, a value as the next argument and a value after an
        // equals sign. The option --screenshot-at takes two values, a time and a file.
        var s = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/x", "--offline", "--size", "720x1280", "--fullscreen",
            "--screenshot-at", "2.5", "/tmp/shot.png", "--exit-after=4", "--scene", "Menu", "--msaa", "off",
        });
        Assert.Equal("/tmp/x", s.DataDir);
        Assert.True(s.Offline);
        Assert.Equal((720, 1280), (s.Width, s.Height));
        Assert.True(s.Fullscreen);
        Assert.Equal(2.5, s.ScreenshotAt);
        Assert.Equal("/tmp/shot.png", s.ScreenshotFile);
        Assert.Equal(4.0, s.ExitAfter);
        Assert.Equal("Menu", s.Scene);
        Assert.Equal(Tiptoe.Engine.Raylib.Multisampling.Off, s.Multisampling);
        Assert.False(s.ShowHelp);
    }

    [Fact]
    public void DefaultsToAPortraitWindowOfTheFirstScene()
    {
        var s = CommandLine.Parse(Array.Empty<string>());
        Assert.Equal((540, 960), (s.Width, s.Height));
        // A default, fitted to the monitor once the window is open; a size given is kept as it is.
        Assert.True(s.FitMonitor);
        // The size given equals the default one, so FitMonitor is the only thing that tells a
        // chosen size from the default.
        Assert.False(CommandLine.Parse(["--size", "540x960"]).FitMonitor);
        Assert.Null(s.Scene);
        Assert.Null(s.ExitAfter);
        Assert.False(s.Offline);
        Assert.Equal(Tiptoe.Engine.Raylib.Multisampling.Auto, s.Multisampling);
        // Also shows that the value is read without regard to case.
        Assert.Equal(Tiptoe.Engine.Raylib.Multisampling.On, CommandLine.Parse(["--msaa=ON"]).Multisampling);
    }

    /// <summary>
    /// The cases cover an unknown option, a stray word, values that are not numbers or out of range
    /// (a width of 0, a time of -1), a missing value, a missing second value (--screenshot-at
    /// without its file), a value given to a plain switch, and a choice that is not offered.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("stray")]
    [InlineData("--size", "big")]
    [InlineData("--size", "0x960")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--screenshot-at", "2")]
    [InlineData("--data-dir")]
    [InlineData("--offline=yes")]
    [InlineData("--msaa", "8x")]
    [InlineData("--msaa")]
    public void RefusesWhatItCannotUse(params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// Parse throws on a bad option; run as a whole program, the same mistake must become exit code
    /// 2 with the offending option named on the error stream.
    /// </summary>
    [Fact]
    public void BadCommandLinesExitWithCodeTwoAndAMessage()
    {
        var (code, _, err) = RunCommandLine("--no-such-option");
        Assert.Equal(2, code);
        Assert.Contains("--no-such-option", err);
    }

    /// <summary>Runs the desktop command line as a player would type it, with what it printed on either stream.</summary>
    private static (int Code, string Out, string Err) RunCommandLine(params string[] args)
    {
        // The real writers are remembered before anything is replaced, so they can be put back.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (output, err) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(err);
        try
        {
            int code = DesktopApp.RunCommandLine(args);
            // The text is taken out of both writers before the finally block runs, so the caller
            // gets everything printed during the call.
            return (code, output.ToString(), err.ToString());
        }
        finally
        {
            // Restored even when the call throws; otherwise the output of later tests would vanish
            // into these writers.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void HelpListsTheOptionsAndExitsWithZero()
    {
        var (code, output, _) = RunCommandLine("--help");
        Assert.Equal(0, code);
        // Walks the parser's own option table, so a newly added option is checked without touching
        // this test.
        foreach (var o in CommandLine.Options) Assert.Contains(o.Name, output);
    }

    [Fact]
    public void VersionPrintsTheBuildsVersionAndExitsWithZero()
    {
        var (code, output, _) = RunCommandLine("--version");
        Assert.Equal(0, code);
        // One line, the same version the game reports to itself (and writes at the top of its log).
        var line = output.TrimEnd('\r', '\n');
        // At least one dot is required, so "Tiptoe 1.2" and "Tiptoe 1.2-beta" match while "Tiptoe
        // 2" does not. The anchors also rule out a second printed line.
        Assert.Matches(@"^Tiptoe [0-9]+(\.[0-9]+)+(-[0-9A-Za-z.-]+)?$", line);
        Assert.Equal($"Tiptoe {new DesktopPlatform(Path.GetTempPath(), offline: true).Version}", line);
        // A plain switch takes no value, so this is refused as a bad command line.
        Assert.Equal(2, RunCommandLine("--version=2").Code);
    }

    /// <summary>
    /// Each row is compared as a whole, so it must spell out FitMonitor = true, which parsing sets
    /// whenever no size is given. The --size row leaves it out for that reason.
    /// </summary>
    public static TheoryData<string[], DesktopSettings> OptionsAndTheirSettings => new()
    {
        { ["--ads-fill", "0.25"], new DesktopSettings { AdsFill = 0.25, FitMonitor = true } },
        { ["--ads-latency=2.5"], new DesktopSettings { AdsLatency = 2.5, FitMonitor = true } },
        { ["--ads-interval", "0"], new DesktopSettings { AdsInterval = 0, FitMonitor = true } },
        { ["--catalogue", "/tmp/games"], new DesktopSettings { Catalogue = "/tmp/games", FitMonitor = true } },
        { ["--remote-url", "https://db.example.com"], new DesktopSettings { RemoteUrl = "https://db.example.com", FitMonitor = true } },
        { ["--autoplay"], new DesktopSettings { Autoplay = true, FitMonitor = true } },
        { ["--record", "run.replay"], new DesktopSettings { Record = "run.replay", FitMonitor = true } },
        { ["--replay", "run.replay", "--headless"], new DesktopSettings { Replay = "run.replay", Headless = true, FitMonitor = true } },
        { ["--level-file", "mine.level"], new DesktopSettings { LevelFile = "mine.level", FitMonitor = true } },
        { ["--size", "800x600", "--offline"], new DesktopSettings { Width = 800, Height = 600, Offline = true } },
    };

    [Theory]
    [MemberData(nameof(OptionsAndTheirSettings))]
    public void EachOptionSetsItsOwnSetting(string[] args, DesktopSettings expected)
    {
        // Settings are compared by value over all their members, so an option that also changes a
        // setting it should not touch fails here.
        Assert.Equal(expected, CommandLine.Parse(args));
    }

    [Fact]
    public void EveryOptionChangesTheSettingsAndIsInTheHelp()
    {
        var usage = CommandLine.Usage();
        foreach (var option in CommandLine.Options)
        {
            // Picks a sample value by the placeholder name shown in the help. 0.5 is valid both as
            // a share between 0 and 1 and as a number of seconds. A placeholder not listed here
            // gets "x", so an option with a stricter new kind of value needs its own case.
            var values = option.ValueNames.Select(name => name switch
            {
                "P" or "SECONDS" => "0.5",
                "WxH" => "100x100",
                "on|off" or "on|off|auto" => "on",
                "URL" => "http://localhost:1",
                _ => "x",
            }).ToArray();
            var parsed = CommandLine.Parse([option.Name, .. values]);
            Assert.True(parsed != new DesktopSettings(), $"{option.Name} changes no setting");
            // The help must show the option followed by its value names, separated by single
            // spaces, exactly as the option table holds them.
            Assert.Contains(string.Join(" ", new[] { option.Name }.Concat(option.ValueNames)), usage);
        }
        // A fill above 1 is out of range, although it is a well-formed number.
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--ads-fill", "1.5"]));
    }
}

[Collection("World")]
public sealed class DesktopFolderTests
{
    [Fact]
    public void DataDirHoldsEveryFolder()
    {
        // A given data folder holds config, cache and state directly, without the extra "tiptoe"
        // level that the XDG folders below get.
        var f = DesktopFolders.Resolve("/tmp/tiptoe-data");
        Assert.Equal("/tmp/tiptoe-data/config", f.Config);
        Assert.Equal("/tmp/tiptoe-data/cache", f.Cache);
        Assert.Equal("/tmp/tiptoe-data/state", f.State);
        Assert.Equal("/tmp/tiptoe-data/config/prefs.json", f.PreferencesFile);
        Assert.Equal("/tmp/tiptoe-data/state/tiptoe.log", f.LogFile);
    }

    [XdgFact]
    public void FollowsTheXdgBaseDirectories()
    {
        // The variables are passed in through a lookup function, so the environment of the test
        // process is neither read nor changed for them.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/someone",
            ["XDG_CONFIG_HOME"] = "/xdg/config",
            ["XDG_CACHE_HOME"] = "/xdg/cache",
            ["XDG_STATE_HOME"] = "/xdg/state",
            ["XDG_PICTURES_DIR"] = "/xdg/pictures",
        };
        var f = DesktopFolders.Resolve(null, k => env.GetValueOrDefault(k));
        Assert.Equal("/xdg/config/tiptoe", f.Config);
        Assert.Equal("/xdg/cache/tiptoe", f.Cache);
        Assert.Equal("/xdg/state/tiptoe", f.State);
        // The pictures folder is used as it is, since it belongs to the user and gets no "tiptoe"
        // subfolder.
        Assert.Equal("/xdg/pictures", f.Pictures);

        // Unset or relative variables fall back to the usual places under the home folder.
        env["XDG_CONFIG_HOME"] = null;
        env["XDG_CACHE_HOME"] = "relative/cache";
        // An empty value counts as unset, so the state folder comes from HOME:
        // /home/someone/.local/state/tiptoe.
        env["XDG_STATE_HOME"] = "";
        f = DesktopFolders.Resolve(null, k => env.GetValueOrDefault(k));
        Assert.Equal("/home/someone/.config/tiptoe", f.Config);
        Assert.Equal("/home/someone/.cache/tiptoe", f.Cache);
        Assert.Equal("/home/someone/.local/state/tiptoe", f.State);
    }
}

[Collection("World")]
public sealed class DesktopPlatformTests
{
    /// <summary>
    /// Builds a platform whose launcher only notes the address and reports success, so no browser
    /// opens. The recorder comes back unattached: a test that reads it must add it to Log and
    /// remove it again.
    /// </summary>
    private static (DesktopPlatform Platform, List<string> Launched, LogRecorder Log) Make(bool offline = false)
    {
        var launched = new List<string>();
        var recorder = new LogRecorder();
        var platform = new DesktopPlatform(Path.GetTempPath(), offline, url => { launched.Add(url); return true; });
        return (platform, launched, recorder);
    }

    public static TheoryData<string, bool> Openers => new()
    {
        { "/nonexistent/opener", true },   // nothing to start: no opener on this system
        { "false", true },                 // started, then gave up (as xdg-open does with no browser)
        { "true", false },                 // handed the address on
    };

    [OpenerTheory]
    [MemberData(nameof(Openers))]
    public void A_link_that_goes_nowhere_is_reported_so_the_window_can_say_so(string opener, bool fails)
    {
        var platform = new DesktopPlatform(Path.GetTempPath(), offline: false, opener: opener);
        // The failure may be reported from another thread after OpenUrl has returned, hence the
        // event to wait on and the lock around the list.
        using var failed = new ManualResetEventSlim();
        var urls = new List<string>();
        platform.LinkFailed += url => { lock (urls) urls.Add(url); failed.Set(); };
        var recorder = new LogRecorder();
        Log.AddSink(recorder);
        try
        {
            platform.OpenUrl("https://example.com/privacy");
            // An expected failure ends the wait as soon as it arrives, within 10 s at most. When
            // none is expected the full 2 s pass, giving a wrong report time to show up.
            Assert.Equal(fails, failed.Wait(TimeSpan.FromSeconds(fails ? 10 : 2)));
        }
        finally { Log.RemoveSink(recorder); }
        lock (urls) Assert.Equal(fails ? new[] { "https://example.com/privacy" } : [], urls);
        Assert.Equal(fails, recorder.Errors.Any(e => e.Contains("https://example.com/privacy", StringComparison.Ordinal) || e.Contains("opener", StringComparison.Ordinal)));
        Assert.Equal("Could not open the browser", DesktopPlatform.LinkFailedNotice);
    }

    [Fact]
    public void OpensOnlyWebAddresses()
    {
        var (platform, launched, recorder) = Make();
        Log.AddSink(recorder);
        try
        {
            platform.OpenUrl("https://example.com/privacy?x=1&y=2");
            platform.OpenUrl("http://example.com/");
            foreach (var bad in new[] { "file:///etc/passwd", "javascript:alert(1)", "ftp://example.com", "example.com", "", "--version", "https://", "mailto:a@example.com", "; rm -rf /" })
                platform.OpenUrl(bad);
        }
        finally
        {
            Log.RemoveSink(recorder);
        }
        // Both accepted addresses arrive in order and unaltered, query string included.
        Assert.Equal(new[] { "https://example.com/privacy?x=1&y=2", "http://example.com/" }, launched);
        Assert.Equal(9, recorder.Errors.Count(e => e.StartsWith("Refused to open")));
    }

    [Fact]
    public void ReportsTheBuildsIdentityAndKind()
    {
        var (platform, _, _) = Make();
        Assert.Equal(PlatformKind.Desktop, platform.Kind);
        // Digits and dots only: unlike the line printed by --version, no suffix such as "-beta" is
        // accepted here.
        Assert.Matches(@"^\d+\.\d+(\.\d+)*$", platform.Version);
        Assert.DoesNotContain("+", platform.Version);
        Assert.Equal("com.tiptoe.game", platform.PackageIdentifier);
    }

    [Fact]
    public void OfflineOverridesTheSystem()
    {
        // Only the forced offline answer can be fixed in a test, since the online one depends on
        // the machine's network.
        Assert.False(Make(offline: true).Platform.IsOnline);
    }

    [Fact]
    public void VibrationIsALogLineAndAnEventForTheWindow()
    {
        var (platform, _, recorder) = Make();
        int shakes = 0;
        // The platform itself shakes nothing; whoever subscribes does, and one call must raise the
        // event exactly once.
        platform.Vibrated += () => shakes++;
        Log.AddSink(recorder);
        try { platform.Vibrate(); }
        finally { Log.RemoveSink(recorder); }
        Assert.Equal(1, shakes);
        Assert.Equal(1, recorder.Count("Vibrate"));
    }

    [Fact]
    public void QuitIsRememberedForTheWindowLoop()
    {
        var (platform, _, _) = Make();
        Assert.False(platform.QuitRequested);
        // Quit only sets a flag and returns, so the process lives on until the loop reads
        // QuitRequested.
        platform.Quit();
        Assert.True(platform.QuitRequested);
    }
}
