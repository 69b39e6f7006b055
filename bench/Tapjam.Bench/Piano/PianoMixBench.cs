using BenchmarkDotNet.Attributes;
using Tapjam.Piano;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Tests.Support;

namespace Tapjam.Bench.Piano;

/// <summary>
/// The mixer with the piano's voices sounding at their keys' pitches (factors 0.07 to 19): one block of
/// 256 frames at 48 kHz, 5.33 ms of sound. Ten voices is ten keys held; 176 is every voice of the keyboard.
/// </summary>
public class PianoMixBench
{
    HeadlessHost _host = null!;
    readonly float[] _block = new float[512];

    [Params(10, 176)] public int Voices;

    [GlobalSetup]
    public void Setup()
    {
        _host = TapjamHeadless.Create();
        _host.LoadScene(3);
        _host.KeyDown(Key.Backspace);   // the backing song stops: only the piano's voices are mixed
        _host.Step();
        var piano = _host.Scene!.FindFirst<PianoTouchScript>()!;
        for (int n = 0; n < Voices; n++)
        {
            int key = n % 88, which = 1 + n / 88;
            var v = piano.VoiceOf(key, which);
            v.Loop = true;   // keeps every voice sounding however long the run
            v.Pitch = MathF.Pow(2, (-22 + piano.Semitones[key]) / 12f);
            v.Volume = 0.4f;
            v.Play();
        }
        _host.Engine.Audio.RenderManual(256, _block);
    }

    [Benchmark]
    public void Block() => _host.Engine.Audio.RenderManual(256, _block);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
