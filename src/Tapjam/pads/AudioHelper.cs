using System.Buffers.Binary;
using Tapjam.Export;
using Tapjam.Platform.Storage;

namespace Tapjam.Pads;

/// <summary>
/// Writes a clip as a 16-bit PCM WAV file into the persistent data folder, after cutting the silence off
/// both ends. The file is replaced atomically (<see cref="AtomicFile"/>), so a crash while writing never
/// tears the previous take.
/// </summary>
public static class AudioHelper
{
    public const int HEADER_SIZE = Pcm16Wav.HeaderSize;

    /// <summary>Writes <paramref name="filename"/> (".wav" added unless it has it) into the engine's persistent data folder.</summary>
    public static bool Save(string filename, Clip clip)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine on this thread to give the persistent data folder");
        return Save(engine.Paths.PersistentDataFolder, filename, clip);
    }

    /// <summary>Writes the trimmed clip to <paramref name="folder"/>/<paramref name="filename"/>. Failures pass to the caller
    /// after the file is closed; the previous file of that name is then left as it was.</summary>
    public static bool Save(string folder, string filename, Clip clip)
    {
        if (!filename.ToLowerInvariant().EndsWith(".wav", StringComparison.Ordinal)) filename += ".wav";
        var trimmed = TrimSilence(clip, 0);
        AtomicFile.Write(Path.Combine(folder, filename), fileStream =>
        {
            fileStream.Write(new byte[HEADER_SIZE]); // the header's place, filled in once the data's length is known
            ConvertAndWrite(fileStream, trimmed);
            WriteHeader(fileStream, trimmed);
        });
        return true;
    }

    /// <summary>Each value v becomes v × 32767 truncated toward zero, of which the low 16 bits are written, low byte first.</summary>
    static void ConvertAndWrite(FileStream fileStream, Clip clip)
    {
        var samples = new float[(long)clip.Frames * clip.Channels];
        clip.GetData(samples);
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short v = unchecked((short)(int)(samples[i] * 32767f));
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2, 2), v);
        }
        fileStream.Write(bytes, 0, bytes.Length);
    }

    static void WriteHeader(FileStream fileStream, Clip clip)
    {
        fileStream.Seek(0, SeekOrigin.Begin);
        Span<byte> h = stackalloc byte[HEADER_SIZE];
        Pcm16Wav.WriteHeader(h, clip.Channels, clip.Rate, (long)clip.Frames * clip.Channels * 2);
        fileStream.Write(h);
    }

    /// <summary>A new clip holding the clip's sample frames without the silent ones at both ends.</summary>
    public static Clip TrimSilence(Clip clip, float min)
    {
        // Every interleaved value is taken, so a clip of several channels is trimmed whole.
        var data = new float[(long)clip.Frames * clip.Channels];
        clip.GetData(data);
        return TrimSilence(new List<float>(data), min, clip.Channels, clip.Rate);
    }

    public static Clip TrimSilence(List<float> samples, float min, int channels, int hz)
        => TrimSilence(samples, min, channels, hz, false);

    /// <summary>
    /// Trims <paramref name="samples"/> in place: removes every frame before the first one with a value
    /// of magnitude greater than <paramref name="min"/> and every frame after the last such one (all of
    /// them when there is none), and returns the rest as a new clip named "TempClip".
    /// </summary>
    public static Clip TrimSilence(List<float> samples, float min, int channels, int hz, bool stream)
    {
        if (channels < 1) channels = 1;
        // Whole frames only.
        if (samples.Count % channels != 0) samples.RemoveRange(samples.Count - samples.Count % channels, samples.Count % channels);
        int frames = samples.Count / channels;

        int first = 0;
        while (first < frames && !Loud(samples, first, channels, min)) first++;
        samples.RemoveRange(0, first * channels);
        frames -= first;

        if (frames > 0)
        {
            int last = frames - 1;
            while (last > 0 && !Loud(samples, last, channels, min)) last--;
            samples.RemoveRange((last + 1) * channels, (frames - last - 1) * channels);
            frames = last + 1;
        }

        var clip = Clip.Create("TempClip", frames, channels, hz, stream);
        clip.SetData(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(samples));
        return clip;
    }

    /// <summary>True when no value of the clip has a magnitude above <paramref name="min"/>: trimming would leave nothing.</summary>
    public static bool IsSilent(Clip clip, float min)
    {
        Span<float> block = stackalloc float[4096];
        int channels = Math.Max(1, clip.Channels), framesPerBlock = block.Length / channels;
        for (int frame = 0; frame < clip.Frames; frame += framesPerBlock)
        {
            int got = clip.GetData(block[..(framesPerBlock * channels)], frame);
            if (got <= 0) break;
            foreach (var v in block[..got])
                if (Math.Abs(v) > min) return false;
        }
        return true;
    }

    static bool Loud(List<float> samples, int frame, int channels, float min)
    {
        for (int c = 0; c < channels; c++)
            if (Math.Abs(samples[frame * channels + c]) > min) return true;
        return false;
    }
}
