/*
 * Checks the log's sinks: whole lines under concurrent writing, a file that cannot be opened, and
 * rotation to a second file. Two tests go through the static Log, adding a file sink and a
 * recorder and removing them in a finally block, because a sink left behind would receive the
 * lines of later tests. The rotation test writes to the file sink directly. Files are read back
 * only after the sink is disposed.
 */
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

[Collection("World")]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives every test its own
    /// folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), $"tiptoe-log-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Cleanup is best effort: a folder that is missing or still locked must not fail the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole_one_per_entry_in_the_file_and_the_recorder()
    {
        var path = Path.Combine(dir, "state", "tiptoe.log");
        var file = new FileLogSink(path);
        var recorder = new LogRecorder();
        Log.AddSink(file);
        Log.AddSink(recorder);
        try
        {
            const int Threads = 8, PerThread = 250;
            var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                for (int i = 0; i < PerThread; i++)
                {
                    // Errors fall on i = 0, 50, 100, 150 and 200, five per thread and 40 in all.
                    // Their line break must be escaped, or one entry would take two lines in the
                    // file.
                    if (i % 50 == 0) Log.Error($"thread {t} line {i} broke\nin two");
                    else Log.Info($"thread {t} line {i}");
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }
        finally
        {
            Log.RemoveSink(recorder);
            Log.RemoveSink(file);
            file.Dispose();
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(8 * 250, lines.Length);
        Assert.Equal(8 * 5, lines.Count(l => l.Contains(" [error] ", StringComparison.Ordinal)));
        // In this verbatim pattern \\n matches a backslash followed by n, the escaped form of the
        // line break. The anchors reject lines that two threads have mixed.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(info|error)\] thread \d line \d+( broke\\nin two)?$", l));
        // The recorder saw the same lines in the same order.
        Assert.Equal(lines.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]), recorder.Lines);
        Assert.Equal(8 * 5, recorder.Errors.Count);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_game_running_with_the_other_sinks()
    {
        Directory.CreateDirectory(dir);
        // A file named state blocks the folder of that name, so the log cannot be created. The
        // sink's constructor has to get through this without throwing.
        File.WriteAllText(Path.Combine(dir, "state"), "a file where the folder should be");
        var file = new FileLogSink(Path.Combine(dir, "state", "tiptoe.log"));
        var recorder = new LogRecorder();
        Log.AddSink(file);
        Log.AddSink(recorder);
        try
        {
            Log.Info("still logging");
        }
        finally
        {
            Log.RemoveSink(recorder);
            Log.RemoveSink(file);
            file.Dispose();
        }
        Assert.Equal(new[] { "still logging" }, recorder.Lines);
    }

    [Fact]
    public void A_long_log_starts_over_and_keeps_the_previous_one_without_losing_lines()
    {
        var path = Path.Combine(dir, "state", "tiptoe.log");
        int lines = 0;
        using (var file = new FileLogSink(path))
        {
            var text = new string('x', 100);
            // A line holds more than 100 bytes, so MaxBytes / 100 lines are enough to fill the
            // file. Twice that stops the loop if rotation never comes.
            long bound = FileLogSink.MaxBytes / 100 * 2;
            while (!File.Exists(path + ".1"))
            {
                Assert.True(lines < bound, $"no rotation after {lines} lines");
                file.Write(new LogEntry(LogLevel.Info, $"{lines} {text}", DateTime.UtcNow));
                lines++;
            }
            // Goes on with the same counter, so the total covers both files and the last line
            // written carries number lines - 1.
            for (int i = 0; i < 10; i++, lines++) file.Write(new LogEntry(LogLevel.Info, $"{lines} {text}", DateTime.UtcNow));
        }
        var old = File.ReadAllLines(path + ".1");
        var current = File.ReadAllLines(path);
        Assert.Equal(lines, old.Length + current.Length);
        // Rotation waits until the limit is reached, and the overshoot stays below 1 KB.
        Assert.InRange(new FileInfo(path + ".1").Length, FileLogSink.MaxBytes, FileLogSink.MaxBytes + 1024);
        Assert.EndsWith($"{lines - 1} " + new string('x', 100), current[^1]);

        // A big log from an earlier run is moved aside at start, not appended to.
        File.WriteAllText(path, new string('y', (int)(FileLogSink.MaxBytes / 2) + 10));
        using (var again = new FileLogSink(path)) again.Write(new LogEntry(LogLevel.Info, "fresh", DateTime.UtcNow));
        Assert.Single(File.ReadAllLines(path));
    }
}
