using NAudio.Midi;

namespace Tapjam.Export;

/// <summary>What the player did on the piano, at the output frame it happened.</summary>
public readonly record struct PianoEvent(long Frame, PianoEventKind Kind, int Value);

public enum PianoEventKind : byte { KeyDown, KeyUp, Sustain, Instrument }

/// <summary>
/// A piano recording as a standard MIDI file: format 0, 480 ticks per quarter at 120 beats per minute (so a
/// tick is about a millisecond), the notes on channel 1 at their real times, the instrument as a program
/// (grand piano 0, electric piano 4, strings 48) and sustain as controller 64.
/// </summary>
public static class PianoMidi
{
    public const int TicksPerQuarter = 480;
    public const int MicrosecondsPerQuarter = 500_000;
    public const int Channel = 1;
    public const int Velocity = 100;
    public const int SustainController = 64;

    public static int Program(int instrument) => instrument switch { 2 => 4, 3 => 48, _ => 0 };

    /// <summary>Ticks since <paramref name="startFrame"/> of a moment at output frame <paramref name="frame"/>.</summary>
    public static long Ticks(long frame, long startFrame, int rate)
        => (long)Math.Round(Math.Max(0, frame - startFrame) * (TicksPerQuarter * 1_000_000.0 / MicrosecondsPerQuarter) / rate);

    /// <param name="instrument">The instrument at the start.</param>
    /// <param name="sustain">Whether sustain was on at the start.</param>
    public static MidiEventCollection Build(IReadOnlyList<PianoEvent> played, int instrument, bool sustain, long startFrame, long endFrame, int rate)
    {
        var events = new MidiEventCollection(0, TicksPerQuarter);
        events.AddEvent(new TextEvent("Tapjam piano", MetaEventType.SequenceTrackName, 0), 0);
        events.AddEvent(new TempoEvent(MicrosecondsPerQuarter, 0), 0);
        events.AddEvent(new PatchChangeEvent(0, Channel, Program(instrument)), 0);
        events.AddEvent(new ControlChangeEvent(0, Channel, MidiController.Sustain, sustain ? 127 : 0), 0);

        var down = new bool[128];
        long end = Ticks(endFrame, startFrame, rate);
        void Off(long tick, int note)
        {
            events.AddEvent(new NoteEvent(tick, Channel, MidiCommandCode.NoteOff, note, 0), 0);
            down[note] = false;
        }
        foreach (var e in played)
        {
            long tick = Math.Min(end, Ticks(e.Frame, startFrame, rate));
            switch (e.Kind)
            {
                case PianoEventKind.KeyDown when (uint)e.Value < 128:
                    // Struck again while it sounds: the old note ends where the new one begins.
                    if (down[e.Value]) Off(tick, e.Value);
                    events.AddEvent(new NoteOnEvent(tick, Channel, e.Value, Velocity, 0), 0);
                    down[e.Value] = true;
                    break;
                case PianoEventKind.KeyUp when (uint)e.Value < 128 && down[e.Value]:
                    Off(tick, e.Value);
                    break;
                case PianoEventKind.Sustain:
                    events.AddEvent(new ControlChangeEvent(tick, Channel, MidiController.Sustain, e.Value != 0 ? 127 : 0), 0);
                    break;
                case PianoEventKind.Instrument:
                    events.AddEvent(new PatchChangeEvent(tick, Channel, Program(e.Value)), 0);
                    break;
            }
        }
        for (int n = 0; n < 128; n++) if (down[n]) Off(end, n);
        events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, end), 0);
        events.PrepareForExport();
        return events;
    }
}
