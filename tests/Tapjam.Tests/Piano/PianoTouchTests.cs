/*
 * Drives the piano with simulated fingers and a mouse and checks which keys sound, at what pitch
 * and volume, and when they are released. Keys 0 to 51 are white and 52 to 87 black; two voices
 * per key take turns, and NextVoice names the one the next strike will use. Input calls just queue
 * a change, and the following Step makes the piano act on it, so the number of steps between calls
 * is part of what is tested. Later tests cover the ten finger slots, the mouse, and touches that
 * begin on the top bar.
 */
using System.Numerics;
using Tapjam.Piano;
using Tapjam.Platform.Input;

namespace Tapjam.Tests.Piano;

public class PianoTouchTests
{
    const float Sh = PianoFixture.Height;

    /// <summary>
    /// Equal temperament: 12 semitones double the frequency. Factor(-22) is about 0.281, Factor(0)
    /// is 1 and Factor(3) about 1.189.
    /// </summary>
    static float Factor(int semitones) => MathF.Pow(2, semitones / 12f);

    /// <summary>
    /// The second number is the key's semitone less 22, because the clip sounds at its own pitch on
    /// key 27, whose semitone is 22. Key 28 has semitone 24, giving 2.
    /// </summary>
    [Theory]
    [InlineData(14, -22)]   // key 14, semitone 0
    [InlineData(27, 0)]     // G4: the grand's clip at its own pitch
    [InlineData(28, 2)]     // A4
    [InlineData(52 + 20, 3)] // black key 20 starts on white key 28: A#4
    public void A_landing_finger_sounds_its_key_once_with_the_pitch_rule(int key, int semitonesFromClip)
    {
        using var f = new PianoFixture();
        var at = f.LowerCentre(key);
        f.Down(at);
        f.Host.Step();
        var p = f.Piano;
        var a = p.VoiceOf(key, 1);
        Assert.True(a.IsPlaying);
        Assert.Equal(Factor(semitonesFromClip), a.Pitch, 5);
        Assert.Equal(0.4f, a.Volume);
        // A strike sets the key's other voice to volume 0, so one voice at most is heard per key.
        Assert.Equal(0f, p.VoiceOf(key, 2).Volume);
        Assert.True(p.PlayedSound[key]);
        Assert.Equal(2, p.NextVoice[key]);
        Assert.Equal(1, f.PlayingVoices());

        // Holding still sounds nothing more and logs the finger each frame.
        f.Host.Steps(3);
        Assert.Equal(2, p.NextVoice[key]);
        Assert.Equal(1, f.PlayingVoices());
        // Logged heights run up from the bottom of the window while touch positions run down from
        // the top, hence Sh - at.Y.
        var line = $"Touch index 0 is stationary at position ({at.X:F1}, {Sh - at.Y:F1})";
        Assert.Equal(3, f.Host.Log.Lines.Count(l => l == line));
    }

    [Fact]
    public void Log_lines_for_end_and_cancel_are_word_for_word()
    {
        using var f = new PianoFixture();
        // The height 650.5 is logged as 720 - 650.5 = 69.5.
        var at = new Vector2(700.4f, 650.5f);
        var id = f.Down(at);
        f.Host.Step();
        f.Host.TouchUp(id, at);
        f.Host.Step();
        Assert.Equal("Touch index 0 ended at position (700.4, 69.5)", f.Host.Log.LastLine);
        // The first finger is gone by now, so this one is index 0 again although it is a new
        // touch.
        var id2 = f.Down(at);
        f.Host.Step();
        f.Host.Input.FingerCancel(id2);
        f.Host.Step();
        Assert.Equal("Touch index 0 cancelled", f.Host.Log.LastLine);
    }

    [Fact]
    public void Sliding_onto_the_next_key_sounds_it_and_releases_the_first_in_the_same_step()
    {
        // With sustain off a released key drops to volume 0, which lets the test see the release
        // in the sound as well as in PlayedSound.
        using var f = new PianoFixture(p => p.sustain = false);
        var id = f.Down(f.LowerCentre(28));
        f.Host.Step();
        f.Host.TouchMove(id, f.LowerCentre(28) + new Vector2(5, 0));
        f.Host.Step();
        Assert.Equal(2, f.Piano.NextVoice[28]);     // moving within a held key sounds nothing
        f.Host.TouchMove(id, f.LowerCentre(29));
        f.Host.Step();
        var p = f.Piano;
        Assert.True(p.PlayedSound[29]);
        Assert.True(p.VoiceOf(29, 1).IsPlaying);
        Assert.False(p.PlayedSound[28]);
        Assert.Equal(0f, p.VoiceOf(28, 1).Volume);  // sustain off: silenced at once
        Assert.Equal(0.4f, p.VoiceOf(29, 1).Volume);
    }

