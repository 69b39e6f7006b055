using Tapjam.Platform.UI;

namespace Tapjam.Tests.Drum;

public class DrumSceneTests
{
    [Fact]
    public void Scene_starts_with_every_named_object_and_no_faults()
    {
        using var d = new DrumHost().Start();
        d.Host.Steps(5);
        var names = new List<string> { "SamplesPanel", "MixPanel", "SamplePlayBg", "SampleRecordBg", "MixTempoField", "FtueSampleField", "FtueMixField",
            "ImageMixPlay", "ImageMixPause", "LocationBar", "ButtonSample", "ButtonMix", "ButtonReset", "ButtonSamplePlay", "ButtonSampleRecord",
            "ButtonPlay", "ButtonStop", "ButtonRewind", "ButtonTempoUp", "ButtonTempoDown", "BackButton" };
        for (int i = 0; i < 8; i++) { names.Add("SampleButton" + i); }
        foreach (var n in names) Assert.NotNull(d.Host.Scene!.Find(n));
        for (int i = 0; i < 8; i++) Assert.NotNull(d.Find("SampleButton" + i).FindChild("ProgressCircle")?.Get<Image>());
        Assert.Equal(128, d.Grid.Tiles.Length);
        Assert.DoesNotContain(d.Log, l => l.Contains("Exception") || l.Contains("error", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("120", d.HintOf("MixTempoField"));
    }
}
