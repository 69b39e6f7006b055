using Tapjam.Platform.Input;
using Tapjam.Platform.UI;

namespace Tapjam.Shell;

/// <summary>
/// The desktop shortcuts of every screen, kept across scene changes: Escape does what the screen's Back
/// button does (screens without one, the splash and the home menu, ignore it), Ctrl+Q quits, F11 toggles
/// full screen.
/// </summary>
public sealed class EventsShortcuts : Component
{
    public const string BackButtonName = "BackButton";

    /// <summary>Starts the shortcuts once for the whole app, beside the advertising client.</summary>
    public static EventsShortcuts Ensure(Engine engine)
    {
        var live = engine.Scenes.Kept.FindFirst<EventsShortcuts>();
        if (live is not null) return live;
        return engine.Scenes.CreateKeptObject("Shortcuts").Add<EventsShortcuts>();
    }

    public override void OnFrame()
    {
        var input = Engine.Input;
        for (int i = 0; i < input.KeyEventCount; i++)
        {
            var e = input.GetKeyEvent(i);
            if (!e.Down || e.Repeat) continue;
            // Ctrl+Q by what the key means in the user's layout; quitting works even from the search field.
            if (e.Ctrl && (e.Symbol == 'q' || (e.Symbol == 0 && e.Key == Key.Q))) Engine.Quit();
            else if (e.Key == Key.F11 && !e.WithCommandModifier) ToggleFullscreen();
        }
        // GetKeyDown leaves out the Escape a focused text field takes (it ends the typing instead).
        if (input.GetKeyDown(Key.Escape) && !input.Modifiers.HasFlag(KeyModifiers.Ctrl)) Back();
    }

    void ToggleFullscreen()
    {
        var window = Engine.Window;
        if (window is null) return;
        window.Fullscreen = !window.Fullscreen;
    }

    void Back()
    {
        var button = Engine.Scenes.Current?.Find(BackButtonName);
        if (button is null) return;
        int id = Platform.UI.UiSystem.KeyPointerBase;
        if (Engine.Ui.Press(button, id)) Engine.Ui.ReleasePress(id);
    }
}
