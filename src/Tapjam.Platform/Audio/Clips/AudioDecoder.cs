using System.Diagnostics;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// Opens and decodes sound files: WAV with our own reader, Ogg Vorbis through NVorbis, MP3 through NLayer.
/// The kind is told by the file's first bytes, then by its extension. <see cref="Open(string, out string)"/>
/// gives a stream read block by block (songs); <see cref="Decode(string, out string, double)"/> reads a whole
/// file into one clip, within a length and a time limit (takes). Worker-thread safe; nothing here throws.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Longest a whole-file decode may take before it is given up.</summary>
    public static TimeSpan DecodeTimeLimit { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Opens a sound file for reading block by block; null with a reason a person understands.</summary>
    public static IAudioStream? Open(string path, out string error)
    {
        if (!RegularFile.Check(path, out long size, out error)) return null;
        if (size == 0) { error = "empty file"; return null; }
        FileStream file;
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e is UnauthorizedAccessException ? "the file may not be read (no permission)" : e.Message;
            return null;
        }
        return Open(file, Path.GetExtension(path), out error);
    }

    /// <summary>Opens a stream of sound file bytes (it is disposed with the result, or at once on failure).</summary>
    public static IAudioStream? Open(Stream file, string extension, out string error)
    {
        error = "";
        try
        {
            if (file.Length == 0) { error = "empty file"; file.Dispose(); return null; }
            Span<byte> head = stackalloc byte[12];
            file.Position = 0;
            int n = file.ReadAtLeast(head, 12, false);
            var sniffed = Sniff(head[..n]);
            var named = extension.ToLowerInvariant() switch
            {
                ".wav" or ".wave" => "wav",
                ".ogg" or ".oga" => "ogg",
                ".mp3" => "mp3",
                ".flac" => "flac",
                _ => null,
            };
            var result = (sniffed ?? named) switch
            {
                "wav" => OpenWav(file, out error),
                "ogg" when sniffed == "ogg" => OpenVorbis(file, out error),
                "ogg" => Fail("not an Ogg file", out error),
                "mp3" => OpenMp3(file, out error),
                "flac" => Fail("FLAC is not supported yet", out error),
                _ => Fail(extension.Length > 0 ? $"'{extension}' files cannot be played" : "not a sound file", out error),
            };
            if (result is null) file.Dispose();
            return result;
        }
        catch (Exception e)
        {
            // The libraries throw on malformed streams; that is a bad file, not a crash.
            file.Dispose();
            error = e switch
            {
                TimeoutException => $"reading it took too long ({e.Message})",
                IOException or UnauthorizedAccessException => $"the file cannot be read ({e.Message})",
                _ => $"the file is damaged ({e.Message})",
            };
            return null;
        }
    }

    static IAudioStream? Fail(string why, out string error) { error = why; return null; }

    static WavStream? OpenWav(Stream file, out string error)
    {
        var layout = WavLayout.Read(file, out error);
        if (layout is null) { if (error == "not a RIFF/WAVE file") error = "not a WAV file"; return null; }
        if (layout.Frames == 0) { error = "the file holds no sound"; return null; }
        return new WavStream(file, layout);
    }

    static VorbisStream? OpenVorbis(Stream file, out string error)
    {
        error = "";
        long frames = OggPages.LastGranule(file);
        if (frames <= 0) { error = frames == 0 ? "the file holds no sound" : "the Ogg file is damaged (its length cannot be read)"; return null; }
        file.Position = 0;
        return new VorbisStream(file, frames);
    }

    /// <summary>Fewest MPEG frames (about a fifth of a second) an MP3 file must hold to be played.</summary>
    const int MinMp3Frames = 8;

    static Mp3Stream? OpenMp3(Stream file, out string error)
    {
        var count = MpegFrames.Count(file, out error);
        if (count is null) return null;
        // A few frames are not a song, and NLayer can search such a scrap without end.
        if (count.Value.FramesCounted < MinMp3Frames) { error = "the MP3 file holds almost no sound"; return null; }
        return new Mp3Stream(file, count.Value);
    }

    static string? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return "wav";
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return "ogg";
        if (b.Length >= 4 && b[..4].SequenceEqual("fLaC"u8)) return "flac";
        if (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) return "mp3";
        if (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0) return "mp3";
        return null;
    }

    /// <summary>Decodes a whole file into one clip, refusing sounds longer than <paramref name="maxSeconds"/>.</summary>
    public static Clip? Decode(string path, out string error, double maxSeconds = double.PositiveInfinity)
    {
        var stream = Open(path, out error);
        return stream is null ? null : Decode(stream, Path.GetFileNameWithoutExtension(path), maxSeconds, out error);
    }

    public static Clip? Decode(byte[] bytes, string name, string extension, out string error)
    {
        var stream = Open(new MemoryStream(bytes, false), extension, out error);
        return stream is null ? null : Decode(stream, name, double.PositiveInfinity, out error);
    }

    /// <summary>
    /// Reads the stream straight into a clip made at the length its headers give: one copy of the sound,
    /// never more. Ends with an error text when the sound is too long, or the decoder runs past its time.
    /// </summary>
    static Clip? Decode(IAudioStream stream, string name, double maxSeconds, out string error)
    {
        using (stream)
        {
            error = "";
            try
            {
                int ch = stream.Channels, rate = stream.Rate;
                long frames = stream.Frames;
                if (frames <= 0) { error = "the file holds no sound"; return null; }
                if (frames > maxSeconds * rate + 1)
                {
                    error = $"the sound is {frames / (double)rate:0.#} s long; at most {maxSeconds:0.#} s fit";
                    return null;
                }
                if (frames * ch > WavDecoder.MaxSamples) { error = $"the sound is too long ({frames / (double)rate / 60:0} minutes)"; return null; }
                var clip = Clip.Create(name, (int)frames, ch, rate, false);
                var dst = clip.Samples.AsSpan(0, (int)frames * ch);
                var clock = Stopwatch.StartNew();
                long at = 0;
                while (at < frames)
                {
                    int got = stream.Read(dst[(int)(at * ch)..]);
                    if (got <= 0) break;
                    at += got;
                    if (clock.Elapsed > DecodeTimeLimit) { error = $"decoding took longer than {DecodeTimeLimit.TotalSeconds:0} s and was stopped"; return null; }
                }
                if (at == 0) { error = "the file holds no sound"; return null; }
                // The headers promised more than the file holds (cut short): the clip ends where the sound does.
                if (at < frames) clip.Shorten((int)at);
                return clip;
            }
            catch (Exception e)
            {
                error = $"the file is damaged ({e.Message})";
                return null;
            }
        }
    }
}
