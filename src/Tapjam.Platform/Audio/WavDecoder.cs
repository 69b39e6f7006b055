/*
 * Reads channels, rate and data size at fixed offsets of a 44-byte header, then scales the samples
 * to floats for a new Clip; failure gives null with the reason in error.
 */
namespace Tapjam.Platform.Audio;

/// <summary>Our own WAV reader (placeholder: 16-bit PCM only; the full decoder follows).</summary>
public static class WavDecoder
{
    public static Clip? Decode(ReadOnlySpan<byte> bytes, string name, out string error)
    {
        error = "";
        if (bytes.Length < 44 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F') { error = "not a RIFF/WAVE file"; return null; }
        int channels = BitConverter.ToInt16(bytes.Slice(22, 2));
        int rate = BitConverter.ToInt32(bytes.Slice(24, 4));
        long dataSize = BitConverter.ToUInt32(bytes.Slice(40, 4));
        if (channels is <= 0 or > 32 || rate <= 0) { error = "bad format chunk"; return null; }
        // A declared size beyond the end of the input is cut to the bytes present.
        dataSize = Math.Min(dataSize, bytes.Length - 44);
        // The division drops an incomplete last frame: 10 data bytes in stereo give 10 / 4 = 2
        // frames.
        int frames = (int)(dataSize / (2 * channels));
        if (frames == 0) { error = "no sample data"; return null; }
        var clip = Clip.Create(name, frames, channels, rate, false);
        var buf = new float[frames * channels];
        for (int i = 0; i < buf.Length; i++) buf[i] = BitConverter.ToInt16(bytes.Slice(44 + i * 2, 2)) / 32768f;
        clip.SetData(buf);
        return clip;
    }
}
