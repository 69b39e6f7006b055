using Tapjam.Platform.UI;

namespace Tapjam.Sequencer;

/// <summary>One step of the pattern grid: a touchable square that turns its step on or off and flashes when played.</summary>
public sealed class Tile : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The event record a tile raises after a press.</summary>
    public sealed class TileChangedEventArgs : EventArgs
    {
        public int channel { get; set; }
        public int slot { get; set; }
        public bool state { get; set; }
    }

    public const float OnAlpha = 0.7f;
    public const float FlashAlpha = 1f;

    public event EventHandler? OnTileChanged;

    /// <summary>Raised when a press that began on this tile while its step was on has been held for <see cref="holdDelay"/> seconds.</summary>
    public event Action<Tile>? OnTileHeld;

    /// <summary>How long a press on a lit step must last to count as a long press.</summary>
    public float holdDelay = 0.4f;

    public float visualDelay = 0.1f;
    public int channel;
    public int slot;

    bool _playState;
    bool _visualState;
    float _onAlpha = OnAlpha;
    FadeGroup? _group;
    bool _flashing;     // the flash's own timer, apart from _visualState, which SetVisualState may set freely
    double _flashEnd;
    bool _holding;      // a press that began on this tile while it was lit is still down
    double _holdEnd;

    public bool PlayState => _playState;
    public bool VisualState => _visualState;

    /// <summary>True while at least one handler listens (the grid subscribes when it creates the tile).</summary>
    public bool HasSubscribers => OnTileChanged is not null;

    /// <summary>The fade group that shows the tile's state: on its own object or the first one among its children.</summary>
    FadeGroup? Group => _group ??= Object.GetInChildren<FadeGroup>();

    public override void OnSceneStart()
    {
        _visualState = false;
        SetPlayState(false);
    }

    public void SetPlayState(bool state)
    {
        _playState = state;
        SetAlpha(state ? _onAlpha : 0f);
    }

    /// <summary>How bright the tile rests while its step is on: <see cref="OnAlpha"/> at full level, dimmer for an accent below it.</summary>
    public void SetOnAlpha(float alpha)
    {
        if (_onAlpha == alpha) return;
        _onAlpha = alpha;
        if (_playState && !_flashing) SetAlpha(alpha);
    }

    public void SetVisualState(bool state) => _visualState = state;

    public void OnPointerDown(PointerEventData e)
    {
        // A drag-paint presses the tiles it passes with the first tile's pointer data: only a press of its own is held.
        _holding = _playState && (e.PressObject is null || e.PressObject == Object);
        _holdEnd = Engine.Time.Now + holdDelay;
        SetPlayState(!_playState);
        var handlers = OnTileChanged;
        if (handlers is not null)
            handlers(this, new TileChangedEventArgs { channel = channel, slot = slot, state = _playState });
    }

    public void OnPointerUp(PointerEventData e) => _holding = false;

    /// <summary>The press turned into something else (a drag-paint): it is no long press.</summary>
    public void CancelHold() => _holding = false;

    /// <summary>Flashes the tile for <see cref="visualDelay"/> seconds; the playback clock calls it for every step it plays.</summary>
    public void OnPlayHit() => PlayHit();

    // The flash is a timer on the tile's own frame step rather than a routine started per hit, so a
    // playing pattern allocates nothing; it waits the same game time a routine would.
    void PlayHit()
    {
        _flashing = true;
        _visualState = true;
        SetAlpha(FlashAlpha);
        _flashEnd = Engine.Time.Now + visualDelay;
    }

    public override void OnFrame()
    {
        if (_holding && Engine.Time.Now >= _holdEnd)
        {
            _holding = false;
            OnTileHeld?.Invoke(this);
        }
        if (!_flashing || Engine.Time.Now < _flashEnd) return;
        _flashing = false;
        _visualState = false;
        // A press during the flash is honoured when it ends.
        SetAlpha(_playState ? _onAlpha : 0f);
    }

    void SetAlpha(float alpha)
    {
        var g = Group;
        if (g is not null) g.Alpha = alpha;
    }
}
