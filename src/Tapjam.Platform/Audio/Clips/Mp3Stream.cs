using NLayer;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// An MP3 file decoded block by block through NLayer; its format and length come from our own walk over its
/// frames, and NLayer is only started on the first read, so a look at the file never runs the decoder.
/// NLayer is handed the frames alone: what comes before (tags, a RIFF wrapper) or after them is ours to read,
/// and a damaged wrapper can make its own search run on without end.
/// </summary>
internal sealed class Mp3Stream : IAudioStream
{
    readonly Stream _whole;
    readonly Stream _file;
    AudioTags? _tags;
    MpegFile? _mp3;
    float[] _buffer = Array.Empty<float>();
    long _frame;
    bool _moved;

    /// <param name="file">The whole file, which the stream owns.</param>
    public Mp3Stream(Stream file, MpegFrames.Result frames)
    {
        _whole = file;
        _file = new StreamSlice(file, frames.AudioStart, frames.AudioEnd - frames.AudioStart);
        Frames = frames.Samples;
        Channels = frames.Channels;
        Rate = frames.Rate;
    }

    public int Channels { get; }
    public int Rate { get; }
    public long Frames { get; }
    /// <summary>The ID3 tags, read at the first look (the frames are read through a window of their own).</summary>
    public AudioTags Tags => _tags ??= Id3Tags.Read(_whole);

    MpegFile Decoder()
    {
        if (_mp3 is not null) return _mp3;
        _mp3 = new MpegFile(new RiffMask(_file));
        if (_mp3.Channels != Channels || _mp3.SampleRate != Rate) throw new InvalidDataException("the MPEG frames change their format");
        _buffer = new float[4096 * Channels];
        return _mp3;
    }

    public int Read(Span<float> into)
    {
        long left = Frames - _frame;
        if (left <= 0) return 0;
        var mp3 = Decoder();
        if (_moved) { mp3.Position = _frame * Channels * sizeof(float); _moved = false; }
        int n = (int)Math.Min(Math.Min(into.Length, _buffer.Length) / Channels, left) * Channels;
        int got = mp3.ReadSamples(_buffer, 0, n);
        if (got <= 0) return 0;
        got -= got % Channels;
        var src = _buffer.AsSpan(0, got);
        for (int i = 0; i < src.Length; i++) into[i] = float.IsFinite(src[i]) ? src[i] : 0f;
        _frame += got / Channels;
        return got / Channels;
    }

    public void Seek(long frame)
    {
        _frame = Math.Clamp(frame, 0, Frames);
        _moved = true;
    }

    public void Dispose()
    {
        if (_mp3 is not null) _mp3.Dispose();
        else _file.Dispose();
    }

    /// <summary>
    /// The frames as NLayer sees them, with every "RIFF" inside them shown as "RIFE". When a damaged frame
    /// sends NLayer searching byte by byte, it takes those four letters for a RIFF wrapper and can loop
    /// without end in checking it; our frames come alone (the wrapper, if any, is ours to read), so a
    /// "RIFF" here can only be in the sound data, where one changed bit in a damaged file is not heard.
    /// </summary>
    sealed class RiffMask(Stream inner) : ReadOnlyStreamView(inner)
    {
        static ReadOnlySpan<byte> Riff => "RIFF"u8;
        readonly byte[] _before = new byte[3];

        public override int Read(Span<byte> buffer)
        {
            var inner = Inner;
            long at = inner.Position;
            // The three bytes before the read, so a "RIFF" that began in an earlier read is found too.
            int lead = 0;
            if (at > 0 && inner.CanSeek)
            {
                lead = (int)Math.Min(3, at);
                inner.Position = at - lead;
                int got = 0;
                while (got < lead) { int n = inner.Read(_before.AsSpan(got, lead - got)); if (n <= 0) break; got += n; }
                lead = got;
                inner.Position = at;
            }
            int read = inner.Read(buffer);
            // Each "RIFF" whose last letter is in this read loses its last letter.
            for (int end = 0; end < read; end++)
            {
                if (buffer[end] != (byte)'F') continue;
                bool match = true;
                for (int k = 1; k <= 3 && match; k++)
                {
                    int i = end - k;
                    byte b = i >= 0 ? buffer[i] : (lead + i >= 0 ? _before[lead + i] : (byte)0);
                    match = b == Riff[3 - k];
                }
                if (match) buffer[end] = (byte)'E';
            }
            return read;
        }
    }
}
