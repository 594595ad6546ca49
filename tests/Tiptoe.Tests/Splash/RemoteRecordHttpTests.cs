/*
 * Exercises the remote version-record client over HTTP against a loopback server on the same
 * machine. The tests that need the game hand the client to a GameWorld as its
 * IRemoteRecordService, run frames in real time until an outcome line is logged, then compare the
 * log, the update prompt and what the server received. The caching tests call ReadNodeAsync
 * directly and move a clock of their own. In each test the server is declared before the client
 * and the client before the world, so disposal runs the other way round and nothing loses its
 * server while still reading. The last tests cover the command-line option for the address and the
 * desktop's online flag.
 */
using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;
using Tiptoe.Tests.Desktop;

namespace Tiptoe.Tests.Splash;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters because
/// these tests read the static HomeScript.instance.
/// </summary>
[Collection("World")]
public sealed class RemoteRecordHttpTests
{
    /// <summary>
    /// Travels as the auth query value, so a test can look for it in the request path and for its
    /// absence from every log line.
    /// </summary>
    private const string Secret = "s3cret-access-token";

    /// <summary>
    /// Android minimum 1.2 and current 1.3 as JSON numbers: enough for the hard prompt, with
    /// VersionCheckTests.AndroidHard as its text.
    /// </summary>
    private static readonly string Numbers = VersionCheckTests.Record(1.2, 1.3);

    /// <summary>
    /// The same Android versions as Numbers, written as JSON strings, with a hard message of its
    /// own so the prompt shows which body was read.
    /// </summary>
    private const string Texts = """
        {"DelayTime": "60", "Android": {"MinVersion": "1.2", "CurrentVersion": "1.3", "HardMessage": "Update, please", "SoftMessage": "Maybe update"},
         "iOS": {"MinVersion": "1.0", "CurrentVersion": "1.0", "HardMessage": "h", "SoftMessage": "s"}}
        """;

