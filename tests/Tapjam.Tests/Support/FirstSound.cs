
namespace Tapjam.Tests.Support;

/// <summary>
/// An output tap that notes the first sounding sample after it is armed: when its block was rendered (on
/// the clock it is given, read on the audio thread) and where in the block the sample is.
/// </summary>
public sealed class FirstSound(Func<double> clock) : IOutputTap
{
    public double SeenAt;
    public int Offset;
    public volatile bool Armed;
    public readonly ManualResetEventSlim Heard = new();

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!Armed) return;
        for (int i = 0; i < interleavedStereo.Length; i += 2)
            if (interleavedStereo[i] != 0)
            {
                SeenAt = clock();
                Offset = i / 2;
                Armed = false;
                Heard.Set();
                return;
            }
    }
}
