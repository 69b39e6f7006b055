using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests.Audio;

public class MixerTests
{
    // Start times in frames relative to a clock already 1000 frames in, chosen to hit a block's first
    // sample, its last, the middle, a few blocks ahead, and a time between two samples (rounding).
    [Theory]
    [InlineData(24, 24)]        // lands on a block boundary (1024 = 4 × 256)
    [InlineData(23, 23)]        // last sample of a block
    [InlineData(100, 100)]      // inside the current block
    [InlineData(2000, 2000)]    // several blocks ahead
    [InlineData(500.4, 500)]    // between samples: round(T × rate)
    [InlineData(500.5, 501)]
    public void Scheduled_start_begins_on_sample_round_T_times_rate(double aheadFrames, int expectedOffset)
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Constant(4800));
        rig.Render(1000);
        double t = (1000 + aheadFrames) / rig.Rate;
        v.PlayScheduled(t);
        Assert.True(v.IsPlaying);
        var x = rig.Render(4000);
        Assert.Equal(expectedOffset, Signals.FirstAbove(x, 0.5f));
        Assert.Equal(0.8f, x[expectedOffset], 3);   // a scheduled start is not ramped in: the clip's own onset
    }

    [Fact]
    public void Start_at_a_time_that_has_passed_sounds_at_once()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Constant(4800));
        rig.Render(5000);
        v.PlayScheduled(0.01);
        Assert.Equal(0, Signals.FirstAbove(rig.Render(512), 0.5f));
    }

    [Fact]
    public void Delayed_start_counts_from_the_current_clock()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Constant(4800));
        rig.Render(768);
        v.PlayDelayed(0.01);   // 480 frames
        Assert.Equal(480, Signals.FirstAbove(rig.Render(2048), 0.5f));
    }

    [Fact]
    public void Steps_scheduled_ahead_stay_on_their_grid_across_many_blocks()
    {
        // Eight hits 0.1 s apart on four voices, each stopped and restarted like the sequencer does.
        using var rig = new AudioRig();
        var voices = Enumerable.Range(0, 4).Select(_ => rig.NewVoice(Signals.Constant(600))).ToArray();
        double t0 = rig.Audio.Clock + 0.02;
        var onsets = new List<int>();
        var all = new List<float>();
        for (int k = 0; k < 8; k++)
        {
            var v = voices[k % 4];
            v.Stop();
            v.PlayScheduled(t0 + 0.1 * k);
            all.AddRange(rig.Render(4800));
        }
        var x = all.ToArray();
        for (int k = 0; k < 8; k++) onsets.Add(Signals.FirstAbove(x, 0.5f, k == 0 ? 0 : onsets[k - 1] + 700));
        for (int k = 0; k < 8; k++) Assert.Equal((long)Math.Round((t0 + 0.1 * k) * 48000) - 0, onsets[k]);
    }

    [Theory]
    [InlineData(48000, 1.0, 440)]
    [InlineData(48000, 2.0, 880)]       // an octave up
    [InlineData(48000, 0.5, 220)]
    [InlineData(24000, 1.0, 440)]       // a clip at half the device rate keeps its pitch
    [InlineData(44100, 2.0, 880)]
    [InlineData(48000, 0.07, 30.8)]     // the piano's extremes
    [InlineData(48000, 19.0, 8360)]
    public void Pitch_combines_with_the_clip_to_device_rate_ratio(int clipRate, double pitch, double expected)
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Sine(440, 40, clipRate));
        v.Pitch = (float)pitch;
        v.Play();
        var x = rig.Render(48000);
        double f = Signals.Frequency(x, 1000, 46000, 48000);
        Assert.InRange(1200 * Math.Log2(f / expected), -1, 1);   // within a cent
    }

    [Fact]
    public void Resampling_is_clean_enough_to_listen_to()
    {
        // A 1 kHz sine played a little sharp: the rest of the spectrum stays 60 dB below the tone.
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Sine(1000, 2, 44100));
        v.Pitch = 1.0595f;
        v.Play();
        rig.Render(8192);
        rig.Render(8192);
        var mags = new float[Mixer.SpectrumSize];
        rig.Audio.GetOutputSpectrum(mags);
        int peak = Array.IndexOf(mags, mags.Max());
        Assert.InRange(peak * 48000.0 / 8192, 1050, 1070);
        float floor = 0;
        for (int k = 10; k < 4096; k++) if (Math.Abs(k - peak) > 12) floor = Math.Max(floor, mags[k]);
        Assert.True(20 * Math.Log10(floor / mags[peak]) < -60, $"spur at {20 * Math.Log10(floor / mags[peak]):F1} dB");
    }

    [Fact]
    public void Pause_and_play_resume_where_it_paused()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Ramp(48000));
        v.Play();
        rig.Render(12000);
        v.Pause();
        Assert.False(v.IsPlaying);
        Assert.Equal(0.25, v.Time, 3);
        var gap = rig.Render(4800);
        Assert.True(gap.Skip(300).All(s => s == 0), "a paused voice is silent");
        Assert.True(Signals.MaxStep(gap, 1, 300) < 0.01f, "the pause ramps out");
        Assert.Equal(0.25, v.Time, 3);
        v.Play();
        Assert.True(v.IsPlaying);
        var x = rig.Render(2048);
        // After the short ramp in, the ramp clip continues from frame 12000.
        Assert.Equal((12000 + 1024) / 48000f, x[1024], 3);
        Assert.True(Signals.MaxStep(x, 1, 400) < 0.01f, "the resume ramps in");
    }

    [Fact]
    public void Time_can_be_set_and_read()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Ramp(48000));
        v.Time = 0.5;
        Assert.Equal(0.5, v.Time, 6);
        v.Play();
        var x = rig.Render(1024);
        Assert.Equal((24000 + 512) / 48000f, x[512], 3);
        Assert.InRange(v.Time, 0.5 + 1000 / 48000.0, 0.5 + 1100 / 48000.0);
        v.Time = 0.1;
        x = rig.Render(1024);
        Assert.Equal((4800 + 800) / 48000f, x[800], 3);
    }

    [Fact]
    public void A_voice_at_its_end_reports_not_playing_from_the_next_frame()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Constant(1000));
        v.Play();
        Assert.True(v.IsPlaying);
        var x = rig.Render(2048);
        Assert.Equal(1000, x.TakeWhile(s => s > 0.5f).Count());
        Assert.True(v.IsPlaying, "the main thread's view changes only at the next frame");
        rig.Frame();
        Assert.False(v.IsPlaying);
        Assert.Equal(0, v.Time);
    }

    [Fact]
    public void An_end_of_an_earlier_run_does_not_stop_a_new_one()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Constant(1000));
        v.Play();
        rig.Render(2048);     // the first run ends here; its report waits for the next frame
        v.Play();             // started again before that frame
        rig.Frame();
        Assert.True(v.IsPlaying);
        Assert.True(rig.Render(256)[100] > 0.5f);
    }

    [Fact]
    public void A_looping_voice_plays_on_and_wraps_smoothly()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Sine(480, 0.1));  // exactly 48 periods: a seamless loop
        v.Loop = true;
        v.Play();
        var x = rig.Render(24000);
        rig.Frame();
        Assert.True(v.IsPlaying);
        Assert.True(Signals.MaxStep(x, 1, x.Length) < 0.04f, "no click at the loop point");
        Assert.Equal(x[100], x[100 + 4800], 3);
        Assert.InRange(v.Time, 0, 0.1);
    }

    [Fact]
    public void Volume_changes_ramp_over_a_few_milliseconds()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Constant(48000));
        v.Play();
        rig.Render(512);
        v.Volume = 0.25f;
        var x = rig.Render(1024);
        Assert.True(Signals.MaxStep(x, 1, x.Length) < 0.01f, "the change steps");
        Assert.Equal(0.2f, x[^1], 4);
        int settled = Array.FindIndex(x, s => Math.Abs(s - 0.2f) < 1e-4f);
        Assert.InRange(settled, 96, 288);   // 2 to 6 ms
    }

    [Fact]
    public void Stop_ramps_out_and_a_scheduled_restart_still_starts_on_its_sample()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Constant(48000, 0.5f));
        var w = rig.NewVoice(Signals.Constant(48000, 0.25f));
        v.Play();
        rig.Render(1000);
        v.Stop();
        Assert.False(v.IsPlaying);
        w.PlayScheduled(rig.Audio.Clock + 700 / 48000.0);
        var x = rig.Render(2048);
        Assert.True(Signals.MaxStep(x, 1, 600) < 0.01f, "the stop clicks");
        Assert.True(x.Skip(400).Take(200).All(s => s == 0), "silence once the ramp ended");
        // 1000 rendered before, then rendered in blocks from 1024: the start lies at 1700 - 1000.
        Assert.Equal(700, Signals.FirstAbove(x, 0.1f, 300));
    }

    [Fact]
    public void Restarting_a_sounding_voice_fades_the_old_run_while_the_new_one_starts_exactly()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Ramp(48000));
        v.Play();
        rig.Render(24000);                                      // now at 0.5 of the ramp
        v.Stop();
        v.PlayScheduled(rig.Audio.Clock + 300 / 48000.0);
        var x = rig.Render(1024);
        Assert.True(Signals.MaxStep(x, 1, 299) < 0.01f, "the old run is cut");
        Assert.Equal(0f, x[299], 3);
        Assert.Equal(0f, x[300], 6);                             // the new run starts at its first sample
        Assert.Equal(10 / 48000f, x[310], 5);
    }

    [Fact]
    public void Clock_advances_only_with_the_output_and_never_backwards()
    {
        using var rig = new AudioRig(44100);
        Assert.Equal(0, rig.Audio.Clock);
        rig.Frame();
        rig.Frame();
        Assert.Equal(0, rig.Audio.Clock);
        double last = 0;
        foreach (int n in new[] { 1, 255, 256, 1000, 44100 })
        {
            rig.Render(n);
            Assert.True(rig.Audio.Clock > last);
            last = rig.Audio.Clock;
        }
        Assert.Equal((1 + 255 + 256 + 1000 + 44100) / 44100.0, rig.Audio.Clock, 12);
    }

    [Fact]
    public void Stereo_clips_keep_their_channels_and_mono_goes_to_both()
    {
        using var rig = new AudioRig();
        var st = Clip.Create("st", 4800, 2, 48000, false);
        var d = new float[9600];
        for (int i = 0; i < 4800; i++) { d[2 * i] = 0.5f; d[2 * i + 1] = -0.25f; }
        st.SetData(d);
        rig.NewVoice(st).Play();
        rig.NewVoice(Signals.Constant(4800, 0.125f)).Play();
        var o = new float[1024];
        rig.Audio.RenderManual(512, o);
        Assert.Equal(0.625f, o[200], 4);
        Assert.Equal(-0.125f, o[201], 4);
    }

    [Fact]
    public void Rendering_many_voices_allocates_nothing()
    {
        using var rig = new AudioRig();
        var clip = Signals.Sine(220, 2);
        var voices = Enumerable.Range(0, 64).Select(i => { var v = rig.NewVoice(clip); v.Pitch = 0.5f + i * 0.05f; v.Loop = i % 2 == 0; v.Play(); return v; }).ToArray();
        var block = new float[512];
        rig.Audio.RenderManual(256, block);
        voices[3].Volume = 0.5f;
        voices[4].Stop();
        voices[5].PlayDelayed(0.001);
        Assert.Equal(0, SteadyAllocations.Of(() => rig.Audio.Mixer.Render(block)));
    }

    [Fact]
    public void Destroying_a_voice_frees_its_slot_and_silences_it()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Constant(48000));
        v.Play();
        rig.Render(512);
        v.Object.Destroy();
        var x = rig.Render(1024);
        Assert.True(x.Skip(400).All(s => s == 0));
        Assert.True(Signals.MaxStep(x, 1, x.Length) < 0.01f);
    }

    [Fact]
    public void A_voice_set_up_before_it_is_on_an_object_keeps_its_settings()
    {
        using var rig = new AudioRig();
        var v = new Voice { Clip = Signals.Constant(4800), Volume = 0.5f, Loop = true, Pitch = 2 };
        v.Play();
        Assert.False(v.IsPlaying);                // not on an object: nothing to play on
        rig.Host.Scene!.CreateObject("late").Add(v);
        v.Play();
        var x = rig.Render(9600);
        Assert.Equal(0.4f, x[100], 4);
        Assert.Equal(0.4f, x[9000], 4);           // looping: 4800 frames at pitch 2 last 2400
    }

    [Fact]
    public void Voices_summing_past_full_scale_are_turned_down_not_clipped()
    {
        using var rig = new AudioRig();
        for (int i = 0; i < 3; i++) rig.NewVoice(Signals.Constant(4800, 0.6f)).Play();
        rig.NewVoice(Signals.Sine(100, 1, amp: 0.85f)).Play();
        var x = rig.Render(4800);
        Assert.All(x, v => Assert.InRange(v, -1f, 1f));
        var alone = new AudioRig();
        alone.NewVoice(Signals.Sine(100, 1, amp: 0.85f)).Play();
        var y = alone.Render(4800);
        alone.Dispose();
        Assert.Equal(0.85f, y.Max(), 3);         // below the knee: untouched
        Assert.InRange(x.Max(), 0.95f, 0.999f);  // 2.65 turned down to just under full scale
    }

    /// <summary>
    /// Ten notes at once (a chord of ten fingers) sum to about three times full scale. The mix is turned
    /// down as a whole, so each sample is the unlimited one times a gain that hardly moves: the chord keeps
    /// its waveform instead of being flattened against full scale. Once it stops, a quiet note that goes on
    /// is back at its own level within a fraction of a second.
    /// </summary>
    [Fact]
    public void A_ten_note_chord_is_turned_down_as_a_whole_and_the_level_comes_back_after_it()
    {
        const int rate = 48000;
        double[] hz = [220, 246.9, 277.2, 293.7, 329.6, 370, 415.3, 440, 493.9, 554.4];
        using var rig = new AudioRig(rate);
        foreach (var f in hz) rig.NewVoice(Signals.Sine(f, 1, rate, amp: 0.3f)).Play();
        rig.NewVoice(Signals.Sine(50, 3, rate, amp: 0.2f)).Play();
        var y = rig.Render(rate * 3);

        float Dry(int i)
        {
            double s = 0.2 * Math.Sin(2 * Math.PI * 50 * i / rate);
            if (i < rate) foreach (var f in hz) s += (float)(0.3 * Math.Sin(2 * Math.PI * f * i / rate));
            return (float)s;
        }

        int clipped = 0;
        for (int i = 0; i < y.Length; i++) if (MathF.Abs(y[i]) >= 0.999f) clipped++;
        Assert.Equal(0, clipped);
        // Within each 20 ms of the chord, nearly every loud sample is the dry one times the same gain
        // (the few that are not are the rising edges of new, higher peaks, bent while the gain takes them).
        int loud = 0, off = 0;
        var gains = new List<float>();
        for (int w = 0; w + rate / 50 <= rate; w += rate / 50)
        {
            gains.Clear();
            for (int i = w; i < w + rate / 50; i++)
                if (MathF.Abs(Dry(i)) >= 0.5f) gains.Add(y[i] / Dry(i));
            if (gains.Count == 0) continue;
            gains.Sort();
            float median = gains[gains.Count / 2];
            loud += gains.Count;
            off += gains.Count(g => MathF.Abs(g - median) > 0.05f * median);
        }
        Assert.True(off < loud / 15, $"{off} of {loud} loud samples are bent");
        // After the chord: the 50 Hz note alone, at its own level again.
        for (int i = rate * 2; i < rate * 3; i++) Assert.Equal(Dry(i), y[i], 3);
    }

    [Fact]
    public void Playing_faster_does_not_fold_high_partials_back_into_the_audible_range()
    {
        // 15 kHz at double speed would be 30 kHz, which at 48 kHz folds back to 18 kHz.
        using var rig = new AudioRig();
        var clip = Signals.Sine(15000, 1);
        clip.BuildOctavesNow();
        var v = rig.NewVoice(clip);
        v.Pitch = 2;
        v.Play();
        var x = rig.Render(12000);
        double rms = Math.Sqrt(x.Skip(2000).Take(8000).Sum(s => (double)s * s) / 8000);
        Assert.True(rms < 0.5 / Math.Sqrt(2) * 0.003, $"folded energy at {20 * Math.Log10(rms / 0.354):F1} dB");
    }

    [Theory]
    [InlineData(3.0)]
    [InlineData(5.04)]
    [InlineData(11.3)]
    public void Tones_inside_the_range_keep_pitch_and_level_when_read_from_the_lower_octaves(double pitch)
    {
        using var rig = new AudioRig();
        var clip = Signals.Sine(300, 20);
        clip.BuildOctavesNow();
        var v = rig.NewVoice(clip);
        v.Pitch = (float)pitch;
        v.Play();
        var x = rig.Render(24000);
        double f = Signals.Frequency(x, 2000, 20000, 48000);
        Assert.InRange(1200 * Math.Log2(f / (300 * pitch)), -1, 1);
        Assert.InRange(x.Skip(2000).Max(), 0.49f, 0.505f);
    }
}
