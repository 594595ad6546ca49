namespace Tiptoe.Services;

/// <summary>
/// Reads nodes from files laid out like the REST form, {folder}/{node}.json: the record bundled with the
/// game, used when no remote address is set.
/// </summary>
public sealed class RemoteRecordFileSource : IRemoteRecordSource
{
    private readonly string folder;

    public RemoteRecordFileSource(string folder) { this.folder = Path.GetFullPath(folder); }

    public string Describe(string node) => PathOf(node);

    private string PathOf(string node) => Path.Combine(folder, node + ".json");

    public async Task<string> FetchAsync(string node, CancellationToken cancel)
    {
        var path = PathOf(node);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new RemoteRecordException("there is no such file");
            if (info.Length > RemoteRecordHttpSource.MaxBytes)
                throw new RemoteRecordException($"the file is {info.Length} bytes, more than the {RemoteRecordHttpSource.MaxBytes} a record may have");
            return await File.ReadAllTextAsync(path, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RemoteRecordException(e.Message, e);
        }
    }
}
