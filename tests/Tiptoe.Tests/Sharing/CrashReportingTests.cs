/*
 * Checks crash reporting at three depths: the dependency check a scene starts, the desktop
 * client's answer about its folder, and the report a dying process leaves. The scene tests use a
 * scripted client whose pending checks the test completes itself, so it decides when, how and on
 * which thread the answer arrives. The folder tests use real directories under a root that is
 * unique to each test and removed in Dispose.
 */
using Tiptoe.Content;
using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Tests.Sharing;

[Collection("World")]
public sealed class CrashReportingTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tiptoe-crash-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The client is registered while the runtime is being configured, so it is in place when the
    /// scene's objects look for it.
    /// </summary>
    private static HeadlessHost WorldWith(ICrashReporting client) =>
        new(new SceneRegistry().Add("Crash", b => CrashObjects.Create(b)), new HeadlessOptions
        {
            Configure = rt => rt.Services.Set(client),
        });

    [Theory]
    [InlineData(DependencyStatus.Available, null)]
    [InlineData(DependencyStatus.UnavailablePermission, "Could not resolve all Tessaron dependencies: UnavailablePermission")]
    [InlineData(DependencyStatus.UnavailableMissing, "Could not resolve all Tessaron dependencies: UnavailableMissing")]
    [InlineData(DependencyStatus.UnavailableUpdaterequired, "Could not resolve all Tessaron dependencies: UnavailableUpdaterequired")]
    public void The_check_logs_one_error_naming_the_status_unless_it_is_available_even_from_another_thread(DependencyStatus status, string? line)
    {
        // The first frames let the scene ask for its check, which then stays pending: one check
        // and no error yet.
        var client = new ScriptedCrashReporting();
        using var host = WorldWith(client);
        host.Frames(2);
        var check = Assert.Single(client.Checks);
        Assert.Empty(host.LogRecorder.Errors);

        // Thread ids start at -1, which no managed thread has, so a callback that never ran cannot
        // pass for a match.
        int completer = -1, logged = -1;
        var sink = new ThreadSpy(() => logged = Environment.CurrentManagedThreadId);
        Log.AddSink(sink);
        try
        {
            var thread = new Thread(() => { completer = Environment.CurrentManagedThreadId; check.SetResult(status); });
            thread.Start();
            // Joining makes sure the check was completed and both ids are written before they are
            // read here.
            Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        }
        finally { Log.RemoveSink(sink); }
        host.Frames(2);

        if (line == null)
        {
            Assert.Empty(host.LogRecorder.Errors);
            return;
        }
        Assert.Equal(new[] { line }, host.LogRecorder.Errors);
        // The error must be logged by the thread that completed the check, not held back for a
        // later frame.
        Assert.Equal(completer, logged);
        Assert.Single(client.Checks);
    }

    [Fact]
    public void A_check_that_fails_instead_of_giving_a_status_logs_nothing()
    {
        var client = new ScriptedCrashReporting();
        using var host = WorldWith(client);
        host.Frames(1);
        client.Checks[0].SetException(new TimeoutException("no answer"));
        host.Frames(1);
        Assert.Empty(host.LogRecorder.Errors);
    }

    [Fact]
    public async Task The_desktop_client_is_available_on_a_writable_crash_folder_and_names_why_not_otherwise()
    {
        var folder = Path.Combine(root, "state", CrashReportsFolder.FolderName);
        using (var reports = new CrashReportsFolder(folder, "1.0"))
        {
            Assert.Equal(DependencyStatus.Available, await reports.CheckAndFixDependenciesAsync());
            Assert.True(reports.IsListening);
            // Checking that the folder is writable must leave nothing in it, or a trial file could
            // be taken for a report.
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }

        // This write needs the root directory to exist, which the first half has seen to by
        // creating a folder below it.
        var blocked = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocked, "a file where the crash folder should be");
        using var refused = new CrashReportsFolder(blocked, "1.0");
        Assert.Equal(DependencyStatus.UnavailableInvalid, await refused.CheckAndFixDependenciesAsync());
        Assert.False(refused.IsListening);
        // The refused client must leave the file that stands in its way untouched.
        Assert.Equal("a file where the crash folder should be", File.ReadAllText(blocked));
    }

    [Fact]
    public async Task A_process_that_dies_of_an_unhandled_exception_leaves_one_crash_report()
    {
        var folder = Path.Combine(root, "crashes");
        // Run as a separate process, because an unhandled exception here would bring down the test
        // run itself.
        var run = await GameProcess.RunBuiltAsync("Tiptoe.CrashProbe.dll", "the crash probe", [folder],
            new Dictionary<string, string?>(), TimeSpan.FromSeconds(60));
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("falling over now", run.Stdout);

        var report = Assert.Single(Directory.GetFiles(folder, "crash-*.txt"));
        var text = File.ReadAllText(report);
        Assert.StartsWith("Tiptoe crash report", text);
        Assert.Matches(@"Time: \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d", text);
        Assert.Contains("Version: probe", text);
        Assert.Contains($"Process: {run.ProcessId}", text);
        Assert.Contains("System.InvalidOperationException: The crash probe fell over on purpose", text);
        Assert.Contains("   at ", text);
        Assert.Contains(report, run.Stderr);
    }

    public void Dispose()
    {
        // Tests that only use the scripted client never create the root, and deleting a missing
        // directory would throw.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private sealed class ThreadSpy(Action onLine) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            // Only errors count, so an ordinary line logged by another thread cannot overwrite the
            // recorded id.
            if (entry.Level == LogLevel.Error) onLine();
        }
    }
}