    [Theory]
    [InlineData(200, "numbers", 0, "hard")]
    [InlineData(200, "texts", 0, "hard")]
    [InlineData(200, """{"DelayTime": 60, "Android": {"MinVersion": 1.2}}""", 0, "none")]   // no messages: the record is not used
    [InlineData(200, "null", 0, "none")]                                                     // the node does not exist
    [InlineData(404, """{"error": "Not found"}""", 0, "crashed:404")]
    [InlineData(500, "Internal error", 0, "crashed:500")]
    [InlineData(200, """{"DelayTime": 60, "Android": {""", 0, "crashed:not JSON")]
    [InlineData(200, "numbers", 5000, "crashed:no answer within")]
    [InlineData(200, """{"DelayTime": 60, "Android": {"MinVersion": 1.2, "CurrentVersion": 1.3, "HardMessage": "h", "SoftMessage": "\ud800"}}""", 0, "crashed:not valid Unicode")]
    [InlineData(200, """{"DelayTime": 60, "\udfff": 1}""", 0, "crashed:not valid Unicode")]
    [InlineData(200, "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", 0, "crashed:not JSON")]
    [InlineData(302, "redirect:file:///etc/passwd", 0, "crashed:redirected to a file: address, which is not followed")]
    [InlineData(307, "redirect:https://127.0.0.1:1/db/VersionManagement.json", 0, "crashed:redirected to a https: address, which is not followed")]
    [InlineData(301, "redirect:", 0, "crashed:without an address")]
    public void The_game_reads_its_version_record_over_http(int status, string body, int delayMs, string expected)
    {
        // A redirect row sends an empty body and its address as Location. The bare "redirect:" is
        // no longer than its prefix, so Location stays null, which gives the "without an address"
        // case.
        using var server = new LoopbackServer
        {
            Status = status,
            Body = body switch { "numbers" => Numbers, "texts" => Texts, _ when body.StartsWith("redirect:", StringComparison.Ordinal) => "", _ => body },
            Location = body.StartsWith("redirect:", StringComparison.Ordinal) && body.Length > "redirect:".Length ? body["redirect:".Length..] : null,
            Delay = TimeSpan.FromMilliseconds(delayMs),
        };
        // The base address already carries a query, so the node name has to go into the path ahead
        // of it: /db?auth=X is requested as /db/VersionManagement.json?auth=X.
        var baseWithToken = new Uri(server.BaseAddress + "?auth=" + Secret);
        // A generous deadline, except where the test is about the deadline (and the server is slower still).
        var timeout = delayMs > 0 ? TimeSpan.FromMilliseconds(400) : TimeSpan.FromSeconds(15);
        // The 60 s interval outlasts the 20 s wait below, so no second fetch falls due and the
        // counts of one hold.
        using var client = new RemoteRecordClient(new RemoteRecordHttpSource(baseWithToken), timeout, interval: TimeSpan.FromSeconds(60));
        using var w = new GameWorld(online: true, configure: rt => rt.Services.Set<IRemoteRecordService>(client));

        var log = w.Host.LogRecorder;
        // Waiting for either outcome lets a row that ends the wrong way fail on the counts below
        // instead of running out the 20 s.
        Assert.True(RealTime.Until(w.Host, () => log.Count("Successss...!!") + log.Count("Crashed...!!") > 0, seconds: 20));
        // Further physics steps read the record again here; a repeated outcome line would show up
        // in the counts.
        w.Host.Frames(3);

        var prompt = HomeScript.instance!.appUpdatepanel;
        if (expected.StartsWith("crashed:", StringComparison.Ordinal))
        {
            // One network request, so one failure; the steps in between were answered without one.
            Assert.Equal(1, log.Count("Crashed...!!"));
            Assert.Equal(0, log.Count("Successss...!!"));
            // The reason is a log line apart from "Crashed...!!"; for "crashed:404" the part
            // looked for is "404".
            Assert.Contains(log.Lines, l => l.StartsWith("The remote record", StringComparison.Ordinal) && l.Contains(expected["crashed:".Length..], StringComparison.Ordinal));
            Assert.False(prompt.ActiveSelf);
        }
        else
        {
            Assert.Equal(1, log.Count("Successss...!!")); // one request, one record, one line however often it is read
            Assert.Equal(expected == "hard", prompt.ActiveSelf);
            if (expected == "hard") Assert.Equal(body == "texts" ? "Update, please" : VersionCheckTests.AndroidHard, prompt.Child("0/3").GetComponent<Text>()!.Value);
        }
        // Holds for the failing rows too: neither an error status nor a refused redirect leads to
        // another try at this server.
        Assert.Equal(1, server.Requests);
        Assert.Equal("/db/VersionManagement.json?auth=" + Secret, server.Paths[0]);
        Assert.DoesNotContain(log.Lines, l => l.Contains(Secret, StringComparison.Ordinal));
        // A bad record is one failed read, never a fault in every physics step that reads it.
        Assert.DoesNotContain(log.Errors, l => l.StartsWith("Work handed to the main thread failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_redirect_to_another_host_of_the_same_scheme_is_followed_without_the_credentials()
    {
        using var moved = new LoopbackServer { Body = Numbers };
        // The Location has no query of its own, so an auth value arriving at the second server
        // could only have been carried over from the first request.
        using var server = new LoopbackServer { Status = 307, Body = "", Location = moved.BaseAddress + "/VersionManagement.json" };
        using var client = new RemoteRecordClient(new RemoteRecordHttpSource(new Uri(server.BaseAddress + "?auth=" + Secret)), interval: TimeSpan.FromSeconds(60));
        using var w = new GameWorld(online: true, configure: rt => rt.Services.Set<IRemoteRecordService>(client));

        var log = w.Host.LogRecorder;
        Assert.True(RealTime.Until(w.Host, () => log.Count("Successss...!!") > 0, seconds: 20));
        Assert.True(HomeScript.instance!.appUpdatepanel.ActiveSelf);
        // Comparing the whole list proves two things at once: one request arrived, and its path
        // has no auth query.
        Assert.Equal(new[] { "/db/VersionManagement.json" }, moved.Paths);
        Assert.Equal(0, log.Count("Crashed...!!"));
    }

    [Fact]
    public void A_refused_tls_connection_is_logged_with_the_reason_beneath_it()
    {
        // A certificate nobody vouches for.
        using var certificate = SelfSigned();
        using var server = new LoopbackServer(certificate) { Body = Numbers };
        // Changes only the scheme; host, port and path stay as the server gave them.
        var address = new UriBuilder(server.BaseAddress) { Scheme = Uri.UriSchemeHttps }.Uri;
        using var client = new RemoteRecordClient(new RemoteRecordHttpSource(address), TimeSpan.FromSeconds(15), interval: TimeSpan.FromSeconds(60));
        using var w = new GameWorld(online: true, configure: rt => rt.Services.Set<IRemoteRecordService>(client));

        var log = w.Host.LogRecorder;
        Assert.True(RealTime.Until(w.Host, () => log.Count("Crashed...!!") > 0, seconds: 20));
        // Single also fails if the reason is logged more than once.
        var line = Assert.Single(log.Lines, l => l.StartsWith("The remote record", StringComparison.Ordinal));
        // "see inner exception" is all the outer message says; the reason itself follows in brackets.
        var inner = line[(line.LastIndexOf(" (", StringComparison.Ordinal) + 2)..];
        Assert.Contains("HttpRequestException", line);
        // The text checked starts after the last opening bracket of the line, so the outer message
        // cannot satisfy or spoil these two checks.
        Assert.DoesNotContain("inner exception", inner);
        Assert.Contains("certificate", inner, StringComparison.OrdinalIgnoreCase);
        Assert.False(HomeScript.instance!.appUpdatepanel.ActiveSelf);
    }

    /// <summary>
    /// The certificate is signed with its own key, so no chain leads from it to a root the system
    /// knows.
    /// </summary>
    private static System.Security.Cryptography.X509Certificates.X509Certificate2 SelfSigned()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        var names = new System.Security.Cryptography.X509Certificates.SubjectAlternativeNameBuilder();
        // Lists the loopback address as a subject alternative name, which is where a client looks
        // for the host it connected to.
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // A day of margin on either side keeps the validity dates from being the reason for the
        // refusal.
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }

    [Fact]
    public async Task A_burst_of_reads_makes_one_request_and_the_rest_are_answered_from_the_latest_record()
    {
        // The delay keeps the first request open while the other 99 reads are made.
        using var server = new LoopbackServer { Body = Numbers, Delay = TimeSpan.FromMilliseconds(150) };
        // The client sees time only through this variable, so its interval passes exactly when the
        // test adds to it.
        var now = TimeSpan.Zero;
        using var client = new RemoteRecordClient(new RemoteRecordHttpSource(server.BaseAddress), interval: TimeSpan.FromSeconds(5), clock: () => now);

        var burst = Enumerable.Range(0, 100).Select(_ => client.ReadNodeAsync("VersionManagement")).ToList();
        // Awaiting the reads themselves would throw for the cancelled ones; the empty
        // continuations finish normally whatever became of each read.
        await Task.WhenAll(burst.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
        Assert.Equal(1, server.Requests);
        Assert.Equal(1, burst.Count(t => t.IsCompletedSuccessfully));
        Assert.Equal(99, burst.Count(t => t.IsCanceled)); // nothing to answer with before the first record arrives

        // At 4 s of a 5 s interval the record still counts as current, so the reads come back
        // already completed.
        now += TimeSpan.FromSeconds(4);
        var cached = Enumerable.Range(0, 100).Select(_ => client.ReadNodeAsync("VersionManagement")).ToList();
        Assert.All(cached, t => Assert.True(t.IsCompletedSuccessfully));
        Assert.Equal(1.2f, Number(await cached[99], "Android/MinVersion"));
        Assert.Equal(1, server.Requests);

        // A few seconds on, the next read fetches again and sees the new record.
        server.Body = VersionCheckTests.Record(1.5, 1.6);
        // The clock now stands at 5 s, exactly the interval, which is already enough for a new
        // fetch.
        now += TimeSpan.FromSeconds(1);
        var fresh = await client.ReadNodeAsync("VersionManagement");
        Assert.Equal(1.5f, Number(fresh, "Android/MinVersion"));
        Assert.Equal(2, server.Requests);
        Assert.Equal(2, client.Fetches);
    }

    /// <summary>
    /// Fails the test when the path holds no number, rather than handing back a default that a
    /// comparison might misreport.
    /// </summary>
    private static float Number(RemoteSnapshot s, string path)
    {
        Assert.True(s.Child(path).TryGetNumber(out var v));
        return v;
    }

    [Fact]
    public async Task A_failed_fetch_leaves_the_latest_record_in_place_for_the_reads_that_follow()
    {
        using var server = new LoopbackServer { Body = Numbers };
        var now = TimeSpan.Zero;
        using var client = new RemoteRecordClient(new RemoteRecordHttpSource(server.BaseAddress), interval: TimeSpan.FromSeconds(5), clock: () => now);
        await client.ReadNodeAsync("VersionManagement");

        server.Status = 503;
        // Makes a fetch due, so the next read meets the 503 instead of the stored record.
        now += TimeSpan.FromSeconds(5);
        await Assert.ThrowsAsync<RemoteRecordException>(() => client.ReadNodeAsync("VersionManagement"));
        // The clock has not moved since the failure, so the failed fetch has used up the interval:
        // this read gets the old 1.2 without a third request.
        var after = client.ReadNodeAsync("VersionManagement");
        Assert.True(after.IsCompletedSuccessfully);
        Assert.Equal(1.2f, Number(await after, "Android/MinVersion"));
        Assert.Equal(2, server.Requests);
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("a/b")]
    [InlineData("x?y=1")]
    [InlineData("")]
    public async Task A_node_name_that_could_leave_the_database_is_refused_without_a_request(string node)
    {
        using var server = new LoopbackServer();
        using var client = new RemoteRecordClient(new RemoteRecordHttpSource(server.BaseAddress));
        // ThrowsAsync accepts this exact exception type only, not one derived from it.
        await Assert.ThrowsAsync<ArgumentException>(() => client.ReadNodeAsync(node));
        Assert.Equal(0, server.Requests);
    }

    /// <summary>
    /// "localhost:8000" is refused because a URI parser takes "localhost" for the scheme;
    /// "--offline" is another option standing where the value belongs.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8000", true)]
    [InlineData("https://tiptoe-db.example.com/root", true)]
    [InlineData("ftp://example.com/db", false)]
    [InlineData("file:///etc", false)]
    [InlineData("--offline", false)]
    [InlineData("localhost:8000", false)]
    public void The_remote_url_option_takes_only_web_addresses(string url, bool accepted)
    {
        if (accepted)
        {
            Assert.Equal(url, CommandLine.Parse(new[] { "--remote-url", url }).RemoteUrl);
        }
        else
        {
            var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--remote-url", url }));
            // The message has to name the option, so the user can tell which argument was refused.
            Assert.Contains("--remote-url", e.Message);
        }
    }
    [Fact]
    public void The_desktop_told_to_be_offline_is_offline()
    {
        Assert.False(new DesktopPlatform(Path.GetTempPath(), offline: true).IsOnline);
    }

    [NetworkFact]
    public void The_desktop_is_online_when_the_system_reports_a_network()
    {
        // The very first question must reach the system, not a stale "no".
        Assert.True(new DesktopPlatform(Path.GetTempPath(), offline: false).IsOnline);
    }
}
