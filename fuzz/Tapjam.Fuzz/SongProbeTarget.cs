using System.Buffers.Binary;
using System.Text;
using Tapjam.Songs;

namespace Tapjam.Fuzz;

/// <summary>
/// The song probe on any bytes: the first byte picks the file's extension (.wav, .ogg, .mp3), the rest is the
/// file. The probe gives a song's format or a reason, never an exception; a length it reports is one the
/// file's size can hold; a stream it opens reads (a bounded number of blocks) without an exception escaping
/// from the probe, and its samples are finite.
/// </summary>
public sealed class SongProbeTarget : FuzzTarget
{
    static readonly string[] Extensions = [".wav", ".ogg", ".mp3"];
    readonly string _folder = Directory.CreateTempSubdirectory("tapjam-fuzz-probe-").FullName;
    readonly float[] _block = new float[4096 * 8];

    public override void Run(Stream input)
    {
        var bytes = ReadAll(input);
        if (bytes.Length == 0) return;
        var ext = Extensions[bytes[0] % Extensions.Length];
        var body = bytes.AsSpan(1);
        var path = Path.Combine(_folder, "song" + ext);
        File.WriteAllBytes(path, body.ToArray());

        var info = SongFile.Probe(path, out var error);
        if (info is null)
        {
            Check(!string.IsNullOrEmpty(error), "a refused file names its reason");
            return;
        }
        Check(info.Channels is >= 1 and <= 8, $"channel count {info.Channels}");
        Check(info.Rate is >= 4000 and <= 384000, $"sample rate {info.Rate}");
        Check(info.Frames > 0, $"frame count {info.Frames}");
        // No format holds more than 1152 frames in 21 bytes (the smallest MPEG frame); Ogg is held to its own bound.
        Check(info.Frames <= (body.Length / 21 + 1) * 1152L || ext == ".ogg" && info.Frames <= body.Length * 64L + 1_000_000,
              $"{info.Frames} frames from {body.Length} bytes");

        // What the player would stream: a few blocks, as the stream worker reads them (it catches what they throw).
        IAudioStream? stream = null;
        try
        {
            stream = SongFile.Open(path);
            for (int b = 0; b < 16; b++)
            {
                int n = stream.Read(_block.AsSpan(0, 4096 * stream.Channels));
                if (n <= 0) break;
                for (int i = 0; i < n * stream.Channels; i++) Check(float.IsFinite(_block[i]), $"sample {i} is {_block[i]}");
            }
            stream.Seek(info.Frames / 2);
            stream.Read(_block.AsSpan(0, 256 * stream.Channels));
        }
        catch (InvariantBroken) { throw; }
        catch (Exception) { }
        finally { stream?.Dispose(); }
    }

    public override IEnumerable<(string name, byte[] bytes)> Seeds()
    {
        foreach (var (name, wav) in new WavTarget().Seeds()) yield return ("wav-" + name, [0, .. wav]);
        var good = new WavTarget().Seeds().First().bytes;
        // Chunk sizes of zero and of 4 GB, and a file that runs on in zeros after its chunks.
        var zeroSize = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(zeroSize.AsSpan(16), 0);
        yield return ("wav-zero-fmt-size", [0, .. zeroSize]);
        var hugeData = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(hugeData.AsSpan(40), 0xFFFFFFF0);
        yield return ("wav-huge-data-size", [0, .. hugeData]);
        yield return ("wav-zero-padded", [0, .. good, .. new byte[4096]]);
        yield return ("wav-zero-chunks", [0, .. good[..36], .. Encoding.ASCII.GetBytes("junk"), 0, 0, 0, 0, .. good[36..]]);
        foreach (var res in new[] { "tone440.ogg", "tone440.mp3" })
        {
            using var s = typeof(SongProbeTarget).Assembly.GetManifestResourceStream(res)!;
            var file = ReadAll(s);
            byte selector = res.EndsWith(".ogg", StringComparison.Ordinal) ? (byte)1 : (byte)2;
            yield return (res, [selector, .. file]);
            yield return (res + "-cut", [selector, .. file[..(file.Length / 3)]]);
        }
        // An MPEG-1 layer III frame header (128 kbit/s, 44.1 kHz) over silence, repeated, and a lone one.
        var frame = new byte[417];
        frame[0] = 0xFF; frame[1] = 0xFB; frame[2] = 0x90; frame[3] = 0x64;
        yield return ("mp3-frames", [2, .. frame, .. frame, .. frame, .. frame]);
        yield return ("mp3-zeros", [2, .. new byte[8192]]);
        yield return ("ogg-zeros", [1, .. new byte[8192]]);
    }
}
