namespace Tiptoe.Services;

/// <summary>Where the remote record comes from: the JSON document of one node, fetched on demand.</summary>
public interface IRemoteRecordSource
{
    /// <summary>Where the node is read from, for log lines: never holds credentials or query strings.</summary>
    string Describe(string node);

    /// <summary>
    /// The node's document as text. Throws <see cref="RemoteRecordException"/> (or an I/O or HTTP error) when
    /// it cannot be had, and stops with <see cref="OperationCanceledException"/> when <paramref name="cancel"/> fires.
    /// </summary>
    Task<string> FetchAsync(string node, CancellationToken cancel);
}
