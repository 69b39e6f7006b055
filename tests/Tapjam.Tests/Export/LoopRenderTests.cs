/*
 * Renders patterns in memory with LoopRenderer and builds their MIDI events with LoopMidi, without
 * files or a running program. Block and Sine make the clips and Loop wraps one on channel 0 in a
 * LoopSnapshot, while tests that need swing, volumes, mutes or a melody build the snapshot
 * themselves. Blocks hold one constant level, so any sample off that level must come from a fade,
 * a cut, a volume or a misplaced hit. The output is interleaved stereo, so frame f has its left
 * sample at index 2 × f.
 */
using Tapjam.Export;
using Tapjam.Sequencer;

namespace Tapjam.Tests.Export;

/// <summary>The offline render of a pattern, with fixture sounds whose values make every fault show.</summary>
public class LoopRenderTests
{
    const int Rate = LoopRenderer.Rate;
    static readonly DebugLog Log = new(null, toStderr: false);

    /// <summary>A steady block of <paramref name="level"/> that lasts <paramref name="seconds"/>.</summary>
    static Clip Block(float level, double seconds)
    {
        // The cast drops any fraction of a frame; 0.1 s gives 4800 frames.
        int frames = (int)(seconds * Rate);
        var c = Clip.Create("block", frames, 1, Rate, false);
        var d = new float[frames];
        Array.Fill(d, level);
        c.SetData(d);
        return c;
    }

    /// <summary>
    /// Places the sound on channel 0 at the given steps, 0 to 15; the other seven channels have
    /// neither hits nor clips.
    /// </summary>
    static LoopSnapshot Loop(int tempo, Clip sound, params int[] slots)
    {
        var steps = new bool[8, 16];
        foreach (var s in slots) steps[0, s] = true;
        var sounds = new Clip?[8];
        sounds[0] = sound;
        return new LoopSnapshot(steps, tempo, sounds);
    }

    [Theory]
    [InlineData(120)]
    [InlineData(65)]   // 22153.85 frames a step: the rounding shows
    [InlineData(235)]
    public void Each_hit_starts_on_its_rounded_sample_and_the_one_before_rings_until_just_before_it(int tempo)
    {
        // The two-second block outlasts a step at each of these tempos, so every hit is still
        // sounding when the next one cuts it off.
        var loop = Loop(tempo, Block(0.5f, 2), Enumerable.Range(0, 16).ToArray());
        var output = LoopRenderer.Render(loop, 2, Log).ToArray();
        for (int k = 1; k < 32; k++)
        {
            // Each position is rounded from the start of the loop and not summed from rounded
            // steps. At 65 BPM hit 4 is on 88615, while four steps of 22154 would give 88616.
            long hit = (long)Math.Round(k * 30.0 / tempo * Rate, MidpointRounding.AwayFromZero);
            Assert.Equal(hit, StepTiming.Frame(k, tempo, Rate));
            // The new hit at full level from its first sample; the old one silent on the two samples before it,
            // and still at full level a ramp's length before that: it faded late, not early.
            Assert.Equal(0.5f, output[hit * 2]);
            Assert.Equal(0f, output[(hit - 1) * 2]);
            Assert.Equal(0f, output[(hit - 2) * 2]);
            Assert.Equal(0.5f, output[(hit - 200) * 2]);
            // Halfway down the ramp: 200 frames before the hit the level is still full, and two
            // frames before it is zero.
            Assert.InRange(output[(hit - 100) * 2], 0.1f, 0.4f);
        }
    }

    [Fact]
    public void A_long_last_hit_rings_out_for_one_and_a_half_seconds_and_fades_at_the_end()
    {
        var loop = Loop(120, Block(0.5f, 3), 15);
        var output = LoopRenderer.Render(loop, 1, Log).ToArray();
        long loopEnd = 16 * 12000;
        // The hit starts at frame 180000 and its three seconds would run to 324000, but the render
        // stops at 192000 + 72000 = 264000.
        Assert.Equal((loopEnd + 72000) * 2, output.Length);
        Assert.Equal(0.5f, output[(loopEnd + 60000) * 2]);
        // The closing fade is under way 2400 frames (50 ms) before the end, though the level was
        // still full at 60000 frames past the loop.
        Assert.InRange(output[(loopEnd + 72000 - 2400) * 2], 0.1f, 0.4f);
        // The second sample from the end is the left one of the last frame.
        Assert.InRange(Math.Abs(output[^2]), 0f, 0.001f);
    }

    [Fact]
    public void A_short_last_hit_ends_the_export_soon_after_it_falls_silent()
    {
        var loop = Loop(120, Block(0.5f, 0.1), 15);
        var output = LoopRenderer.Render(loop, 1, Log).ToArray();
        long frames = output.Length / 2;
        // The hit is over at frame 184800, before the loop ends at 192000. The file still keeps
        // the whole loop and may run at most 512 frames past it.
        Assert.InRange(frames, 16 * 12000, 16 * 12000 + 512);
        // The block's own last frame, 184799, is at full level: a sound that ends by itself is not
        // faded.
        Assert.Equal(0.5f, output[(15 * 12000 + 4799) * 2]);
    }

    [Fact]
    public void The_loop_on_a_channel_with_no_sound_is_silent_and_progress_reaches_the_end()
    {
        var steps = new bool[8, 16];
        // Channel 3 has a hit but its clip is null, which the render must accept as silence.
        steps[3, 0] = true;
        var progress = new List<double>();
        var output = LoopRenderer.Render(new LoopSnapshot(steps, 120, new Clip?[8]), 1, Log, progress.Add);
        Assert.All(output, v => Assert.Equal(0f, v));
        Assert.Equal(1.0, progress[^1]);
        // Equal to its own sorted copy, so progress never goes backwards; repeated values are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
    }

