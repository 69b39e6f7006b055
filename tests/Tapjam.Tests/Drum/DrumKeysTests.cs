/*
 * Drives the drum screen through key and touch events sent to a DrumHost, then reads the result
 * from the sound bank, the playback, the grid or the stored preferences. An event is followed by a
 * Step or a Run before its effect is checked, so the screen has a frame in which to react. Keys
 * act on the panel that is showing, so the tempo, hold and drag tests open the Mix panel first.
 */
using System.Globalization;
using System.Numerics;
using Tapjam.Platform.Input;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.Tests.Drum;

/// <summary>The drum screen from the computer keyboard, the held tempo buttons and the drag across the grid.</summary>
public class DrumKeysTests
{
    /// <summary>
    /// Sends the symbol a US keyboard gives for the key and marks it as a first press, not a
    /// repeat. No frame passes here, so the caller has to step the host before checking anything.
    /// </summary>
    static void Press(DrumHost d, Key key) => d.Host.Input.KeyPress(key, KeyNames.UsSymbol(key), KeyModifiers.None, false);
    static void Release(DrumHost d, Key key) => d.Host.Input.KeyRelease(key, KeyNames.UsSymbol(key), KeyModifiers.None);

    /// <summary>
    /// Steps once after the press and once after the release, so the two fall in different frames
    /// and two Taps in a row count as two separate presses.
    /// </summary>
    static void Tap(DrumHost d, Key key)
    {
        Press(d, key);
        d.Host.Step();
        Release(d, key);
        d.Host.Step();
    }

    [Fact]
    public void Keys_1_to_8_play_pads_0_to_7_on_the_sample_panel_only()
    {
        using var d = new DrumHost().Start();
        for (int c = 0; c < 8; c++)
        {
            // Counts on the digit keys being consecutive values: c = 7 gives D8, which plays pad
            // 7.
            Press(d, Key.D1 + c);
            d.Host.Step();
            Assert.True(d.Bank.soundSources[c].IsPlaying, $"pad {c} is silent");
            Release(d, Key.D1 + c);
            d.Host.Step();
        }
        Press(d, Key.D9);   // no ninth pad: nothing, and no fault
        d.Host.Step();
        Release(d, Key.D9);

        // Silences what the loop above started; otherwise pad 0 could still be sounding and spoil
        // the last check.
        d.Bank.StopAll();
        d.Tap("ButtonMix");
        d.Host.Step();
        Tap(d, Key.D1);
        Assert.False(d.Bank.soundSources[0].IsPlaying);   // its pad is hidden with the Sample panel
    }

    [Fact]
    public void In_record_mode_a_key_starts_a_take_and_the_next_press_stops_it()
    {
        var mic = new FakeMicrophone { NativeRate = 48000 };
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        Tap(d, Key.D3);
        Assert.True(d.Bank.inRecord);
        // Channels count from 0, so key 3 records into channel 2 and the take is stored as s2.wav.
        Assert.Equal(2, d.Bank.channelInRecord);
        d.RunRecording(mic, 1.0);
        Tap(d, Key.D3);
        Assert.False(d.Bank.inRecord);
        Assert.True(File.Exists(Path.Combine(d.TakesFolder, "s2.wav")));
    }

    [Fact]
    public void Space_plays_and_pauses_the_loop_on_the_mix_panel()
    {
        using var d = new DrumHost().Start();
        Tap(d, Key.Space);
        Assert.False(d.Playback.playing);   // the Sample panel shows: the play button is hidden
        d.Tap("ButtonMix");
        Tap(d, Key.Space);
        Assert.True(d.Playback.playing);
        Assert.Equal(1f, d.AlphaOf("ImageMixPause"));
        Tap(d, Key.Space);
        Assert.False(d.Playback.playing);
        Assert.Equal(1f, d.AlphaOf("ImageMixPlay"));
    }

    /// <summary>
    /// Key, symbol and expected change in BPM. The right bracket row is a plus only by its symbol,
    /// while the keypad rows carry no symbol (0) and must be recognised by the key itself.
    /// </summary>
    public static TheoryData<Key, int, int> TempoKeys() => new()
    {
        { Key.Equals, '=', +5 },        // the + key of a US keyboard, unshifted
        { Key.RightBracket, '+', +5 },  // + on a German keyboard
        { Key.KeypadPlus, 0, +5 },
        { Key.Minus, '-', -5 },
        { Key.KeypadMinus, 0, -5 },
    };

