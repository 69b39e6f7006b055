using Tapjam.Pads;
using Tapjam.Platform.Input;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.DrumUi;

/// <summary>
/// Undo and redo for the drum screen. An undo step is the set of stored documents as they were before an
/// edit (whole texts, not differences); undoing stores them again, as the edit stored its own, and has the
/// managers read them back. An edit opens with <see cref="Begin"/> and closes at the first frame with no
/// finger, mouse button or key press held, so a drag-paint, a volume drag or a held tempo button is one
/// step; an edit that changed nothing leaves no step. Kept for the whole run of the program, across visits
/// to the drum screen. Ctrl+Z undoes; Ctrl+Shift+Z and Ctrl+Y redo.
/// </summary>
public sealed class EditHistory : Component
{
    /// <summary>Steps kept each way; the oldest goes first.</summary>
    public const int Capacity = 200;

    /// <summary>The documents of one step, in this order.</summary>
    static readonly string[] Keys = ["soundState", "channelState", "playState", "grooveState", "patternState", "accentState", "gridState", "melodyState"];
    const int Sound = 0, Channel = 1, Play = 2, Groove = 3, Pattern = 4, Accent = 5, Grid = 6, Melody = 7;

    public static EditHistory? Current => SingleInstance<EditHistory>.Current;

    readonly LinkedList<string?[]> _undo = new();
    readonly LinkedList<string?[]> _redo = new();
    string?[]? _open;
    bool _applying;

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    /// <summary>Raised after the history changed (a step added, undone or redone), for the Undo button's look.</summary>
    public event Action? OnChanged;

    /// <summary>Starts the history once for the whole run of the program.</summary>
    public static EditHistory Ensure(Engine engine)
    {
        var live = engine.Scenes.Kept.FindFirst<EditHistory>();
        if (live is not null) return live;
        return engine.Scenes.CreateKeptObject("EditHistory").Add<EditHistory>();
    }

    public override void OnCreate() => SingleInstance<EditHistory>.ClaimFirst(this);
    public override void OnDestroy() => SingleInstance<EditHistory>.Release(this);

    /// <summary>An edit is about to change the drum screen's documents: keeps them as they are, unless an edit is already open.</summary>
    public void Begin()
    {
        if (_applying || _open is not null || TileManager.Instance is null) return;
        _open = Take();
    }

    public override void OnFrame()
    {
        if (_open is not null && !Engine.Ui.AnyPressHeld) Close();
        // The drum screen's own keys: the piano's beat runs the same managers without this screen.
        if (TileManager.Instance is null || DisplayManager.Instance is null) return;
        var input = Engine.Input;
        for (int i = 0; i < input.KeyEventCount; i++)
        {
            var e = input.GetKeyEvent(i);
            if (!e.Down || !e.Ctrl || input.KeyboardFocus is not null) continue;
            bool z = e.Symbol is 'z' or 'Z' || (e.Symbol == 0 && e.Key == Key.Z);
            bool y = e.Symbol is 'y' or 'Y' || (e.Symbol == 0 && e.Key == Key.Y);
            if (z && !e.Shift) Undo();
            else if ((z && e.Shift) || y) Redo();
        }
    }

    /// <summary>Closes the open edit: a step when it changed anything.</summary>
    void Close()
    {
        var before = _open!;
        _open = null;
        // The drum screen was left with the edit still open: its documents are stored, nothing to compare.
        if (TileManager.Instance is null || Same(before, Take())) return;
        Push(_undo, before);
        _redo.Clear();
        OnChanged?.Invoke();
    }

    public bool Undo() => Move(_undo, _redo);

    public bool Redo() => Move(_redo, _undo);

    bool Move(LinkedList<string?[]> from, LinkedList<string?[]> to)
    {
        if (TileManager.Instance is null) return false;
        if (_open is not null) Close();
        if (from.Count == 0) return false;
        var step = from.Last!.Value;
        from.RemoveLast();
        var now = Take();
        Push(to, now);
        Apply(step, now);
        OnChanged?.Invoke();
        return true;
    }

    static void Push(LinkedList<string?[]> list, string?[] step)
    {
        list.AddLast(step);
        if (list.Count > Capacity) list.RemoveFirst();
    }

    static bool Same(string?[] a, string?[] b)
    {
        for (int i = 0; i < a.Length; i++)
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>The documents as the managers would store them now (null for a manager that is not there).</summary>
    static string?[] Take() =>
    [
        SampleManager.Instance?.StateText(),
        ChannelManager.Instance?.StateText(),
        PlaybackManager.Instance?.StateText(),
        GrooveManager.Instance?.StateText(),
        PatternManager.Instance?.PatternText(),
        PatternManager.Instance?.AccentText(),
        TileManager.Instance?.StateText(),
        MelodyManager.Instance?.StateText(),
    ];

    /// <summary>Stores every document of <paramref name="step"/> that differs from <paramref name="now"/>, then has its owner read it back.</summary>
    void Apply(string?[] step, string?[] now)
    {
        var changed = new bool[Keys.Length];
        for (int i = 0; i < Keys.Length; i++)
        {
            if (step[i] is not { } text || string.Equals(text, now[i], StringComparison.Ordinal)) continue;
            Engine.Prefs.SetString(Keys[i], text);
            changed[i] = true;
        }
        _applying = true;
        try
        {
            // Pad sounds first: undoing a Reset loads the takes back from their files, which stay on disk.
            if (changed[Sound]) SampleManager.Instance?.RestoreStateSync();
            if (changed[Channel]) ChannelManager.Instance?.Reload();
            if (changed[Play]) PlaybackManager.Instance?.RestoreState();
            if (changed[Groove]) GrooveManager.Instance?.Reload();
            if (changed[Pattern] || changed[Accent] || changed[Grid]) PatternManager.Instance?.Reload();
            if (changed[Melody]) MelodyManager.Instance?.Reload();
        }
        finally
        {
            _applying = false;
        }
    }
}
