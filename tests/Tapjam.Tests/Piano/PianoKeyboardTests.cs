using System.Numerics;
using Tapjam.Piano;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Piano;

/// <summary>The computer keyboard as a piano: keys by position, held like fingers.</summary>
public class PianoKeyboardTests
{
    /// <summary>
    /// White keys count from the lowest A as 0, seven to an octave, so A4 is 28 and A5 is 35. Black
    /// keys follow from 52, five to an octave: C#4 is 52 + 16 and C#5 is 52 + 21.
    /// </summary>
    const int C4 = 23, E4 = 25, G4 = 27, A4 = 28, C5 = 30, A5 = 35;

    /// <summary>
    /// Sends the key with its US symbol and no modifiers. It counts as held until Release, however
    /// many steps pass.
    /// </summary>
    static void Press(PianoFixture f, Key key, bool repeat = false) => f.Host.Input.KeyPress(key, KeyNames.UsSymbol(key), KeyModifiers.None, repeat);
    static void Release(PianoFixture f, Key key) => f.Host.Input.KeyRelease(key, KeyNames.UsSymbol(key), KeyModifiers.None);

    [Theory]
    [InlineData(Key.Z, C4)]
    [InlineData(Key.S, 52 + 16)]   // C#4
    [InlineData(Key.N, A4)]
    [InlineData(Key.Slash, 32)]    // E5, the lower row's top
    [InlineData(Key.Q, C5)]
    [InlineData(Key.D2, 52 + 21)]  // C#5
    [InlineData(Key.P, 39)]        // E6, the upper row's top
    public void A_held_key_sounds_its_note_like_a_held_finger_and_stops_with_it(Key key, int pianoKey)
    {
        using var f = new PianoFixture(p => p.sustain = false);
        var p = f.Piano;
        Press(f, key);
        f.Host.Step();
        Assert.True(p.PlayedSound[pianoKey]);
        var a = p.VoiceOf(pianoKey, 1);
        Assert.True(a.IsPlaying);
        // Twelve semitones double the pitch; the instrument's offset and the key's own number add
        // up before the division.
        Assert.Equal(MathF.Pow(2, (p.CurrentOctaveOffset + p.Semitones[pianoKey]) / 12f), a.Pitch, 5);
        Assert.Equal(p.CurrentVolume, a.Volume);

        // Frames with no touch at all release every finger's key, not this one.
        f.Host.Steps(5);
        Assert.True(p.PlayedSound[pianoKey]);
        Assert.Equal(p.CurrentVolume, a.Volume);
        // Still one voice after five more passes, so holding the key did not strike it again.
        Assert.Equal(1, f.PlayingVoices());

        Release(f, key);
        f.Host.Step();
        Assert.False(p.PlayedSound[pianoKey]);
        Assert.Equal(0f, a.Volume);   // sustain off: silenced
    }

    [Fact]
    public void Three_keys_at_once_make_a_chord_and_each_releases_alone()
    {
        using var f = new PianoFixture();
        var p = f.Piano;
        Press(f, Key.Z); Press(f, Key.C); Press(f, Key.B);
        f.Host.Step();
        // The full list is compared, so a wrong extra key fails as well as a missing one. It is in
        // key order, whatever the order of the presses.
        Assert.Equal(new[] { C4, E4, G4 }, Enumerable.Range(0, PianoTouchScript.KeyCount).Where(k => p.PlayedSound[k]));
        Release(f, Key.C);
        f.Host.Step();
        Assert.Equal(new[] { C4, G4 }, Enumerable.Range(0, PianoTouchScript.KeyCount).Where(k => p.PlayedSound[k]));
        Assert.True(p.VoiceOf(E4, 1).IsPlaying);   // sustain on: the note rings on
    }

    [Fact]
    public void Auto_repeat_strikes_nothing_more()
    {
        using var f = new PianoFixture();
        var p = f.Piano;
        Press(f, Key.N);
        f.Host.Step();
        for (int i = 0; i < 5; i++) { Press(f, Key.N, repeat: true); f.Host.Step(); }
        // NextVoice starts at 1 and switches between 1 and 2 with every strike. Had all five
        // repeats struck too, six strikes would have brought it back to 1.
        Assert.Equal(2, p.NextVoice[A4]);           // one note-on only
        Assert.False(p.VoiceOf(A4, 2).IsPlaying);
        Assert.Equal(1, f.PlayingVoices());
    }

