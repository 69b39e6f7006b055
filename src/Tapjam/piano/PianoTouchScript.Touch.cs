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
        var input = Engine.Input;
        int n = input.TouchCount;
        if (n == 0)
        {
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
                    for (int i = 0; i < KeyCount; i++)
                        if (playRects[i].Contains(p) || topRects[i].Contains(p)) NoteOn(i);
                    break;
                case TouchPhase.Moved:
                    for (int i = 0; i < KeyCount; i++)
                        if (!playedSound[i] && (playRects[i].Contains(p) || topRects[i].Contains(p))) NoteOn(i);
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
            ReleaseCheck();
        }
    }

    /// <summary>Releases every key, as a frame step with no touch does. The scene data may bind it to a pointer-up.</summary>
    public void MouseUpMethod() => ReleaseAll();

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
        a.Play();
        playedSound[i] = true;
        note[i] = next;
    }

    void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) playedSound[i] = false;
        if (sustain) return;
        for (int i = 0; i < KeyCount; i++)
        {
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
        for (int k = 0; k < SlotCount; k++)
        {
            var pos = input.GetTouch(k < n ? k : 0).Position;
            Slot(k) = new Vector2(pos.X, sh - pos.Y);
        }
    }

    void ReleaseCheck()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            bool covered = false;
            for (int k = 0; k < SlotCount && !covered; k++)
            {
                var p = Slot(k);
                covered = playRects[i].Contains(p) || topRects[i].Contains(p);
            }
            if (covered) continue;
            playedSound[i] = false;
            if (sustain) continue;
            if (_voices1[i].IsPlaying) _voices1[i].Volume = NoteOffVol;
            if (_voices2[i].IsPlaying) _voices2[i].Volume = NoteOffVol;
        }
    }

    ref Vector2 Slot(int k)
    {
        switch (k)
        {
            case 0: return ref fingerPos1;
            case 1: return ref fingerPos2;
            case 2: return ref fingerPos3;
            case 3: return ref fingerPos4;
            case 4: return ref fingerPos5;
            case 5: return ref fingerPos6;
            case 6: return ref fingerPos7;
            case 7: return ref fingerPos8;
            case 8: return ref fingerPos9;
            default: return ref fingerPos10;
        }
    }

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
