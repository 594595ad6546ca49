/*
 * Runs the game's file writers against streams that run out of room, then gives them room and
 * checks that they recover. The constructor installs a factory in the static
 * AtomicFile.TemporaryStreamForTests; its streams ask for the current value of `room`, so a test
 * fills or frees the disk by assigning that field. The log test gives its sink a stream factory
 * and a room count of its own instead. Every test works in a fresh temporary folder, which Dispose
 * deletes after clearing the hook.
 */
using System.Text;
using System.Text.Json;
using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Services;
using Tiptoe.Tests.Engine;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Desktop;

/// <summary>Every file the game writes, on a disk that is full: said once, the game goes on, nothing cut off is left.</summary>
[Collection("World")]
public sealed class FullDiskTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tiptoe-full-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Bytes that still fit. The lambda in the constructor captures the field, not its value, so an
    /// assignment counts from the next time a stream asks; until a test assigns it, it is 0.
    /// </summary>
    private long room;

    public FullDiskTests()
    {
        Directory.CreateDirectory(dir);
        AtomicFile.TemporaryStreamForTests = file => new FullDiskStream(file, () => room);
    }

    public void Dispose()
    {
        // The hook is static and would outlive this test, so it is cleared first, before a delete
        // that may throw.
        AtomicFile.TemporaryStreamForTests = null;
        Directory.Delete(dir, recursive: true);
    }

    private static readonly byte[] Old = Encoding.UTF8.GetBytes("what was there before");

    /// <summary>Nothing but the file as it was: no temporary, half-written or empty file beside it.</summary>
    private static void OnlyTheOldFileIsThere(string path)
    {
        // Compares the whole folder listing, so it holds only while a test keeps nothing else
        // beside `path`.
        Assert.Equal(new[] { Path.GetFileName(path) }, Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Assert.Equal(Old, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Three writers times two amounts of room give six cases. Each name must match a case label in
    /// the test's switch: a name without one would run no assertion and pass.
    /// </summary>
    public static TheoryData<string, long> Writers()
    {
        var data = new TheoryData<string, long>();
        foreach (var writer in new[] { "preferences", "share picture", "screenshot" })
            foreach (var room in new long[] { 0, 20 }) // nothing fits; the first twenty bytes fit
                data.Add(writer, room);
        return data;
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_whole_file_write_on_a_full_disk_is_said_once_keeps_the_old_file_and_succeeds_once_there_is_room(string writer, long fits)
    {
        room = fits;
        switch (writer)
        {
            case "preferences":
            {
                var path = Path.Combine(dir, "prefs.json");
                File.WriteAllBytes(path, Old);
                // Assigned by the scene callback when the host builds the scene, so it may only be
                // used after that.
                PreferenceWriter w = null!;
                File.Move(path, path + ".keep"); // a fresh start, then the old bytes put back under the name
                using var host = new HeadlessHost(new SceneRegistry().Add("Test", b => w = b.Create("Writer").AddComponent<PreferenceWriter>()),
                    new HeadlessOptions { PreferencePath = path });
                File.Move(path + ".keep", path);
                w.Pending.Add(("Level", 5));
                host.Frames(1);
                // Changed while the disk is still full, so the single error expected below has to
                // cover both changes and all six frames.
                w.Pending.Add(("totalCoins", 120));
                host.Frames(5);
                Assert.Contains(path, Assert.Single(host.LogRecorder.Errors));
                OnlyTheOldFileIsThere(path);
                // The failed save must not cost the value in memory: the store answers 120 while
                // the file still holds the old bytes.
                Assert.Equal(120, PreferenceStore.GetInt("totalCoins"));

                room = long.MaxValue;
                // Only Level changes here, yet totalCoins must reach the file as well: the first
                // save that succeeds has to carry what the failed ones could not.
                w.Pending.Add(("Level", 6));
                host.Frames(1);
                var saved = JsonDocument.Parse(File.ReadAllBytes(path)).RootElement.GetProperty("Integers");
                Assert.Equal(6, saved.GetProperty("Level").GetInt32());
                Assert.Equal(120, saved.GetProperty("totalCoins").GetInt32());
                break;
            }
            case "share picture":
            {
                var sheet = new RecordingShareSheet();
                using var w = new GameWorld(LevelFlowTests.Returning(3), configure: rt => rt.Services.Set<IShareSheet>(sheet));
                // Puts the shared picture into the test's folder, where the old file is waiting
                // under the same name.
                w.Platform.TemporaryCachePath = dir;
                var path = Path.Combine(dir, "sharedimg.png");
                File.WriteAllBytes(path, Old);
                w.Click(w.Named("ShareButton"));
                w.Host.Frames(2);
                // Had the sheet opened after the failed write, it would have offered the old bytes
                // as the new picture.
                Assert.Empty(sheet.Shown);
                Assert.Single(w.Host.LogRecorder.Errors, e => e.StartsWith("The share picture could not be written to", StringComparison.Ordinal));
                OnlyTheOldFileIsThere(path);

                room = long.MaxValue;
                w.Click(w.Named("ShareButton"));
                w.Host.Frames(2);
                Assert.Single(sheet.Shown);
                // The decoding is itself the check: the old bytes are no PNG, so they must have
                // been replaced by a whole one.
                Picture.DecodePng(File.ReadAllBytes(path));
                break;
            }
            case "screenshot":
            {
                var path = Path.Combine(dir, "tiptoe-20261225-120000.png");
                File.WriteAllBytes(path, Old);
                var picture = new Picture(64, 64, Color.White);
                // Here the caller gets the failure as an exception, not as a logged error.
                // Assert.Throws wants exactly IOException; a derived type would fail.
                Assert.Throws<IOException>(() => picture.SavePng(path));
                OnlyTheOldFileIsThere(path);
                room = long.MaxValue;
                picture.SavePng(path);
                Assert.True(Picture.DecodePng(File.ReadAllBytes(path)).SamePixels(picture));
                break;
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void A_crash_report_on_a_full_disk_is_not_written_and_leaves_no_empty_reports(long fits)
    {
        room = fits;
        var folder = Path.Combine(dir, "crashes");
        var reports = new CrashReportsFolder(folder, "test");
        // A failed report comes back as null and does not throw. The folder must exist all the
        // same, since listing a missing one would throw on the next line.
        Assert.Null(reports.Write(new InvalidOperationException("boom"), "boom"));
        Assert.Empty(Directory.GetFileSystemEntries(folder));

        room = long.MaxValue;
        var path = reports.Write(new InvalidOperationException("boom"), "boom");
        Assert.NotNull(path);
        Assert.Contains("boom", File.ReadAllText(path));
        Assert.Single(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void The_log_on_a_full_disk_keeps_whole_lines_says_so_once_closes_quietly_and_writes_again_once_there_is_room()
    {
        var path = Path.Combine(dir, "tiptoe.log");
        long logRoom = long.MaxValue;
        var stderr = new StringWriter();
        var oldError = Console.Error;
        // Console.Error belongs to the whole process, hence the restore in the finally block.
        Console.SetError(stderr);
        try
        {
            // Buffer size 0 sends each write straight to the file, so its length can be trusted
            // below; FileShare.ReadWrite lets the test read it while the sink holds it open. With
            // no wait between retries, "sixth" can be tried at once.
            var sink = new FileLogSink(path, () => new FullDiskStream(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 0), () => logRoom),
                retryEvery: TimeSpan.Zero);
            void Line(string text) => sink.Write(new LogEntry(LogLevel.Info, text, new DateTime(2026, 12, 25, 3, 0, 0, DateTimeKind.Utc)));
            Line("first");
            Line("second");
            // The text of the third line alone is 37 characters, so it cannot fit into 30 bytes
            // whatever stands before it.
            logRoom = new FileInfo(path).Length + 30; // the next line gets cut off in its middle
            Line("third, which does not fit on the disk");
            Line("fourth");
            Line("fifth");
            Assert.False(sink.IsWriting);
            // The slice drops everything up to and including "] ", leaving the bare text. A
            // remnant of the third line would show up as an extra entry.
            Assert.Equal(new[] { "first", "second" }, File.ReadAllLines(path).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
            Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot be written: No space left on device", StringComparison.Ordinal));

            logRoom = long.MaxValue;
            Line("sixth");
            Assert.True(sink.IsWriting);
            sink.Dispose();
            // Lines three to five are lost, not queued: writing resumes with the line that arrives
            // once there is room.
            Assert.Equal(new[] { "first", "second", "sixth" }, File.ReadAllLines(path).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
            Assert.Contains("is written again", stderr.ToString());

            // Closing while the disk is full loses nothing more and throws nothing.
            var full = new FileLogSink(path, () => new FullDiskStream(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 0), () => 0));
            full.Write(new LogEntry(LogLevel.Error, "lost", DateTime.UtcNow));
            full.Dispose();
            // Still the three lines from before; even a fragment of "lost" would count as a
            // fourth.
            Assert.Equal(3, File.ReadAllLines(path).Length);
        }
        finally
        {
            Console.SetError(oldError);
        }
    }
}
