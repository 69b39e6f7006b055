/*
 * Reads the piano's fields at the moment of the call and stores nothing itself. The span members
 * are windows onto the live arrays, so a span taken before a frame step shows the values after it;
 * copy it first to compare the two.
 */
using System.Numerics;
using Tapjam.Platform.Rendering;

namespace Tapjam.Piano;

// Read-only views of the private state, for the tests and benchmarks of this assembly.
public sealed partial class PianoTouchScript
{
    internal float Keys => keys;
    internal float VSliderValue => vSliderValue;
    internal float HSliderValue => hSliderValue;
    internal float YOffset => yOffset;
    internal float KeyboardHeight => H;
    internal float ScreenWidthAtStart => W;
    internal int CurrentOctaveOffset => OctaveOffset;
    internal int CurrentTransposeOffset => TransposeOffset;
    internal float CurrentVolume => CurrentVol;
    internal (bool, bool, bool) Selection => (inst1, inst2, inst3);

    internal ReadOnlySpan<RectF> DrawnWhiteRects => Rects;
    internal ReadOnlySpan<RectF> PlayRects => playRects;
    internal ReadOnlySpan<RectF> TopRects => topRects;
    internal ReadOnlySpan<bool> PlayedSound => playedSound;
    /// <summary>
    /// Names the voice the next strike will use: 1 after scene start, then 2 once voice 1 has been
    /// struck.
    /// </summary>
    internal ReadOnlySpan<int> NextVoice => note;
    internal ReadOnlySpan<int> BlackKeyPositions => values1;
    internal ReadOnlySpan<float> UpperZoneStarts => values2;
    internal ReadOnlySpan<int> Semitones => pitches1;
    internal (RectF Left, RectF Right) Borders => (RectHead2, RectHead3);

    internal SceneObject SoundObject(int key, int which) => which == 1 ? Sounds1[key] : Sounds2[key];
    internal Voice VoiceOf(int key, int which) => which == 1 ? _voices1[key] : _voices2[key];
    /// <summary>
    /// A k outside 0 to 8 gives the tenth slot.
    /// </summary>
    internal Vector2 FingerSlot(int k) => Slot(k);
}
