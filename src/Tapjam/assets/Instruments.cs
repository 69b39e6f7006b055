using Tapjam.Platform;

// The piano's three instruments, each one sustained note that the keyboard transposes per key:
//   "instruments/grand"    grand piano,     G4  = 392.00 Hz  (`Instrument1`, offset -22)
//   "instruments/epiano"   electric piano,  A3  = 220.00 Hz  (`Instrument2`, offset -12)
//   "instruments/strings"  warm strings,    F#4 = 369.99 Hz  (`Instrument3`, offset -21)
// With those offsets every key sounds in concert pitch (A4 = 440 Hz). 48 kHz mono, 3.6 s each,
// synthesised on first use.
using static Tapjam.Assets.Synth;

namespace Tapjam.Assets;

public static partial class BuiltInAssets
{
    public const string GrandPiano = "instruments/grand";
    public const string ElectricPiano = "instruments/epiano";
    public const string Strings = "instruments/strings";

    static partial void RegisterInstruments(AssetLibrary lib)
    {
        lib.RegisterClip(GrandPiano, () => ToClip(GrandPiano, Instruments.Grand(Instruments.G4)));
        lib.RegisterClip(ElectricPiano, () => ToClip(ElectricPiano, Instruments.Electric(Instruments.A3)));
        lib.RegisterClip(Strings, () => ToClip(Strings, Instruments.WarmStrings(Instruments.FSharp4)));
    }
}

static class Instruments
{
    public const double Seconds = 3.6;
    public static readonly double G4 = 440 * Math.Pow(2, -2 / 12.0);
    public static readonly double A3 = 220;
    public static readonly double FSharp4 = 440 * Math.Pow(2, -3 / 12.0);

    /// <summary>
    /// A struck string: stretched partials (a piano string's stiffness), each a little shorter-lived the
    /// higher it is, three slightly detuned strings per note for the slow beating of a real unison,
    /// a fast "prompt" decay over a long aftersound, and the felt of the hammer at the start.
    /// </summary>
    public static float[] Grand(double f0)
    {
        var x = Synth.Buffer(Seconds);
        const double stiffness = 0.00035;
        const int partials = 18;
        double[] unison = [-0.6, 0.0, 0.6];
        double norm = Math.Sqrt(1 + stiffness);
        for (int n = 1; n <= partials; n++)
        {
            // Stretched so the first partial lands exactly on f0.
            double fn = n * f0 * Math.Sqrt(1 + stiffness * n * n) / norm;
            if (fn > Rate * 0.45) break;
            // Struck about one eighth along the string: the partials near 8 are weak.
            double strike = Math.Abs(Math.Sin(Math.PI * n / 8.3));
            double amp = strike / Math.Pow(n, 1.05);
            double prompt = 0.9 / (1 + 0.35 * (n - 1));
            double after = 4.5 / (1 + 0.3 * (n - 1));
            foreach (var c in unison)
            {
                double inc = TwoPi * fn * Cents(c * (1 + 0.1 * n)) / Rate;
                double a = amp / unison.Length;
                double e1 = 0.65 * a, e2 = 0.35 * a;
                double k1 = Math.Exp(-1.0 / (prompt * Rate)), k2 = Math.Exp(-1.0 / (after * Rate));
                // sin(inc × i) by a rotating phasor, renormalised now and then against rounding drift.
                double cr = Math.Cos(inc), sr = Math.Sin(inc), re = 1, im = 0;
                for (int i = 0; i < x.Length; i++)
                {
                    x[i] += (float)((e1 + e2) * im);
                    e1 *= k1;
                    e2 *= k2;
                    double nre = re * cr - im * sr;
                    im = im * cr + re * sr;
                    re = nre;
                    if ((i & 4095) == 4095)
                    {
                        double g = 1 / Math.Sqrt(re * re + im * im);
                        re *= g;
                        im *= g;
                    }
                }
            }
        }
        // Hammer felt: a soft, low thump in the first few milliseconds.
        var noise = new Noise(392);
        var felt = new Svf(1800, 0.8);
        for (int i = 0; i < (int)(0.05 * Rate); i++)
        {
            felt.Process(noise.Next());
            x[i] += (float)(0.06 * felt.Low * Decay(Synth.Seconds(i), 0.006));
        }
        Finish(x, 0.002, 0.35);
        return x;
    }

