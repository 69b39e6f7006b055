/*
 * Pushes hand-made keyboard and focus events into SDL's queue and checks the piano after
 * _host.Step has run a frame on them. The constructor opens the window host, builds the engine on
 * its renderer and pixel size, and loads scene 3; Dispose takes this down again. Held keys and
 * voice counters carry over from step to step within the test, so the order of its pushes matters.
 */
using SDL;
using Tapjam.Assets;
using Tapjam.Piano;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Scenes;
using Tapjam.Tests.Support;
using static SDL.SDL3;

namespace Tapjam.Tests.Piano;

/// <summary>The piano scene in the real SDL window (offscreen driver), played by real SDL keyboard events.</summary>
[Collection(RealProgramCollection.Name)]
public sealed unsafe class PianoSdlKeysTests : IDisposable
{
    readonly string _dir = AppProcess.NewDataDir();
    readonly DebugLog _log = new(null, toStderr: false);
    readonly SdlHost _host;
    readonly Engine _engine;

    public PianoSdlKeysTests()
    {
        // The host has to be open first, since the engine below takes its renderer and size from
        // it. A null result becomes an exception that carries the log's last line as the reason.
        _host = SdlHost.Open(new SdlHostOptions { VideoDriver = "offscreen" }, _log) ?? throw new InvalidOperationException(_log.LastLine);
        _engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = AppScenes.All,
            Paths = DataPaths.Resolve(_dir),
            ScreenWidth = _host.PixelWidth,
            ScreenHeight = _host.PixelHeight,
            Renderer = _host.Renderer,
            Assets = BuiltInAssets.Shared,
            Log = _log,
        });
        _engine.Scenes.LoadNow(3);
        _host.Step(_engine, 1 / 60.0);
    }

    public void Dispose()
    {
        // The engine goes first because it was built on the host's renderer. A failed folder
        // delete is swallowed, so leftovers in it don't fail the test.
        _engine.Dispose();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    static void Push(SDL_Event e) => Assert.True(SDL_PushEvent(&e), SDL_GetError());

    static SDL_Event Key(SDL_EventType type, SDL_Scancode scancode, uint keycode, bool repeat = false)
    {
        var e = new SDL_Event();
        e.key.type = type;
        e.key.scancode = scancode;
        e.key.key = (SDL_Keycode)keycode;
        e.key.down = type == SDL_EventType.SDL_EVENT_KEY_DOWN;
        e.key.repeat = repeat;
        return e;
    }

    [Fact]
    public void Keys_from_SDL_play_by_position_ignore_repeats_and_let_go_when_the_window_loses_focus()
    {
        var piano = _engine.Scenes.Current!.FindFirst<PianoTouchScript>()!;
        // The place of N, whatever the layout calls it; then the system's auto-repeat of it.
        Push(Key(SDL_EventType.SDL_EVENT_KEY_DOWN, SDL_Scancode.SDL_SCANCODE_N, ','));
        Push(Key(SDL_EventType.SDL_EVENT_KEY_DOWN, SDL_Scancode.SDL_SCANCODE_Z, 'w'));
        _host.Step(_engine, 1 / 60.0);
        for (int i = 0; i < 3; i++)
        {
            Push(Key(SDL_EventType.SDL_EVENT_KEY_DOWN, SDL_Scancode.SDL_SCANCODE_N, ',', repeat: true));
            _host.Step(_engine, 1 / 60.0);
        }
        Assert.True(piano.PlayedSound[28]);
        Assert.True(piano.PlayedSound[23]);
        // A key's first strike uses voice 1 and leaves NextVoice at 2, so a repeat taken for a new
        // strike would have moved it on.
        Assert.Equal(2, piano.NextVoice[28]);   // struck once

        Push(Key(SDL_EventType.SDL_EVENT_KEY_UP, SDL_Scancode.SDL_SCANCODE_Z, 'w'));
        _host.Step(_engine, 1 / 60.0);
        Assert.False(piano.PlayedSound[23]);

        // No key-up was pushed for N, so the focus loss alone has to release it.
        var lost = new SDL_Event();
        lost.window.type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST;
        Push(lost);
        _host.Step(_engine, 1 / 60.0);
        Assert.False(piano.PlayedSound[28]);
        // N was never reported as released, so its auto-repeat may go on after the focus loss; it
        // must not strike the key again.
        Push(Key(SDL_EventType.SDL_EVENT_KEY_DOWN, SDL_Scancode.SDL_SCANCODE_N, ',', repeat: true));
        _host.Step(_engine, 1 / 60.0);
        Assert.False(piano.PlayedSound[28]);
        Assert.Equal(2, piano.NextVoice[28]);
    }
}