    [Theory]
    [MemberData(nameof(TempoKeys))]
    public void Plus_and_minus_change_the_tempo_like_the_buttons(Key key, int symbol, int step)
    {
        using var d = new DrumHost().Start();
        d.Tap("ButtonMix");
        int before = d.Playback.bpmCurr;
        d.Host.Input.KeyPress(key, symbol, KeyModifiers.None, false);
        d.Host.Step();
        d.Host.Input.KeyRelease(key, symbol, KeyModifiers.None);
        d.Host.Step();
        Assert.Equal(before + step, d.Playback.bpmCurr);
        // The new tempo has to reach the text of the tempo field and the stored playState as well
        // as the playback.
        Assert.Equal((before + step).ToString(CultureInfo.InvariantCulture), d.HintOf("MixTempoField"));
        Assert.Contains((before + step).ToString(CultureInfo.InvariantCulture), d.Pref("playState"));
    }

    [Fact]
    public void A_held_tempo_button_or_key_repeats_after_four_tenths_every_tenth_of_a_second()
    {
        using var d = new DrumHost().Start();
        d.Tap("ButtonMix");
        int start = d.Playback.bpmCurr;
        var at = d.Host.CenterOf("ButtonTempoUp");
        long id = d.Host.TouchDown(at);
        // Frames of 0.01 s are fine enough to tell 0.35 s, before the first repeat, from 0.4 s,
        // when it is due.
        d.Host.Run(0.35, 0.01);
        Assert.Equal(start + 5, d.Playback.bpmCurr);            // the press alone
        d.Host.Run(0.3, 0.01);                                   // 0.65 s held: repeats at 0.4, 0.5, 0.6
        // One step for the press and three repeats: 4 * 5 = 20.
        Assert.Equal(start + 20, d.Playback.bpmCurr);
        d.Host.TouchUp(id, at);
        d.Host.Run(0.5, 0.01);
        Assert.Equal(start + 20, d.Playback.bpmCurr);

        // A held minus key does the same, whatever the system's own key repeat.
        Press(d, Key.Minus);
        // The press and the repeats at 0.4, 0.5 and 0.6 s take off 4 * 5 = 20, which undoes the
        // rise above.
        d.Host.Run(0.65, 0.01);
        // If these system repeats counted as presses, the tempo would end 25 below the start. The
        // extra frame brings the hold to 0.66 s, still short of the next repeat at 0.7 s.
        for (int i = 0; i < 5; i++) d.Host.Input.KeyPress(Key.Minus, '-', KeyModifiers.None, repeat: true);
        d.Host.Step(0.01);
        Release(d, Key.Minus);
        d.Host.Run(0.5, 0.01);
        Assert.Equal(start, d.Playback.bpmCurr);
    }

    Vector2 TileCentre(DrumHost d, int channel, int slot) => d.Grid.Tiles[channel, slot].Object.Rect.ScreenRect.Center;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_from_a_tile_sets_every_tile_it_passes_to_the_new_state(bool fast)
    {
        using var d = new DrumHost().Start();
        d.Tap("ButtonMix");
        d.Host.Step();
        // Row 2: slots 3..6 off, slot 5 already on; a drag from slot 3 turns them all on.
        d.Host.TapAt(TileCentre(d, 2, 5));
        var from = TileCentre(d, 2, 3);
        var to = TileCentre(d, 2, 6);
        long id = d.Host.TouchDown(from);
        d.Host.Step();
        // The fast drag jumps from slot 3 to slot 6 in one move, so slots 4 and 5 get no touch
        // position of their own and must be filled in from the path between.
        int moves = fast ? 1 : 12;
        for (int i = 1; i <= moves; i++)
        {
            d.Host.TouchMove(id, Vector2.Lerp(from, to, i / (float)moves));
            d.Host.Step();
        }
        d.Host.TouchUp(id, to);
        d.Host.Step();
        // Slot 5 was on before the drag and stays on: the drag sets the tiles it passes and does
        // not toggle them.
        Assert.Equal("0001111000000000", d.Grid.GetStateList()[2]);
        Assert.Contains("\"0001111000000000\"", d.Pref("gridState"));
        Assert.All(d.Grid.GetStateList().Where((_, c) => c != 2), row => Assert.Equal(new string('0', 16), row));

        // A drag from an on tile turns off what it passes.
        id = d.Host.TouchDown(to);
        d.Host.Step();
        // Slot 6 is on, so this drag switches off; one move to slot 4 clears 6, 5 and 4 and leaves
        // only slot 3.
        d.Host.TouchMove(id, TileCentre(d, 2, 4));
        d.Host.Step();
        d.Host.TouchUp(id, TileCentre(d, 2, 4));
        d.Host.Step();
        Assert.Equal("0001000000000000", d.Grid.GetStateList()[2]);
    }
}
