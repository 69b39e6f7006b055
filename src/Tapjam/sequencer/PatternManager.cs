// A single instance is a `...Manager` reached through its `Instance`, as the design names them; keep the names.
using Tapjam.DrumUi;
using Tapjam.Platform.Storage;

namespace Tapjam.Sequencer;

/// <summary>
/// The eight patterns A to H, the song chain and the step accents, kept as "patternState" and "accentState"
/// beside "gridState". The grid always shows, and "gridState" always holds, the current pattern: a switch
/// loads the chosen pattern into the grid and stores "gridState" as a press would. While the loop plays a
/// switch waits for the next pass: the step clock calls <see cref="OnPassStart"/> as it schedules slot 0, so
/// the new pattern's first hits are on that slot's own sample. With Song on, each pass plays the chain's next
/// entry and the chain loops to its start.
/// </summary>
public sealed class PatternManager : Component
{
    public static PatternManager? Instance => SingleInstance<PatternManager>.Current;

    public string stateKey = "patternState";
    public string accentKey = "accentState";

    public readonly PatternBank bank = new();

    int _queued = -1;
    int _chainPos = -1;
    bool _offChain;     // the pass playing is a pattern chosen by hand that the chain does not hold
    bool _copyArmed;
    byte[,]? _clipboard;
    string? _storedPatterns, _storedAccents;

    /// <summary>Counts changes of what the pattern controls show, so they redraw only when it moves.</summary>
    public int Revision { get; private set; }

    public int CurrentPattern => bank.Current;
    /// <summary>The pattern that comes in at the next pass, or -1.</summary>
    public int QueuedPattern => _queued;
    public bool CopyArmed => _copyArmed;
    public bool Song => bank.Song;
    public IReadOnlyList<int> Chain => bank.Chain;

    /// <summary>The chain entry playing now, or -1 when the song is not playing.</summary>
    public int PlayingChainEntry =>
        bank.Song && !_offChain && PlaybackManager.Instance?.playing == true && _chainPos >= 0 && _chainPos < bank.Chain.Count ? _chainPos : -1;

    public override void OnCreate() => SingleInstance<PatternManager>.ClaimFirst(this);

    public override void OnDestroy()
    {
        var grid = TileManager.Instance;
        if (grid is not null)
        {
            grid.OnGridEdited -= OnGridEdited;
            grid.OnStepHeld -= OnStepHeld;
        }
        SingleInstance<PatternManager>.Release(this);
    }

    /// <summary>Starts after the grid, which has read "gridState" by then.</summary>
    public override void OnSceneStart()
    {
        var grid = TileManager.Instance;
        if (grid is not null)
        {
            grid.OnGridEdited += OnGridEdited;
            grid.OnStepHeld += OnStepHeld;
        }
        RestoreState();
        if (grid is null) return;
        // Only when "gridState" was never stored does the pattern on screen come from "patternState"; the
        // grid then holds and stores it.
        if (!Engine.Prefs.HasKey(grid.stateKey) && !bank.IsEmpty(bank.Current)) Show(bank.Current);
        ShowLevels();
        Remember();
    }

    // ---- documents ----------------------------------------------------------

    public string PatternText() => bank.PatternText();
    public string AccentText() => bank.AccentText();

    /// <summary>Stores each document whose text changed since it was last stored or read; the accents only
    /// when <paramref name="accents"/> says they may have (a switch of the pattern shown leaves them).</summary>
    void Save(bool accents = true)
    {
        var patterns = bank.PatternText();
        if (patterns != _storedPatterns && Engine.Prefs.SetString(stateKey, patterns)) _storedPatterns = patterns;
        if (accents)
        {
            var text = bank.AccentText();
            if (text != _storedAccents && Engine.Prefs.SetString(accentKey, text)) _storedAccents = text;
        }
        Revision++;
    }

    void Remember()
    {
        _storedPatterns = Engine.Prefs.GetString(stateKey);
        _storedAccents = Engine.Prefs.GetString(accentKey);
    }

    /// <summary>
    /// Reads both documents leniently (<see cref="PatternBank.ReadPatterns"/>): absent, they give eight
    /// empty patterns; unreadable, the text is kept as KEY.json.unreadable before it is next stored over.
    /// </summary>
    public void RestoreState()
    {
        var problems = new List<string>();
        var text = Engine.Prefs.GetString(stateKey);
        bool read = text.Length > 0 && bank.ReadPatterns(text, problems);
        if (!read)
        {
            bank.ReadPatterns("{}", problems);
            if (text.Length > 0) Unreadable(stateKey, "every pattern but the grid's is empty");
        }
        Report(stateKey, problems);
        problems.Clear();
        // "gridState" holds the pattern on screen, whatever "patternState" says of it; the accents then go on its lit steps.
        var grid = TileManager.Instance;
        if (grid is not null && Engine.Prefs.HasKey(grid.stateKey)) bank.SetOnOff(bank.Current, grid.tileStates);
        var accents = Engine.Prefs.GetString(accentKey);
        if (accents.Length > 0 && !bank.ReadAccents(accents, problems)) Unreadable(accentKey, "every step plays at full level");
        Report(accentKey, problems);
        _queued = -1;
        Revision++;
    }

