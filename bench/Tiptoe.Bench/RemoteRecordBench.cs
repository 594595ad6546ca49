using BenchmarkDotNet.Attributes;
using Tiptoe.Content;
using Tiptoe.Services;

namespace Tiptoe.Bench;

/// <summary>
/// The version check asks for the remote record on every physics step (50 a second); between fetches the
/// client answers from its latest record, and that answer is what this measures.
/// </summary>
[MemoryDiagnoser]
public class RemoteRecordBench
{
    private RemoteRecordClient client = null!;

    [GlobalSetup]
    public void Setup()
    {
        client = new RemoteRecordClient(new RemoteRecordFileSource(Path.Combine(GameContent.AssetsFolder, "Remote")), interval: TimeSpan.FromHours(1));
        client.ReadNodeAsync("VersionManagement").GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup() => client.Dispose();

    [Benchmark]
    public bool CachedRead() => client.ReadNodeAsync("VersionManagement").IsCompletedSuccessfully;
}
