namespace Tapjam.Platform.Audio.Clips;

/// <summary>A WAV file's samples read from disk block by block; bit-exact with <see cref="WavDecoder"/>.</summary>
public sealed class WavStream : IAudioStream
{
    readonly Stream _file;
    readonly WavLayout _layout;
    readonly byte[] _bytes;
    long _frame;

    public WavStream(Stream file, WavLayout layout)
    {
        _file = file;
        _layout = layout;
        _bytes = new byte[4096 * layout.Format.BlockAlign];
    }

    public int Channels => _layout.Format.Channels;
    public int Rate => _layout.Format.Rate;
    public long Frames => _layout.Frames;
    public AudioTags Tags => _layout.Tags;

    public int Read(Span<float> into)
    {
        var fmt = _layout.Format;
        long want = Math.Min(Math.Min(into.Length / fmt.Channels, 4096), Frames - _frame);
        if (want <= 0) return 0;
        _file.Position = _layout.DataAt + _frame * fmt.BlockAlign;
        // A file cut short while it plays ends at its last whole frame.
        int got = _file.ReadAtLeast(_bytes.AsSpan(0, (int)want * fmt.BlockAlign), (int)want * fmt.BlockAlign, false) / fmt.BlockAlign;
        WavDecoder.Convert(_bytes.AsSpan(0, got * fmt.BlockAlign), fmt, into[..(got * fmt.Channels)]);
        _frame += got;
        return got;
    }

    public void Seek(long frame) => _frame = Math.Clamp(frame, 0, Frames);

    public void Dispose() => _file.Dispose();
}
