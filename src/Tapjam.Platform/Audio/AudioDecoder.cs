/*
 * Turns a sound file, or bytes already in memory, into a fully decoded clip, and reports failure
 * as null plus an error text. The path overload checks the file and reads it whole, then hands the
 * bytes to the byte overload, which picks a decoder. WAV goes to WavDecoder, while Vorbis and MP3
 * each wrap their library's reader in a delegate that Collect drains. No state is kept between
 * calls.
 */
using NLayer;
using NVorbis;

namespace Tapjam.Platform.Audio;

/// <summary>
/// Decodes sound files into clips: WAV with our own reader, Ogg Vorbis through NVorbis, MP3 through
/// NLayer. The kind is told by the file's first bytes, then by its extension. Worker-thread safe.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Files above this size are refused rather than read into memory.</summary>
    public const long MaxFileBytes = 1L << 30;

    public static Clip? Decode(string path, out string error)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "file not found"; return null; }
            if (info.Length > MaxFileBytes) { error = $"file too large ({info.Length} bytes)"; return null; }
            var bytes = File.ReadAllBytes(path);
            return Decode(bytes, Path.GetFileNameWithoutExtension(path), Path.GetExtension(path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Only file access errors end here, since the byte overload catches its own decoding
            // exceptions.
            error = e.Message;
            return null;
        }
    }

    public static Clip? Decode(byte[] bytes, string name, string extension, out string error)
    {
        // The switch binds tighter than ??, so the extension matters only when Sniff returns null:
        // an Ogg stream named "x.mp3" still decodes as Ogg.
        var kind = Sniff(bytes) ?? extension.ToLowerInvariant() switch
        {
            ".wav" or ".wave" => "wav",
            ".ogg" or ".oga" => "ogg",
            ".mp3" => "mp3",
            _ => null,
        };
        try
        {
            switch (kind)
            {
                case "wav": return WavDecoder.Decode(bytes, name, out error);
                case "ogg": return DecodeVorbis(bytes, name, out error);
                case "mp3": return DecodeMp3(bytes, name, out error);
                default:
                    error = $"unsupported audio format '{extension}'";
                    return null;
            }
        }
        catch (Exception e)
        {
            // The libraries throw on malformed streams; that is a bad file, not a crash.
            error = $"cannot decode the {kind} data: {e.Message}";
            return null;
        }
    }

    static string? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return "wav";
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return "ogg";
        if (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) return "mp3";
        // An MP3 without a tag starts with a frame sync of eleven set bits: 0xFF, then a byte
        // whose top three bits are set, such as 0xFB (0xFB & 0xE0 = 0xE0).
        if (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0) return "mp3";
        return null;
    }

    static Clip? DecodeVorbis(byte[] bytes, string name, out string error)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, false), true);
        return Collect(name, reader.Channels, reader.SampleRate, (buf) => reader.ReadSamples(buf, 0, buf.Length), out error);
    }

    static Clip? DecodeMp3(byte[] bytes, string name, out string error)
    {
        using var mp3 = new MpegFile(new MemoryStream(bytes, false));
        return Collect(name, mp3.Channels, mp3.SampleRate, (buf) => mp3.ReadSamples(buf, 0, buf.Length), out error);
    }

    /// <summary>Reads interleaved floats until the decoder runs dry, then makes the clip.</summary>
    static Clip? Collect(string name, int channels, int rate, Func<float[], int> read, out string error)
    {
        error = "";
        // Clip.Create throws outside these ranges, and zero channels would also break the modulo
        // and division below.
        if (channels < 1 || channels > 32 || rate <= 0) { error = $"unusable stream ({channels} channels, {rate} Hz)"; return null; }
        var chunks = new List<float[]>();
        long total = 0;
        while (true)
        {
            // The size is rounded down to whole frames: 6 channels give 65536 - 4 = 65532 values.
            var buf = new float[65536 - 65536 % channels];
            // n counts single values, not frames; a short read is trimmed and reading goes on
            // until zero.
            int n = read(buf);
            if (n <= 0) break;
            if (n < buf.Length) Array.Resize(ref buf, n);
            chunks.Add(buf);
            total += n;
            if (total > WavDecoder.MaxSamples) { error = "the sound is too long"; return null; }
        }
        // Division drops an incomplete last frame: 7 stereo values make 3 frames.
        int frames = (int)(total / channels);
        if (frames == 0) { error = "the stream holds no audio"; return null; }
        var clip = Clip.Create(name, frames, channels, rate, false);
        int at = 0;
        var dst = clip.Samples;
        foreach (var c in chunks)
        {
            // The clip may be shorter than the chunks by that partial frame, so the last copy is
            // cut to the space left.
            int k = Math.Min(c.Length, dst.Length - at);
            Array.Copy(c, 0, dst, at, k);
            at += k;
        }
        // NaN or infinity from a decoder becomes silence instead of reaching the clip's readers.
        for (int i = 0; i < dst.Length; i++) if (!float.IsFinite(dst[i])) dst[i] = 0;
        return clip;
    }
}