    void Unreadable(string key, string outcome)
    {
        Engine.Prefs.KeepUnreadable(key);
        Engine.Log.Write(key + ": the stored text is not a JSON object; " + outcome);
    }

    void Report(string key, List<string> problems)
    {
        if (problems.Count > 0) Engine.Log.Write(key + ": " + string.Join("; ", problems));
    }

    /// <summary>Reads the three pattern documents again (an undo stored them) and shows the current pattern.</summary>
    public void Reload()
    {
        TileManager.Instance?.RestoreState();
        RestoreState();
        ShowLevels();
        Remember();
    }

    // ---- the grid -----------------------------------------------------------

    /// <summary>The step the last press turned off, with the level it had: a long press gives it back at the next level.</summary>
    (int channel, int slot, byte level) _turnedOff = (-1, -1, PatternBank.Off);

    void OnGridEdited(int channel, int slot)
    {
        var grid = TileManager.Instance;
        if (grid is null) return;
        _turnedOff = (uint)channel < PatternBank.Channels && (uint)slot < PatternBank.Slots && !grid.tileStates[channel, slot]
            ? (channel, slot, bank.Steps(bank.Current)[channel, slot])
            : (-1, -1, PatternBank.Off);
        bank.SetOnOff(bank.Current, grid.tileStates);
        ShowLevels();
        Save();
    }

    /// <summary>Puts pattern <paramref name="pattern"/> on the grid and stores "gridState" and "patternState"
    /// (and "accentState" when <paramref name="accentsChanged"/>).</summary>
    void Show(int pattern, bool accentsChanged = false)
    {
        bank.Current = pattern;
        TileManager.Instance?.SetGridStateFromListObject(bank.OnOffRows(pattern), true);
        ShowLevels();
        Save(accentsChanged);
    }

    /// <summary>Each lit tile rests at the brightness of its level.</summary>
    void ShowLevels()
    {
        var grid = TileManager.Instance;
        if (grid is null) return;
        var tiles = grid.Tiles;
        var steps = bank.Steps(bank.Current);
        for (int c = 0; c < tiles.GetLength(0) && c < PatternBank.Channels; c++)
            for (int s = 0; s < tiles.GetLength(1) && s < PatternBank.Slots; s++)
                tiles[c, s]?.SetOnAlpha(AlphaOf(steps[c, s]));
    }

    public static float AlphaOf(byte level) => level switch
    {
        PatternBank.Medium => 0.42f,
        PatternBank.Soft => 0.22f,
        _ => Tile.OnAlpha,
    };

    /// <summary>The gain of a lit step of the current pattern (1 for a step the pattern holds as off).</summary>
    public float GainAt(int channel, int slot)
    {
        if ((uint)channel >= PatternBank.Channels || (uint)slot >= PatternBank.Slots) return 1f;
        var level = bank.Steps(bank.Current)[channel, slot];
        return level == PatternBank.Off ? 1f : PatternBank.GainOf(level);
    }

    public byte LevelAt(int channel, int slot) =>
        (uint)channel < PatternBank.Channels && (uint)slot < PatternBank.Slots ? bank.Steps(bank.Current)[channel, slot] : PatternBank.Off;

    /// <summary>A long press on a lit step: the press turned it off; it comes back on at its next level.</summary>
    void OnStepHeld(int channel, int slot)
    {
        var grid = TileManager.Instance;
        if (grid is null || _turnedOff.channel != channel || _turnedOff.slot != slot) return;
        if (grid.tileStates[channel, slot]) return;
        var level = _turnedOff.level == PatternBank.Off ? PatternBank.Full : _turnedOff.level;
        _turnedOff = (-1, -1, PatternBank.Off);
        EditHistory.Current?.Begin();
        grid.SetStep(channel, slot, true);
        bank.Steps(bank.Current)[channel, slot] = PatternBank.NextLevel(level);
        ShowLevels();
        Save();
    }

    /// <summary>A long press or a right click on a step: a lit step's level goes full, medium, soft, full.</summary>
    public bool CycleAccent(int channel, int slot)
    {
        var grid = TileManager.Instance;
        if (grid is null || (uint)channel >= PatternBank.Channels || (uint)slot >= PatternBank.Slots) return false;
        if (channel >= grid.tileStates.GetLength(0) || slot >= grid.tileStates.GetLength(1) || !grid.tileStates[channel, slot]) return false;
        EditHistory.Current?.Begin();
        var steps = bank.Steps(bank.Current);
        steps[channel, slot] = PatternBank.NextLevel(steps[channel, slot]);
        grid.Tiles[channel, slot]?.SetOnAlpha(AlphaOf(steps[channel, slot]));
        Save();
        return true;
    }

