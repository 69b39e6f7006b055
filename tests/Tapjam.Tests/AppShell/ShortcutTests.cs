/*
 * Sends key events to a host without a window and checks what the app-wide shortcuts do on the
 * different screens. At opens a scene, Key plays a whole press and release, and the results are
 * read from the scene index, the engine's QuitRequested flag, the ad counter or a fake window.
 */
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Platform.UI;
using Tapjam.Shell;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.AppShell;

/// <summary>Escape, Ctrl+Q and F11 on every screen.</summary>
public class ShortcutTests
{
    /// <summary>
    /// Only remembers the flag, which is enough to see a toggle.
    /// </summary>
    sealed class FakeWindow : IWindowControl
    {
        public bool Fullscreen { get; set; }
    }

    static HeadlessHost At(int scene)
    {
        var host = TapjamHeadless.Create();
        host.LoadScene(scene);
        host.Step();
        return host;
    }

    /// <summary>
    /// Plays a key as a hand would: Ctrl goes down first and comes up last, and a step after the
    /// press lets the app see the key held before it is released.
    /// </summary>
    static void Key(HeadlessHost host, Key key, KeyModifiers mods = KeyModifiers.None)
    {
        if (mods.HasFlag(KeyModifiers.Ctrl)) host.Input.KeyPress(Platform.Input.Key.LeftCtrl, 0, KeyModifiers.None, false);
        host.Input.KeyPress(key, KeyNames.UsSymbol(key), mods, false);
        host.Step();
        host.Input.KeyRelease(key, KeyNames.UsSymbol(key), mods);
        if (mods.HasFlag(KeyModifiers.Ctrl)) host.Input.KeyRelease(Platform.Input.Key.LeftCtrl, 0, KeyModifiers.None);
        host.Step();
    }

    [Theory]
    [InlineData(0, 0)]   // the splash: nothing (it moves on by itself)
    [InlineData(1, 1)]   // the home menu: nothing
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    public void Escape_does_what_the_screens_back_button_does(int scene, int after)
    {
        using var host = At(scene);
        var ads = AdClient.For(host.Engine)!;
        int before = ads.InterstitialRequests;
        Key(host, Platform.Input.Key.Escape);
        Assert.Equal(after, host.Scene!.BuildIndex);
        // A scene that stays put must cost no request; one that goes home, such as 2 to 1, costs
        // exactly one.
        Assert.Equal(before + (scene == after ? 0 : 1), ads.InterstitialRequests);
        Assert.False(host.Engine.QuitRequested);
    }

    [Fact]
    public void Escape_in_the_search_field_ends_the_typing_and_stays_on_the_piano()
    {
        using var host = At(3);
        host.Tap("SongListButton");
        // Gives the song list half a second to open before the search field's position is read and
        // tapped.
        host.Run(0.5);
        var search = host.Scene!.Find("SearchSong")!;
        host.TapAt(search.Rect.ScreenRect.Center);
        Assert.True(search.Get<Platform.UI.TextField>()!.IsFocused);
        Key(host, Platform.Input.Key.Escape);
        Assert.Equal(3, host.Scene!.BuildIndex);
        Assert.False(search.Get<Platform.UI.TextField>()!.IsFocused);
        Key(host, Platform.Input.Key.Escape);   // the next one is the Back button's
        Assert.Equal(1, host.Scene!.BuildIndex);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Ctrl_Q_quits_and_Q_alone_does_not(int scene)
    {
        using var host = At(scene);
        // Q alone goes first, while the quit flag is still unset; after Ctrl+Q it could prove
        // nothing.
        Key(host, Platform.Input.Key.Q);
        Assert.False(host.Engine.QuitRequested);
        Key(host, Platform.Input.Key.Q, KeyModifiers.Ctrl);
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void Ctrl_Q_goes_by_the_layouts_letter()
    {
        using var host = At(1);
        // AZERTY: the key in the place of A types 'q'.
        host.Input.KeyPress(Platform.Input.Key.LeftCtrl, 0, KeyModifiers.None, false);
        // The key code says A but the symbol says 'q', so the quit shows that the typed letter
        // decides, not the key's position.
        host.Input.KeyPress(Platform.Input.Key.A, 'q', KeyModifiers.Ctrl, false);
        host.Step();
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void F11_toggles_full_screen_and_a_run_without_a_window_ignores_it()
    {
        using var host = At(2);
        Key(host, Platform.Input.Key.F11);   // no window: nothing, no fault
        var window = new FakeWindow();
        host.Engine.Window = window;
        Key(host, Platform.Input.Key.F11);
        Assert.True(window.Fullscreen);
        Key(host, Platform.Input.Key.F11);
        Assert.False(window.Fullscreen);
        // There must be a single handler: if two answered F11, one press would toggle twice and
        // change nothing.
        Assert.Single(host.Engine.Scenes.Kept.FindAll<EventsShortcuts>());
    }
}
