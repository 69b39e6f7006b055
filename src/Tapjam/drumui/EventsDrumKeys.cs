using Tapjam.Platform.Input;
using Tapjam.Platform.UI;

namespace Tapjam.DrumUi;

/// <summary>
/// The drum screen from the computer keyboard: keys 1 to 8 press pads 0 to 7, Space the Mix panel's
/// play/pause button, plus and minus (and the keypad's) the tempo buttons. Each key presses its object
/// as a finger would, down with the key and up with it, so a held tempo key repeats like a held button,
/// Record mode takes start and stop as with a tap, and an object hidden with its panel takes nothing.
/// </summary>
public sealed class EventsDrumKeys : Component
{
    enum Target { None = -1, Pad0 = 0, Play = 8, TempoUp = 9, TempoDown = 10 }

    static readonly string[] Names =
    [
        "SampleButton0", "SampleButton1", "SampleButton2", "SampleButton3",
        "SampleButton4", "SampleButton5", "SampleButton6", "SampleButton7",
        "ButtonPlay", "ButtonTempoUp", "ButtonTempoDown",
    ];

    readonly SceneObject?[] _objects = new SceneObject?[Names.Length];
    /// <summary>The key pressing each object, or None.</summary>
    readonly Key[] _pressedBy = new Key[Names.Length];

    public override void OnSceneStart()
    {
        for (int i = 0; i < Names.Length; i++)
        {
            _objects[i] = Object.Scene.Find(Names[i]);
            if (_objects[i] is null) Engine.Log.Write("Drum keys: no object \"" + Names[i] + "\"; its key does nothing");
        }
    }

    public override void OnFrame()
    {
        var input = Engine.Input;
        for (int i = 0; i < input.KeyEventCount; i++)
        {
            var e = input.GetKeyEvent(i);
            if (!e.Down)
            {
                for (int t = 0; t < _pressedBy.Length; t++)
                    if (_pressedBy[t] == e.Key) Release(t);
                continue;
            }
            if (e.Repeat || input.KeyboardFocus is not null || e.WithCommandModifier) continue;
            int target = (int)TargetOf(e);
            if (target < 0 || _pressedBy[target] != Key.None || _objects[target] is not { } o) continue;
            if (Engine.Ui.Press(o, UiSystem.KeyPointerBase + 1 + target)) _pressedBy[target] = e.Key;
        }
    }

    static Target TargetOf(in KeyEvent e)
    {
        if (e.Key is >= Key.D1 and <= Key.D8) return Target.Pad0 + (e.Key - Key.D1);
        if (e.Key == Key.Space) return Target.Play;
        // Plus is shifted on many layouts, so the key that carries it (= on US keyboards) counts unshifted.
        if (e.Key == Key.KeypadPlus || e.Symbol is '+' or '=') return Target.TempoUp;
        if (e.Key == Key.KeypadMinus || e.Symbol == '-' || (e.Symbol == 0 && e.Key == Key.Minus)) return Target.TempoDown;
        return Target.None;
    }

    void Release(int target)
    {
        _pressedBy[target] = Key.None;
        Engine.Ui.ReleasePress(UiSystem.KeyPointerBase + 1 + target);
    }
}
