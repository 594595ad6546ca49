using Tiptoe.Engine;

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

    public Task<string> FetchAsync(string node, CancellationToken cancel)
    {
        try { return Task.FromResult(Read(PathOf(node))); }
        catch (RemoteRecordException e) { return Task.FromException<string>(e); }
    }

    private static string Read(string path)
    {
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) throw new RemoteRecordException("there is no such file");
            return OutsideFile.ReadText(path, RemoteRecordHttpSource.MaxBytes);
        }
        catch (InvalidDataException e)
        {
            throw new RemoteRecordException($"the file is not read: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RemoteRecordException(e.Message, e);
        }
    }
}