    [Fact]
    public void Sliding_off_a_key_another_finger_holds_keeps_it_held()
    {
        using var f = new PianoFixture(p => p.sustain = false);
        var a = f.Down(f.LowerCentre(28));
        f.Down(f.LowerCentre(28) + new Vector2(10, 0));
        f.Host.Step();
        // The other finger stays 10 pixels from the centre of key 28, so that key must remain held
        // after this one has left it.
        f.Host.TouchMove(a, f.LowerCentre(30));
        f.Host.Step();
        Assert.True(f.Piano.PlayedSound[28]);
        Assert.True(f.Piano.PlayedSound[30]);
    }

    [Fact]
    public void A_second_finger_on_a_held_key_sounds_the_other_voice_and_silences_the_first()
    {
        using var f = new PianoFixture();
        f.Down(f.LowerCentre(28));
        f.Host.Step();
        f.Down(f.LowerCentre(28) + new Vector2(10, 0));
        f.Host.Step();
        var p = f.Piano;
        Assert.True(p.VoiceOf(28, 2).IsPlaying);
        Assert.Equal(0.4f, p.VoiceOf(28, 2).Volume);
        Assert.Equal(0f, p.VoiceOf(28, 1).Volume);
        // Two strikes bring the alternation back to voice 1.
        Assert.Equal(1, p.NextVoice[28]);
        // A third strike takes voice 1 again, restarting it from the beginning.
        f.Down(f.LowerCentre(28) + new Vector2(20, 0));
        f.Host.Step();
        Assert.Equal(0.4f, p.VoiceOf(28, 1).Volume);
        Assert.Equal(0f, p.VoiceOf(28, 2).Volume);
        // Voice 1 was already playing, so a time near zero shows that it was restarted and not
        // merely made audible again.
        Assert.True(p.VoiceOf(28, 1).Time < 0.05);
    }

    [Fact]
    public void A_chord_of_fingers_sounds_every_key_at_its_own_pitch()
    {
        using var f = new PianoFixture();
        int[] chord = [21, 23, 25, 52 + 18, 28];  // A3 C4 E4 F#4 A4
        // The fingers all land before the one Step, so a single pass has to strike five keys.
        foreach (var k in chord) f.Down(f.LowerCentre(k));
        f.Host.Step();
        foreach (var k in chord)
        {
            Assert.True(f.Piano.PlayedSound[k]);
            Assert.Equal(Factor(-22 + f.Piano.Semitones[k]), f.Piano.VoiceOf(k, 1).Pitch, 5);
        }
        Assert.Equal(chord.Length, f.PlayingVoices());
    }

    [Fact]
    public void A_touch_where_black_and_white_zones_overlap_sounds_both()
    {
        using var f = new PianoFixture();
        var black = f.Piano.PlayRects[52 + 20];
        // The point is just inside the lower left corner of the black key's zone, where a zone of
        // white key 28 also reaches. Both zones are honoured; neither hides the other.
        f.Down(new Vector2(black.X + 5, black.YMax - 5));
        f.Host.Step();
        Assert.True(f.Piano.PlayedSound[52 + 20]);
        Assert.True(f.Piano.PlayedSound[28]);
        Assert.Equal(2, f.PlayingVoices());
    }

    [Fact]
    public void Touches_outside_every_zone_sound_nothing()
    {
        using var f = new PianoFixture();
        var p = f.Piano;
        var d = p.PlayRects[31];                       // key 31 (a D): black keys on both sides
        // The upper zones leave a gap here: the middle of a D between its two black keys belongs
        // to no zone at this height.
        f.Down(new Vector2(d.X + d.Width / 2, p.TopRects[0].Y + 20));
        var black = p.PlayRects[52 + 20];              // the strip right of a black key that no zone holds
        f.Down(new Vector2(black.XMax + 7, black.Y + 20));
        f.Host.Step();
        Assert.Equal(0, f.PlayingVoices());
    }