    [Fact]
    public void Losing_focus_releases_the_held_notes_and_a_late_repeat_does_not_strike_again()
    {
        using var f = new PianoFixture(p => p.sustain = false);
        var p = f.Piano;
        Press(f, Key.N); Press(f, Key.M);
        f.Host.Step();
        // No key release is sent: losing focus has to let go of the notes by itself, or they would
        // stay held.
        f.Host.Input.FocusLost();
        f.Host.Step();
        Assert.False(p.PlayedSound[A4]);
        Assert.False(p.PlayedSound[A4 + 1]);
        Assert.Equal(0f, p.VoiceOf(A4, 1).Volume);
        // A repeat without a fresh press, as the system may send when the key is still physically
        // down.
        Press(f, Key.N, repeat: true);
        f.Host.Step();
        Assert.False(p.PlayedSound[A4]);
        Assert.Equal(2, p.NextVoice[A4]);
    }

    [Fact]
    public void A_key_that_a_finger_also_holds_stays_held_until_both_let_go()
    {
        using var f = new PianoFixture(p => p.sustain = false);
        var p = f.Piano;
        var at = f.LowerCentre(A4);
        var finger = f.Down(at);
        Press(f, Key.N);
        f.Host.Step();
        Assert.Equal(1, p.NextVoice[A4]);    // struck twice: by the finger and by the key
        Release(f, Key.N);
        f.Host.Step();
        Assert.True(p.PlayedSound[A4]);      // the finger is still on it
        f.Host.TouchUp(finger, at);
        f.Host.Steps(2);
        Assert.False(p.PlayedSound[A4]);

        // The same overlap the other way round: the computer key comes first and the finger lifts
        // first.
        Press(f, Key.N);
        f.Host.Step();
        finger = f.Down(at);
        f.Host.Step();
        f.Host.TouchUp(finger, at);
        f.Host.Steps(2);
        Assert.True(p.PlayedSound[A4]);      // the key is still down
        // The two strikes went to different voices, so either may carry the sound. With sustain
        // off, a real release would have silenced both.
        Assert.True(p.VoiceOf(A4, 1).Volume > 0 || p.VoiceOf(A4, 2).Volume > 0);
    }

    [Fact]
    public void Two_computer_keys_on_one_piano_key_hold_it_until_the_last_lets_go()
    {
        using var f = new PianoFixture();
        var p = f.Piano;
        // The rows overlap: the comma ends up on the C where the upper row starts. Releasing one
        // of the two must not clear the hold of the other.
        Press(f, Key.Comma); Press(f, Key.Q);   // both C5
        f.Host.Step();
        Release(f, Key.Comma);
        f.Host.Step();
        Assert.True(p.PlayedSound[C5]);
        Release(f, Key.Q);
        f.Host.Step();
        Assert.False(p.PlayedSound[C5]);
    }

