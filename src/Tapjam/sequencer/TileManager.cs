// The name `TileManager` and its `Instance` are fixed by the design; keep them.
using Tapjam.DrumUi;
using Tapjam.Pads;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Platform.World;
using Tapjam.State;

namespace Tapjam.Sequencer;

/// <summary>
/// Owns the pattern grid: creates and places one tile per step, keeps the on/off table
/// <see cref="tileStates"/>, stores it as "gridState" after every press and restores it from there.
/// </summary>
public sealed class TileManager : Component
{
    public static TileManager? Instance => SingleInstance<TileManager>.Current;

    /// <summary>The four tile designs; slot s uses design s mod 4.</summary>
    public List<ObjectTemplate> tileObject = new();
    public int nSlots = 16;
    public int nChannels = 8;
    public bool[,] tileStates = new bool[0, 0];
    public string stateKey = "gridState";

    public Tile[,] Tiles { get; set; } = new Tile[0, 0];

    /// <summary>The measurements of the last scene start.</summary>
    public GridLayout Layout { get; private set; }

    public override void OnCreate()
    {
        SingleInstance<TileManager>.ClaimFirst(this);
    }

    public override void OnSceneStart()
    {
        var bank = SampleManager.Instance;
        if (bank is not null) nChannels = bank.numChannels;
        else Engine.Log.Write("TileManager: no SampleManager in the scene; the grid keeps " + nChannels + " channels");

        Tiles = new Tile[nChannels, nSlots];
        tileStates = new bool[nChannels, nSlots];

        var size = Object.Rect.Size;
        Layout = new GridLayout(size.X, size.Y, nSlots, nChannels);
        LocationBar.Instance?.SetDisplayRange(Layout.xOffset, Layout.tileWidth, Layout.W - Layout.xOffset);

        if (tileObject.Count < 4)
            Engine.Log.Write("TileManager: the grid needs four tile designs, it has " + tileObject.Count + "; no tiles are made");
        else
            for (int c = 0; c < nChannels; c++)
                for (int s = 0; s < nSlots; s++)
                {
                    var tile = CreateTile(c, s);
                    if (tile is null) continue;
                    Tiles[c, s] = tile;
                    tile.OnTileChanged += HandleOnTileChanged;
                    tile.OnTileHeld += HandleOnTileHeld;
                    tileStates[c, s] = false;
                }

        RestoreState();
    }

    /// <summary>
    /// Measures the grid's rectangle again and places every tile by the same rules as at the scene start,
    /// when the rectangle has changed size since. The playhead is given its range again only when the
    /// width changed (a new range puts it back on step 0).
    /// </summary>
    public void Relayout()
    {
        if (Tiles.Length == 0) return;
        var size = Object.Rect.Size;
        if (size.X == Layout.W && size.Y == Layout.H) return;
        bool widthChanged = size.X != Layout.W;
        Layout = new GridLayout(size.X, size.Y, nSlots, nChannels);
        if (widthChanged) LocationBar.Instance?.SetDisplayRange(Layout.xOffset, Layout.tileWidth, Layout.W - Layout.xOffset);
        for (int c = 0; c < Tiles.GetLength(0); c++)
            for (int s = 0; s < Tiles.GetLength(1); s++)
                if (Tiles[c, s] is { } tile) Layout.Place(tile.Object.Rect, c, s);
    }

    /// <summary>Clones the design of the slot's place in its group and lays it out; none past slot 15.</summary>
    Tile? CreateTile(int c, int s)
    {
        if (s > 15) return null;
        var copy = tileObject[s % 4].Clone(Object.Scene);
        copy.SetParent(Object);
        var tile = copy.Get<Tile>() ?? copy.Add<Tile>();
        tile.channel = c;
        tile.slot = s;
        Layout.Place(copy.Rect, c, s);
        return tile;
    }

    public override void OnDestroy()
    {
        foreach (var t in Tiles)
            if (t is not null)
            {
                t.OnTileChanged -= HandleOnTileChanged;
                t.OnTileHeld -= HandleOnTileHeld;
            }
        SingleInstance<TileManager>.Release(this);
    }