    [Fact]
    public void Upper_zone_sounds_its_white_key()
    {
        using var f = new PianoFixture();
        f.Down(f.UpperCentre(27));
        f.Host.Step();
        Assert.True(f.Piano.PlayedSound[27]);
        // Key 27 plays the clip unaltered, so the upper zone leads to the same pitch as the lower
        // one in the first theory.
        Assert.Equal(1f, f.Piano.VoiceOf(27, 1).Pitch);
    }

    [Fact]
    public void Lifting_the_last_finger_with_sustain_off_silences_every_voice_one_step_later()
    {
        using var f = new PianoFixture(p => p.sustain = false);
        var at = f.LowerCentre(28);
        var id = f.Down(at);
        f.Host.Step();
        f.Host.TouchUp(id, at);
        // In this step the touch is reported as ended but is still present. The release comes in
        // the following step, the first without touches.
        f.Host.Step();
        Assert.True(f.Piano.PlayedSound[28]);          // the ending touch still holds its slot
        Assert.Equal(0.4f, f.Piano.VoiceOf(28, 1).Volume);
        f.Host.Step();
        Assert.False(f.Piano.PlayedSound[28]);
        // Covers 52 white and 36 black keys, since the release with no finger left silences the
        // whole keyboard and not just the key that was held.
        for (int i = 0; i < 88; i++)
        {
            Assert.Equal(0f, f.Piano.VoiceOf(i, 1).Volume);
            Assert.Equal(0f, f.Piano.VoiceOf(i, 2).Volume);
        }
        Assert.True(f.Piano.VoiceOf(28, 1).IsPlaying);  // runs on silently to the clip's end
    }

    [Fact]
    public void Lifting_all_fingers_with_sustain_on_releases_the_keys_and_the_notes_ring_on()
    {
        using var f = new PianoFixture();
        var id = f.Down(f.LowerCentre(28));
        f.Host.Step();
        f.Host.TouchUp(id, f.LowerCentre(28));
        f.Host.Steps(2);
        Assert.False(f.Piano.PlayedSound[28]);
        Assert.True(f.Piano.VoiceOf(28, 1).IsPlaying);
        // The fixture starts with sustain on, so the release clears PlayedSound but leaves the
        // volume alone.
        Assert.Equal(0.4f, f.Piano.VoiceOf(28, 1).Volume);
    }

    [Fact]
    public void Turning_sustain_off_silences_uncovered_keys_at_the_next_step_with_touches()
    {
        using var f = new PianoFixture();
        var id = f.Down(f.LowerCentre(28));
        f.Host.Step();
        f.Host.TouchUp(id, f.LowerCentre(28));
        f.Host.Steps(2);
        // Setting the field silences nothing by itself. The ringing note is cut when a later step
        // with a touch goes through the keys and finds no finger on key 28.
        f.Piano.sustain = false;
        Assert.Equal(0.4f, f.Piano.VoiceOf(28, 1).Volume);
        f.Down(f.LowerCentre(40));
        f.Host.Step();
        Assert.Equal(0f, f.Piano.VoiceOf(28, 1).Volume);
        Assert.Equal(0.4f, f.Piano.VoiceOf(40, 1).Volume);
    }