    // ---- patterns, copy and paste ------------------------------------------

    /// <summary>A tap on a pattern button: pastes there after Copy; otherwise shows it, at the next pass while playing.</summary>
    public void Select(int pattern)
    {
        if ((uint)pattern >= PatternBank.Count) return;
        if (_copyArmed)
        {
            CopyOnto(pattern);
            return;
        }
        if (PlaybackManager.Instance?.playing == true)
        {
            _queued = pattern == bank.Current ? -1 : pattern;
            Revision++;
            return;
        }
        _queued = -1;
        if (pattern != bank.Current) Show(pattern);
    }

    /// <summary>The Copy button: the next pattern button gets a copy of the current pattern (a second tap on Copy gives up).</summary>
    public void ToggleCopy()
    {
        _copyArmed = !_copyArmed;
        Revision++;
        DisplayManager.Instance?.ShowMixHint(_copyArmed
            ? "Copy " + PatternBank.NameOf(bank.Current) + ": tap the pattern to copy it onto"
            : "Tap squares where you want sounds to play");
    }

    void CopyOnto(int pattern)
    {
        _copyArmed = false;
        if (pattern == bank.Current)
        {
            Revision++;
            DisplayManager.Instance?.ShowMixHint("Tap squares where you want sounds to play");
            return;
        }
        EditHistory.Current?.Begin();
        bank.CopyPattern(bank.Current, pattern);
        Save();
        DisplayManager.Instance?.ShowMixHint("Copied " + PatternBank.NameOf(bank.Current) + " onto " + PatternBank.NameOf(pattern));
    }

    /// <summary>Ctrl+C: the current pattern, steps and levels, is kept for <see cref="Paste"/>.</summary>
    public void CopyToClipboard()
    {
        _clipboard = (byte[,])bank.Steps(bank.Current).Clone();
        DisplayManager.Instance?.ShowMixHint("Copied pattern " + PatternBank.NameOf(bank.Current) + ": choose a pattern and press Ctrl+V");
    }

    /// <summary>Ctrl+V: the copied pattern replaces the current one.</summary>
    public bool Paste()
    {
        if (_clipboard is null) return false;
        EditHistory.Current?.Begin();
        Array.Copy(_clipboard, bank.Steps(bank.Current), _clipboard.Length);
        Show(bank.Current, accentsChanged: true);
        DisplayManager.Instance?.ShowMixHint("Pasted onto pattern " + PatternBank.NameOf(bank.Current));
        return true;
    }

    // ---- song mode ----------------------------------------------------------

    /// <summary>"+": the selected pattern (the one waiting for the next pass, if any) joins the end of the chain.</summary>
    public bool AppendToChain()
    {
        if (bank.Chain.Count >= PatternBank.MaxChain)
        {
            DisplayManager.Instance?.ShowMixHint("The chain is full: it holds " + PatternBank.MaxChain + " patterns");
            return false;
        }
        EditHistory.Current?.Begin();
        bank.Chain.Add(_queued >= 0 ? _queued : bank.Current);
        Save(accents: false);
        return true;
    }

    public void RemoveChainEntry(int index)
    {
        if ((uint)index >= (uint)bank.Chain.Count) return;
        EditHistory.Current?.Begin();
        bank.Chain.RemoveAt(index);
        if (_chainPos >= index && _chainPos > 0) _chainPos--;
        Save(accents: false);
    }

    public void ToggleSong() => SetSong(!bank.Song);

    public void SetSong(bool on)
    {
        if (on == bank.Song) return;
        EditHistory.Current?.Begin();
        bank.Song = on;
        Save(accents: false);
    }

    /// <summary>
    /// The step clock is about to schedule slot 0 of a pass: a pattern chosen while playing comes in now;
    /// with Song on, the chain's next entry does (its first one on the first pass after a rewind).
    /// </summary>
    public void OnPassStart(bool firstPass)
    {
        int next = -1;
        if (_queued >= 0)
        {
            next = _queued;
            _queued = -1;
            Revision++;
            // In a song, the chain goes on from the chosen pattern's next entry; one it does not hold plays this pass only.
            _offChain = true;
            for (int i = 1; bank.Song && i <= bank.Chain.Count; i++)
            {
                int entry = (Math.Max(_chainPos, 0) + i) % bank.Chain.Count;
                if (bank.Chain[entry] != next) continue;
                _chainPos = entry;
                _offChain = false;
                break;
            }
        }
        else if (bank.Song && bank.Chain.Count > 0)
        {
            _chainPos = firstPass || _chainPos + 1 >= bank.Chain.Count ? 0 : _chainPos + 1;
            _offChain = false;
            next = bank.Chain[_chainPos];
            Revision++;
        }
        if (next >= 0 && next != bank.Current) Show(next);
    }
}
