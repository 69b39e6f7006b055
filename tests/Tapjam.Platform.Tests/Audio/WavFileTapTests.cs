
/*
 * Runs `WavFileTap` against real files and reads them back with `WavDecoder`, so the writer is
 * checked through the reader. xUnit makes a new instance of the class for each test, which gives
 * each one a temp folder of its own that `Dispose` removes afterwards.
 */
namespace Tapjam.Platform.Tests.Audio;

public class WavFileTapTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-tap-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Builds interleaved stereo, two floats per frame. The seed shifts the phase, so a block that
    /// was lost, repeated or swapped would show in the comparison.
    /// </summary>
    static float[] Block(int frames, int seed)
    {
        var x = new float[frames * 2];
        for (int i = 0; i < x.Length; i++) x[i] = MathF.Sin(i * 0.01f + seed) * 0.5f;
        return x;
    }

    [Fact]
    public void Everything_written_comes_back_exactly_once_closed()
    {
        // Neither folder exists yet, so `Open` has to create the whole path.
        var path = Path.Combine(_dir, "nested", "out.wav");
        var tap = WavFileTap.Open(path, 44100, out var error)!;
        Assert.True(tap is not null, error);
        var all = new List<float>();
        for (int b = 0; b < 500; b++)
        {
            var block = Block(256, b);
            tap.Write(block);
            all.AddRange(block);
        }
        // Closing comes before reading, so the file is complete: 500 blocks of 256 frames, 128000
        // in all, compared exactly.
        tap.Dispose();
        Assert.Equal(0, tap.DroppedFrames);
        var clip = WavDecoder.Decode(File.ReadAllBytes(path), "out", out error);
        Assert.True(clip is not null, error);
        Assert.Equal(44100, clip!.Rate);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(500 * 256, clip.Frames);
        var got = new float[clip.Frames * 2];
        clip.GetData(got);
        Assert.Equal(all.ToArray(), got);
    }

    [Fact]
    public void The_file_is_readable_while_it_is_still_being_written()
    {
        var path = Path.Combine(_dir, "live.wav");
        using var tap = WavFileTap.Open(path, 48000, out _)!;
        tap.Write(Block(48000, 1));
        // The header is brought up to date once a second; until then the file reads as empty, never broken.
        Clip? clip = null;
        // Polls for up to 10 seconds and stops as soon as all frames are visible.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            // The tap still has the file open for writing, so the reader must share write access
            // or the open fails.
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                var bytes = new byte[f.Length];
                f.ReadExactly(bytes);
                clip = WavDecoder.Decode(bytes, "live", out _);
            }
            if (clip?.Frames == 48000) break;
            Thread.Sleep(50);
        }
        Assert.Equal(48000, clip?.Frames);
    }

    [Fact]
    public void An_unwritable_path_gives_a_reason_instead_of_a_tap()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where the path needs a folder, so the output file cannot be created
        // under it.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        Assert.Null(WavFileTap.Open(Path.Combine(blocker, "out.wav"), 48000, out var error));
        Assert.NotEmpty(error);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }
}
