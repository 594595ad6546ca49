namespace Tiptoe.Services;

/// <summary>A read of the remote record that failed: unreachable, refused, too slow or not a record.</summary>
public sealed class RemoteRecordException : Exception
{
    public RemoteRecordException(string message, Exception? inner = null) : base(message, inner) { }
}
