/*
 * Checks the built-in songs by rendering them and measuring the samples, rather than comparing
 * against stored audio. The theories take each path in the catalogue, look up its plan, load the
 * clip and wait for its render before reading interleaved stereo data. Small analysers in this
 * class then measure loudness, the share of energy in key and the strongest repeat of the onsets.
 * Two facts use the first song alone, to compare rendering in short and long stretches and to look
 * at a clip whose render is held back.
 */
using Tapjam.Assets;

namespace Tapjam.Tests.Songs;

public class BuiltInSongsTests
{
    public static TheoryData<string> Paths()
    {
        // Only the path goes to a theory, which finds the plan again with Single, so two songs
        // sharing a path would make that lookup throw.
        var d = new TheoryData<string>();
        foreach (var p in SongsCatalogue.All) d.Add(p.Path);
        return d;
    }

    [Fact]
    public void There_are_at_least_five_songs_in_different_tempos_keys_and_sounds()
    {
        var all = SongsCatalogue.All;
        Assert.True(all.Count >= 5);
        // A distinct count equal to the total means no two songs share a tempo; the key and the
        // name are held to the same rule, while chord patches may repeat once there are four.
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
        // Windows do not overlap, and a remainder shorter than 4 seconds is left to the whole-song
        // check below. Both measure the left channel only.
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

    [Theory, MemberData(nameof(Paths))]
    public void A_song_keeps_to_its_key_and_its_pulse_follows_its_tempo(string path)
    {
        var plan = SongsCatalogue.All.Single(p => p.Path == path);
        var clip = BuiltInAssets.Shared.LoadClip(path)!;
        SpinUntilReady(clip);
        var data = new float[clip.Frames * 2];
        clip.GetData(data);

        // Pitch classes of the chords and of the melody's scale; a mistuned or misplaced note shows up outside them.
        var allowed = new HashSet<int>();
        // Adding an interval to the root can pass the octave, so it wraps: root 9 with interval 4
        // gives 13, which is pitch class 1.
        foreach (var name in plan.Chords) { var c = SongChord.Parse(name); foreach (var iv in c.Intervals) allowed.Add((c.Root + iv) % 12); }
        // These are the five steps of the minor and major pentatonic scales, counted in semitones
        // from the tonic.
        foreach (var st in plan.Minor ? new[] { 0, 3, 5, 7, 10 } : new[] { 0, 2, 4, 7, 9 }) allowed.Add((plan.Tonic + st) % 12);
        Assert.InRange(InKeyShare(data, clip.Rate, allowed), 0.78, 1);

        // The onsets repeat at the beat or a whole number of beats (the bar of a waltz).
        double period = StrongestPeriod(data, clip.Rate), beats = period / (60 / plan.Bpm);
        Assert.True(Math.Abs(beats - Math.Round(beats)) < 0.04 && Math.Round(beats) is >= 1 and <= 4, $"pulse every {period:F2} s = {beats:F2} beats");
    }

    /// <summary>Share of the spectral energy from 100 to 1500 Hz that falls on the allowed pitch classes.</summary>
    static double InKeyShare(float[] stereo, int rate, HashSet<int> allowed)
    {
        const int n = 8192;
        var window = Fft.BlackmanHarris(n);
        var mono = new float[n];
        var mag = new float[n];
        double inKey = 0, all = 0;
        for (int s0 = 0; s0 + n < stereo.Length / 2; s0 += n)
        {
            // Both channels are averaged so that an instrument placed to one side still counts,
            // and the window limits how far a tone leaks into neighbouring bins.
            for (int i = 0; i < n; i++) mono[i] = (stereo[2 * (s0 + i)] + stereo[2 * (s0 + i) + 1]) * 0.5f * window[i];
            Fft.Magnitudes(mono, mag);
            for (int k = 1; k < n / 2; k++)
            {
                double f = k * (double)rate / n;
                if (f < 100 || f > 1500) continue;
                // Converts the frequency to the nearest semitone with A at 440 Hz as 69, then to a
                // pitch class where C is 0: 440 Hz gives 69 % 12 = 9.
                int pc = ((int)Math.Round(69 + 12 * Math.Log2(f / 440)) % 12 + 12) % 12;
                double e = (double)mag[k] * mag[k];
                all += e;
                if (allowed.Contains(pc)) inKey += e;
            }
        }
        return inKey / all;
    }

    /// <summary>The lag (0.25 to 1.5 s) at which the rise of a 10 ms loudness envelope best repeats.</summary>
    static double StrongestPeriod(float[] stereo, int rate)
    {
        // At 44100 Hz a hop is 441 frames. The lags below count hops, so 25 to 150 means 0.25 to
        // 1.5 s.
        int hop = rate / 100, count = stereo.Length / 2 / hop;
        var rise = new double[count];
        double last = 0;
        for (int i = 0; i < count; i++)
        {
            double s = 0;
            for (int j = 0; j < hop; j++) { double v = stereo[2 * (i * hop + j)]; s += v * v; }
            double level = Math.Sqrt(s);
            // Only increases in level are kept, so a note's attack scores and its decay does not.
            rise[i] = Math.Max(0, level - last);
            last = level;
        }
        int best = 0;
        double bestScore = 0;
        for (int lag = 25; lag <= 150; lag++)
        {
            double score = 0;
            for (int i = 0; i + lag < count; i++) score += rise[i] * rise[i + lag];
            // The strict comparison keeps the shortest lag on a tie. If nothing ever scores, best
            // stays 0 and the caller's check of at least one beat fails.
            if (score > bestScore) { bestScore = score; best = lag; }
        }
        return best / 100.0;
    }

    [Fact]
    public void A_song_mixed_in_short_stretches_is_the_song_mixed_in_long_ones_sample_for_sample()
    {
        // Notes, drum hits and the delay cross the stretches' edges; the loudness is the whole song's.
        var plan = SongsCatalogue.All[0];
        var longStretches = SongsSynth.Render(plan);
        var shortStretches = new float[longStretches.Length];
        int at = 0, blocks = 0;
        SongsSynth.RenderBlocks(plan, b =>
        {
            Assert.InRange(b.Length, 2, 2 * SongsSynth.BlockFrames);
            // Blocks arrive in song order and are copied within the callback, with at counting
            // samples, not frames, as the next write position.
            b.CopyTo(shortStretches.AsSpan(at));
            at += b.Length;
            blocks++;
        }, cacheNotes: true, stretchFrames: 4096);
        Assert.Equal(longStretches.Length, at);
        Assert.True(blocks > 100);
        // A silent render gives -1 and fails the range, so two equal but empty results cannot
        // pass. The index counts interleaved samples: 44100 is frame 22050.
        int first = Array.FindIndex(longStretches, v => v != 0);
        Assert.InRange(first, 0, 44100);
        for (int i = 0; i < at; i++)
            if (longStretches[i] != shortStretches[i]) Assert.Fail($"sample {i} (frame {i / 2}) differs: {longStretches[i]} against {shortStretches[i]}");
    }

    [Fact]
    public void A_song_clip_exists_at_once_before_it_is_ready()
    {
        // With a warm cache the render is done in microseconds: it is held back while the clip is looked at.
        var plan = SongsCatalogue.All[0];
        Clip clip;
        using (BuiltInSongs.HoldRenders())
        {
            clip = BuiltInSongs.Start(plan);
            Assert.False(clip.IsReady);
            Assert.Equal(SongsSynth.FramesOf(plan), clip.Frames);
            Assert.False(BuiltInSongs.Rendering(clip).IsCompleted);
        }
        // The wait comes after the using block because the render cannot finish while it is held.
        SpinUntilReady(clip);
    }

    static double RmsDb(float[] data, int startFrame, int frames, int channel)
    {
        double s = 0;
        for (int f = startFrame; f < startFrame + frames; f++) { double v = data[2 * f + channel]; s += v * v; }
        // The tiny addend keeps the logarithm finite: pure silence reads as -200 dB.
        return 10 * Math.Log10(s / frames + 1e-20);
    }

    /// <summary>
    /// Blocks on the render's task instead of polling. Call it before GetData in any test that
    /// reads samples; the second check catches a render that ended without filling the clip.
    /// </summary>
    internal static void SpinUntilReady(Clip clip)
    {
        Assert.True(BuiltInSongs.Rendering(clip).Wait(TimeSpan.FromSeconds(60)), "the song was not rendered within a minute");
        Assert.True(clip.IsReady, "the song's rendering ended without making it ready");
    }
}