    /// <summary>
    /// A tine piano by two-operator FM at 1:1, so every partial is harmonic: the brightness falls as the
    /// modulation index decays, and a high tine partial chimes at the attack.
    /// </summary>
    public static float[] Electric(double f0)
    {
        var x = Synth.Buffer(Seconds);
        double inc = TwoPi * f0 / Rate;
        for (int i = 0; i < x.Length; i++)
        {
            double t = Synth.Seconds(i);
            double ph = inc * i;
            double index = 0.35 + 1.9 * Decay(t, 0.22);
            double body = Math.Sin(ph + index * Math.Sin(ph));
            double bell = 0.12 * Math.Sin(14 * ph + 0.8 * Math.Sin(ph)) * Decay(t, 0.05);
            double env = 0.7 * Decay(t, 1.2) + 0.3 * Decay(t, 4.0);
            x[i] = (float)((body + bell) * env);
        }
        Finish(x, 0.002, 0.35);
        return x;
    }

    /// <summary>
    /// An ensemble of bowed strings: five players on band-limited saw waves, tuned a few cents apart
    /// around the note (the middle one strongest), with a slow bow attack, a gentle roll-off of the high partials and a vibrato
    /// that grows after the attack. The tunings and vibrato are centred, so the note's pitch is exact.
    /// </summary>
    public static float[] WarmStrings(double f0)
    {
        var x = Synth.Buffer(Seconds);
        double[] detune = [-4.5, -2, 0, 2, 4.5];
        double[] weight = [0.7, 0.85, 1.2, 0.85, 0.7];
        double[] rates = [5.1, 5.6, 4.8, 5.9, 5.3];
        var phases = new Noise(370);
        for (int v = 0; v < detune.Length; v++)
        {
            double fv = f0 * Cents(detune[v]);
            int harmonics = Math.Min(28, (int)(Rate * 0.45 / fv));
            var start = new double[harmonics + 1];
            for (int n = 1; n <= harmonics; n++) start[n] = Math.PI * (1 + phases.Next());
            // One cycle of this player's wave (its partials, their phases and roll-off) in a table; the
            // vibrato then only moves the read position.
            const int table = 8192;
            var wave = new double[table + 1];
            for (int j = 0; j < table; j++)
            {
                double ph = TwoPi * j / table, s = 0;
                for (int n = 1; n <= harmonics; n++)
                {
                    double hf = n * fv;
                    double roll = 1 / (1 + (hf / 2600) * (hf / 2600));
                    s += roll / n * Math.Sin(n * ph + start[n]);
                }
                wave[j] = s;
            }
            wave[table] = wave[0];
            double phase = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double t = Synth.Seconds(i);
                double depth = 6 * Rise(t, 0.25, 0.6);
                double f = fv * Cents(depth * Math.Sin(TwoPi * rates[v] * t + v));
                phase += f / Rate;
                phase -= Math.Floor(phase);
                double at = phase * table;
                int k = (int)at;
                double frac = at - k;
                x[i] += (float)(weight[v] * (wave[k] + (wave[k + 1] - wave[k]) * frac));
            }
        }
        for (int i = 0; i < x.Length; i++)
        {
            double t = Synth.Seconds(i);
            double bow = Rise(t, 0, 0.32) * (0.9 + 0.1 * Rise(t, 0.3, 1.5));
            x[i] *= (float)bow;
        }
        Finish(x, 0.002, 0.6);
        return x;
    }
}