    [Fact]
    public void The_arrows_shift_an_octave_within_the_keyboard_and_bring_the_keys_in_sight()
    {
        using var f = new PianoFixture();
        var p = f.Piano;
        // Pressed and released before any step, yet the shift must still count, and already apply
        // to the N that follows: 28 + 7 = 35.
        Press(f, Key.Right); Release(f, Key.Right);
        Press(f, Key.N);
        f.Host.Step();
        Assert.True(p.PlayedSound[A5]);
        Assert.Equal(1, p.OctaveShift);
        f.Host.Step();   // a GUI pass with the new scroll
        // Two rows are 17 white keys, more than the 15 on screen: centred on them, C5 .. E7 spans keys 30..46.
        float w = PianoFixture.Width / 15f;
        // The span runs from the left edge of key 30 to the right edge of key 46, which is 47 * w.
        // Its middle is 38.5 * 101.33 = 3901.3, and taking off half the screen, 760, gives a
        // scroll of 3141.3.
        Assert.Equal((30 + 47) / 2f * w - PianoFixture.Width / 2f, p.HSliderValue, 1);
        Release(f, Key.N);

        // Held through a shift, a key is released where it was struck.
        Press(f, Key.N);
        f.Host.Step();
        // Ten presses from shift 1 would lead to -9; the limit stops them at -4.
        for (int i = 0; i < 10; i++) { Press(f, Key.Left); Release(f, Key.Left); f.Host.Step(); }
        Release(f, Key.N);
        f.Host.Step();
        // By now N stands for a different piano key, so the release works only if the piano
        // remembers which key N struck.
        Assert.False(p.PlayedSound[A5]);
        // Down to where N plays the lowest A, and no further.
        Assert.Equal(-4, p.OctaveShift);
        Assert.Equal(0f, p.HSliderValue);
        Press(f, Key.N);
        f.Host.Step();
        Assert.True(p.PlayedSound[0]);
        // Z would be 23 - 28 = -5, which is no key. The count below shows that only key 0, still
        // held by N, is down.
        Press(f, Key.Z);      // below the keyboard: nothing
        f.Host.Step();
        Assert.Equal(1, f.Piano.PlayedSound.ToArray().Count(x => x));

        for (int i = 0; i < 10; i++) { Press(f, Key.Right); Release(f, Key.Right); f.Host.Step(); }
        Assert.Equal(2, p.OctaveShift);      // the upper row reaches the highest C
        Press(f, Key.I);
        f.Host.Step();
        Assert.True(p.PlayedSound[51]);
        // The right end of the scroll: all 52 white keys less one screen, about 3749.3.
        Assert.Equal(52 * w - PianoFixture.Width, p.HSliderValue, 1);
    }

    [Fact]
    public void Ctrl_or_alt_with_a_letter_is_a_shortcut_not_a_note()
    {
        using var f = new PianoFixture();
        // Ctrl is held as a key of its own, while the letter's event still carries no modifiers.
        // The piano therefore has to go by the held key to see the shortcut.
        f.Host.Input.KeyPress(Key.LeftCtrl, 0, KeyModifiers.None, false);
        Press(f, Key.Z);
        f.Host.Step();
        Assert.False(f.Piano.PlayedSound[C4]);
        Assert.False(f.Piano.KeyboardPlayUsed);
    }

    [Fact]
    public void The_wheel_scrolls_the_keyboard_a_white_key_a_notch_and_zooms_with_shift()
    {
        using var f = new PianoFixture();
        var p = f.Piano;
        float w = PianoFixture.Width / 15f, start = p.HSliderValue;
        // The wheel acts by where the mouse is, so it is first moved over the keys.
        f.Host.Input.MouseMove(700, 600);
        f.Host.Input.MouseWheel(0, -2);   // towards the user: to the right
        f.Host.Step();
        // Two notches of 101.33 pixels, one white key each at the default 15 keys on screen.
        Assert.Equal(start + 2 * w, p.HSliderValue, 2);

        f.Host.Input.KeyPress(Key.LeftShift, 0, KeyModifiers.None, false);
        f.Host.Input.MouseWheel(0, 3);    // away: zoomed in, fewer keys
        f.Host.Step();
        // One key a notch: 15 - 3 = 12.
        Assert.Equal(12, p.Keys);
        f.Host.Input.MouseWheel(0, -30);
        f.Host.Step();
        // 12 + 30 would be 42 keys; the zoom stops at 20.
        Assert.Equal(20, p.Keys);
        f.Host.Input.KeyRelease(Key.LeftShift, 0, KeyModifiers.None);

        f.Host.Input.MouseWheel(0, 1000);  // far past the left end: clamped
        f.Host.Step();
        Assert.Equal(0f, p.HSliderValue);

        // Over the song player above the sliders the wheel leaves the keyboard alone.
        f.Host.Input.MouseMove(700, 60);
        // This direction would scroll right, away from 0, so a value still at 0 shows that the
        // wheel was ignored.
        f.Host.Input.MouseWheel(0, -3);
        f.Host.Step();
        Assert.Equal(0f, p.HSliderValue);
    }

