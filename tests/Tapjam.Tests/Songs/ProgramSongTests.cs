using System.Buffers.Binary;
using System.Diagnostics;

namespace Tapjam.Tests.Songs;

/// <summary>The real program on the piano screen: SDL offscreen video, dummy audio, the output written to a WAV file.</summary>
public class ProgramSongTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-program-songs-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [Fact]
    public void A_song_is_heard_within_two_seconds_of_opening_the_piano_screen()
    {
        Directory.CreateDirectory(_dir);
        var wav = Path.Combine(_dir, "out.wav");
        var shot = Path.Combine(_dir, "piano.png");
        var (code, output) = Run("--data-dir", Path.Combine(_dir, "data"), "--scene", "3", "--quit-after", "3",
                                 "--audio-out", wav, "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);

        var (samples, channels, rate) = ReadWav(File.ReadAllBytes(wav));
        Assert.Equal(2, channels);
        double first = FirstAudible(samples, channels, rate);
        // The output file starts with the audio device; the screen opens with its first frame, which the log
        // gives in milliseconds after the program started. The audio device starts a little after the program,
        // so this takes up to half a second from the song's margin rather than giving any.
        var m = System.Text.RegularExpressions.Regex.Match(output, @"First frame drawn (\d+) ms after start");
        Assert.True(m.Success, output);
        double shown = int.Parse(m.Groups[1].Value) / 1000.0;
        double delay = first - shown + 0.5;
        Assert.True(delay < 2.0, $"the first song was heard at {first:F2} s of output, the screen shown at {shown:F2} s\n{output}");
        // And it keeps playing: the last half second is not silent either.
        Assert.True(FirstAudible(samples.AsSpan(samples.Length - rate / 2 * channels).ToArray(), channels, rate) < 0.2);
    }

    /// <summary>Seconds until a 50 ms window first reaches -50 dBFS RMS; infinity when it never does.</summary>
    static double FirstAudible(float[] samples, int channels, int rate)
    {
        int window = rate / 20;
        for (int start = 0; start + window <= samples.Length / channels; start += window)
        {
            double s = 0;
            for (int f = start; f < start + window; f++) { double v = samples[f * channels]; s += v * v; }
            if (10 * Math.Log10(s / window + 1e-20) > -50) return (double)start / rate;
        }
        return double.PositiveInfinity;
    }

    /// <summary>Reads a 16-bit PCM or 32-bit float WAV into interleaved floats.</summary>
    static (float[] samples, int channels, int rate) ReadWav(byte[] b)
    {
        int p = 12, channels = 0, rate = 0, format = 0, bits = 0;
        while (p + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, p, 4);
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(p + 4)), (uint)(b.Length - p - 8));
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p + 8));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(p + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p + 22));
            }
            else if (id == "data")
            {
                var d = b.AsSpan(p + 8, size);
                if (format == 3 && bits == 32)
                {
                    var f = new float[size / 4];
                    for (int i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadSingleLittleEndian(d[(i * 4)..]);
                    return (f, channels, rate);
                }
                var s = new float[size / 2];
                for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(d[(i * 2)..]) / 32768f;
                return (s, channels, rate);
            }
            p += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    static (int code, string output) Run(params string[] args)
    {
        var dll = typeof(Tapjam.Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, outText.Result + err.Result);
    }
}
