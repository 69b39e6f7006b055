/*
 * Checks colours and shapes on the drum and piano screens once a tap or a load has brought them
 * into the state in question. The colour tests pass the colours of a text or face and its
 * background to Contrast and demand a minimum ratio; the piano test reads the corner radius of the
 * record button's dot.
 */
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Drum;

/// <summary>Texts and icons that must read against what they are drawn on, in the states where they did not.</summary>
public class ReadableControlsTests
{
    /// <summary>The contrast ratio of two opaque colours (1 for the same colour, 21 for black on white).</summary>
    static double Contrast(Color32 a, Color32 b)
    {
        // Turns an sRGB byte into linear light: 0 gives 0 and 255 gives 1.
        static double Channel(byte v) { double c = v / 255.0; return c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4); }
        // The weights add up to 1, so white has a luminance of 1.
        static double L(Color32 c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = L(a), lb = L(b);
        // The lighter colour goes on top, so the order of the arguments does not matter. Black and
        // white give 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void A_recording_pad_shows_its_number_in_white_over_the_red()
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton2");
        // The recording is still running afterwards, which the mark needs in order to show.
        d.RunRecording(mic, 0.5);
        var mark = d.Find("SampleButton2").FindChild("RecordMark")!;
        Assert.Equal(0.7f, mark.Get<FadeGroup>()!.Alpha);
        var red = mark.Get<Image>()!.Color;
        // The mark's own number is drawn over the red, above the pad's number under it.
        var number = mark.FindChild("Number")!.Get<TextElement>()!;
        // Object names count from 0 and the printed numbers from 1, so SampleButton2 shows 3.
        Assert.Equal("3", number.Text);
        Assert.True(Contrast(number.Color, red) >= 3, $"the number {number.Color} on {red} has a contrast of {Contrast(number.Color, red):F2}");
    }

    [Fact]
    public void The_drum_screens_back_button_stands_out_from_the_top_bar()
    {
        using var d = new DrumHost().Start();
        var face = d.Find("BackButton").Get<Image>()!.Color;
        var bar = d.Find("TopBarBg").Get<Image>()!.Color;
        Assert.True(Contrast(face, bar) >= 1.4, $"Back {face} on the bar {bar}: contrast {Contrast(face, bar):F2}");
        var label = d.Find("BackButton").FindChild("Label")!.Get<TextElement>()!.Color;
        Assert.True(Contrast(label, face) >= 7, $"the Back label's contrast is {Contrast(label, face):F2}");
    }

    [Fact]
    public void The_piano_rec_button_shows_a_round_dot_to_record_and_a_square_to_stop()
    {
        using var host = TapjamHeadless.Create();
        host.LoadScene(3);
        host.Steps(2);
        // Fetched once and read again after each tap, so the button must change these same objects
        // rather than replace them.
        var dot = host.Scene!.Find("ButtonPianoRecord")!.FindChild("Dot")!.Get<Image>()!;
        var label = host.Scene!.Find("ButtonPianoRecord")!.FindChild("Label")!.Get<TextElement>()!;
        float side = dot.Object.Rect.Size.Y;
        Assert.Equal("Rec", label.Text);
        // A radius of half the side rounds a square into a circle; a fifth or less, as checked
        // below, still looks square.
        Assert.Equal(side / 2, dot.CornerRadius);

        host.Tap("ButtonPianoRecord");
        host.Steps(2);
        Assert.Equal("Stop", label.Text);
        Assert.True(dot.CornerRadius <= side / 5, $"a stop square has corners of {dot.CornerRadius} on a side of {side}");

        host.Tap("ButtonPianoRecord");
        host.Steps(2);
        Assert.Equal("Rec", label.Text);
        Assert.Equal(side / 2, dot.CornerRadius);
    }
}
