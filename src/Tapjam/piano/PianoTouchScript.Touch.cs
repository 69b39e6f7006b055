using System.Numerics;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Input;

namespace Tapjam.Piano;

// The frame step: sounds the keys that fingers land on or slide onto, releases the keys no finger rests
// on, and silences released keys unless sustain is on. It tests the zones of the latest GUI pass.
public sealed partial class PianoTouchScript
{
    const int SlotCount = 10;

    public override void OnFrame()
    {
        KeyboardFrame();
        var input = Engine.Input;
        int n = input.TouchCount;
        if (n == 0)
        {
            _controlFingers.Clear();
            ReleaseAll();
            return;
        }

        for (int t = 0; t < n; t++)
        {
            var touch = input.GetTouch(t);
            var p = new Vector2(touch.Position.X, input.ScreenHeight - touch.Position.Y);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (ClaimIfOnControl(touch, p)) break;
                    for (int i = 0; i < KeyCount; i++)
                        if (InZones(i, p)) NoteOn(i);
                    break;
                case TouchPhase.Moved:
                    if (IsControlTouch(touch)) break;
                    for (int i = 0; i < KeyCount; i++)
                        if (!playedSound[i] && InZones(i, p)) NoteOn(i);
                    break;
                case TouchPhase.Stationary:
                    Engine.Log.Write(_touchLines.Stationary(touch.FingerId, touch.Position));
                    break;
                case TouchPhase.Ended:
                    Engine.Log.Write("Touch index " + touch.FingerId + " ended at position " + Touch.FormatPosition(touch.Position));
                    break;
                case TouchPhase.Canceled:
                    Engine.Log.Write("Touch index " + touch.FingerId + " cancelled");
                    break;
            }

            RefreshFingerSlots(input, n);
            ReleaseCheck(fullCheck: t == 0);
        }
        ReleaseControlTouches(input);
    }

    /// <summary>Releases every key, as a frame step with no touch does. The scene data may bind it to a pointer-up.</summary>
    public void MouseUpMethod() => ReleaseAll();

    bool InZones(int key, Vector2 p) => playRects[key].Contains(p) || topRects[key].Contains(p);

    void NoteOn(int i)
    {
        Voice a, b;
        int next;
        if (note[i] == 1) { a = _voices1[i]; b = _voices2[i]; next = 2; }
        else { a = _voices2[i]; b = _voices1[i]; next = 1; }

        if (a.IsPlaying) a.Stop();
        int s = OctaveOffset + pitches1[i] + TransposeOffset;
        a.Pitch = MathF.Pow(2f, s / 12f);
        a.Volume = CurrentVol;
        b.Volume = NoteOffVol;
        a.PlayScheduled(Engine.PressSoundTime);
        keyListener?.KeyDown(MidiNote(i));
        playedSound[i] = true;
        note[i] = next;
        if (_struckCount < _struck.Length) _struck[_struckCount] = i;
        _struckCount++;
    }

    // Keys held on the computer keyboard stay held: they are released when their key comes up.
    void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            if (HeldByKeyboard(i)) continue;
            if (playedSound[i]) keyListener?.KeyUp(MidiNote(i));
            playedSound[i] = false;
        }
        if (sustain) return;
        for (int i = 0; i < KeyCount; i++)
        {
            if (HeldByKeyboard(i)) continue;
            _voices1[i].Volume = NoteOffVol;
            _voices2[i].Volume = NoteOffVol;
        }
    }

    /// <summary>
    /// With fewer than ten touches the first slots take the touches and the rest all repeat touch 0;
    /// from ten touches on, touches beyond the tenth hold no slot.
    /// </summary>
    void RefreshFingerSlots(InputState input, int n)
    {
        float sh = input.ScreenHeight;
        fingerPos1 = SlotPoint(input, n, 0, sh);
        fingerPos2 = SlotPoint(input, n, 1, sh);
        fingerPos3 = SlotPoint(input, n, 2, sh);
        fingerPos4 = SlotPoint(input, n, 3, sh);
        fingerPos5 = SlotPoint(input, n, 4, sh);
        fingerPos6 = SlotPoint(input, n, 5, sh);
        fingerPos7 = SlotPoint(input, n, 6, sh);
        fingerPos8 = SlotPoint(input, n, 7, sh);
        fingerPos9 = SlotPoint(input, n, 8, sh);
        fingerPos10 = SlotPoint(input, n, 9, sh);
    }

    Vector2 SlotPoint(InputState input, int n, int slot, float sh)
    {
        var touch = input.GetTouch(slot < n ? slot : 0);
        // A finger on a top-bar control holds no key, even where the control lies over a key's zone.
        if (IsControlTouch(touch)) return OffScreen;
        return new Vector2(touch.Position.X, sh - touch.Position.Y);
    }

    static readonly Vector2 OffScreen = new(float.NegativeInfinity, float.NegativeInfinity);

    // Keys struck since the last release check. The slots stay the same through a frame step, so after
    // the step's first check only these keys can change state; the others would repeat what it did.
    readonly int[] _struck = new int[KeyCount];
    int _struckCount;

    void ReleaseCheck(bool fullCheck)
    {
        ReadOnlySpan<Vector2> slots = [fingerPos1, fingerPos2, fingerPos3, fingerPos4, fingerPos5,
                                       fingerPos6, fingerPos7, fingerPos8, fingerPos9, fingerPos10];
        if (fullCheck || _struckCount > _struck.Length)
            for (int i = 0; i < KeyCount; i++) ReleaseIfUncovered(i, slots);
        else
            for (int j = 0; j < _struckCount; j++) ReleaseIfUncovered(_struck[j], slots);
        _struckCount = 0;
    }

    void ReleaseIfUncovered(int i, ReadOnlySpan<Vector2> slots)
    {
        if (HeldByKeyboard(i)) return;
        var zone = playRects[i];
        var top = topRects[i];
        for (int k = 0; k < slots.Length; k++)
            if (zone.Contains(slots[k]) || top.Contains(slots[k])) return;
        NoteOff(i);
    }

    /// <summary>The key is let go: its voices fade to the note-off level unless sustain holds them.</summary>
    void NoteOff(int i)
    {
        if (playedSound[i]) keyListener?.KeyUp(MidiNote(i));
        playedSound[i] = false;
        if (sustain) return;
        if (_voices1[i].IsPlaying) _voices1[i].Volume = NoteOffVol;
        if (_voices2[i].IsPlaying) _voices2[i].Volume = NoteOffVol;
    }

    internal Vector2 Slot(int k) => k switch
    {
        0 => fingerPos1,
        1 => fingerPos2,
        2 => fingerPos3,
        3 => fingerPos4,
        4 => fingerPos5,
        5 => fingerPos6,
        6 => fingerPos7,
        7 => fingerPos8,
        8 => fingerPos9,
        _ => fingerPos10,
    };

    readonly StationaryLines _touchLines = new();

    /// <summary>
    /// The "is stationary" line of each finger, kept while the finger stays put: a still finger is logged
    /// in every frame step, and rebuilding the same text each time would allocate in steady state.
    /// </summary>
    sealed class StationaryLines
    {
        const int Cached = 32;
        readonly string?[] _line = new string?[Cached];
        readonly Vector2[] _at = new Vector2[Cached];

        public string Stationary(int fingerId, Vector2 position)
        {
            if ((uint)fingerId < Cached && _line[fingerId] is { } cached && _at[fingerId] == position) return cached;
            var line = "Touch index " + fingerId + " is stationary at position " + Touch.FormatPosition(position);
            if ((uint)fingerId < Cached) { _line[fingerId] = line; _at[fingerId] = position; }
            return line;
        }
    }
}
