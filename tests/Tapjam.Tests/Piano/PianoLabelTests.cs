using Tapjam.Piano;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Piano;

/// <summary>The C names and the computer keys' letters on the piano keys, on the real piano screen.</summary>
public class PianoLabelTests
{
    static (PianoTouchScript Piano, List<(RectF Rect, int Key)> Labels) Played(Platform.Hosting.HeadlessHost host)
    {
        host.LoadScene(3);
        host.Steps(2);
        // Once the computer keyboard has played, the keys it reaches show their letters too.
        host.KeyDown(Key.Z);
        host.Steps(1);
        host.Steps(2);
        var piano = host.Scene!.FindFirst<PianoTouchScript>()!;
        return (piano, piano.LabelRects.ToArray().ToList());
    }

    static bool Overlap(RectF a, RectF b) => a.X < b.XMax - 0.01f && b.X < a.XMax - 0.01f && a.Y < b.YMax - 0.01f && b.Y < a.YMax - 0.01f;

    [Theory]
    [InlineData(1520, 720)]
    [InlineData(2560, 1440)]
    [InlineData(3040, 1440)]   // a 2x display
    [InlineData(800, 600)]
    public void Every_label_lies_on_the_face_of_its_key_and_none_overlaps_another(int width, int height)
    {
        using var host = TapjamHeadless.Create(width: width, height: height);
        var (piano, labels) = Played(host);
        Assert.Contains(labels, l => l.Key == PianoTouchScript.MiddleCKey);
        Assert.True(labels.Count > 10, $"only {labels.Count} labels");
        foreach (var (r, k) in labels)
        {
            // A white key's face ends above its front lip; a black key's label stays on the black key.
            var key = k < 52 ? piano.DrawnWhiteRects[k] : piano.PlayRects[k];
            float faceBottom = k < 52 ? MathF.Min(key.Y + key.Height * (0.80f - 16f / 512), height) : key.YMax;
            Assert.True(r.X >= key.X - 0.01f && r.XMax <= key.XMax + 0.01f && r.Y >= key.Y && r.YMax <= faceBottom + 0.01f,
                        $"the label {r} of key {k} leaves the face {key} (ending at {faceBottom}) at {width}x{height}");
        }
        for (int i = 0; i < labels.Count; i++)
            for (int j = i + 1; j < labels.Count; j++)
                Assert.False(Overlap(labels[i].Rect, labels[j].Rect), $"labels {labels[i]} and {labels[j]} overlap at {width}x{height}");
    }

    [Fact]
    public void The_labels_grow_with_the_keys_on_a_2x_display()
    {
        float MiddleCHeight(int w, int h)
        {
            using var host = TapjamHeadless.Create(width: w, height: h);
            var (_, labels) = Played(host);
            return labels.First(l => l.Key == PianoTouchScript.MiddleCKey).Rect.Height;
        }
        float single = MiddleCHeight(1520, 720), twice = MiddleCHeight(3040, 1440);
        Assert.True(twice >= 1.9f * single, $"middle C's name is {twice} pixels high at 2x and {single} at 1x");
    }
}
