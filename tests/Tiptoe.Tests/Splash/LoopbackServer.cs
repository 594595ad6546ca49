/*
 * Serves scripted HTTP answers on a loopback port so a client can be tested without a real remote
 * host. The constructor starts listening and runs an accept loop in the background, which hands
 * each connection to its own task. That task reads one request, records its path, waits out the
 * delay, replies and closes. Tests may change the scripted properties between requests, and
 * Dispose ends the loop.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Tiptoe.Tests.Splash;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for the remote-record client: answers every request with the
/// scripted status, body and delay, and counts the requests it saw. Given a certificate, it speaks https.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Connection tasks add to this list while the test reads it, so every access locks it.
    /// </summary>
    private readonly List<string> paths = new();
    private readonly Task loop;

    private readonly X509Certificate2? certificate;

    public LoopbackServer(X509Certificate2? certificate = null)
    {
        this.certificate = certificate;
        listener.Start();
        // The port is known only once the listener has started, so this must follow Start.
        BaseAddress = new Uri($"{(certificate != null ? "https" : "http")}://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/db");
        loop = Task.Run(AcceptLoop);
    }

    public Uri BaseAddress { get; }
    public int Status { get; set; } = 200;
    public string Body { get; set; } = "{}";
    public TimeSpan Delay { get; set; } = TimeSpan.Zero;
    /// <summary>Sent as the Location header when set (a redirect, with a 3xx status).</summary>
    public string? Location { get; set; }

    public int Requests { get { lock (paths) return paths.Count; } }
    /// <summary>
    /// Returns a snapshot, which later requests don't alter.
    /// </summary>
    public IReadOnlyList<string> Paths { get { lock (paths) return paths.ToArray(); } }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a delayed answer doesn't hold up the next connection.
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (certificate != null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(certificate);
                    stream = tls;
                }
                var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync(stop.Token) ?? "";
                // Skips the headers up to the blank line that ends them; a request body is not
                // read.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
                // "GET /db/x HTTP/1.1" is recorded as "/db/x". This happens before the delay, so a
                // request whose client gives up waiting still counts.
                lock (paths) paths.Add(requestLine.Split(' ').ElementAtOrDefault(1) ?? "");
                if (Delay > TimeSpan.Zero) await Task.Delay(Delay, stop.Token);
                // Content-Length counts bytes, not characters, so the body is encoded before the
                // head is built.
                var body = Encoding.UTF8.GetBytes(Body);
                var head = $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Problem")}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n{(Location != null ? $"Location: {Location}\r\n" : "")}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception) { /* the client went away or the server stopped */ }
        }
    }

    public void Dispose()
    {
        // Cancelling releases the pending accept as well as reads and delays in progress; the wait
        // below covers only the accept loop, for at most a second.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(1000); } catch (AggregateException) { }
    }
}
