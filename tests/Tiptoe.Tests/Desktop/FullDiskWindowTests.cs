using System.Text.Json;

namespace Tiptoe.Tests.Desktop;

/// <summary>A test on a data folder that is a disk of its own (by default in the real window): skipped, saying why, where such a disk cannot be made.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute(bool window = true)
    {
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: DISPLAY is not set (run under Xvfb, as .ci/run does, to open the game window)";
        else if (!OperatingSystem.IsLinux() || !SmallDisk.CanMount())
            Skip = "A small disk cannot be mounted here (it takes Linux, root and the right to mount a tmpfs)";
    }
}

/// <summary>A 1 MB tmpfs mounted on a new folder, unmounted when done.</summary>
public sealed class SmallDisk : IDisposable
{
    public SmallDisk(string size = "1m")
    {
        Folder = Path.Combine(Path.GetTempPath(), "tiptoe-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        if (Tools.Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", Folder) == 0) return;
        Directory.Delete(Folder);
        throw new IOException($"a {size} tmpfs cannot be mounted on '{Folder}'");
    }

    public string Folder { get; }

    public static bool CanMount()
    {
        try
        {
            using var probe = new SmallDisk("64k");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Writes a file until the disk says it is full.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Dispose()
    {
        Tools.Run("umount", Folder);
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

[Collection("World")]
public sealed class FullDiskWindowTests
{
    [SmallDiskFact]
    public async Task A_data_folder_that_fills_up_during_play_is_said_once_and_the_game_quits_with_exit_0_leaving_no_cut_off_file()
    {
        using var disk = new SmallDisk();
        var log = Path.Combine(disk.Folder, "state", "tiptoe.log");
        var game = GameProcess.RunAsync(["--data-dir", disk.Folder, "--autoplay", "--exit-after", "25", "--screenshot-at", "20", Path.Combine(disk.Folder, "pictures", "shot.png")],
            new Dictionary<string, string?>(), TimeSpan.FromMinutes(2));
        // Once the bot is playing, the disk fills up under it.
        bool Playing() => File.Exists(log) && File.ReadAllText(log).Contains("Autoplay: ", StringComparison.Ordinal);
        Assert.True(SpinWait.SpinUntil(Playing, TimeSpan.FromSeconds(20)), "the bot never started playing");
        disk.Fill();
        var result = await game;

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        Assert.Contains("Tiptoe closed", result.Stdout);
        Assert.DoesNotContain("Unhandled", result.Stdout + result.Stderr);
        var said = result.StderrLines.Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToList();
        Assert.Single(said, l => l.Contains("Screenshot could not be written", StringComparison.Ordinal));
        Assert.True(said.Count(l => l.Contains("The log file", StringComparison.Ordinal)) <= 1, string.Join('\n', said));
        Assert.True(said.Count(l => l.Contains("Preferences could not be saved", StringComparison.Ordinal)) <= 1, string.Join('\n', said));

        // What is on the disk is whole: the preferences read back, the log ends with a whole line, nothing else is left
        // but the data folder's lock file.
        // (The preferences may not have been written before the disk filled up; then there is no file at all.)
        var prefs = Path.Combine(disk.Folder, "config", "prefs.json");
        if (File.Exists(prefs)) JsonDocument.Parse(File.ReadAllBytes(prefs)).Dispose();
        Assert.Equal((byte)'\n', File.ReadAllBytes(log)[^1]);
        var files = Directory.GetFiles(disk.Folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(disk.Folder, f))
            .Where(f => f != Path.Combine("config", "prefs.json")).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { Path.Combine("config", "tiptoe.lock"), "filler", Path.Combine("state", "tiptoe.log") }, files);
        // The lock file stays from run to run, with its note of who holds it emptied.
        Assert.Equal(0, new FileInfo(Path.Combine(disk.Folder, "config", "tiptoe.lock")).Length);
    }

    [SmallDiskFact(window: false)]
    public void Analytics_on_a_full_disk_are_said_once_and_leave_no_empty_or_cut_off_file()
    {
        using var disk = new SmallDisk();
        var log = new Tiptoe.Engine.LogRecorder();
        Tiptoe.Engine.Log.AddSink(log);
        try
        {
            var path = Path.Combine(disk.Folder, "state", "analytics.log");
            var analytics = new Tiptoe.Services.FileAnalytics(path);
            disk.Fill();
            for (int i = 0; i < 5; i++) analytics.SetCurrentScreen("PlayScene", "HomeScript");
            Assert.Single(log.Errors, e => e.StartsWith("Analytics could not be written", StringComparison.Ordinal));
            Assert.False(File.Exists(path));

            File.Delete(Path.Combine(disk.Folder, "filler"));
            analytics.SetCurrentScreen("PlayScene", "HomeScript");
            Assert.Single(File.ReadAllLines(path));
            Assert.Contains(log.Lines, l => l.StartsWith("Analytics are written to", StringComparison.Ordinal));
        }
        finally
        {
            Tiptoe.Engine.Log.RemoveSink(log);
        }
    }
}
