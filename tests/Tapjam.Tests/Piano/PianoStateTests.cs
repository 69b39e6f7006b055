/*
 * Checks what the piano keeps under "pianoState" and what a later start makes of it. The tests
 * drive a headless host with taps and drags at positions worked out for a 1520 x 720 window, then
 * look at the piano script in the loaded scene. One test changes the settings by touch and starts
 * again on the same data directory, one plants a text before the scene loads, and one calls
 * RestoreState by hand. The stored text has to be in place before that load or call.
 */
using System.Numerics;
using Tapjam.Piano;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.State;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Piano;

/// <summary>The piano's settings kept under "pianoState", on the real piano scene.</summary>
public class PianoStateTests
{
    /// <summary>
    /// Y0 is 720 / 2.5 = 288 and B is 288 x 0.5 x 0.6 = 86.4, the side of a button, so adding B / 2
    /// aims at its middle. The figures mirror the piano's layout: if that moves, the taps miss.
    /// </summary>
    const float Sw = 1520, Sh = 720, Y0 = Sh / 2.5f, B = Y0 * 0.5f * 0.6f;
    const float SliderY = Y0 * 0.5f - Y0 / 10 + Sh / 4.2f, ButtonY = Y0 * 0.5f - Y0 * 0.25f + Sh * 0.25f;

    static PianoTouchScript Piano(HeadlessHost host) => host.Scene!.FindFirst<PianoTouchScript>()!;

    /// <summary>
    /// Scroll offset over white key width gives the left edge counted in keys, which compares
    /// across window sizes where the raw offset would not.
    /// </summary>
    static float LeftEdgeKey(PianoTouchScript p) => p.HSliderValue / p.DrawnWhiteRects[0].Width;

    static void Tap(HeadlessHost host, float x, float y) => host.TapAt(new Vector2(x, y));

    /// <summary>
    /// Press, move and release fall in separate frames, so the slider sees the touch begin on it
    /// before the finger travels.
    /// </summary>
    static void Drag(HeadlessHost host, float fromX, float toX)
    {
        var id = host.TouchDown(new Vector2(fromX, SliderY + 30));
        host.Step();
        host.TouchMove(id, new Vector2(toX, SliderY + 30));
        host.Step();
        host.TouchUp(id, new Vector2(toX, SliderY + 30));
        host.Steps(2);
    }

