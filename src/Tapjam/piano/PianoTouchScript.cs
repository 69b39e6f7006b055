using System.Numerics;
using Tapjam.Platform.Gui;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;

namespace Tapjam.Piano;

/// <summary>
/// The 88-key touch piano: draws the keyboard, its sliders, the sustain toggle and the instrument
/// buttons in each GUI pass, and plays the keys under the fingers in each frame step. Each key has two
/// voices that take turns, so a re-struck key cuts its previous note without a gap.
/// Keys 0..51 are the white keys from the lowest A; keys 52..87 are the black keys, black key j being 52 + j.
/// </summary>
public sealed partial class PianoTouchScript : Component
{
    public const int WhiteCount = 52;
    public const int BlackCount = 36;
    public const int KeyCount = WhiteCount + BlackCount;
    /// <summary>The mixer bus of the piano's voices, so a recording can take the piano without the song.</summary>
    public const int VoiceBus = 1;

    // ---- settings (the scene data may set them) ---------------------------

    /// <summary>Pixels by which the top bar controls and the upper edge of the touch zones move down; also shortens the keys.</summary>
    public int movedowntopbar;
    public bool hidesustain;
    public bool sustain = true;

    public Clip? Instrument1, Instrument2, Instrument3;
    public int Inst1Offset = -22, Inst2Offset = -12, Inst3Offset = -21;
    public float Vol1 = 0.4f, Vol2 = 0.5f, Vol3 = 0.5f;

    public Texture? WhiteKey, WhiteKeyDown, BlackKey, BlackKeyDown;
    public Texture? SustainButton_1, SustainButton_2;
    public Texture? Inst1Button_1, Inst1Button_2, Inst2Button_1, Inst2Button_2, Inst3Button_1, Inst3Button_2;
    public Texture? SideBorder;
    /// <summary>Thumb style of both sliders.</summary>
    public GuiStyle? style;
    /// <summary>Hears every key struck and released, the sustain toggle and the instrument switch.</summary>
    public IKeyListener? keyListener;

    // ---- state --------------------------------------------------------------

    float yOffset;
    float H;
    float W;
    float keys;
    float vSliderValue = 15;
    float hSliderValue;
    int OctaveOffset;
    int TransposeOffset;
    float CurrentVol;
    const float NoteOffVol = 0;
    bool inst1 = true, inst2, inst3;

    readonly SceneObject[] Sounds1 = new SceneObject[KeyCount];
    readonly SceneObject[] Sounds2 = new SceneObject[KeyCount];
    // The voices carried by Sounds1 / Sounds2, looked up once when they are made.
    readonly Voice[] _voices1 = new Voice[KeyCount];
    readonly Voice[] _voices2 = new Voice[KeyCount];

    readonly RectF[] Rects = new RectF[WhiteCount];
    readonly RectF[] playRects = new RectF[KeyCount];
    readonly RectF[] topRects = new RectF[KeyCount];
    readonly bool[] playedSound = new bool[KeyCount];
    readonly int[] note = new int[KeyCount];

    /// <summary>For black key j: the white key at whose middle it starts.</summary>
    readonly int[] values1 =
    [
        0, 2, 3, 5, 6, 7, 9, 10, 12, 13, 14, 16, 17, 19, 20, 21, 23, 24, 26, 27, 28, 30, 31, 33, 34, 35,
        37, 38, 40, 41, 42, 44, 45, 47, 48, 49,
    ];

    /// <summary>For white key k: the left edge of its upper zone in white-key widths; −10 parks it out of reach.</summary>
    readonly float[] values2 =
    [
        0, 1.5f, 2, -10, 4.5f, 5, -10, -10, 8.5f, 9, -10, 11.5f, 12, -10, -10, 15.5f, 16, -10, 18.5f, 19, -10, -10,
        22.5f, 23, -10, 25.5f, 26, -10, -10, 29.5f, 30, -10, 32.5f, 33, -10, -10, 36.5f, 37, -10, 39.5f, 40, -10, -10,
        43.5f, 44, -10, 46.5f, 47, -10, -10, 50.5f, 51,
    ];

    /// <summary>Semitone number of each key; white key 14 (an A) is 0.</summary>
    readonly int[] pitches1 =
    [
        -24, -22, -21, -19, -17, -16, -14, -12, -10, -9, -7, -5, -4, -2, 0, 2, 3, 5, 7, 8, 10, 12, 14, 15, 17, 19,
        20, 22, 24, 26, 27, 29, 31, 32, 34, 36, 38, 39, 41, 43, 44, 46, 48, 50, 51, 53, 55, 56, 58, 60, 62, 63,
        -23, -20, -18, -15, -13, -11, -8, -6, -3, -1, 1, 4, 6, 9, 11, 13, 16, 18, 21, 23, 25, 28, 30, 33, 35, 37,
        40, 42, 45, 47, 49, 52, 54, 57, 59, 61,
    ];

    Vector2 fingerPos1, fingerPos2, fingerPos3, fingerPos4, fingerPos5, fingerPos6, fingerPos7, fingerPos8, fingerPos9, fingerPos10;

    RectF RectHead2, RectHead3;

    // ---- scene start ----------------------------------------------------

    public override void OnSceneStart()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            (Sounds1[i], _voices1[i]) = CreateVoice(i, 1);
            (Sounds2[i], _voices2[i]) = CreateVoice(i, 2);
            playedSound[i] = false;
            note[i] = 1;
        }

        CurrentVol = Vol1;
        OctaveOffset = Inst1Offset;
        TransposeOffset = 0;
        LayOut(Engine.Input.ScreenWidth, Engine.Input.ScreenHeight);
        keys = vSliderValue;
        // Starts with white key 16 at the left edge at the default zoom.
        hSliderValue = (W * 62 / keys) * 0.5f - W;
        RestoreState();
    }

    (SceneObject, Voice) CreateVoice(int key, int which)
    {
        var o = Object.CreateChild(which == 1 ? "Sound1 " + key : "Sound2 " + key);
        var v = o.Add<Voice>();
        v.Clip = Instrument1;
        v.Bus = VoiceBus;
        return (o, v);
    }

    /// <summary>The MIDI note number of key <paramref name="key"/>: 21 for the lowest A, 108 for the top C.</summary>
    public int MidiNote(int key) => 45 + pitches1[key] + TransposeOffset;

    /// <summary>1 grand piano, 2 electric piano, 3 strings.</summary>
    public int InstrumentNumber => inst1 ? 1 : inst2 ? 2 : 3;

    // ---- instrument switch ----------------------------------------------

    /// <summary>Selects instrument 1, 2 or 3: flags, offset, the clip of all 176 voices, volume, in that order.</summary>
    void SelectInstrument(int n)
    {
        inst1 = n == 1;
        inst2 = n == 2;
        inst3 = n == 3;
        OctaveOffset = n switch { 1 => Inst1Offset, 2 => Inst2Offset, _ => Inst3Offset };
        var clip = n switch { 1 => Instrument1, 2 => Instrument2, _ => Instrument3 };
        for (int i = 0; i < KeyCount; i++)
        {
            _voices1[i].Clip = clip;
            _voices2[i].Clip = clip;
        }
        CurrentVol = n switch { 1 => Vol1, 2 => Vol2, _ => Vol3 };
        keyListener?.InstrumentChanged(n);
    }
}
