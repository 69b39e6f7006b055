using System.Numerics;
using Tapjam.Platform.Audio.Devices;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Core;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;

namespace Tapjam.Platform.Hosting;

/// <summary>
/// The real engine with a virtual clock, the manual audio output, scripted touches, mouse and keys and a
/// temporary data folder. Each <see cref="Step"/> advances game time and renders the matching audio frames,
/// so the audio clock follows the virtual time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly bool _ownsDir;
    double _audioDebt;
    float[] _audioBuf = Array.Empty<float>();
    long _nextFinger = 1000;

    public HeadlessHost(IReadOnlyList<ISceneBuilder> scenes, string? dataDir = null, int width = 1520, int height = 720,
                        int sampleRate = 48000, IMicrophoneDevice? microphone = null, Action<Engine>? configure = null,
                        AssetLibrary? assets = null, IRenderer? renderer = null)
    {
        _ownsDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tapjam-test-" + Guid.NewGuid().ToString("N"));
        Microphone = microphone ?? new FakeMicrophone();
        Engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = scenes,
            Paths = DataPaths.Resolve(DataDir),
            ScreenWidth = width,
            ScreenHeight = height,
            LogToStderr = false,
            Assets = assets,
            Renderer = renderer,
            Audio = e => AudioSystem.CreateManual(e, sampleRate, Microphone),
        });
        configure?.Invoke(Engine);
    }

    public Engine Engine { get; }
    public string DataDir { get; }
    public IMicrophoneDevice Microphone { get; }
    public InputState Input => Engine.Input;
    public Scene? Scene => Engine.Scenes.Current;
    public DebugLog Log => Engine.Log;

    /// <summary>Everything the mixer rendered, interleaved stereo, when <see cref="RecordAudio"/> is on.</summary>
    public List<float> Recorded { get; } = new();
    public bool RecordAudio { get; set; }

    public void LoadScene(int index) => Engine.Scenes.LoadNow(index);

    /// <summary>One frame of <paramref name="dt"/> seconds: the audio for that time, then the frame and its drawing.</summary>
    public void Step(double dt = 1 / 60.0)
    {
        RenderAudioFor(dt);
        Engine.Frame(dt);
        Engine.Draw();
    }

    public void Steps(int count, double dt = 1 / 60.0) { for (int i = 0; i < count; i++) Step(dt); }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds, double dt = 1 / 60.0)
    {
        double end = Engine.Time.Now + seconds - 1e-9;
        while (Engine.Time.Now < end) Step(dt);
    }

    public void RenderAudioFor(double dt)
    {
        _audioDebt += dt * Engine.Audio.SampleRate;
        int frames = (int)Math.Floor(_audioDebt);
        _audioDebt -= frames;
        RenderAudio(frames);
    }

    public void RenderAudio(int frames)
    {
        if (frames <= 0) return;
        if (_audioBuf.Length < frames * 2) _audioBuf = new float[frames * 2];
        var span = _audioBuf.AsSpan(0, frames * 2);
        Engine.Audio.RenderManual(frames, span);
        if (RecordAudio) foreach (var s in span) Recorded.Add(s);
    }

    // ---- scripted input ---------------------------------------------------

    /// <summary>Window pixel (origin top-left) of the centre of a scene object's rectangle.</summary>
    public Vector2 CenterOf(string name)
    {
        var o = Scene?.Find(name) ?? throw new InvalidOperationException($"no scene object named '{name}'");
        return o.Rect.ScreenRect.Center;
    }

    /// <summary>A pointer down at the centre of the named object, a frame, then up and a frame: through real hit testing.</summary>
    public void Tap(string name, double dt = 1 / 60.0) => TapAt(CenterOf(name), dt);

    public void TapAt(Vector2 pixel, double dt = 1 / 60.0)
    {
        long id = _nextFinger++;
        Input.FingerDown(id, pixel.X, pixel.Y);
        Step(dt);
        Input.FingerUp(id, pixel.X, pixel.Y);
        Step(dt);
    }

    public long TouchDown(Vector2 pixel) { long id = _nextFinger++; Input.FingerDown(id, pixel.X, pixel.Y); return id; }
    public void TouchMove(long id, Vector2 pixel) => Input.FingerMove(id, pixel.X, pixel.Y);
    public void TouchUp(long id, Vector2 pixel) => Input.FingerUp(id, pixel.X, pixel.Y);
    /// <summary>The left mouse button, in window pixels (origin top-left); a touch while no finger is down.</summary>
    public void MouseDown(Vector2 pixel) => Input.MouseDown(pixel.X, pixel.Y);
    public void MouseMove(Vector2 pixel) => Input.MouseMove(pixel.X, pixel.Y);
    public void MouseUp(Vector2 pixel) => Input.MouseUp(pixel.X, pixel.Y);
    public void KeyDown(Key key) => Input.KeyDown(key);
    public void Type(string text) => Input.TextInput(text);

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsDir) try { Directory.Delete(DataDir, true); } catch { }
    }
}
