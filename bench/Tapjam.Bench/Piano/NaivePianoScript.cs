/*
 * Draws an 88-key touch keyboard and turns finger contacts into notes. Scene start creates the
 * voices and the initial scroll; each GUI pass then lays out the keys and publishes their hit
 * rectangles, which the frame step tests against the touches. Both sides share one index: 0 to 51
 * are the white keys from left to right, 52 to 87 the black ones. The frame step writes the held
 * flags and the next GUI pass picks the key textures from them.
 */
using System.Numerics;
using Tapjam.Platform.Gui;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;

namespace Tapjam.Bench.Piano;

/// <summary>
/// The baseline: the same keyboard, written the straightforward way: fresh rectangle arrays and
/// blank styles in every pass, texture names built as strings, touches and slots gathered into lists,
/// each log line formatted anew, voices looked up on their objects at every use.
/// </summary>
public sealed class NaivePianoScript : Component
{
    public Clip? Instrument1;
    public Dictionary<string, Texture> Textures = new();
    public bool sustain = true;

    /// <summary>
    /// White key after which each black key sits: entry 1 is 2, so that key starts at 2.5 key
    /// widths and straddles the edge at 3.
    /// </summary>
    static readonly int[] BlackAt = [0, 2, 3, 5, 6, 7, 9, 10, 12, 13, 14, 16, 17, 19, 20, 21, 23, 24, 26, 27, 28, 30, 31, 33, 34, 35, 37, 38, 40, 41, 42, 44, 45, 47, 48, 49];
    /// <summary>
    /// Left edge, in key widths, of the part of a white key's upper half that no black key covers:
    /// key 1 gives 1.5, key 2 gives 2. The -10 entries lie left of the screen, so those keys
    /// respond only on their lower half.
    /// </summary>
    static readonly float[] UpperAt = Enumerable.Range(0, 52).Select(k => k == 0 || k % 7 is 2 or 5 ? k : k % 7 is 1 or 4 ? k + 0.5f : k == 51 ? 51f : -10f).ToArray();

    readonly List<SceneObject> _sounds = new();
    RectF[] _zones = new RectF[88];
    RectF[] _tops = new RectF[88];
    readonly bool[] _held = new bool[88];
    float _keys = 15, _scroll, _w, _h, _y0;

    public override void OnSceneStart()
    {
        for (int i = 0; i < 176; i++)
        {
            var o = Object.CreateChild("Sound " + i);
            o.Add<Voice>().Clip = Instrument1;
            _sounds.Add(o);
        }
        _w = Engine.Input.ScreenWidth;
        _y0 = Engine.Input.ScreenHeight / 2.5f;
        _h = Engine.Input.ScreenHeight - _y0;
        _scroll = _w * 62 / _keys * 0.5f - _w;
    }

    public override void OnGui()
    {
        var gui = Engine.Gui;
        float sw = Engine.Input.ScreenWidth, sh = Engine.Input.ScreenHeight;
        // The upper limit puts the last white key at the right screen edge; it uses the zoom from
        // before this pass's second slider.
        _scroll = gui.HorizontalSlider(new RectF(sw / 30, sh * 0.4f, sw / 3.9f, 60), _scroll, 0, _w * 52 / _keys - sw);
        _keys = gui.HorizontalSlider(new RectF(sw / 1.43f, sh * 0.4f, sw / 3.9f, 60), _keys, 10, 20);
        for (int n = 1; n <= 3; n++)
        {
            var r = new RectF(sw / (2.4f + 0.4f * n), sh * 0.35f, 86, 86);
            gui.DrawTexture(r, Textures["Inst" + n + "Button_" + (n == 1 ? 1 : 2)]);
            gui.Button(r, "", GuiStyle.None);
        }
        var zones = new RectF[88];
        var tops = new RectF[88];
        float w = _w / _keys;
        for (int i = 0; i < 52; i++)
        {
            zones[i] = new RectF(w * i - _scroll, _y0 + _h / 2, w, _h / 2);
            tops[i] = new RectF(w * UpperAt[i] - _scroll, _y0, i == 51 ? w : w / 2, _h / 2);
            gui.DrawTexture(new RectF(w * i - _scroll, sh / 2, w, _h), Textures[_held[i] ? "WhiteKeyDown" : "WhiteKey"]);
        }
        for (int j = 0; j < 36; j++)
        {
            zones[52 + j] = new RectF(w / 2 + w * BlackAt[j] - _scroll, sh / 2.05f, w - 15, _h / 2 + 10);
            gui.DrawTexture(zones[52 + j], Textures[_held[52 + j] ? "BlackKeyDown" : "BlackKey"]);
        }
        _zones = zones;
        _tops = tops;
    }

    public override void OnFrame()
    {
        var input = Engine.Input;
        var touches = Enumerable.Range(0, input.TouchCount).Select(input.GetTouch).ToList();
        if (touches.Count == 0) { Array.Clear(_held); return; }
        foreach (var t in touches)
        {
            // Touch y runs opposite to the GUI's, so it is flipped before testing the rectangles.
            var p = new Vector2(t.Position.X, input.ScreenHeight - t.Position.Y);
            // A new touch restarts a key even if held; a moving one sounds only keys not yet held,
            // so sliding within a key doesn't retrigger it.
            if (t.Phase is TouchPhase.Began or TouchPhase.Moved)
                for (int i = 0; i < 88; i++)
                    if ((t.Phase == TouchPhase.Began || !_held[i]) && (_zones[i].Contains(p) || _tops[i].Contains(p))) NoteOn(i);
            if (t.Phase == TouchPhase.Stationary) Engine.Log.Write($"Touch index {t.FingerId} is stationary at position {Touch.FormatPosition(t.Position)}");
            var slots = touches.Take(10).Select(x => new Vector2(x.Position.X, input.ScreenHeight - x.Position.Y)).ToList();
            for (int i = 0; i < 88; i++)
            {
                // A key stays held while any of the first ten touches covers it, whichever touch
                // started it.
                if (slots.Any(s => _zones[i].Contains(s) || _tops[i].Contains(s))) continue;
                _held[i] = false;
                if (!sustain) foreach (var v in new[] { _sounds[i].Get<Voice>()!, _sounds[88 + i].Get<Voice>()! }) if (v.IsPlaying) v.Volume = 0;
            }
        }
    }

    void NoteOn(int i)
    {
        var v = _sounds[i].Get<Voice>()!;
        if (v.IsPlaying) v.Stop();
        // One semitone per index: 22 plays the clip at pitch 1, 34 at 2.
        v.Pitch = (float)Math.Pow(2, (-22 + i) / 12.0);
        // Needed on each start, since a release without sustain leaves the volume at 0.
        v.Volume = 0.4f;
        v.Play();
        _held[i] = true;
    }
}