    [Fact]
    public void Instrument_sustain_scroll_and_zoom_come_back_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-piano-state-" + Guid.NewGuid().ToString("N"));
        try
        {
            float zoom, leftKey;
            // This host is disposed before the second one opens the same directory.
            using (var host = TapjamHeadless.Create(dataDir: dir))
            {
                host.LoadScene(3);
                host.Step();
                Assert.Equal("", host.Engine.Prefs.GetString("pianoState"));   // a visit alone stores nothing
                Tap(host, Sw / 1.65f + B / 2, ButtonY + B / 2);                 // strings
                Tap(host, Sw / 3.1f + B / 2, ButtonY + B / 2);                  // sustain off
                // The finger ends 30 % along a width of Sw / 3.9, near x = 1180. Zoom goes first
                // because it changes the key width that the scroll is measured in.
                Drag(host, Sw / 1.43f + 40, Sw / 1.43f + Sw / 3.9f * 0.3f);     // zoom
                Drag(host, Sw / 30 + 40, Sw / 30 + Sw / 3.9f * 0.8f);           // scroll
                var p = Piano(host);
                Assert.Equal((false, false, true), p.Selection);
                Assert.False(p.sustain);
                zoom = p.Keys;
                leftKey = LeftEdgeKey(p);
                // Both values must have left their defaults of 15 and 16, or the checks after the
                // restart would pass with nothing restored.
                Assert.NotEqual(15, zoom);
                Assert.NotEqual(16, leftKey, 1);
                // Touching the controls must not have sounded a key.
                Assert.Equal(0, p.PlayedSound.ToArray().Count(b => b));

                var doc = Json.DeserializeObject(host.Engine.Prefs.GetString("pianoState"))!;
                Assert.Equal(["instrument", "sustain", "scroll", "zoom"], doc.Keys);
                // Whole numbers come out of the parser as long, hence 3L.
                Assert.Equal(3L, doc["instrument"]);
                Assert.Equal(false, doc["sustain"]);
            }

            // Another start, in a larger window: the same instrument, sustain, zoom and key at the left edge.
            using (var host = TapjamHeadless.Create(dataDir: dir, width: 1920, height: 1080))
            {
                host.LoadScene(3);
                host.Step();
                var p = Piano(host);
                Assert.Equal((false, false, true), p.Selection);
                // The restored instrument has to reach the voices and the volume, not just the
                // selection flags.
                Assert.Equal(p.Instrument3, p.VoiceOf(40, 1).Clip);
                Assert.Equal(p.Vol3, p.CurrentVolume);
                Assert.False(p.sustain);
                Assert.Equal(zoom, p.Keys, 0.002);
                Assert.Equal(leftKey, LeftEdgeKey(p), 0.002);
            }
        }
        finally
        {
            // A failed clean-up is swallowed so that it cannot hide the result of the test.
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    // What a start makes of a stored text: (instrument, sustain, zoom, key at the left edge). The
    // defaults are instrument 1, sustain on, 15 keys a screen and white key 16 at the left edge.
    public static TheoryData<string, int, bool, float, float> StoredTexts => new()
    {
        { "", 1, true, 15, 16 },
        { "null", 1, true, 15, 16 },
        { "[]", 1, true, 15, 16 },
        { "[1,true,20,3]", 1, true, 15, 16 },
        { "42", 1, true, 15, 16 },
        { "\"pianoState\"", 1, true, 15, 16 },
        { "{", 1, true, 15, 16 },
        { "{\"zoom\":", 1, true, 15, 16 },
        { "\u0000\u0001\ufffd{}", 1, true, 15, 16 },
        { "{}", 1, true, 15, 16 },
        { "{\"instrument\":3,\"sustain\":false,\"scroll\":30.5,\"zoom\":12}", 3, false, 12, 30.5f },
        { "  {\"zoom\" : 20 , \"scroll\" : 0}  trailing", 1, true, 20, 0 },
        { "{\"instrument\":7,\"zoom\":-5,\"scroll\":-100}", 1, true, 10, 0 },
        { "{\"instrument\":0,\"zoom\":999,\"scroll\":1000000}", 1, true, 20, 32 },
        // Exponent forms are numbers: 1e309 is too large to be a zoom, 1e3 a scroll far past the end, 1.2e1 a zoom of 12.
        { "{\"instrument\":2.5,\"zoom\":1e309,\"scroll\":1e3}", 1, true, 15, 37 },
        { "{\"instrument\":3e0,\"zoom\":1.2e1,\"scroll\":3E1}", 3, true, 12, 30 },
        { "{\"instrument\":\"3\",\"zoom\":\"11\",\"scroll\":\" 5 \"}", 3, true, 11, 5 },
        { "{\"instrument\":true,\"sustain\":\"false\",\"zoom\":NaN,\"scroll\":Infinity}", 1, true, 15, 16 },
        { "{\"sustain\":0,\"zoom\":[15],\"scroll\":{\"x\":3}}", 1, true, 15, 16 },
        { "{\"scroll\":40}", 1, true, 15, 37 },
        { "{\"zoom\":17.5,\"zoom\":13}", 1, true, 13, 18 },   // without a scroll, the start position at that zoom
        { new string('[', 100_000), 1, true, 15, 16 },
        { "{\"name\":\"" + new string('x', 1_000_000) + "\",\"zoom\":14}", 1, true, 14, 17 },
    };

    /// <summary>
    /// The rows hold zoom to 10..20 and the left edge to 0..52 - zoom, for 52 white keys: the
    /// furthest scroll is 32 at 20 keys and 37 at 15. Without a usable scroll the left edge is 31 -
    /// zoom, such as 18 at 13 keys. Each field falls back on its own, so a bad instrument does not
    /// cost a good zoom.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void A_stored_text_of_any_form_starts_the_piano_with_what_makes_sense_in_it(string stored, int instrument, bool sustain, float zoom, float leftKey)
    {
        using var host = TapjamHeadless.Create();
        // The row of length zero writes nothing and so covers a start without a stored text.
        if (stored.Length > 0) host.Engine.Prefs.SetString("pianoState", stored);
        host.LoadScene(3);
        host.Steps(2);
        var p = Piano(host);
        // An error that was caught and only logged fails the row too.
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Exception"));
        Assert.Equal((instrument == 1, instrument == 2, instrument == 3), p.Selection);
        Assert.Equal(sustain, p.sustain);
        Assert.Equal(zoom, p.Keys, 3);
        Assert.Equal(leftKey, LeftEdgeKey(p), 2);

        // The keyboard fills the window and plays.
        Assert.True(p.DrawnWhiteRects[0].X <= 0 && p.DrawnWhiteRects[51].XMax >= Sw - 0.05f);
        host.TapAt(new Vector2(Sw / 2, Sh - 20));
        Assert.Contains(p.NextVoice.ToArray(), n => n == 2);

        // The next change writes a sound document over whatever was there.
        host.TapAt(new Vector2(Sw / 1.95f + B / 2, ButtonY + B / 2));
        // No row starts on instrument 2, so the tap above is a real change in each of them and has
        // to write.
        var doc = Json.DeserializeObject(host.Engine.Prefs.GetString("pianoState"));
        Assert.NotNull(doc);
        Assert.Equal(2L, doc!["instrument"]);
    }

    [Fact]
    public void A_piano_that_hides_its_sustain_button_keeps_the_scene_setting()
    {
        // The text is planted after the fixture is built, so RestoreState is called directly to
        // read it.
        using var f = new PianoFixture(p => { p.hidesustain = true; p.sustain = true; }, firstPass: false);
        f.Host.Engine.Prefs.SetString("pianoState", "{\"sustain\":false}");
        f.Piano.RestoreState();
        Assert.True(f.Piano.sustain);
    }
}
