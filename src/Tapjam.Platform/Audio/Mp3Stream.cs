/*
 * Decodes through a private buffer, so one Read yields at most 4096 frames and a caller wanting
 * more calls again until it returns 0. _frame follows what Read has delivered, and Seek moves it
 * together with the decoder's position.
 */
using NLayer;

namespace Tapjam.Platform.Audio;

/// <summary>An MP3 file decoded block by block through NLayer; its length is the frames really in the file.</summary>
public sealed class Mp3Stream : IAudioStream
{
    readonly MpegFile _mp3;
    readonly float[] _buffer;
    long _frame;

    public Mp3Stream(Stream file, long frames)
    {
        _mp3 = new MpegFile(file);
        Frames = frames;
        if (Channels is < 1 or > 2 || Rate <= 0) { _mp3.Dispose(); throw new InvalidDataException("no MPEG audio frames"); }
        _buffer = new float[4096 * Channels];
    }

    public int Channels => _mp3.Channels;
    public int Rate => _mp3.SampleRate;
    public long Frames { get; }

    public int Read(Span<float> into)
    {
        long left = Frames - _frame;
        if (left <= 0) return 0;
        // Whole frames only: with room for 10 stereo floats and 3 frames left, n is 3 × 2 = 6
        // samples.
        int n = (int)Math.Min(Math.Min(into.Length, _buffer.Length) / Channels, left) * Channels;
        int got = _mp3.ReadSamples(_buffer, 0, n);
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
        // Position counts bytes of decoded floats, so stereo frame 1000 is 1000 × 2 × 4 = 8000.
        _mp3.Position = _frame * Channels * sizeof(float);
    }

    public void Dispose() => _mp3.Dispose();
}