    /// <summary>The platform reports an eleventh finger; it sounds keys but holds no finger slot.</summary>
    [Fact]
    public void The_eleventh_finger_sounds_its_key_but_holds_no_slot()
    {
        using var f = new PianoFixture(p => p.sustain = false);
        // These ten must land and be stepped first, so that they fill the slots and the finger on
        // key 18 becomes the eleventh.
        for (int k = 20; k < 30; k++) f.Down(f.LowerCentre(k));
        f.Host.Step();
        var eleventh = f.Down(f.LowerCentre(18));
        f.Host.Step();
        var p = f.Piano;
        for (int k = 20; k < 30; k++)
        {
            Assert.True(p.PlayedSound[k]);
            Assert.Equal(0.4f, p.VoiceOf(k, 1).Volume);
        }
        Assert.Equal(11, f.Host.Input.TouchCount);
        Assert.Equal(2, p.NextVoice[18]);                // sounded once
        Assert.False(p.PlayedSound[18]);                 // no slot: released in the step that sounds it
        Assert.True(p.VoiceOf(18, 1).IsPlaying);
        Assert.Equal(0f, p.VoiceOf(18, 1).Volume);
        // Every step in which it moves sounds the key again, with the other voice each time.
        f.Host.TouchMove(eleventh, f.LowerCentre(18) + new Vector2(3, 0));
        f.Host.Step();
        Assert.Equal(1, p.NextVoice[18]);
        // Voice 2 was struck and silenced within the same step, because no slot holds the key
        // while sustain is off.
        Assert.Equal(0f, p.VoiceOf(18, 2).Volume);
        f.Host.TouchMove(eleventh, f.LowerCentre(18) + new Vector2(6, 0));
        f.Host.Step();
        Assert.Equal(2, p.NextVoice[18]);
        f.Host.Step();                                   // still: nothing more
        Assert.Equal(2, p.NextVoice[18]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(12)]
    public void Finger_slots_take_the_touches_and_repeat_touch_0(int fingers)
    {
        using var f = new PianoFixture();
        var points = Enumerable.Range(0, fingers).Select(i => new Vector2(100 + 50 * i, 700)).ToArray();
        foreach (var pt in points) f.Down(pt);
        f.Host.Step();
        // Slots beyond the number of touches repeat touch 0: with 4 fingers, slots 4 to 9 hold
        // (100, 700). With 12 fingers the last two have no slot. Code that reads the slots
        // therefore finds a real finger position in all ten.
        for (int k = 0; k < 10; k++) Assert.Equal(k < fingers ? points[k] : points[0], f.Piano.FingerSlot(k));
    }

    [Fact]
    public void Mouse_up_method_clears_the_held_keys_and_silences_only_without_sustain()
    {
        using var f = new PianoFixture();
        f.Down(f.LowerCentre(28));
        f.Host.Step();
        // Called directly and checked without a Step in between, since the finger is still down
        // and a step could take hold of the key again.
        f.Piano.MouseUpMethod();
        Assert.False(f.Piano.PlayedSound[28]);
        Assert.Equal(0.4f, f.Piano.VoiceOf(28, 1).Volume);
        // The second call finds no held key, yet it silences the voices: the silencing depends on
        // sustain and not on PlayedSound.
        f.Piano.sustain = false;
        f.Piano.MouseUpMethod();
        for (int i = 0; i < 88; i++) Assert.Equal(0f, f.Piano.VoiceOf(i, 1).Volume);
    }

    [Fact]
    public void Held_mouse_button_plays_a_glissando()
    {
        using var f = new PianoFixture(p => p.sustain = false);
        var input = f.Host.Input;
        var start = f.LowerCentre(20);
        input.MouseDown(start.X, start.Y);
        f.Host.Step();
        var sounded = new List<int>();
        // The first pass moves the pointer to where it already is, on key 20, and so must not
        // strike that key again. The final loop relies on this.
        for (int k = 20; k <= 26; k++)
        {
            var at = f.LowerCentre(k);
            input.MouseMove(at.X, at.Y);
            f.Host.Step();
            Assert.True(f.Piano.PlayedSound[k]);
            // Moving on releases the key left behind in the same step, so exactly one key is held
            // at a time.
            Assert.Equal(1, f.Piano.PlayedSound.ToArray().Count(h => h));
            sounded.Add(k);
        }
        var end = f.LowerCentre(26);
        input.MouseUp(end.X, end.Y);
        f.Host.Steps(2);
        Assert.DoesNotContain(true, f.Piano.PlayedSound.ToArray());
        // Voice 2 being next on these seven keys shows that they were struck an odd number of
        // times, here once.
        for (int k = 20; k <= 26; k++) Assert.Equal(2, f.Piano.NextVoice[k]);
    }

    // Where each control lies over the keys' upper zones at 1520 x 720 (they start at y = 288): the
    // sliders from 286.6 to 346.6, the buttons from 252 to 338.4.
    public static TheoryData<string, float, float, bool> TopBarTouches => new()
    {
        { "scroll thumb", 1520 / 30 + 44 * 5.3f, 316, false },   // on the thumb at the default scroll
        { "zoom slider", 1520 / 1.43f + 60, 330, false },
        { "sustain button", 1520 / 3.1f + 40, 335, false },
        { "instrument 1 button", 1520 / 2.4f + 20, 330, false },
        { "instrument 2 button", 1520 / 1.95f + 43, 336, true },
        { "instrument 3 button", 1520 / 1.65f + 70, 300, false },
    };

    [Theory]
    [MemberData(nameof(TopBarTouches))]
    public void A_touch_that_begins_on_a_top_bar_control_sounds_no_key_for_as_long_as_it_lasts(string control, float x, float y, bool mouse)
    {
        // Sustain is on, so a note struck by mistake along the way would ring on and be caught by
        // the checks that follow.
        using var f = new PianoFixture(p => p.sustain = true);
        var p = f.Piano;
        var start = new Vector2(x, y);
        // Slide along the top bar, then down over the keys and back up, and only then let go.
        var path = new List<Vector2>();
        for (int i = 1; i <= 30; i++) path.Add(new Vector2(40 + i * 47, y));
        // The lowest point is 380 below the start, so from the row at 336 the path reaches 716 and
        // stays inside the window of 720.
        for (int i = 1; i <= 10; i++) path.Add(new Vector2(700 + i * 20, y + i * 38));
        // Ending where it began puts the release over the control that was pressed, which is what
        // lets the instrument button still take the press.
        path.Add(start);
        // Guards the test itself: if a change of layout moved the path off the upper zones, the
        // silence checked below would prove nothing.
        int crossed = Enumerable.Range(0, 88).Count(k => path.Any(at => p.TopRects[k].Contains(at)));
        Assert.True(crossed >= 5, $"{control}: the path must cross the upper zones of keys, it crosses {crossed}");

        float scrollBefore = p.HSliderValue;
        var input = f.Host.Input;
        // Stays 0 and unused in the mouse case.
        long id = 0;
        if (mouse) input.MouseDown(start.X, start.Y); else id = f.Down(start);
        f.Host.Step();
        Assert.Equal(0, f.PlayingVoices());
        foreach (var at in path)
        {
            if (mouse) input.MouseMove(at.X, at.Y); else f.Host.TouchMove(id, at);
            f.Host.Step();
            Assert.Equal(0, f.PlayingVoices());
            Assert.DoesNotContain(true, p.PlayedSound.ToArray());
        }
        if (mouse) input.MouseUp(start.X, start.Y); else f.Host.TouchUp(id, start);
        f.Host.Steps(2);
        Assert.Equal(0, f.PlayingVoices());
        Assert.All(p.NextVoice.ToArray(), n => Assert.Equal(1, n));   // no key was ever struck

        // The control itself still answers the touch.
        if (control == "scroll thumb") Assert.NotEqual(scrollBefore, p.HSliderValue);
        // The fixture starts at 15 keys to a screen, so another value means the drag moved the
        // slider.
        if (control == "zoom slider") Assert.NotEqual(15f, p.Keys);
        if (control == "instrument 2 button") Assert.Equal((false, true, false), p.Selection);

        // A new touch on a key afterwards plays as ever.
        var key = f.LowerCentre(28);
        f.Down(key);
        f.Host.Step();
        Assert.True(p.PlayedSound[28]);
    }

    [Fact]
    public void A_control_finger_resting_on_a_key_zone_does_not_hold_a_key_struck_by_another_finger()
    {
        using var f = new PianoFixture(p => p.sustain = false);
        var p = f.Piano;
        // Key 25's upper zone lies under the lower part of the instrument 3 button (921 to 1007.4, down to 338.4).
        var onButton = new Vector2(p.TopRects[25].X + 10, 330);
        // Makes sure that the point is on both the button and the zone. At height 330 it is above
        // the button's lower edge and below the start of the zones at 288.
        Assert.InRange(onButton.X, 921.3f, 1007f);
        Assert.True(p.TopRects[25].Contains(onButton));
        f.Down(onButton);
        f.Host.Step();
        // A second finger strikes key 25 lower down in the same zone, below the button, and lifts.
        var below = new Vector2(onButton.X, 400);
        // This finger begins on the key and not on the control, so it strikes although the first
        // finger rests in the same zone.
        var other = f.Down(below);
        f.Host.Step();
        Assert.True(p.PlayedSound[25]);
        f.Host.TouchUp(other, below);
        f.Host.Steps(2);
        // The control finger is still down inside key 25's zone, so a release that looked just at
        // positions would keep the key held.
        Assert.False(p.PlayedSound[25]);
        Assert.Equal(0f, p.VoiceOf(25, 1).Volume);
    }

    [Fact]
    public void Slider_drags_and_button_taps_above_the_zones_sound_nothing()
    {
        using var f = new PianoFixture();
        PianoLayoutTests.DragSlider(f, zoomSlider: true, 1);
        PianoControlsTests.TapInstrument(f, 2);
        Assert.Equal(0, f.PlayingVoices());
    }
}
