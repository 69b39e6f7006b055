using Tapjam.Platform;
using Tapjam.Platform.Audio;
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

    /// <summary>Interleaved stereo at <see cref="Rate"/> (the start of a buffer sized for the longest tail).
    /// <paramref name="progress"/> gets 0..1 now and then.</summary>
    public static ArraySegment<float> Render(LoopSnapshot loop, int passes, DebugLog log, Action<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(passes, 1);
        int channels = loop.Channels;
        long totalSteps = loop.SequenceSteps * passes;
        long loopEnd = LoopFrames(loop, passes);
        long maxFrames = loopEnd + (long)(TailSeconds * Rate);
        if (maxFrames * 2 > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(passes), "the export would be too long");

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
        var output = new float[maxFrames * 2];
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
            mixer.Render(output.AsSpan((int)(pos * 2), n * 2));
            pos += n;
            // Past the last pass, the export ends as soon as everything has rung out.
            if (pos >= loopEnd && step >= totalSteps && melody?.Done != false && mixer.ActiveVoices == 0) break;
            int percent = (int)(100 * pos / maxFrames);
            if (percent != reported) { reported = percent; progress?.Invoke(pos / (double)maxFrames); }
        }

        long frames = Math.Max(pos, loopEnd);
        if (frames >= maxFrames) FadeOut(output, frames);
        progress?.Invoke(1);
        return new ArraySegment<float>(output, 0, (int)(frames * 2));
    }

    /// <summary>A tail cut at its limit ends in a short linear fade instead of a click.</summary>
    static void FadeOut(float[] output, long frames)
    {
        int fade = (int)(TailFadeSeconds * Rate);
        long from = frames - fade;
        for (int i = 0; i < fade; i++)
        {
            float g = 1f - (i + 1) / (float)fade;
            output[(from + i) * 2] *= g;
            output[(from + i) * 2 + 1] *= g;
        }
    }
}
