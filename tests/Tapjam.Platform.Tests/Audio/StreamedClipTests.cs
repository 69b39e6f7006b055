using System.Runtime.CompilerServices;

namespace Tapjam.Platform.Tests.Audio;

/// <summary>
/// Clips streamed from their files through the ring: what a voice plays is the file's full decode, sample for
/// sample, across ring refills and after seeks; pause, time and the end are those of a full clip; a file that
/// breaks while it plays ends the song with one log line, and nothing of the song stays once it is let go.
/// </summary>
public sealed class StreamedClipTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-stream-" + Guid.NewGuid().ToString("N"));

    public StreamedClipTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>A 16-bit stereo WAV of noise that is never silent: a skipped, repeated or shifted frame shows at once.</summary>
    string NoiseWav(string name, double seconds, int rate, double? claimedSeconds = null)
    {
        int frames = (int)(seconds * rate);
        int claimed = (int)((claimedSeconds ?? seconds) * rate);
        var rng = new Random(7);
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + claimed * 4);
        w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(claimed * 4);
        for (int i = 0; i < frames * 2; i++)
        {
            int v = rng.Next(1000, 16000);
            w.Write((short)(rng.Next(2) == 0 ? v : -v));
        }
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    static Clip Streamed(string path)
    {
        long frames;
        int ch, rate;
        using (var probe = AudioDecoder.Open(path, out var error) ?? throw new Xunit.Sdk.XunitException(error))
            (frames, ch, rate) = (probe.Frames, probe.Channels, probe.Rate);
        return Clip.CreateStreaming(Path.GetFileName(path), frames, ch, rate, () => AudioDecoder.Open(path, out var e) ?? throw new IOException(e));
    }

    static float[] FullDecode(string path)
    {
        var clip = AudioDecoder.Decode(path, out var error) ?? throw new Xunit.Sdk.XunitException(error);
        var d = new float[clip.Frames * clip.Channels];
        clip.GetData(d);
        return d;
    }

    const int Block = 256;

    /// <summary>Renders stereo blocks, each after the worker has put what it reads into the ring (as it runs ahead in real use).</summary>
    static float[] Play(AudioRig rig, Clip clip, int blocks, long from, bool afterSeek = false)
    {
        var all = new float[blocks * Block * 2];
        var block = new float[Block * 2];
        for (int b = 0; b < blocks; b++)
        {
            // Right after a seek the ring cannot hold the new place before the voice has asked for it.
            if (!(afterSeek && b == 0)) SpinWait.SpinUntil(() => clip.Stream is { } s && s.Holds(Math.Max(0, from - 1), Block + 6), 3000);
            rig.Audio.RenderManual(Block, block);
            block.CopyTo(all, b * Block * 2);
            from += Block;
        }
        return all;
    }

    [Theory]
    [InlineData("wav", 0f)]
    [InlineData("sweep8s.ogg", 1e-6f)]
    [InlineData("sweep8s.mp3", 1e-6f)]
    public void A_streamed_voice_plays_the_full_decode_across_ring_refills(string file, float tolerance)
    {
        var path = file == "wav" ? NoiseWav("noise.wav", 5, 48000) : Fixture(file);
        var expected = FullDecode(path);
        var clip = Streamed(path);
        using var rig = new AudioRig(clip.Rate);
        var v = rig.NewVoice(clip);
        v.Play();
        int blocks = clip.Frames / Block + 8;
        var got = Play(rig, clip, blocks, 0);
        Assert.True(clip.Frames > 3 * clip.Stream!.RingFrames, "the file is longer than a few rings");

        for (int i = 0; i < got.Length; i++)
        {
            float want = i < expected.Length ? expected[i] : 0f;
            if (MathF.Abs(got[i] - want) > tolerance)
                Assert.Fail($"frame {i / 2} channel {i % 2}: {got[i]} where the full decode has {want}");
        }
        rig.Frame();
        Assert.False(v.IsPlaying);   // the end is reported as for a full clip
    }

    /// <summary>NVorbis 0.10.5 lands some seeks one short block (256 frames) early; what follows is its exact decode.</summary>
    [Theory]
    [InlineData("wav", 0f, 0)]
    [InlineData("sweep8s.ogg", 1e-6f, 256)]
    public void After_a_seek_the_voice_plays_the_full_decode_from_there(string file, float tolerance, int decoderSlack)
    {
        var path = file == "wav" ? NoiseWav("noise.wav", 6, 44100) : Fixture(file);
        var expected = FullDecode(path);
        var clip = Streamed(path);
        using var rig = new AudioRig(clip.Rate);
        var v = rig.NewVoice(clip);
        v.Play();
        Play(rig, clip, 40, 0);
        foreach (long seekFrame in new long[] { 4 * clip.Rate + 1234, clip.Rate / 2 + 7, 2 * clip.Rate })
        {
            double to = seekFrame / (double)clip.Rate;
            v.Time = to;
            // The first block asks the worker to move; the voice waits on its sample meanwhile.
            var got = Play(rig, clip, 60, seekFrame, afterSeek: true);
            int resume = Array.FindIndex(got, x => x != 0) / 2 * 2;
            Assert.True(resume >= 0);
            // Past the short ramp-in, every sample is the file's, from the seek point on.
            int from = resume + 2 * (2 * (int)(Mixer.RampSeconds * clip.Rate) + 8);
            int shift = Enumerable.Range(-decoderSlack, decoderSlack + 1)
                .OrderBy(k => Enumerable.Range(0, 64).Sum(j => Math.Abs(got[from + j] - expected[seekFrame * 2 + (from - resume) + 2 * k + j]))).First();
            for (int i = from; i < got.Length; i++)
            {
                long at = seekFrame * 2 + (i - resume) + 2 * shift;
                if (MathF.Abs(got[i] - expected[at]) > tolerance)
                    Assert.Fail($"after the seek to {to} s: output {i} is {got[i]} where the file has {expected[at]} (frame {at / 2}, shift {shift})");
            }
            Assert.InRange(v.Time, to, to + 60.0 * Block / clip.Rate + 0.05);
        }
    }

    [Fact]
    public void Pause_and_play_resume_where_the_voice_paused()
    {
        var path = NoiseWav("noise.wav", 4, 48000);
        var expected = FullDecode(path);
        var clip = Streamed(path);
        using var rig = new AudioRig(48000);
        var v = rig.NewVoice(clip);
        v.Play();
        Play(rig, clip, 100, 0);
        v.Pause();
        double paused = v.Time;
        Assert.Equal(100.0 * Block / 48000, paused, 3);
        rig.Audio.RenderManual(4096, new float[8192]);
        Assert.Equal(paused, v.Time);
        v.Play();
        var got = Play(rig, clip, 20, 100 * Block);
        int ramp = (int)(Mixer.RampSeconds * 48000) + 2;
        for (int i = 2 * ramp; i < got.Length; i++)
            Assert.Equal(expected[100 * Block * 2 + i], got[i]);
    }

    [Fact]
    public void A_file_cut_short_after_it_was_listed_ends_where_the_sound_ends_with_one_log_line()
    {
        var path = NoiseWav("cut.wav", 5, 48000);
        var clip = Streamed(path);
        Assert.Equal(5.0, clip.Length, 2);
        using (var f = new FileStream(path, FileMode.Open)) f.SetLength(44 + 2 * 48000 * 4);
        using var rig = new AudioRig(48000);
        var v = rig.NewVoice(clip);
        v.Play();
        var got = Play(rig, clip, 3 * 48000 / Block, 0);
        int lastSound = Array.FindLastIndex(got, x => x != 0) / 2;
        Assert.InRange(lastSound, 2 * 48000 - 2, 2 * 48000);
        rig.Frame();
        Assert.False(v.IsPlaying);
        Assert.Single(rig.Engine.Log.Lines, l => l.Contains("cut.wav") && l.Contains("ended at 0:02 of 0:05"));
    }

    [Fact]
    public void A_file_that_vanished_before_it_played_ends_at_once_with_one_log_line()
    {
        var path = NoiseWav("gone.wav", 2, 48000);
        var clip = Streamed(path);
        File.Delete(path);
        using var rig = new AudioRig(48000);
        var v = rig.NewVoice(clip);
        v.Play();
        SpinWait.SpinUntil(() => clip.Stream is { } s && s.EndFrame == 0, 3000);
        var got = rig.Render(1024);
        Assert.All(got, x => Assert.Equal(0f, x));
        rig.Frame();
        Assert.False(v.IsPlaying);
        Assert.Single(rig.Engine.Log.Lines, l => l.Contains("gone.wav") && l.Contains("cannot be played"));
    }

    [Fact]
    public void Nothing_of_a_streamed_clip_stays_once_no_voice_holds_it()
    {
        var clip = Streamed(NoiseWav("a.wav", 3, 48000));
        using var rig = new AudioRig(48000);
        var v = rig.NewVoice(clip);
        Assert.Empty(clip.Samples);
        v.Play();
        Play(rig, clip, 10, 0);
        Assert.NotNull(clip.Stream);
        v.Clip = Signals.Constant(4800);
        Assert.True(SpinWait.SpinUntil(() => clip.Stream is null, 3000), "the ring and the decoder are let go");
        // Taken again, it plays from a fresh decoder.
        v.Clip = clip;
        v.Play();
        var again = Play(rig, clip, 4, 0);
        Assert.Contains(again, x => x != 0);
    }

    /// <summary>A decoder that never returns from its first read.</summary>
    sealed class StuckStream : IAudioStream
    {
        public static readonly ManualResetEventSlim Release = new(false);
        public int Channels => 1;
        public int Rate => 48000;
        public long Frames => 48000 * 60;
        public AudioTags Tags => AudioTags.None;
        public int Read(Span<float> into) { Release.Wait(); return 0; }
        public void Seek(long frame) { }
        public void Dispose() { }
    }

    [Fact]
    public void A_voice_whose_file_gives_nothing_for_ten_seconds_ends_its_run()
    {
        var clip = Clip.CreateStreaming("stuck", 48000 * 60, 1, 48000, () => new StuckStream());
        using var rig = new AudioRig(48000);
        var v = rig.NewVoice(clip);
        v.Play();
        rig.Render(48000 * (Mixer.StreamStallSeconds - 1));
        rig.Frame();
        Assert.True(v.IsPlaying);   // still waiting on its sample
        rig.Render(48000 * 2);
        rig.Frame();
        Assert.False(v.IsPlaying);
        StuckStream.Release.Set();
    }
}