    [Fact]
    public void While_the_search_field_has_the_keyboard_letters_type_text_and_play_nothing()
    {
        // The whole app is needed here, because the song list with its search field is not part of
        // the fixture's scene.
        using var host = TapjamHeadless.Create();
        host.LoadScene(3);
        host.Steps(3);
        var piano = host.Scene!.FindFirst<PianoTouchScript>()!;
        host.Tap("SongListButton");
        host.Run(0.5);
        var search = host.Scene.Find("SearchSong")!;
        var field = search.Get<Platform.UI.TextField>()!;
        host.TapAt(search.Rect.ScreenRect.Center);
        Assert.True(field.IsFocused);
        // The right arrow types no character; it is there to show that it does not shift the
        // octave while the field has focus.
        foreach (var (key, ch) in new[] { (Key.N, "n"), (Key.Right, ""), (Key.Z, "z") })
        {
            host.Input.KeyPress(key, KeyNames.UsSymbol(key), KeyModifiers.None, false);
            // Key events and typed text reach the host separately, so both are sent, as for a real
            // keystroke.
            if (ch.Length > 0) host.Type(ch);
            host.Step();
            host.Input.KeyRelease(key, KeyNames.UsSymbol(key), KeyModifiers.None);
            host.Step();
        }
        Assert.Equal("nz", field.Text);
        Assert.DoesNotContain(true, piano.PlayedSound.ToArray());
        // The shift and the flag outlast the key releases, so they would still show a key that had
        // got through.
        Assert.Equal(0, piano.OctaveShift);
        Assert.False(piano.KeyboardPlayUsed);

        // A key held when the field takes the keyboard still comes up.
        field.Unfocus();
        host.Input.KeyPress(Key.N, 'n', KeyModifiers.None, false);
        host.Step();
        Assert.True(piano.PlayedSound[A4]);
        field.Focus();
        // The release must reach the piano although the field has focus now; otherwise the note
        // would hang.
        host.Input.KeyRelease(Key.N, 'n', KeyModifiers.None);
        host.Step();
        Assert.False(piano.PlayedSound[A4]);
    }