    [Fact]
    public void The_MIDI_tempo_is_the_one_the_screen_shows_and_a_step_is_an_eighth()
    {
        // 30 / tempo seconds a step, two steps a quarter: 60 / tempo seconds, the tempo on the screen.
        Assert.Equal(500_000, LoopMidi.MicrosecondsPerQuarter(120));
        Assert.Equal(250_000, LoopMidi.MicrosecondsPerQuarter(240));
        Assert.Equal(1_000_000, LoopMidi.MicrosecondsPerQuarter(60));
        Assert.Equal(LoopMidi.TicksPerQuarter / 2, LoopMidi.TicksPerStep);
    }
    [Theory]
    [InlineData(120, 66)]
    [InlineData(65, 75)]
    [InlineData(233, 57)]
    public void A_swung_loop_puts_each_odd_step_where_the_sequencer_does_and_the_MIDI_file_follows(int tempo, int swing)
    {
        var steps = new bool[8, 16];
        for (int s = 0; s < 16; s++) steps[0, s] = true;
        var sounds = new Clip?[8];
        sounds[0] = Block(0.5f, 2);
        var loop = new LoopSnapshot(steps, tempo, sounds, swing);
        var output = LoopRenderer.Render(loop, 1, Log).ToArray();
        double step = StepTiming.Duration(tempo);
        for (int k = 1; k < 16; k++)
        {
            // The expected frame comes from StepTime, then StepTiming.Frame and the rendered audio
            // are both held to it, so the three cannot drift apart.
            long hit = (long)Math.Round(StepTiming.StepTime(0, k, step, swing) * Rate, MidpointRounding.AwayFromZero);
            Assert.Equal(hit, StepTiming.Frame(k, tempo, Rate, swing));
            Assert.Equal(0.5f, output[hit * 2]);
            Assert.Equal(0f, output[(hit - 1) * 2]);
        }
        // In the MIDI file the odd step moves by the same share of its pair.
        var ticks = LoopMidi.Build(loop, 1)[0].OfType<NAudio.Midi.NoteOnEvent>().Where(e => e.Velocity > 0).Select(e => e.AbsoluteTime).ToArray();
        // A note-on with velocity 0 counts as a note-off in MIDI, so those were filtered out
        // before the count.
        Assert.Equal(16, ticks.Length);
        Assert.Equal(480, ticks[2]);
        // Swing is the percentage of a two-step pair, 480 ticks, that passes before the odd step:
        // 66 gives 316.8, rounded to 317, where an even split would give 240. The next even step
        // stays on 480.
        Assert.Equal((long)Math.Round(swing * 4.8), ticks[1]);
    }

    [Fact]
    public void A_muted_row_is_left_out_and_a_row_at_half_volume_peaks_at_half()
    {
        var steps = new bool[8, 16];
        steps[0, 0] = true;
        steps[1, 8] = true;
        var sounds = new Clip?[8];
        sounds[0] = Block(0.8f, 0.05);
        sounds[1] = Block(0.8f, 0.05);
        var volumes = new[] { 0.5f, 1, 1, 1, 1, 1, 1, 1 };
        var loop = new LoopSnapshot(steps, 120, sounds, volumes: volumes, mutes: new[] { false, true, false, false, false, false, false, false });
        var output = LoopRenderer.Render(loop, 1, Log).ToArray();
        // The first step holds all of row 0's hit: 0.8 at half volume peaks at 0.4.
        Assert.InRange(output.Take(12000 * 2).Max(), 0.399f, 0.401f);
        // This stretch includes step 8, at frame 96000, where the muted row would have sounded.
        Assert.All(output.Skip(12000 * 2), v => Assert.Equal(0f, v));
        Assert.DoesNotContain(LoopMidi.Build(loop, 1)[0].OfType<NAudio.Midi.NoteOnEvent>(), e => e.NoteNumber == LoopMidi.DrumNotes[1]);
        // A pattern whose only hits are muted is as empty as one with none.
        steps[0, 0] = false;
        // A new snapshot is built after the grid changes. Its mutes array has only two entries,
        // enough to reach row 1, which holds the one remaining hit.
        Assert.True(new LoopSnapshot(steps, 120, sounds, mutes: new[] { false, true }).IsEmpty);
    }

    static Clip Sine(double hz, double seconds)
    {
        int frames = (int)(seconds * Rate);
        var c = Clip.Create("sine", frames, 1, Rate, false);
        c.SetData(Enumerable.Range(0, frames).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / Rate))).ToArray());
        return c;
    }

    [Fact]
    public void A_melody_played_above_its_clips_note_renders_the_same_every_time()
    {
        // Keys 60 and 70 play the clip faster than it was made; its lowered copies are made before the render.
        var lane = new Tapjam.Sequencer.MelodyLane();
        lane.Notes.Add(new(0, 60, 3));
        lane.Notes.Add(new(4.5, 70, 2));
        float[] Render()
        {
            // The grid has no hits and no channel clips, so only the melody can make the loop
            // non-empty. Lane aside, each call builds its clip and snapshot anew, so nothing
            // carries over from the first render.
            var loop = new LoopSnapshot(new bool[8, 16], 120, new Clip?[8]).WithMelody(lane, Sine(392, 2));
            Assert.False(loop.IsEmpty);
            return LoopRenderer.Render(loop, 2, Log).ToArray();
        }
        var first = Render();
        // Without this check two silent renders would pass as equal.
        Assert.Contains(first, v => v != 0);
        Assert.Equal(first, Render());
    }
}
