using NVorbis;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>An Ogg Vorbis file decoded block by block through NVorbis.</summary>
public sealed class VorbisStream : IAudioStream
{
    readonly VorbisReader _reader;
    readonly float[] _buffer;

    /// <param name="frames">The length found from the file's last page (NVorbis trusts any granule position).</param>
    public VorbisStream(Stream file, long frames)
    {
        _reader = new VorbisReader(file, true);
        Frames = frames;
        if (Channels is < 1 or > 32 || Rate <= 0) { _reader.Dispose(); throw new InvalidDataException($"unusable stream ({Channels} channels, {Rate} Hz)"); }
        _buffer = new float[4096 * Channels];
    }

    public int Channels => _reader.Channels;
    public int Rate => _reader.SampleRate;
    public long Frames { get; }
    public AudioTags Tags => _tags ??= AudioTags.Of(_reader.Tags.Title, _reader.Tags.Artist);
    AudioTags? _tags;

    public int Read(Span<float> into)
    {
        if (_reader.SamplePosition >= Frames) return 0;
        int n = Math.Min(into.Length, _buffer.Length);
        n -= n % Channels;
        _started = true;
        int got = _reader.ReadSamples(_buffer, 0, n);
        if (got <= 0) return 0;
        got -= got % Channels;
        var src = _buffer.AsSpan(0, got);
        for (int i = 0; i < src.Length; i++) into[i] = float.IsFinite(src[i]) ? src[i] : 0f;
        return got / Channels;
    }

    public void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, Frames);
        if (frame == _reader.SamplePosition) return;
        // NVorbis cannot seek before it has read its first page of sound: read a little first.
        if (!_started) { _reader.ReadSamples(_buffer, 0, Channels); _started = true; }
        _reader.SeekTo(frame);
    }

    bool _started;

    public void Dispose() => _reader.Dispose();
}
