namespace Tapjam.Visual;

/// <summary>The accumulator of one frequency band: the sum of its bins and its level this update.</summary>
public sealed class SpectrumData
{
    public int index;
    public float data;
    public float dataNormalized;

    public SpectrumData(int index) => this.index = index;

    public void AddData(float data) => this.data += data;
}
