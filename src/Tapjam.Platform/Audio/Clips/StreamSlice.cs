namespace Tapjam.Platform.Audio.Clips;

/// <summary>A read-only window [start, start + length) of a seekable stream, which it owns. It behaves like a
/// file of that length: the position may be set past the end (reads there give nothing), not before the start.</summary>
internal sealed class StreamSlice(Stream inner, long start, long length) : ReadOnlyStreamView(inner)
{
    long _pos;

    public override bool CanSeek => true;
    public override long Length => length;
    public override long Position
    {
        get => _pos;
        set => _pos = value >= 0 ? value : throw new IOException("a position before the start of the stream");
    }

    public override int Read(Span<byte> buffer)
    {
        long left = length - _pos;
        if (left <= 0) return 0;
        if (buffer.Length > left) buffer = buffer[..(int)left];
        Inner.Position = start + _pos;
        int n = Inner.Read(buffer);
        _pos += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch { SeekOrigin.Begin => offset, SeekOrigin.Current => _pos + offset, _ => length + offset };
        return _pos;
    }
}
