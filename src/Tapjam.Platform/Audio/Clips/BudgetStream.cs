using System.Diagnostics;

namespace Tapjam.Platform.Audio;

/// <summary>
/// A read-only view of a file that gives up with a <see cref="TimeoutException"/> once a look at it has read
/// more than its byte budget or taken longer than its time budget, so no file can hold up a probe for long.
/// </summary>
public sealed class BudgetStream(Stream inner, long maxBytes, TimeSpan maxTime) : Stream
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _read;

    public override bool CanRead => true;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (_read > maxBytes) throw new TimeoutException($"more than {maxBytes >> 20} MB read to find the sound");
        if (_clock.Elapsed > maxTime) throw new TimeoutException($"more than {maxTime.TotalSeconds:0} s spent looking for the sound");
        int n = inner.Read(buffer);
        _read += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
