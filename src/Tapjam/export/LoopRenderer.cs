using Tapjam.Sequencer;

namespace Tapjam.Export;

/// <summary>
/// Renders a pattern offline through a mixer of its own and one voice per channel, the same code that
/// plays it live: each hit starts on its exact sample (round(k × 30 / tempo × rate) when straight, swung
/// as the sequencer swings it), at its row's volume, muted rows left out; a channel's previous hit rings
/// until the new one, fading out over the last few milliseconds before it.
/// </summary>
public static class LoopRenderer
{
    public const int Rate = 48000;
    /// <summary>How long the last hits may ring out after the last pass.</summary>
    public const double TailSeconds = 1.5;
    /// <summary>A tail still sounding at its limit is faded out over this much of its end.</summary>
    public const double TailFadeSeconds = 0.1;

    const int Block = 256;
    /// <summary>Hits are handed to their voices this many frames before the block they start in, so a
    /// fade that has to end on the hit can begin in time.</summary>
    const int ScheduleAhead = 2 * Block;

    /// <summary>The frames of the loop itself, without the tail.</summary>
    public static long LoopFrames(LoopSnapshot loop, int passes) => StepTiming.Frame(loop.SequenceSteps * passes, loop.Tempo, Rate);

    /// <summary>The whole render as interleaved stereo at <see cref="Rate"/>, in memory (tests and benchmarks;
    /// an export streams it with <see cref="RenderTo"/>).</summary>
    public static ArraySegment<float> Render(LoopSnapshot loop, int passes, DebugLog log, Action<double>? progress = null, CancellationToken cancel = default)
    {
        var output = new List<float>();
        RenderTo(loop, passes, log, block => output.AddRange(block), progress, cancel);
        return new ArraySegment<float>(output.ToArray());
    }

    /// <summary>
    /// Renders the loop block by block into <paramref name="sink"/> (interleaved stereo at <see cref="Rate"/>, 256
    /// frames at a time), so an export of any length holds only a block and the last tenth of a
    /// second, which is faded out when the tail reaches its limit. Returns the frames rendered.
    /// <paramref name="progress"/> gets 0..1 now and then.
    /// </summary>
    public static long RenderTo(LoopSnapshot loop, int passes, DebugLog log, Action<ReadOnlySpan<float>> sink,
                                Action<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(passes, 1);
        int channels = loop.Channels;
        long totalSteps = loop.SequenceSteps * passes;
        long loopEnd = LoopFrames(loop, passes);
        long maxFrames = loopEnd + (long)(TailSeconds * Rate);
        if (maxFrames * 4 > uint.MaxValue - 36) throw new ArgumentOutOfRangeException(nameof(passes), "the export would be too long for a WAV file");

        var mixer = new Mixer(Rate, log);
        var voices = new Voice?[channels];
        for (int c = 0; c < channels; c++)
        {
            var clip = c < loop.Sounds.Length ? loop.Sounds[c] : null;
            if (clip is null) continue;
            voices[c] = mixer.CreateVoice();
            voices[c]!.Clip = clip;
            voices[c]!.Volume = loop.VolumeOf(c);
        }

        var melody = MelodyRender.Create(mixer, loop, passes, Rate);
        // The frames from here to the limit are held back until it is known whether the tail runs into it.
        int fadeFrames = (int)(TailFadeSeconds * Rate);
        long heldFrom = maxFrames - fadeFrames;
        var held = new float[fadeFrames * 2];
        var block = new float[Block * 2];
        long pos = 0, step = 0;
        int reported = -1;
        while (pos < maxFrames)
        {
            cancel.ThrowIfCancellationRequested();
            for (long at; step < totalSteps && (at = StepTiming.Frame(step, loop.Tempo, Rate, loop.Swing)) < pos + Block + ScheduleAhead; step++)
            {
                double time = at / (double)Rate;
                for (int c = 0; c < channels; c++)
                    if (loop.LevelAt(step, c) is var level and not PatternBank.Off) voices[c]?.PlayScheduledAfterFade(time, PatternBank.GainOf(level));
            }
            melody?.Schedule(pos, Block, ScheduleAhead, Rate);
            int n = (int)Math.Min(Block, maxFrames - pos);
            var rendered = block.AsSpan(0, n * 2);
            mixer.Render(rendered);
            int direct = (int)Math.Clamp(heldFrom - pos, 0, n);
            if (direct > 0) sink(rendered[..(direct * 2)]);
            if (direct < n) rendered[(direct * 2)..].CopyTo(held.AsSpan((int)(pos + direct - heldFrom) * 2));
            pos += n;
            // Past the last pass, the export ends as soon as everything has rung out.
            if (pos >= loopEnd && step >= totalSteps && melody?.Done != false && mixer.ActiveVoices == 0) break;
            int percent = (int)(100 * pos / maxFrames);
            if (percent != reported) { reported = percent; progress?.Invoke(pos / (double)maxFrames); }
        }

        if (pos > heldFrom)
        {
            var tail = held.AsSpan(0, (int)(pos - heldFrom) * 2);
            if (pos >= maxFrames) FadeOut(tail);
            sink(tail);
        }
        progress?.Invoke(1);
        return pos;
    }

    /// <summary>A tail cut at its limit ends in a short linear fade instead of a click.</summary>
    static void FadeOut(Span<float> tail)
    {
        int fade = tail.Length / 2;
        for (int i = 0; i < fade; i++)
        {
            float g = 1f - (i + 1) / (float)fade;
            tail[i * 2] *= g;
            tail[i * 2 + 1] *= g;
        }
    }
}
