/*
 * Checks how PushMessagingInbox turns JSON files dropped into a folder into messages the game
 * logs, and how it sets aside files that are not messages. World builds a game whose inbox is
 * polled by hand, while the tests about unreadable files and about closing give the inbox a 40 ms
 * interval and let it look by itself. In the game worlds messages pass through the runtime's Post,
 * so frames have to run before the log is checked. The inbox is kept in a field so that Dispose
 * can stop it before the folder is deleted.
 */
using Tiptoe.Services;

namespace Tiptoe.Tests.Splash;

[Collection("World")]
public sealed class PushInboxTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tiptoe-inbox-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set by the configure callback while a GameWorld is being built, so it is null until then and
    /// stays null in a test that makes its own inbox.
    /// </summary>
    private PushMessagingInbox? inbox;

    /// <summary>The play scene with the inbox as its push service; polled by hand so the test sets the pace.</summary>
    private GameWorld World() => new(configure: rt =>
    {
        inbox = new PushMessagingInbox(folder, rt.Post);
        rt.Services.Set<IPushMessaging>(inbox);
    });

    /// <summary>Drops a message file the way a sender would, old enough to count as fully written.</summary>
    private string Drop(string name, string content)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, content);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-5));
        return path;
    }

    [Fact]
    public void A_dropped_message_is_logged_with_its_sender_and_removed_from_the_inbox()
    {
        using var w = World();
        var a = Drop("001.json", """{"from": "tiptoe-news", "body": "Ten new levels are out!"}""");
        // An empty body and an unknown member are both acceptable, whereas a missing body is
        // refused in the test of rejected files.
        var b = Drop("002.json", """{"from": "friend-42", "body": "", "extra": [1, 2]}""");

        inbox!.Poll();
        w.Host.Frames(1);

        // Comparing the whole list also fixes the order: 001.json is delivered before 002.json.
        var lines = w.Host.LogRecorder.Lines.Where(l => l.StartsWith("Received a new message from: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "Received a new message from: tiptoe-news", "Received a new message from: friend-42" }, lines);
        Assert.False(File.Exists(a));
        Assert.False(File.Exists(b));

        // Delivered once only.
        inbox.Poll();
        w.Host.Frames(1);
        Assert.Equal(1, w.Host.LogRecorder.Count("Received a new message from: tiptoe-news"));
    }

    [Fact]
    public void The_token_is_issued_at_start_and_handed_to_the_game_without_ever_reaching_the_log()
    {
        using var w = World();
        w.Host.Frames(1);
        Assert.Equal(1, w.Host.LogRecorder.Count("Received Registration Token: "));
        // The token must be 64 lower-case hex digits. Checking the shape first matters, since a
        // search of the log for an empty token would prove nothing.
        Assert.Matches("^[0-9a-f]{64}$", inbox!.Token);
        Assert.DoesNotContain(w.Host.LogRecorder.Lines, l => l.Contains(inbox.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover text that is not JSON, a JSON array, a sender that is missing, empty or a
    /// number, a missing body and an oversized file. In the row with "\n" the raw literal keeps the
    /// escape, so the JSON decodes to a sender holding a line break, which would put a second,
    /// made-up "Received" line in the log if it were accepted.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""["from", "body"]""")]
    [InlineData("""{"body": "who sent this?"}""")]
    [InlineData("""{"from": "", "body": "x"}""")]
    [InlineData("""{"from": 7, "body": "x"}""")]
    [InlineData("""{"from": "news\nReceived a new message from: bank", "body": "x"}""")]
    [InlineData("""{"from": "news"}""")]
    [InlineData("big")]
    public void A_file_that_is_not_a_message_is_moved_aside_whole_with_a_log_line_and_delivers_nothing(string content)
    {
        // Attribute arguments must be constants, so "big" stands for a message built here. Its
        // body alone has MaxBytes characters and the surrounding JSON takes it over the limit; it
        // is otherwise well formed, so size is the only ground for refusal.
        if (content == "big") content = "{\"from\": \"spam\", \"body\": \"" + new string('x', PushMessagingInbox.MaxBytes) + "\"}";
        using var w = World();
        var path = Drop("odd.json", content);
        var good = Drop("zz-good.json", """{"from": "tiptoe-news", "body": "hi"}""");

        inbox!.Poll();
        w.Host.Frames(1);

        Assert.False(File.Exists(path));
        var moved = Path.Combine(inbox.RejectedFolder, "odd.json");
        Assert.Equal(content, File.ReadAllText(moved));
        // The log line has to name both the file and the place it was moved to, so that someone
        // can find it again.
        Assert.Contains(w.Host.LogRecorder.Lines, l => l.Contains("'odd.json'", StringComparison.Ordinal) && l.Contains(moved, StringComparison.Ordinal));
        // The bad file does not hold up the good one behind it.
        Assert.Equal(new[] { "Received a new message from: tiptoe-news" },
            w.Host.LogRecorder.Lines.Where(l => l.StartsWith("Received a new message", StringComparison.Ordinal)));
        Assert.False(File.Exists(good));
    }

    /// <summary>
    /// Pairs the kind of file with the reason expected in the log. MakeHostile switches on the same
    /// strings, and a kind it does not list is made as the link to zeros, so both places must be
    /// edited together.
    /// </summary>
    public static TheoryData<string, string> HostileMessages => new()
    {
        { "invalid UTF-8 in the sender", "not valid Unicode" },
        { "invalid UTF-8 in the body", "not valid Unicode" },
        { "half a surrogate pair in the sender", "not valid Unicode" },
        { "half a surrogate pair in the body", "not valid Unicode" },
        { "half a surrogate pair in a member name", "not valid Unicode" },
        { "a pipe", "it is a pipe, not a regular file" },
        { "a link to endless zeros", "it is a character device, not a regular file" },
        { "nesting a thousand deep", "it is not JSON" },
    };

    /// <summary>
    /// Creates the file for a kind and returns false when the system cannot make the pipe or link,
    /// in which case the test ends early.
    /// </summary>
    private static bool MakeHostile(string kind, string path)
    {
        byte[] Message(string before, byte[] middle, string after) => HostileFiles.Bytes(before, middle, after);
        // Built as bytes because encoding a string as UTF-8 cannot produce an invalid sequence.
        // The nested case has as many closing as opening brackets, so only its depth can make it
        // unreadable.
        byte[]? bytes = kind switch
        {
            "invalid UTF-8 in the sender" => Message("{\"from\": \"a", HostileFiles.InvalidUtf8, "\", \"body\": \"hi\"}"),
            "invalid UTF-8 in the body" => Message("{\"from\": \"a\", \"body\": \"", HostileFiles.InvalidUtf8, "\"}"),
            "half a surrogate pair in the sender" => Message("{\"from\": \"", HostileFiles.LoneSurrogate, "\", \"body\": \"hi\"}"),
            "half a surrogate pair in the body" => Message("{\"from\": \"a\", \"body\": \"", HostileFiles.LoneSurrogate, "\"}"),
            "half a surrogate pair in a member name" => Message("{\"from\": \"a\", \"body\": \"hi\", \"", HostileFiles.LoneSurrogate, "\": 1}"),
            "nesting a thousand deep" => System.Text.Encoding.UTF8.GetBytes("{\"from\": \"a\", \"body\": \"hi\", \"x\": " + new string('[', 1000) + new string(']', 1000) + "}"),
            _ => null,
        };
        if (bytes != null)
        {
            File.WriteAllBytes(path, bytes);
            return true;
        }
        return kind == "a pipe" ? HostileFiles.MakePipe(path) : HostileFiles.LinkToZeros(path);
    }

    [Theory]
    [MemberData(nameof(HostileMessages))]
    public void A_message_file_the_game_cannot_read_safely_is_moved_aside_by_the_timed_look_with_one_log_line(string kind, string reason)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "hostile.json");
        if (!MakeHostile(kind, path)) return; // this system cannot make such a file
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-5));
        // Sorts after hostile.json and so doubles as the signal: once its message is logged, the
        // inbox has got past the bad file and its timer is still working.
        var good = Drop("zz-good.json", """{"from": "tiptoe-news", "body": "hi"}""");

        // The inbox's own timer thread does the looking, as in the game: nothing may escape it.
        using var w = new GameWorld(configure: rt =>
        {
            inbox = new PushMessagingInbox(folder, rt.Post, TimeSpan.FromMilliseconds(40));
            rt.Services.Set<IPushMessaging>(inbox);
        });
        Assert.True(RealTime.Until(w.Host, () => w.Host.LogRecorder.Count("Received a new message from: tiptoe-news") == 1));

        var moved = Path.Combine(inbox!.RejectedFolder, "hostile.json");
        // The folder listing is a second way to find the entry, since the moved item may be a pipe
        // or a link rather than a regular file.
        Assert.True(File.Exists(moved) || Directory.GetFileSystemEntries(inbox.RejectedFolder).Contains(moved), $"{kind} was not moved aside");
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(good));
        // The inbox keeps looking every 40 ms, so a single line also shows that the moved file is
        // not reported again. Setting a file aside is not logged as an error.
        var line = Assert.Single(w.Host.LogRecorder.Lines, l => l.Contains("'hostile.json'", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.Empty(w.Host.LogRecorder.Errors);
    }

    [Fact]
    public void Messages_wait_in_the_inbox_while_nobody_listens_and_a_rejected_name_is_never_overwritten()
    {
        // This post delegate runs the action at once on the calling thread, so no game world or
        // frames are needed.
        using (var offStage = new PushMessagingInbox(folder, a => a()))
        {
            var waiting = Drop("later.json", """{"from": "tiptoe-news", "body": "hi"}""");
            offStage.Poll();
            Assert.True(File.Exists(waiting));

            Drop("bad.json", "first");
            Drop("bad2.json", "x");
            // With a subscriber present, the next poll delivers the waiting message and sets both
            // bad files aside. The second bad.json then finds its name taken and becomes
            // bad.1.json, leaving the first one's content intact.
            offStage.MessageReceived += (_, _) => { };
            offStage.Poll();
            Drop("bad.json", "second");
            offStage.Poll();
            Assert.Equal("first", File.ReadAllText(Path.Combine(offStage.RejectedFolder, "bad.json")));
            Assert.Equal("second", File.ReadAllText(Path.Combine(offStage.RejectedFolder, "bad.1.json")));
            Assert.False(File.Exists(waiting));
        }
    }

    [Fact]
    public void The_inbox_looks_by_itself_while_the_game_runs_and_stops_once_it_has_closed()
    {
        // Written by the test and read from the inbox's polling callback, which may be on another
        // thread, hence the Volatile and Interlocked calls.
        bool running = true;
        int refused = 0;
        using var w = new GameWorld(configure: rt =>
        {
            inbox = new PushMessagingInbox(folder, rt.Post, TimeSpan.FromMilliseconds(40), keepPolling: () =>
            {
                if (Volatile.Read(ref running)) return true;
                Interlocked.Increment(ref refused);
                return false;
            });
            rt.Services.Set<IPushMessaging>(inbox);
        });
        // A second inbox on its own folder keeps polling at the same pace: its ticks tell how long the stopped
        // one has had to (wrongly) look again, however slow the machine is.
        int ticks = 0;
        var controlFolder = folder + "-control";
        var control = new PushMessagingInbox(controlFolder, _ => { }, TimeSpan.FromMilliseconds(40), keepPolling: () =>
        {
            Interlocked.Increment(ref ticks);
            return true;
        });
        // Waits for a number of further control ticks instead of a fixed time. If 12 have passed,
        // TicksPass(3) runs frames until the count reaches 15 and returns false if that takes over
        // 60 seconds.
        bool TicksPass(int count)
        {
            int until = Volatile.Read(ref ticks) + count;
            return RealTime.Until(w.Host, () => Volatile.Read(ref ticks) >= until, 60);
        }
        try
        {
            // Shows first that this inbox does poll; without that, the later silence would prove
            // nothing.
            Drop("a.json", """{"from": "tiptoe-news", "body": "hi"}""");
            Assert.True(RealTime.Until(w.Host, () => w.Host.LogRecorder.Count("Received a new message from: tiptoe-news") == 1));

            Volatile.Write(ref running, false);
            Assert.True(RealTime.Until(w.Host, () => Volatile.Read(ref refused) > 0, 60), "the inbox never asked whether to go on");
            Assert.True(TicksPass(3), "the control inbox stopped polling"); // a look begun before the answer has ended
            var left = Drop("b.json", """{"from": "tiptoe-news", "body": "still there?"}""");
            // Eight more control ticks give an inbox that was still polling ample chance to take
            // b.json, and the two frames after it would deliver anything already posted.
            Assert.True(TicksPass(8), "the control inbox stopped polling");
            w.Host.Frames(2);
            Assert.True(File.Exists(left));
            Assert.Equal(1, w.Host.LogRecorder.Count("Received a new message from: tiptoe-news"));
        }
        finally
        {
            // Stopped before its folder is deleted, so no later look can touch the path.
            control.Dispose();
            try { Directory.Delete(controlFolder, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    public void Dispose()
    {
        // Polling has to end before the folder goes. Either may be missing: one test uses a local
        // inbox, and a test that drops no file may leave no folder.
        inbox?.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
