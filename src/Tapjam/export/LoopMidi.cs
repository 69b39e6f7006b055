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

    public const int MelodyChannel = 1;
    public const int MelodyVelocity = 100;

    /// <summary>
    /// Format 0 for the drums alone; with a melody lane, format 1: the tempo in the first track, the drums on
    /// channel 10 in the second, the melody on channel 1 in the third, after its instrument's program.
    /// </summary>
    public static MidiEventCollection Build(LoopSnapshot loop, int passes)
    {
        bool melody = loop.HasMelody;
        var events = new MidiEventCollection(melody ? 1 : 0, TicksPerQuarter);
        int drums = melody ? 1 : 0;
        for (int t = 0; t <= (melody ? 2 : 0); t++) events.AddTrack();
        events.AddEvent(new TextEvent("Tapjam loop", MetaEventType.SequenceTrackName, 0), 0);
        events.AddEvent(new TempoEvent(MicrosecondsPerQuarter(loop.Tempo), 0), 0);
        events.AddEvent(new TimeSignatureEvent(0, 4, 2, 24, 8), 0);
        long steps = loop.SequenceSteps * passes;
        long end = steps * TicksPerStep;
        if (melody) events.AddEvent(new TextEvent("Tapjam drums", MetaEventType.SequenceTrackName, 0), drums);
        for (long step = 0; step < steps; step++)
        {
            long tick = TickOf(step, loop.Swing);
            for (int c = 0; c < loop.Channels && c < DrumNotes.Length; c++)
            {
                var level = loop.LevelAt(step, c);
                if (level == PatternBank.Off) continue;
                var on = new NoteOnEvent(tick, DrumChannel, DrumNotes[c], PatternBank.VelocityOf(level), TicksPerStep);
                events.AddEvent(on, drums);
                events.AddEvent(on.OffEvent!, drums);
            }
        }
        long last = melody ? AddMelody(events, loop, steps, end, 2) : end;
        for (int t = 0; t < events.Tracks; t++) events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, last), t);
        events.PrepareForExport();
        return events;
    }

    /// <summary>The lane's notes on every pass; returns the tick where the last one ends.</summary>
    static long AddMelody(MidiEventCollection events, LoopSnapshot loop, long steps, long end, int track)
    {
        var lane = loop.Melody!;
        events.AddEvent(new TextEvent("Tapjam melody", MetaEventType.SequenceTrackName, 0), track);
        events.AddEvent(new PatchChangeEvent(0, MelodyChannel, MelodyLane.ProgramOf(lane.Instrument)), track);
        long last = end;
        for (long pass = 0; pass < steps / MelodyLane.Steps; pass++)
            foreach (var n in lane.Notes)
            {
                long on = (long)Math.Round((pass * MelodyLane.Steps + n.Step) * TicksPerStep, MidpointRounding.AwayFromZero);
                int length = (int)Math.Max(1, Math.Round(n.Length * TicksPerStep, MidpointRounding.AwayFromZero));
                var note = new NoteOnEvent(on, MelodyChannel, MelodyLane.MidiNoteOf(n.Key), MelodyVelocity, length);
                events.AddEvent(note, track);
                events.AddEvent(note.OffEvent!, track);
                last = Math.Max(last, on + length);
            }
        return last;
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