    /// <summary>Records the texts drawn (as one-pixel textures named after them) and where.</summary>
    sealed class TextRecorder(int width, int height) : Platform.Rendering.IRenderer
    {
        /// <summary>
        /// One texture for each text. Size and weight are left out of the key because the tests
        /// look just at name, place and tint.
        /// </summary>
        readonly Dictionary<string, Platform.Rendering.Texture> _texts = new();
        public List<(string Text, Vector2 Centre, Platform.Rendering.Color32 Tint)> Drawn { get; } = new();
        public int Width => width;
        public int Height => height;
        public void BeginFrame(int w, int h) => Drawn.Clear();
        public void Clear(Platform.Rendering.Color32 color) { }
        public void DrawGeometry(Platform.Rendering.Texture? texture, ReadOnlySpan<Platform.Rendering.UiVertex> vertices, ReadOnlySpan<int> indices) { }
        public void DrawTexture(Platform.Rendering.Texture texture, Platform.Rendering.RectF r, Platform.Rendering.Color32 tint)
        {
            // The prefix tells labels from the piano's own textures, such as WhiteKey, and its
            // five characters are cut off again.
            if (texture.Name.StartsWith("text:", StringComparison.Ordinal)) Drawn.Add((texture.Name[5..], new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), tint));
        }
        public void FillRect(Platform.Rendering.RectF rect, Platform.Rendering.Color32 color) { }
        public Platform.Rendering.Texture? TextTexture(string text, float pixelSize, bool bold)
        {
            if (!_texts.TryGetValue(text, out var t)) _texts[text] = t = Platform.Rendering.Texture.Solid(Platform.Rendering.Color32.White, "text:" + text);
            return t;
        }
        public Vector2 MeasureText(string text, float pixelSize, bool bold) => Vector2.One;
        public void EndFrame() { }
    }

    [Fact]
    public void Each_C_is_named_on_its_key_and_keyboard_play_adds_the_computer_keys_letters()
    {
        using var f = new PianoFixture();
        var rec = new TextRecorder(PianoFixture.Width, PianoFixture.Height);
        f.Host.Engine.Renderer = rec;
        var p = f.Piano;
        // Joins the labels on a key in drawing order, which is why the checks below sort them
        // before comparing.
        string On(int key) => string.Join(" ", rec.Drawn.Where(d => InKey(key, d.Centre)).Select(d => d.Text));
        // For a white key, only the part below the black keys' bottom edge counts, as further up a
        // label could lie on a black key that overlaps it. Black keys use their whole rectangle.
        bool InKey(int key, Vector2 c) => key < PianoTouchScript.WhiteCount
            ? c.X > p.DrawnWhiteRects[key].X && c.X < p.DrawnWhiteRects[key].XMax && c.Y > p.PlayRects[PianoTouchScript.WhiteCount].YMax
            : p.PlayRects[key].Contains(c);

        f.Host.Step();
        // At the default view, white keys 16 (C3) to 30 (C5) are on screen: their three Cs, nothing else.
        Assert.Equal(new[] { "C3", "C4", "C5" }, rec.Drawn.Select(d => d.Text));
        Assert.Equal("C4", On(MiddleC));
        Assert.NotEqual(rec.Drawn[0].Tint, rec.Drawn[1].Tint);   // middle C stands out

        // Playing a computer key turns the letters on; before it, the C names were the only
        // labels. Two passes follow, so the picture checked is one drawn after the key was
        // registered.
        Press(f, Key.N);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal("C4 Z", string.Join(" ", On(MiddleC).Split(' ').Order()));
        Assert.Equal("N", On(A4));
        Assert.Equal("S", On(52 + 16));
        // C5 carries two letters because both rows reach it. Ordinal order puts the comma before
        // the letters whatever the culture.
        Assert.Equal(", C5 Q", string.Join(" ", On(C5).Split(' ').Order(StringComparer.Ordinal)));
    }

    const int MiddleC = C4;

    static int WhiteKeyAt(PianoFixture f, float x)
    {
        var rects = f.Piano.DrawnWhiteRects;
        for (int k = 0; k < rects.Length; k++)
            if (rects[k].X <= x && x < rects[k].XMax) return k;
        return -1;
    }

    // Shift + wheel away zooms in about the pointer (the key under it stays under it, at the same place
    // on the key), and the zoom slider's thumb goes right as the keys grow: dragging it right zooms in too.
    [Theory]
    [InlineData(300f, 1)]
    [InlineData(1200f, 1)]
    [InlineData(760f, 3)]
    [InlineData(760f, -4)]
    public void A_shifted_wheel_zooms_about_the_key_under_the_pointer(float x, int notches)
    {
        using var f = new PianoFixture();
        var p = f.Piano;
        f.Host.Input.MouseMove(x, 600);
        int before = WhiteKeyAt(f, x);
        var key = p.DrawnWhiteRects[before];
        float share = (x - key.X) / key.Width;
        f.Host.Input.KeyPress(Key.LeftShift, 0, KeyModifiers.None, false);
        f.Host.Input.MouseWheel(0, notches);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(15 - notches, p.Keys);
        Assert.Equal(before, WhiteKeyAt(f, x));
        key = p.DrawnWhiteRects[before];
        Assert.Equal(share, (x - key.X) / key.Width, 2);
    }

    [Fact]
    public void Dragging_the_zoom_thumb_right_zooms_in()
    {
        using var f = new PianoFixture();
        PianoLayoutTests.DragSlider(f, zoomSlider: true, 0f);   // to the right end
        Assert.Equal(10, f.Piano.Keys);
        PianoLayoutTests.DragSlider(f, zoomSlider: true, 1f);   // to the left end
        Assert.Equal(20, f.Piano.Keys);
    }

    [Theory]
    [InlineData(Key.Z, 0f)]          // C4, far right of a keyboard scrolled to its left end
    [InlineData(Key.P, 0f)]          // E6
    [InlineData(Key.Z, 100000f)]     // C4, left of a keyboard scrolled to its right end
    [InlineData(Key.S, 0f)]          // a black key
    public void A_computer_key_that_plays_a_key_out_of_sight_brings_it_into_view(Key computerKey, float scroll)
    {
        using var f = new PianoFixture();
        var p = f.Piano;
        f.Host.Input.MouseMove(700, 600);
        f.Host.Input.MouseWheel(0, scroll > 0 ? -1000 : 1000);   // to one end
        f.Host.Step();
        Press(f, computerKey);
        f.Host.Step();
        int k = Enumerable.Range(0, 88).First(i => p.PlayedSound[i]);
        var r = k < 52 ? p.DrawnWhiteRects[k] : p.PlayRects[k];
        Assert.True(r.X >= 15 - 0.01f && r.XMax <= PianoFixture.Width - 15 + 0.01f, $"key {k} at {r} is out of sight");
    }
}
