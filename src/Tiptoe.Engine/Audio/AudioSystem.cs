namespace Tiptoe.Engine;

/// <summary>Audio output of one world (placeholder).</summary>
public interface IAudioBackend : IDisposable { }

public sealed class RecordingAudioBackend : IAudioBackend { public void Dispose() { } }

public sealed class AudioSystem : IDisposable
{
    internal AudioSystem(Runtime runtime, IAudioBackend backend) { Runtime = runtime; Backend = backend; }
    public Runtime Runtime { get; }
    public IAudioBackend Backend { get; }
    internal void Update() { }
    public void Dispose() => Backend.Dispose();
}