    /// <summary>Raised after a press or Clear has changed <see cref="tileStates"/> and stored it (not after a restore).</summary>
    /// <param>the step a press changed, or (-1, -1) for Clear</param>
    public event Action<int, int>? OnGridEdited;

    /// <summary>Raised when a press that began on a lit step has been held (a long press).</summary>
    public event Action<int, int>? OnStepHeld;

    public void HandleOnTileChanged(object? sender, EventArgs e)
    {
        if (e is not Tile.TileChangedEventArgs args) return;
        if ((uint)args.channel >= (uint)tileStates.GetLength(0) || (uint)args.slot >= (uint)tileStates.GetLength(1)) return;
        EditHistory.Current?.Begin();
        tileStates[args.channel, args.slot] = args.state;
        SaveState();
        OnGridEdited?.Invoke(args.channel, args.slot);
    }

    void HandleOnTileHeld(Tile tile) => OnStepHeld?.Invoke(tile.channel, tile.slot);

    /// <summary>Turns one step on or off as a press would, without a press (a long press gives a step back).</summary>
    public void SetStep(int channel, int slot, bool state)
    {
        if ((uint)channel >= (uint)tileStates.GetLength(0) || (uint)slot >= (uint)tileStates.GetLength(1)) return;
        tileStates[channel, slot] = state;
        if (channel < Tiles.GetLength(0) && slot < Tiles.GetLength(1)) Tiles[channel, slot]?.SetPlayState(state);
        SaveState();
    }

    /// <summary>Turns every step off and stores the empty grid, once.</summary>
    public void ClearAll()
    {
        EditHistory.Current?.Begin();
        for (int c = 0; c < tileStates.GetLength(0); c++)
            for (int s = 0; s < tileStates.GetLength(1); s++)
            {
                tileStates[c, s] = false;
                if (c < Tiles.GetLength(0) && s < Tiles.GetLength(1)) Tiles[c, s]?.SetPlayState(false);
            }
        SaveState();
        OnGridEdited?.Invoke(-1, -1);
    }

    public void SaveState() => Engine.Prefs.SetString(stateKey, StateText());

    /// <summary>The "gridState" text of the grid as it is now.</summary>
    public string StateText() => Json.Serialize(GetStateList());

    /// <summary>One text per channel: "1" for every step that is on, "0" for every step that is off.</summary>
    public List<string> GetStateList()
    {
        int channels = tileStates.GetLength(0), slots = tileStates.GetLength(1);
        var list = new List<string>(channels);
        Span<char> row = stackalloc char[slots];
        for (int c = 0; c < channels; c++)
        {
            for (int s = 0; s < slots; s++) row[s] = tileStates[c, s] ? '1' : '0';
            list.Add(new string(row));
        }
        return list;
    }

    public void RestoreState()
    {
        // A text that is not a list is kept beside it (the next tap stores the grid over it); one that cannot
        // be read at all is left alone, and the grid keeps its states.
        var list = StoredDocument.ReadList(Engine.Prefs, stateKey, JsonNumbers.PlainIntegers).List;
        if (list is { Count: > 0 }) SetGridStateFromListObject(list, false);
    }

    /// <summary>
    /// Sets every step from the parsed rows: missing rows are empty, surplus rows are dropped, a step is on
    /// exactly when its row has a "1" at that place. An element that is not a text counts as an empty row.
    /// </summary>
    public void SetGridStateFromListObject(object data_o, bool saveState)
    {
        if (data_o is not List<object?> rows) return;
        for (int c = 0; c < nChannels; c++)
        {
            var row = c < rows.Count ? rows[c] as string ?? "" : "";
            for (int s = 0; s < nSlots; s++)
            {
                bool state = row.Length > s && row[s] == '1';
                if (c < Tiles.GetLength(0) && s < Tiles.GetLength(1)) Tiles[c, s]?.SetPlayState(state);
                if (c < tileStates.GetLength(0) && s < tileStates.GetLength(1)) tileStates[c, s] = state;
            }
        }
        if (saveState) SaveState();
    }
}
