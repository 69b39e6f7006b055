using SDL;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Platform.Tests.Support;
using Tapjam.Platform.UI;
using static SDL.SDL3;

namespace Tapjam.Platform.Tests.Sdl;

/// <summary>The real host's frame loop on the offscreen driver, on a scripted clock with SDL events arriving between frames.</summary>
[Collection("sdl")]
public sealed unsafe class FrameLoopTests : IDisposable
{
    const double P = 1 / 60.0;

    /// <summary>Plays its voice on a pointer down or on Space, and notes when, against the frames drawn.</summary>
    sealed class Sounder : Component, IPointerDownHandler
    {
        public SdlHost Host = null!;
        public ScriptedClock Clock = null!;
        public readonly List<(double clock, double game, long drawn)> Starts = new();
        public int Steps;
        public bool Animate;
        Voice _voice = null!;

        public override void OnCreate()
        {
            _voice = Object.Add<Voice>();
            var clip = Clip.Create("click", 480, 1, 48000, false);
            clip.SetData(Enumerable.Repeat(0.5f, 480).ToArray());
            _voice.Clip = clip;
        }

        public override void OnFrame()
        {
            Steps++;
            if (Engine.Input.GetKeyDown(Key.Space)) Start();
            // An animation: the picture differs on every frame.
            if (Animate) Object.Get<Image>()!.Color = new Color32((byte)Steps, 0, 0);
        }

        public void OnPointerDown(PointerEventData e) => Start();

        void Start()
        {
            _voice.Play();
            Assert.True(_voice.IsPlaying);
            Starts.Add((Clock.Now, Engine.Time.Now, Host.FramesDrawn));
        }
    }

    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-loop-" + Guid.NewGuid().ToString("N"));
    readonly DebugLog _log = new(null, toStderr: false);
    readonly ScriptedClock _clock = new();
    readonly SdlHost _host;
    readonly Engine _engine;

    public FrameLoopTests()
    {
        _host = SdlHost.Open(new SdlHostOptions { VideoDriver = "offscreen", Width = 800, Height = 600, DrawInterval = 0, Clock = _clock, FrameRate = 60 }, _log)
                ?? throw new InvalidOperationException(_log.LastLine);
        _engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = new[] { new LambdaScene("S", s =>
            {
                var canvas = Hosts.Canvas(s);
                var c = canvas.Get<Canvas>()!;
                (c.ReferenceWidth, c.ReferenceHeight) = (800, 600);
                Hosts.Box(canvas, "Pad", 0, 0, 400, 600).Add<Sounder>();
            }) },
            Paths = DataPaths.Resolve(_dir),
            ScreenWidth = _host.PixelWidth,
            ScreenHeight = _host.PixelHeight,
            Renderer = _host.Renderer,
            Log = _log,
        });
        _engine.Scenes.LoadNow(0);
        Pad.Host = _host;
        Pad.Clock = _clock;
    }

    public void Dispose()
    {
        _engine.Dispose();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    Sounder Pad => _engine.Scenes.Current!.FindFirst<Sounder>()!;

    public static TheoryData<string> Presses => new() { "finger", "mouse", "key" };

    static SDL_Event Press(string kind) => kind switch
    {
        "finger" => ScriptedClock.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 5, 0.25f, 0.5f),
        "mouse" => ScriptedClock.MouseButton(true, 200, 300),
        _ => ScriptedClock.Key(SDLK_SPACE),
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void APressBetweenTwoFramesStartsItsVoiceBeforeTheNextFrameIsDrawn(string kind)
    {
        Pad.Animate = true;
        double press = 30 * P + 0.005; // 5 ms after the 31st frame
        _clock.At(press, Press(kind));
        _clock.At(1.0, ScriptedClock.Quit());
        var result = _host.Run(_engine);

        Assert.Equal(0, result.ExitCode);
        var start = Assert.Single(Pad.Starts);
        // At once, when the press arrived: frames 0..30 had been drawn, the 32nd not yet.
        Assert.Equal(press, start.clock, 9);
        Assert.Equal(31, start.drawn);
        // The step that started it advanced game time by its own dt: game time still runs one frame ahead of the clock.
        Assert.Equal(press + P, start.game, 9);
        Assert.Equal(1, _host.InputSteps);
    }

    [Fact]
    public void PressAndReleaseBetweenFramesAreEachSeenByTheirOwnStep()
    {
        var seen = new List<TouchPhase>();
        _clock.At(10 * P + 0.002, ScriptedClock.Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 9, 0.25f, 0.5f));
        _clock.At(10 * P + 0.006, ScriptedClock.Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 9, 0.25f, 0.5f));
        _clock.At(0.5, ScriptedClock.Quit());
        var pad = Pad.Object;
        pad.Add<PointerProbe>();
        _host.Run(_engine);
        Assert.Equal(new[] { "down Pad #0", "up Pad #0" }, pad.Get<PointerProbe>()!.Events);
        Assert.Equal(2, _host.InputSteps);
        Assert.Single(Pad.Starts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnIdleScreenStepsAtTheDisplayRateAndIsDrawnOnlyWhenItChanges(bool animate)
    {
        Pad.Animate = animate;
        _clock.At(2.0, ScriptedClock.Quit());
        _host.Run(_engine);

        // 2 s at 60 Hz, and the closing frame.
        Assert.InRange(Pad.Steps, 120, 122);
        if (animate) Assert.InRange(_host.FramesDrawn, 120, 122);
        else
        {
            // The first picture and the last one, for the screenshot.
            Assert.Equal(2, _host.FramesDrawn);
            Assert.InRange(_host.FramesUnchanged, 118, 120);
        }
        // No busy wait: one sleep per frame, not a spin.
        Assert.InRange(_clock.Waits, 110, 125);
    }

    [Fact]
    public void AHiddenWindowKeepsSteppingAtHalfRateButDrawsNothing()
    {
        Pad.Animate = true;
        SDL_HideWindow(_host.Window);
        _clock.At(1.0, ScriptedClock.Quit());
        _host.Run(_engine);
        Assert.InRange(Pad.Steps, 30, 32); // half the display's rate
        Assert.Equal(1, _host.FramesDrawn); // only the last frame, for the screenshot
    }

    [Fact]
    public void APressOnAHiddenWindowIsStillHandledAtOnce()
    {
        SDL_HideWindow(_host.Window);
        double press = 0.5 + 0.004;
        _clock.At(press, Press("finger"));
        _clock.At(1.0, ScriptedClock.Quit());
        _host.Run(_engine);
        Assert.Equal(press, Assert.Single(Pad.Starts).clock, 9);
    }
}
