namespace Tapjam.Piano;

/// <summary>Told, on the main thread, of what the player does on the piano (the recorder listens).</summary>
public interface IKeyListener
{
    /// <summary>A key was struck (also one struck again while it sounds); <paramref name="midiNote"/> 21 is the lowest A.</summary>
    void KeyDown(int midiNote);
    /// <summary>No finger rests on the key any more.</summary>
    void KeyUp(int midiNote);
    void SustainChanged(bool on);
    /// <summary>Instrument 1 grand piano, 2 electric piano, 3 strings.</summary>
    void InstrumentChanged(int instrument);
}
