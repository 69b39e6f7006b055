
namespace Tapjam.Soak;

/// <summary>
/// Listens to everything the mixer plays and checks it against the expected hits as it goes. The soak's
/// drum sounds are one-frame impulses, channel c with the value 2^-(c+2), so every hit shows as exactly one
/// non-silent output frame, at the sample it started on, and the value tells which channels started there.
/// Matched hits are dropped at once, so the check itself holds no growing memory.
/// </summary>
public sealed class OnsetTap : IOutputTap
{
    readonly SortedDictionary<long, int> _expected = new();
    long _frame;
    double _gain = double.NaN;

    public long Frames => _frame;
    /// <summary>Hits (channel starts) heard on their exact sample.</summary>
    public long Matched { get; private set; }
    public long Missing { get; private set; }
    public long Extra { get; private set; }
    public long WrongChannels { get; private set; }
    public long Pending => _expected.Count;
    public long LastHitFrame { get; private set; } = -1;
    public List<string> FirstProblems { get; } = new();

    // All eight together stay below the mixer's soft limiter (0.9), so the sum is exact.
    public static float ImpulseValue(int channel) => MathF.Pow(2, -(channel + 2));

    static double Sum(int mask)
    {
        double s = 0;
        for (int c = 0; c < 8; c++) if ((mask & (1 << c)) != 0) s += ImpulseValue(c);
        return s;
    }

    /// <summary>The channels in <paramref name="mask"/> must start exactly on output frame <paramref name="frame"/>.</summary>
    public void Expect(long frame, int mask)
    {
        if (frame < _frame) { Problem($"hit expected at frame {frame} was announced after that frame was played"); Missing++; return; }
        _expected.TryGetValue(frame, out var m);
        _expected[frame] = m | mask;
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        for (int i = 0; i + 1 < interleavedStereo.Length; i += 2, _frame++)
        {
            float l = interleavedStereo[i];
            if (l == 0f && interleavedStereo[i + 1] == 0f) continue;
            if (!_expected.Remove(_frame, out var mask))
            {
                Extra++;
                Problem($"unexpected sound at frame {_frame} (value {l})");
                continue;
            }
            if (double.IsNaN(_gain)) _gain = l / Sum(mask);
            if (Math.Abs(l - _gain * Sum(mask)) > 1e-6 * Math.Max(1, Math.Abs(l)))
            {
                WrongChannels++;
                Problem($"frame {_frame}: value {l}, expected channels {Convert.ToString(mask, 2)} ({_gain * Sum(mask)})");
            }
            else Matched += System.Numerics.BitOperations.PopCount((uint)mask);
            LastHitFrame = _frame;
        }
        // Whatever was due before the frames just played and did not sound is missing.
        while (_expected.Count > 0)
        {
            var first = _expected.First();
            if (first.Key >= _frame) break;
            _expected.Remove(first.Key);
            Missing++;
            Problem($"no sound at frame {first.Key} for channels {Convert.ToString(first.Value, 2)}");
        }
    }

    void Problem(string text)
    {
        if (FirstProblems.Count < 20) FirstProblems.Add(text);
    }
}
