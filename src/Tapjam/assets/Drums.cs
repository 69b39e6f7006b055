using Tapjam.Platform;
using static Tapjam.Assets.Synth;

namespace Tapjam.Assets;

/// <summary>
/// The eight built-in drum sounds, one per pad in channel order: kick, snare, closed hi-hat, open
/// hi-hat, clap, low tom, rimshot, crash. 48 kHz mono, each under 1.5 s, synthesised on first use.
/// </summary>
public static partial class BuiltInAssets
{
    /// <summary>Asset names of the drum sounds, in channel order.</summary>
    public static readonly string[] DrumNames =
    [
        "drums/1001", "drums/1222", "drums/1012", "drums/1003",
        "drums/1307", "drums/1308", "drums/1038", "drums/1078",
    ];

    static partial void RegisterDrums(AssetLibrary lib)
    {
        Func<float[]>[] makers = [Drums.Kick, Drums.Snare, Drums.ClosedHat, Drums.OpenHat, Drums.Clap, Drums.LowTom, Drums.Rimshot, Drums.Crash];
        for (int i = 0; i < DrumNames.Length; i++)
        {
            var name = DrumNames[i];
            var make = makers[i];
            lib.RegisterClip(name, () => ToClip(name, make()));
        }
    }
}

/// <summary>The drum voices themselves: pitched bodies, filtered noise and metallic banks under envelopes.</summary>
static class Drums
{
    // Square-wave frequencies of the classic analogue hi-hat circuit: close enough to clash like a cymbal.
    static readonly double[] HatTones = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];
    static readonly double[] CrashTones = [245.0, 307.5, 356.1, 427.9, 513.3, 588.7, 661.2, 778.4, 893.1, 1021.7];

    /// <summary>A sine body whose pitch falls from about 160 Hz to 48 Hz, with a beater click.</summary>
    public static float[] Kick()
    {
        var x = Buffer(0.7);
        var noise = new Noise(1001);
        var click = new Svf(3500, 0.9);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = Seconds(i);
            double f = 48 + 112 * Decay(t, 0.04);
            phase += TwoPi * f / Rate;
            double body = Math.Sin(phase) * (0.75 * Decay(t, 0.32) + 0.25 * Decay(t, 0.09));
            click.Process(noise.Next());
            double beater = click.Band * Decay(t, 0.004) * 0.5;
            x[i] = (float)Math.Tanh(1.5 * (body + beater));
        }
        Finish(x, 0.0005, 0.08);
        return x;
    }

    /// <summary>Two drum-head modes under a bright burst of snare-wire noise.</summary>
    public static float[] Snare()
    {
        var x = Buffer(0.45);
        var noise = new Noise(1222);
        var hp = new Svf(1500, 0.7);
        var lp = new Svf(9000, 0.7);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = Seconds(i);
            double drop = 1 + 0.25 * Decay(t, 0.015);
            p1 += TwoPi * 185 * drop / Rate;
            p2 += TwoPi * 332 * drop / Rate;
            double head = (0.8 * Math.Sin(p1) + 0.45 * Math.Sin(p2)) * Decay(t, 0.055);
            hp.Process(noise.Next());
            lp.Process(hp.High);
            double wires = lp.Low * (0.8 * Decay(t, 0.13) + 0.2 * Decay(t, 0.03));
            x[i] = (float)Math.Tanh(1.2 * (0.7 * head + 1.1 * wires));
        }
        Finish(x, 0.0005, 0.06);
        return x;
    }

    static float[] Hat(double seconds, double tau, uint seed)
    {
        var x = Buffer(seconds);
        var metal = new MetalBank(HatTones);
        var noise = new Noise(seed);
        var bp = new Svf(10000, 1.1);
        var hp = new Svf(7000, 0.7);
        for (int i = 0; i < x.Length; i++)
        {
            double t = Seconds(i);
            bp.Process(metal.Next() + 0.35 * noise.Next());
            hp.Process(bp.Band);
            double env = 0.85 * Decay(t, tau) + 0.15 * Decay(t, tau * 0.2);
            x[i] = (float)(hp.High * env);
        }
        return x;
    }

    public static float[] ClosedHat()
    {
        var x = Hat(0.25, 0.035, 1012);
        Finish(x, 0.0003, 0.04);
        return x;
    }

    public static float[] OpenHat()
    {
        var x = Hat(1.0, 0.3, 1003);
        Finish(x, 0.0003, 0.25);
        return x;
    }

    /// <summary>Four quick bursts of band-passed noise, like several hands, then a short room tail.</summary>
    public static float[] Clap()
    {
        var x = Buffer(0.6);
        var noise = new Noise(1307);
        var bp = new Svf(1150, 1.6);
        var hp = new Svf(500, 0.7);
        double[] bursts = [0, 0.009, 0.019, 0.03];
        for (int i = 0; i < x.Length; i++)
        {
            double t = Seconds(i);
            double env = 0;
            for (int b = 0; b < bursts.Length; b++)
            {
                double tb = t - bursts[b];
                if (tb < 0) continue;
                double tau = b == bursts.Length - 1 ? 0.11 : 0.006;
                env += Rise(t, bursts[b], 0.0004) * Decay(tb, tau) * (b == bursts.Length - 1 ? 1.0 : 0.8);
            }
            hp.Process(noise.Next());
            bp.Process(hp.High);
            x[i] = (float)Math.Tanh(2.0 * bp.Band * env);
        }
        Finish(x, 0.0003, 0.08);
        return x;
    }

    /// <summary>A low, round tom: a falling fundamental, an overtone a fifth up, and a soft stick thump.</summary>
    public static float[] LowTom()
    {
        var x = Buffer(1.0);
        var noise = new Noise(1308);
        var thump = new Svf(700, 1.0);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = Seconds(i);
            double f = 92 + 40 * Decay(t, 0.07);
            p1 += TwoPi * f / Rate;
            p2 += TwoPi * f * 1.51 / Rate;
            double body = Math.Sin(p1) * Decay(t, 0.33) + 0.3 * Math.Sin(p2) * Decay(t, 0.12);
            thump.Process(noise.Next());
            x[i] = (float)Math.Tanh(1.3 * (body + 0.35 * thump.Band * Decay(t, 0.018)));
        }
        Finish(x, 0.0005, 0.15);
        return x;
    }

    /// <summary>A hard, short crack: the shell's ring and the rim's click.</summary>
    public static float[] Rimshot()
    {
        var x = Buffer(0.25);
        var noise = new Noise(1038);
        var hp = new Svf(2500, 0.7);
        var ring = new Svf(1750, 8);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = Seconds(i);
            p1 += TwoPi * 1720 / Rate;
            p2 += TwoPi * 455 / Rate;
            hp.Process(noise.Next());
            double click = hp.High * Decay(t, 0.003);
            ring.Process(click);
            double tone = 0.6 * Math.Sin(p1) * Decay(t, 0.011) + 0.7 * Math.Sin(p2) * Decay(t, 0.028);
            x[i] = (float)Math.Tanh(1.4 * (tone + 0.6 * click + 1.5 * ring.Band));
        }
        Finish(x, 0.0003, 0.05);
        return x;
    }

    /// <summary>A crash cymbal: a dense metallic bank and noise, bright and slowly fading.</summary>
    public static float[] Crash()
    {
        var x = Buffer(1.5);
        var metal = new MetalBank(CrashTones);
        var noise = new Noise(1078);
        var hp = new Svf(3800, 0.7);
        var lp = new Svf(14000, 0.7);
        var shimmer = new Svf(6500, 2.0);
        for (int i = 0; i < x.Length; i++)
        {
            double t = Seconds(i);
            double src = metal.Next() + 0.6 * noise.Next();
            hp.Process(src);
            lp.Process(hp.High);
            shimmer.Process(lp.Low);
            double env = 0.6 * Decay(t, 0.55) + 0.4 * Decay(t, 0.12);
            x[i] = (float)((lp.Low + 0.6 * shimmer.Band) * env);
        }
        Finish(x, 0.0005, 0.4);
        return x;
    }
}
