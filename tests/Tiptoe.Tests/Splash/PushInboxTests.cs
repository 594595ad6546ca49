using Tiptoe.Services;

namespace Tiptoe.Tests.Splash;

[Collection("World")]
public sealed class PushInboxTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tiptoe-inbox-" + Guid.NewGuid().ToString("N"));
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
        var b = Drop("002.json", """{"from": "friend-42", "body": "", "extra": [1, 2]}""");

        inbox!.Poll();
        w.Host.Frames(1);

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
        Assert.Matches("^[0-9a-f]{64}$", inbox!.Token);
        Assert.DoesNotContain(w.Host.LogRecorder.Lines, l => l.Contains(inbox.Token, StringComparison.Ordinal));
    }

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
        if (content == "big") content = "{\"from\": \"spam\", \"body\": \"" + new string('x', PushMessagingInbox.MaxBytes) + "\"}";
        using var w = World();
        var path = Drop("odd.json", content);
        var good = Drop("zz-good.json", """{"from": "tiptoe-news", "body": "hi"}""");

        inbox!.Poll();
        w.Host.Frames(1);

        Assert.False(File.Exists(path));
        var moved = Path.Combine(inbox.RejectedFolder, "odd.json");
        Assert.Equal(content, File.ReadAllText(moved));
        Assert.Contains(w.Host.LogRecorder.Lines, l => l.Contains("'odd.json'", StringComparison.Ordinal) && l.Contains(moved, StringComparison.Ordinal));
        // The bad file does not hold up the good one behind it.
        Assert.Equal(new[] { "Received a new message from: tiptoe-news" },
            w.Host.LogRecorder.Lines.Where(l => l.StartsWith("Received a new message", StringComparison.Ordinal)));
        Assert.False(File.Exists(good));
    }

    [Fact]
    public void Messages_wait_in_the_inbox_while_nobody_listens_and_a_rejected_name_is_never_overwritten()
    {
        using (var offStage = new PushMessagingInbox(folder, a => a()))
        {
            var waiting = Drop("later.json", """{"from": "tiptoe-news", "body": "hi"}""");
            offStage.Poll();
            Assert.True(File.Exists(waiting));

            Drop("bad.json", "first");
            Drop("bad2.json", "x");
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
        bool running = true;
        using var w = new GameWorld(configure: rt =>
        {
            inbox = new PushMessagingInbox(folder, rt.Post, TimeSpan.FromMilliseconds(40), keepPolling: () => Volatile.Read(ref running));
            rt.Services.Set<IPushMessaging>(inbox);
        });
        Drop("a.json", """{"from": "tiptoe-news", "body": "hi"}""");
        Assert.True(RealTime.Until(w.Host, () => w.Host.LogRecorder.Count("Received a new message from: tiptoe-news") == 1));

        Volatile.Write(ref running, false);
        Thread.Sleep(200);
        var left = Drop("b.json", """{"from": "tiptoe-news", "body": "still there?"}""");
        Thread.Sleep(300);
        w.Host.Frames(2);
        Assert.True(File.Exists(left));
        Assert.Equal(1, w.Host.LogRecorder.Count("Received a new message from: tiptoe-news"));
    }

    public void Dispose()
    {
        inbox?.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
