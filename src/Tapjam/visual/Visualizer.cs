using System.Globalization;
using System.Numerics;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.World;

namespace Tapjam.Visual;

/// <summary>
/// A ring of 31 bars, one per frequency band from 40 Hz to 2500 Hz of what the listener hears. Every frame
/// the bands of the output spectrum are summed, levelled against each other and the bars ease toward their
/// levels; above each bar a tiny cube rides on it under physics.
/// </summary>
public sealed class Visualizer : Component
{
    public const int BandCount = 31;
    public const int SpectrumSize = 8192;

    /// <summary>Bands in Hz, both ends included.</summary>
    static readonly (int low, int high)[] BandTable =
    {
        (40, 60), (61, 80), (81, 100), (101, 120), (121, 140), (141, 160), (161, 180), (181, 200),
        (201, 220), (221, 240), (241, 260), (261, 280), (281, 300), (301, 350), (351, 400), (401, 450),
        (451, 500), (501, 550), (551, 600), (601, 650), (651, 700), (701, 800), (801, 900), (901, 1000),
        (1001, 1200), (1201, 1400), (1401, 1600), (1601, 1800), (1801, 2000), (2001, 2250), (2251, 2500),
    };

    const float RingRadius = 6f;
    const float DropHeight = 20f;
    const float MaxHeight = 6f;
    const float Easing = 0.4f;
    const float LowestLevel = 0.01f;

    public ObjectTemplate? cubePrefab;
    public readonly Dictionary<int, SceneObject> cubes = new();
    public readonly Dictionary<int, SceneObject> pcubes = new();
    public readonly Dictionary<int, SpectrumData> spectrumDataList = new();
    public (int low, int high)[] spectrumRanges = Array.Empty<(int, int)>();

    readonly float[] _spectrum = new float[SpectrumSize];
    // The maps in band order, for the frame step.
    readonly SpectrumData[] _bands = new SpectrumData[BandCount];
    internal SpectrumData[] Bands => _bands;
    readonly Transform3D?[] _bars = new Transform3D?[BandCount];

    public override void OnSceneStart()
    {
        spectrumRanges = (ValueTuple<int, int>[])BandTable.Clone();
        for (int i = 0; i < BandCount; i++)
        {
            var d = new SpectrumData(i);
            spectrumDataList[i] = d;
            _bands[i] = d;
        }
        UpdateSpectrumDataList();
        if (cubePrefab is null)
        {
            Engine.Log.Write("Visualizer: no cube template set; no bars");
            return;
        }

        const int count = BandCount;
        for (int i = 0; i < count; i++)
        {
            var bar = cubePrefab.Clone(Object.Scene);
            bar.SetParent(Object, keepWorldPlacement: true);
            bar.Name = i.ToString(CultureInfo.InvariantCulture);
            var bt = bar.Transform;
            bt.Position = Vector3.Zero;
            bt.Rotate(new Vector3(0, 360f / count * i, 0));
            bt.Translate(new Vector3(RingRadius, 0, 0));
            bar.SetActive(true);
            var color = Color32.FromHsv((float)i / count, 1, 1);
            SetColor(bar, color);
            cubes[i] = bar;
            _bars[i] = bt;

            var p = bt.Position;
            var tiny = cubePrefab.Clone(Object.Scene);
            tiny.Name = i + " Tiny";
            tiny.SetParent(Object, keepWorldPlacement: true);
            var tt = tiny.Transform;
            tt.Position = new Vector3(p.X, DropHeight, p.Z);
            tt.Rotation = bt.Rotation;
            tt.LocalScale = new Vector3(0.5f);
            // A rider leaves the ground when its bar drops; mirrored, it would hang far below the floor.
            if (tiny.Get<MeshRenderer>() is { } tr) tr.Reflected = false;
            tiny.SetActive(true);

            var body = tiny.Add<Rigidbody>();
            body.Constraints = BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ;
            body.CollisionDetection = CollisionDetection.ContinuousDynamic;
            body.SleepThreshold = 0;
            SetColor(tiny, color);
            pcubes[i] = tiny;
        }
    }

    static void SetColor(SceneObject o, Color32 c)
    {
        var r = o.Get<MeshRenderer>();
        if (r is not null) r.Material.Color = c;
    }

    public override void OnFrame()
    {
        UpdateSpectrumDataList();
        EaseBars();
    }

    /// <summary>Moves every bar 40 % of the remaining way toward width 1, depth 1 and height 6 × its level.</summary>
    internal void EaseBars()
    {
        for (int i = 0; i < BandCount; i++)
        {
            var bar = _bars[i];
            if (bar is null || bar.IsDestroyed) continue;
            bar.LocalScale = Vector3.Lerp(bar.LocalScale, new Vector3(1, MaxHeight * _bands[i].dataNormalized, 1), Easing);
        }
    }

    /// <summary>Measures the 31 bands from the listener spectrum at the output rate.</summary>
    public void UpdateSpectrumDataList()
    {
        Engine.Audio.GetOutputSpectrum(_spectrum);
        Measure(_spectrum, Engine.Audio.SampleRate, _bands);
    }

    /// <summary>The bins band <paramref name="band"/> sums at output rate <paramref name="rate"/>, both ends included.
    /// Bins past the last of the 8192 values (rates of 2500 Hz and less) are left out.</summary>
    public static (int start, int end) BinRange(int band, float rate)
    {
        float w = rate * (1f / SpectrumSize);
        var (low, high) = BandTable[band];
        int start = (int)MathF.Floor(low / w);
        int end = (int)MathF.Ceiling(high / w);
        return (Math.Min(start, SpectrumSize - 1), Math.Min(end, SpectrumSize - 1));
    }

    /// <summary>Sums each band's bins of <paramref name="spectrum"/> and levels the sums: the largest gets 1, the
    /// smallest 0.01. When every sum is the same (silence) there is nothing to tell apart: every level is 0.01.</summary>
    public static void Measure(ReadOnlySpan<float> spectrum, float rate, SpectrumData[] bands)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        for (int i = 0; i < bands.Length; i++)
        {
            var b = bands[i];
            b.data = 0;
            var (start, end) = BinRange(b.index, rate);
            for (int k = start; k <= end && k < spectrum.Length; k++) b.AddData(spectrum[k]);
            if (b.data > max) max = b.data;
            if (b.data < min) min = b.data;
        }
        float range = max - min;
        for (int i = 0; i < bands.Length; i++)
        {
            var b = bands[i];
            float n = range > 0 && float.IsFinite(range) ? (b.data - min) / range : 0f;
            b.dataNormalized = float.IsNaN(n) ? LowestLevel : Math.Clamp(n, LowestLevel, 1f);
        }
    }
}
