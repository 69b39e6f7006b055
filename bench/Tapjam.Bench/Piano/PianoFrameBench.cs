using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tapjam.Assets;
using Tapjam.Piano;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Platform;
using Tapjam.Scenes;

namespace Tapjam.Bench.Piano;

/// <summary>
/// One engine frame (input, frame steps, GUI pass) on a scene holding only the keyboard, with ten fingers
/// down: ours against the naive baseline. "Still": the fingers rest (ten log lines per frame);
/// "Sliding": every finger moves to the next key each frame (ten note-ons and releases per frame);
/// "Keys": no finger, ten computer keys go down and up on alternate frames (ten note-ons, then ten
/// releases), with the keys' letters drawn; "KeysHeld": the ten keys stay down.
/// </summary>
[MemoryDiagnoser]
public class PianoFrameBench
{
    sealed class KeyboardOnly(bool naive) : ISceneBuilder
    {
        public string Name => "Keyboard";

        public void Build(Scene scene)
        {
            if (!naive) { PianoScene.BuildKeyboard(scene); return; }
            var look = PianoTextures.Shared;
            var p = scene.CreateObject("Piano").Add<NaivePianoScript>();
            p.Instrument1 = scene.Engine.Assets.LoadClip(BuiltInAssets.GrandPiano);
            p.Textures["WhiteKey"] = look.WhiteKey; p.Textures["WhiteKeyDown"] = look.WhiteKeyDown;
            p.Textures["BlackKey"] = look.BlackKey; p.Textures["BlackKeyDown"] = look.BlackKeyDown;
            p.Textures["Inst1Button_1"] = look.GrandSelected; p.Textures["Inst1Button_2"] = look.Grand;
            p.Textures["Inst2Button_2"] = look.EPiano; p.Textures["Inst3Button_2"] = look.Strings;
        }
    }

    HeadlessHost _host = null!;
    readonly long[] _fingers = new long[10];
    int _frame;

    [Params(false, true)] public bool Naive;
    [Params("Still", "Sliding", "Keys", "KeysHeld")] public string Fingers = "Still";

    static readonly Key[] ComputerKeys =
    [
        Key.Z, Key.X, Key.C, Key.V, Key.B,
        Key.Q, Key.W, Key.E, Key.R, Key.T,
    ];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost([new KeyboardOnly(Naive)], assets: BuiltInAssets.Shared);
        _host.LoadScene(0);
        _host.Step();
        if (!Fingers.StartsWith("Keys", StringComparison.Ordinal))
            for (int i = 0; i < 10; i++) _fingers[i] = _host.TouchDown(KeyPoint(20 + 2 * i));
        else if (Fingers == "KeysHeld")
            foreach (var k in ComputerKeys) _host.Input.KeyPress(k, 0, KeyModifiers.None, false);
        // Past the landing frame and the first stationary lines, so the measured frames are steady state.
        _host.Steps(5);
    }

    Vector2 KeyPoint(int whiteKey) => new(WhiteKeyCentreX(whiteKey), 700);

    // White key k's centre at the default zoom and scroll (key 16 at the left edge).
    static float WhiteKeyCentreX(int k) => (k - 16 + 0.5f) * 1520 / 15f;

    [Benchmark]
    public void Frame()
    {
        if (Fingers == "Sliding")
        {
            int shift = (_frame++ & 1) == 0 ? 1 : 0;
            for (int i = 0; i < 10; i++) _host.TouchMove(_fingers[i], KeyPoint(20 + 2 * i + shift));
        }
        else if (Fingers == "Keys")
        {
            bool down = (_frame++ & 1) == 0;
            var input = _host.Input;
            foreach (var k in ComputerKeys)
                if (down) input.KeyPress(k, 0, KeyModifiers.None, false);
                else input.KeyRelease(k, 0, KeyModifiers.None);
        }
        _host.Engine.Frame(1 / 60.0);
        // A one-frame block lets the mixer take the frame's voice commands, as the device would.
        _host.Engine.Audio.RenderManual(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
