using Tapjam.Pads;
using Tapjam.Platform.UI;

namespace Tapjam.DrumUi;

/// <summary>Lights a pad up as its sound starts and lets the light fade over <see cref="fadeSeconds"/>: the pads answer every hit, tapped or sequenced.</summary>
public sealed class PadGlow : Component
{
    public int channel;
    public Graphic? glow;
    public float fadeSeconds = 0.25f;
    public byte peakAlpha = 110;

    public override void OnFrame()
    {
        if (glow is null) return;
        var bank = SampleManager.Instance;
        float level = 0;
        if (bank is not null && (uint)channel < (uint)bank.soundSources.Length)
        {
            var voice = bank.soundSources[channel];
            if (voice.IsPlaying && !(bank.inRecord && bank.channelInRecord == channel))
                level = Math.Clamp(1f - (float)voice.Time / fadeSeconds, 0f, 1f);
        }
        byte a = (byte)(peakAlpha * level);
        if (glow.Color.A != a) glow.Color = glow.Color with { A = a };
    }
}
