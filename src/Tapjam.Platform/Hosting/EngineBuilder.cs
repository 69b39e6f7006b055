using Tapjam.Platform.Audio;
using Tapjam.Platform.Core;
using Tapjam.Platform.Gui;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;

namespace Tapjam.Platform.Hosting;

/// <summary>
/// Builds an engine with its parts (the one place that knows them all), registers them and hooks them into the
/// frame: input, then audio's main-thread work, pointer dispatch, the frame steps, the GUI pass, the end of
/// input's frame; drawing is the world layers, the retained UI, then the GUI on top.
/// </summary>
public static class EngineBuilder
{
    public static Engine Build(EngineOptions options)
    {
        var paths = options.Paths;
        var log = options.Log ?? new DebugLog(paths.LogFile, options.LogToStderr);
        var engine = new Engine(options.Scenes, log, ownsLog: options.Log is null);
        var parts = engine.Parts;
        parts.Set(paths);
        var input = new InputState(options.ScreenWidth, options.ScreenHeight);
        parts.Set(input);
        parts.Set(new Prefs(paths.PrefsFolder, log, paths));
        // A take written by a process that was killed mid-write leaves its temporary file beside the takes,
        // and a store through a link its own beside the link's file.
        AtomicFile.RemoveStaleTemporaries(paths.PersistentDataFolder);
        TemporaryFiles.ClearNoted(paths);
        parts.Set(options.Assets ?? new AssetLibrary());
        var rendering = new RenderingSystem(options.Renderer ?? new NullRenderer(options.ScreenWidth, options.ScreenHeight));
        parts.Set(rendering);
        var ui = new UiSystem(engine);
        parts.Set(ui);
        var gui = new GuiSystem(engine);
        parts.Set(gui);
        var audio = options.Audio?.Invoke(engine) ?? AudioSystem.CreateManual(engine, 48000);
        parts.Set(audio);
        engine.AddDisposal(audio.Dispose);

        engine.AddHook(FramePhase.Start, input.BeginFrame);
        engine.AddHook(FramePhase.Start, audio.UpdateMainThread);
        engine.AddHook(FramePhase.BeforeFrameSteps, ui.DispatchPointers);
        engine.AddHook(FramePhase.BeforeGuiPass, gui.BeginPass);
        engine.AddHook(FramePhase.AfterGuiPass, gui.EndPass);
        engine.AddHook(FramePhase.End, input.EndFrame);

        engine.AddHook(FramePhase.Draw, () => rendering.Renderer.BeginFrame(input.ScreenWidth, input.ScreenHeight));
        engine.AddHook(FramePhase.Draw, rendering.DrawWorldLayers);
        engine.AddHook(FramePhase.Draw, () => ui.Draw(rendering.Renderer));
        engine.AddHook(FramePhase.Draw, () => gui.Draw(rendering.Renderer));
        engine.AddHook(FramePhase.Draw, () => rendering.Renderer.EndFrame());
        return engine;
    }
}
