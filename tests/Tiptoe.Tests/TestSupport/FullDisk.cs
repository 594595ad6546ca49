namespace Tiptoe.Tests;

/// <summary>
/// A disk that fills up: writes go through to the real file until the room bytes have gone, then
/// the part that still fits is written and the rest fails the way a full disk does.
/// </summary>
public sealed class FullDiskStream : Stream
{
    private readonly Stream inner;
    private readonly Func<long> room;
    private long written;

    /// <param name="inner">The real file the writes go to.</param>
    /// <param name="room">Bytes that still fit, asked at every write (so a test can free space).</param>
    public FullDiskStream(Stream inner, Func<long> room)
    {
        this.inner = inner;
        this.room = room;
    }

    public static IOException NoSpace() => new("No space left on device", 28);

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        long left = room() - written;
        if (buffer.Length <= left)
        {
            inner.Write(buffer);
            written += buffer.Length;
            return;
        }
        if (left > 0)
        {
            inner.Write(buffer[..(int)left]);
            written += left;
        }
        throw NoSpace();
    }

    public override bool CanRead => false;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void SetLength(long value) => inner.SetLength(value);

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
