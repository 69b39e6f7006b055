using Tapjam.Assets;

namespace Tapjam.Tests.Songs;

public class BuiltInSongsTests
{
    public static TheoryData<string> Paths()
    {
        var d = new TheoryData<string>();
        foreach (var p in SongsCatalogue.All) d.Add(p.Path);
        return d;
    }

    [Fact]
    public void There_are_at_least_five_songs_in_different_tempos_keys_and_sounds()
    {
        var all = SongsCatalogue.All;
        Assert.True(all.Count >= 5);
        Assert.Equal(all.Count, all.Select(p => p.Bpm).Distinct().Count());
        Assert.Equal(all.Count, all.Select(p => p.Tonic).Distinct().Count());
        Assert.True(all.Select(p => p.ChordPatch).Distinct().Count() >= 4);
        Assert.Equal(all.Count, all.Select(p => p.Artist + p.Title).Distinct().Count());
    }

    [Theory, MemberData(nameof(Paths))]
    public void A_song_is_stereo_60_to_150_seconds_at_a_steady_level_without_clipping(string path)
    {
        var plan = SongsCatalogue.All.Single(p => p.Path == path);
        var clip = BuiltInAssets.Shared.LoadClip(path)!;
        Assert.Equal(2, clip.Channels);
        Assert.InRange(clip.Length, 60, 150);
        Assert.Equal(plan.Artist + " - " + plan.Title, clip.Name);

        SpinUntilReady(clip);
        var data = new float[clip.Frames * 2];
        clip.GetData(data);

        float peak = 0;
        foreach (var v in data) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.InRange(peak, 0.3f, 1f);

        // Every 4-second stretch before the ring-out is audible: the song never drops out.
        int window = 4 * clip.Rate;
        int endOfMusic = clip.Frames - (int)(SongPlan.TailSeconds * clip.Rate);
        for (int start = 0; start + window <= endOfMusic; start += window)
        {
            double db = RmsDb(data, start, window, 0);
            Assert.InRange(db, -34, -9);
        }
        Assert.InRange(RmsDb(data, 0, clip.Frames, 0), -22, -12);

        // The two channels differ: instruments are placed across the stereo field.
        double diff = 0, sum = 0;
        for (int f = 0; f < clip.Frames; f++) { diff += Math.Abs(data[2 * f] - data[2 * f + 1]); sum += Math.Abs(data[2 * f]); }
        Assert.True(diff > sum * 0.05, $"left and right are nearly the same ({diff / sum:P1})");
    }

    [Fact]
    public void A_song_clip_exists_at_once_before_it_is_ready()
    {
        var plan = SongsCatalogue.All[0];
        var clip = BuiltInSongs.Start(plan);
        Assert.False(clip.IsReady);
        Assert.Equal(SongsSynth.FramesOf(plan), clip.Frames);
        SpinUntilReady(clip);
    }

    static double RmsDb(float[] data, int startFrame, int frames, int channel)
    {
        double s = 0;
        for (int f = startFrame; f < startFrame + frames; f++) { double v = data[2 * f + channel]; s += v * v; }
        return 10 * Math.Log10(s / frames + 1e-20);
    }

    internal static void SpinUntilReady(Platform.Audio.Clip clip)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!clip.IsReady && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
        Assert.True(clip.IsReady, "the song was not rendered within a minute");
    }
}
