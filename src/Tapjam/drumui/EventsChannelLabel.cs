using System.Globalization;
using Tapjam.Pads;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.DrumUi;

/// <summary>
/// A row's label beside the grid, which is also the row's mixer strip: a tap mutes or unmutes the row, a
/// drag up or down sets its volume (the label shows the percentage while the finger moves). The colour
/// chip's height shows the volume, and a level other than 100 % is written under the name; a muted row's
/// label and tiles are dimmed. The channel is the last
/// character of the object's name (ChannelLabel3 is channel 3).
/// </summary>
public sealed class EventsChannelLabel : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Movement, in canvas units, before a press counts as a drag rather than a tap.</summary>
    public float dragThreshold = 14;
    /// <summary>Canvas units of vertical drag that take the volume across its whole range.</summary>
    public float fullRange = 300;

    public TextElement? nameText;
    public TextElement? levelText;
    /// <summary>How far the name moves up while the level shows under it.</summary>
    public float levelLift = 10;
    public Graphic? chip;
    public string soundName = "";
    public float chipHeight;

    int _channel = -1;
    bool _pressed, _dragging;
    float _pressY, _startVolume;
    Color32 _nameColor, _chipColor;
    IRowMixer? _subscribed;

    /// <summary>The melody lane's row ("MelodyLabel") rather than a drum channel's.</summary>
    public bool melodyRow;

    IRowMixer? Mixer => melodyRow ? MelodyManager.Instance : ChannelManager.Instance;

    public override void OnSceneStart()
    {
        var name = Object.Name;
        if (melodyRow) _channel = 0;
        else if (name.Length > 0 && name[^1] is >= '0' and <= '9') _channel = name[^1] - '0';
        if (nameText is not null) _nameColor = nameText.Color;
        if (chip is not null) _chipColor = chip.Color;
        _subscribed = Mixer;
        if (_subscribed is not null) _subscribed.OnChannelChanged += OnChannelChanged;
        Show();
    }

    public override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.OnChannelChanged -= OnChannelChanged;
        _subscribed = null;
    }

    void OnChannelChanged(int channel)
    {
        if (channel == _channel) Show();
    }

    /// <summary>Canvas units per window pixel, from the label's own size on screen.</summary>
    float UnitsPerPixel()
    {
        float px = Object.Rect.ScreenRect.Height;
        return px > 0 ? Object.Rect.Size.Y / px : 1f;
    }

    public void OnPointerDown(PointerEventData e)
    {
        var mix = Mixer;
        if (mix is null || _channel < 0) return;
        _pressed = true;
        _dragging = false;
        _pressY = e.Position.Y;
        _startVolume = mix.VolumeOf(_channel);
    }

    public void OnDrag(PointerEventData e)
    {
        var mix = Mixer;
        if (!_pressed || mix is null) return;
        float dy = (e.Position.Y - _pressY) * UnitsPerPixel(); // window y grows upwards here: up is louder
        if (!_dragging && MathF.Abs(dy) < dragThreshold) return;
        _dragging = true;
        float volume = MathF.Round((_startVolume + dy / fullRange) * 100f) / 100f;
        mix.SetVolume(_channel, volume, save: false);
    }

    public void OnPointerUp(PointerEventData e)
    {
        var mix = Mixer;
        if (!_pressed || mix is null) return;
        _pressed = false;
        if (_dragging)
        {
            _dragging = false;
            mix.SaveState();
            Show();
        }
        else mix.ToggleMute(_channel);
    }

    /// <summary>Follows its row when the grid's rows change height.</summary>
    public void FitRow(float rowHeight)
    {
        chipHeight = rowHeight - 16;
        if (nameText is not null) nameText.Object.Rect.SizeDelta = new System.Numerics.Vector2(nameText.Object.Rect.SizeDelta.X, rowHeight);
        Show();
    }

    void Show()
    {
        var mix = Mixer;
        if (mix is null || _channel < 0) return;
        bool muted = mix.IsMuted(_channel);
        float volume = mix.VolumeOf(_channel);
        int percent = (int)MathF.Round(volume * 100);
        string level = percent.ToString(CultureInfo.InvariantCulture) + "%";
        bool showLevel = !_dragging && percent != 100;
        if (nameText is not null)
        {
            nameText.Text = _dragging ? level : soundName;
            nameText.Color = muted ? Dim(_nameColor) : _nameColor;
            var r = nameText.Object.Rect;
            r.AnchoredPosition = new System.Numerics.Vector2(r.AnchoredPosition.X, showLevel && levelText is not null ? levelLift : 0);
        }
        if (levelText is not null)
        {
            levelText.Text = showLevel ? level : "";
            levelText.Color = muted ? Dim(DrumLook.TextMuted) : DrumLook.TextMuted;
        }
        if (chip is not null)
        {
            chip.Color = muted ? Dim(_chipColor) : _chipColor;
            // A silent row keeps a sliver of chip, so the row still shows its colour.
            chip.Object.Rect.SizeDelta = new System.Numerics.Vector2(chip.Object.Rect.SizeDelta.X, MathF.Max(6, chipHeight * volume));
        }
        if (melodyRow)
        {
            MelodyStrip.Dim(Object.Scene, muted);
            return;
        }
        var grid = TileManager.Instance;
        if (grid is null) return;
        var tiles = grid.Tiles;
        if (_channel >= tiles.GetLength(0)) return;
        for (int s = 0; s < tiles.GetLength(1); s++)
            tiles[_channel, s]?.Object.Get<TileColor>()?.SetDimmed(muted);
    }

    public static Color32 Dim(Color32 c) => c with { A = (byte)(c.A * 0.35f) };
}
