using System.Net.Http.Headers;
using System.Text;

namespace Tiptoe.Services;

/// <summary>
/// Reads nodes over the REST form of a realtime database: GET {base}/{node}.json. Any status but success
/// is a failure, and so is an answer larger than <see cref="MaxBytes"/> or one that is not UTF-8 text.
/// </summary>
public sealed class RemoteRecordHttpSource : IRemoteRecordSource, IDisposable
{
    /// <summary>Largest answer accepted; the record is a few hundred bytes, so anything near this is not it.</summary>
    public const int MaxBytes = 64 * 1024;

    private static readonly Encoding StrictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Uri baseAddress;
    private readonly HttpClient http;

    /// <param name="baseAddress">An absolute http or https address; a query (such as an access token) is kept on every request.</param>
    /// <param name="handler">The message handler to send through (tests pass their own); the system's by default.</param>
    public RemoteRecordHttpSource(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        if (!baseAddress.IsAbsoluteUri || (baseAddress.Scheme != Uri.UriSchemeHttp && baseAddress.Scheme != Uri.UriSchemeHttps) || baseAddress.Host.Length == 0)
            throw new ArgumentException($"'{baseAddress}' is not an http or https address", nameof(baseAddress));
        this.baseAddress = baseAddress;
        // Redirects are followed here, not by the handler, so that each one can be looked at first.
        http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: true);
        // The record client puts its own deadline on every read.
        http.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>The address of a node's document.</summary>
    public Uri AddressOf(string node)
    {
        var b = new UriBuilder(baseAddress);
        b.Path = b.Path.TrimEnd('/') + "/" + Uri.EscapeDataString(node) + ".json";
        return b.Uri;
    }

    public string Describe(string node) => AddressOf(node).GetLeftPart(UriPartial.Path);

    public async Task<string> FetchAsync(string node, CancellationToken cancel)
    {
        using var response = await SendAsync(AddressOf(node), cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new RemoteRecordException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength > MaxBytes)
            throw new RemoteRecordException($"the answer is {response.Content.Headers.ContentLength} bytes, more than the {MaxBytes} a record may have");

        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[MaxBytes + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(total), cancel).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        if (total > MaxBytes) throw new RemoteRecordException($"the answer is more than the {MaxBytes} bytes a record may have");
        return DecodeAnswer(buffer.AsSpan(0, total));
    }

    /// <summary>The answer's bytes as text; bytes that are not UTF-8 throw <see cref="RemoteRecordException"/>.</summary>
    public static string DecodeAnswer(ReadOnlySpan<byte> answer)
    {
        try
        {
            return StrictUtf8.GetString(answer);
        }
        catch (DecoderFallbackException e)
        {
            throw new RemoteRecordException("the answer is not UTF-8 text", e);
        }
    }

    /// <summary>
    /// GETs the address, following up to <see cref="MaxRedirects"/> redirects that keep the scheme. Another host
    /// is allowed (a database that moved answers from its new address); another scheme is not: https must not
    /// fall back to plain http, and file:, ftp: or anything else is never a place the record lives.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(Uri address, CancellationToken cancel)
    {
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308)) return response;
            using (response)
            {
                if (hop == MaxRedirects) throw new RemoteRecordException($"the server redirected more than {MaxRedirects} times");
                var location = response.Headers.Location
                    ?? throw new RemoteRecordException($"the server answered {(int)response.StatusCode} without an address to go to");
                var next = location.IsAbsoluteUri ? location : new Uri(address, location);
                // The address is not logged: it may carry credentials of its own. Its scheme says enough.
                if (next.Scheme != address.Scheme)
                    throw new RemoteRecordException($"the server redirected to a {next.Scheme}: address, which is not followed");
                address = next;
            }
        }
    }

    /// <summary>Redirects followed for one read.</summary>
    public const int MaxRedirects = 5;

    public void Dispose() => http.Dispose();
}
