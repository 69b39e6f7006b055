using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.DrumUi;

/// <summary>
/// The look of the Mix panel's pattern controls: the pattern buttons A to H (the one on the grid lit, one
/// waiting for the next pass outlined, empty ones dimmed), Copy, the Song toggle, the chain strip (the entry
/// playing lit) and the Undo button. Redrawn only when something they show has changed. It also takes the
/// Mix panel's Ctrl+C / Ctrl+V (copy the pattern, paste onto the one chosen) and right clicks on the grid
/// (a lit step's accent level).
/// </summary>
public sealed class PatternControls : Component
{
    /// <summary>Chain entries the strip has room for; a longer chain shows the part around the entry playing.</summary>
    public const int VisibleEntries = 30;

    public Image?[] patternFaces = new Image?[PatternBank.Count];
    public TextElement?[] patternLetters = new TextElement?[PatternBank.Count];
    public Image? copyFace;
    public TextElement? copyLabel;
    public Image? songFace;
    public TextElement? songLabel;
    public TextElement? chainCaption;
    public FadeGroup?[] entryGroups = new FadeGroup?[VisibleEntries];
    public Image?[] entryFaces = new Image?[VisibleEntries];
    public TextElement?[] entryLetters = new TextElement?[VisibleEntries];
    public TextElement? undoLabel;
    public SceneObject? grid;

    static readonly Color32 Queued = Color32.Hex(0x2E5A47);

    /// <summary>The chain index of the strip's first entry.</summary>
    public int FirstVisible { get; private set; }

    long _shown = long.MinValue;

    public override void OnFrame()
    {
        var patterns = PatternManager.Instance;
        if (patterns is null) return;
        HandleInput(patterns);
        int undo = EditHistory.Current?.UndoCount ?? 0;
        long key = ((long)patterns.Revision << 24) ^ ((long)(patterns.PlayingChainEntry + 1) << 12) ^ ((long)Math.Min(undo, 1) << 8)
                   ^ (PlaybackManager.Instance?.playing == true ? 1 : 0);
        if (key == _shown) return;
        _shown = key;
        Show(patterns, undo > 0);
    }

    void HandleInput(PatternManager patterns)
    {
        var input = Engine.Input;
        if (DisplayManager.Instance?.CurrentPanel != PanelType.Mix) return;
        for (int i = 0; i < input.KeyEventCount; i++)
        {
            var e = input.GetKeyEvent(i);
            if (!e.Down || e.Repeat || !e.Ctrl || input.KeyboardFocus is not null) continue;
            if (e.Symbol is 'c' || (e.Symbol == 0 && e.Key == Key.C)) patterns.CopyToClipboard();
            else if (e.Symbol is 'v' || (e.Symbol == 0 && e.Key == Key.V)) patterns.Paste();
        }
        foreach (var click in input.SecondaryClicks)
            if (TileAt(click) is { } tile) patterns.CycleAccent(tile.channel, tile.slot);
    }

    Tile? TileAt(System.Numerics.Vector2 pixel)
    {
        var hit = Engine.Ui.Raycast(pixel);
        for (var o = hit?.Object; o is not null; o = o.Parent)
            if (o.Parent == grid && o.Get<Tile>() is { } t) return t;
        return null;
    }

    void Show(PatternManager patterns, bool canUndo)
    {
        for (int k = 0; k < PatternBank.Count; k++)
        {
            bool current = k == patterns.CurrentPattern, queued = k == patterns.QueuedPattern;
            if (patternFaces[k] is { } face) face.Color = current ? DrumLook.Accent : queued ? Queued : DrumLook.PanelRaised;
            if (patternLetters[k] is { } letter)
                letter.Color = current ? DrumLook.TextOnPad : queued || !patterns.bank.IsEmpty(k) ? DrumLook.Text : DrumLook.TextMuted;
        }
        if (copyFace is not null) copyFace.Color = patterns.CopyArmed ? DrumLook.Accent : DrumLook.PanelRaised;
        if (copyLabel is not null) copyLabel.Color = patterns.CopyArmed ? DrumLook.TextOnPad : DrumLook.Text;
        if (songFace is not null) songFace.Color = patterns.Song ? DrumLook.Accent : DrumLook.PanelRaised;
        if (songLabel is not null)
        {
            songLabel.Text = patterns.Song ? "Song on" : "Song off";
            songLabel.Color = patterns.Song ? DrumLook.TextOnPad : DrumLook.Text;
        }

        var chain = patterns.Chain;
        int playing = patterns.PlayingChainEntry;
        FirstVisible = chain.Count <= VisibleEntries ? 0
            : playing >= 0 ? Math.Clamp(playing - VisibleEntries / 2, 0, chain.Count - VisibleEntries)
            : chain.Count - VisibleEntries;
        if (chainCaption is not null)
            chainCaption.Text = chain.Count == 0 ? "Chain" : "Chain " + chain.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < VisibleEntries; i++)
        {
            int index = FirstVisible + i;
            bool shown = index < chain.Count;
            if (entryGroups[i] is { } g)
            {
                g.Alpha = shown ? 1 : 0;
                g.Interactable = shown;
                g.BlocksInput = shown;
            }
            if (!shown) continue;
            if (entryFaces[i] is { } face) face.Color = index == playing ? DrumLook.Accent : DrumLook.PanelRaised;
            if (entryLetters[i] is { } letter)
            {
                var name = PatternBank.NameOf(chain[index]);
                if (letter.Text != name) letter.Text = name;
                letter.Color = index == playing ? DrumLook.TextOnPad : DrumLook.Text;
            }
        }
        if (undoLabel is not null) undoLabel.Color = canUndo ? DrumLook.Text : DrumLook.TextMuted;
    }
}
