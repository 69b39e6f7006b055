using NAudio.Midi;
using Tapjam.Sequencer;

namespace Tapjam.Export;

/// <summary>
/// The pattern as a standard MIDI file (format 0, 480 ticks per quarter note) at the tempo the drum screen
/// shows: a step lasts half a beat, so it is an eighth note (240 ticks; a swung odd step later by the same
/// share of its pair as in the WAV). Each hit is a General MIDI drum note on channel 10, a step long, at the
/// velocity of its level (full 127, medium 76, soft 38). Muted rows are left out.
/// </summary>
public static class LoopMidi
{
    public const int TicksPerQuarter = 480;
    public const int TicksPerStep = 240;
    public const int DrumChannel = 10;

    /// <summary>The General MIDI drum note of each pad: kick, snare, closed hat, open hat, clap, low tom, rimshot, crash.</summary>
    public static readonly int[] DrumNotes = { 36, 38, 42, 46, 39, 45, 37, 49 };

    /// <summary>
    /// Microseconds per quarter note for <paramref name="tempo"/>: the tempo the screen shows (500,000 at 120).
    /// A step lasts 30 / tempo seconds, half a quarter, so at 240 ticks a step the file lines up with its WAV.
    /// </summary>
    public static int MicrosecondsPerQuarter(int tempo) => (int)Math.Round(60_000_000.0 / tempo);

    /// <summary>The tick of a step: a pair's odd step sits swing / 50 steps after the pair's start.</summary>
    public static long TickOf(long step, int swing)
    {
        long pairStart = (step - (step & 1)) * TicksPerStep;
        return (step & 1) == 0 ? pairStart : pairStart + (long)Math.Round(swing * TicksPerStep / 50.0);
    }

    public static MidiEventCollection Build(LoopSnapshot loop, int passes)
    {
        var events = new MidiEventCollection(0, TicksPerQuarter);
        events.AddEvent(new TextEvent("Tapjam loop", MetaEventType.SequenceTrackName, 0), 0);
        events.AddEvent(new TempoEvent(MicrosecondsPerQuarter(loop.Tempo), 0), 0);
        events.AddEvent(new TimeSignatureEvent(0, 4, 2, 24, 8), 0);
        long steps = loop.SequenceSteps * passes;
        long end = steps * TicksPerStep;
        for (long step = 0; step < steps; step++)
        {
            long tick = TickOf(step, loop.Swing);
            for (int c = 0; c < loop.Channels && c < DrumNotes.Length; c++)
            {
                var level = loop.LevelAt(step, c);
                if (level == PatternBank.Off) continue;
                var on = new NoteOnEvent(tick, DrumChannel, DrumNotes[c], PatternBank.VelocityOf(level), TicksPerStep);
                events.AddEvent(on, 0);
                events.AddEvent(on.OffEvent!, 0);
            }
        }
        events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, end), 0);
        events.PrepareForExport();
        return events;
    }

    /// <summary>
    /// The file's bytes. NAudio.Midi writes only to a named file, so it writes a scratch file that is read
    /// back; the caller then puts the bytes in place through the atomic writer, beside the WAV.
    /// </summary>
    public static byte[] ToBytes(MidiEventCollection events)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "tapjam-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N") + ".mid");
        try
        {
            MidiFile.Export(scratch, events);
            return File.ReadAllBytes(scratch);
        }
        finally
        {
            try { File.Delete(scratch); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
