using Tapjam.Platform;
using Tapjam.Platform.UI;

namespace Tapjam.Sequencer;

/// <summary>One step of the pattern grid: a touchable square that turns its step on or off and flashes when played.</summary>
public sealed class Tile : Component, IPointerDownHandler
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

    public float visualDelay = 0.1f;
    public int channel;
    public int slot;

    bool _playState;
    bool _visualState;
    FadeGroup? _group;
    bool _flashing;     // the flash's own timer, apart from _visualState, which SetVisualState may set freely
    double _flashEnd;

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
        SetAlpha(state ? OnAlpha : 0f);
    }

    public void SetVisualState(bool state) => _visualState = state;

    public void OnPointerDown(PointerEventData e)
    {
        SetPlayState(!_playState);
        var handlers = OnTileChanged;
        if (handlers is not null)
            handlers(this, new TileChangedEventArgs { channel = channel, slot = slot, state = _playState });
    }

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
        if (!_flashing || Engine.Time.Now < _flashEnd) return;
        _flashing = false;
        _visualState = false;
        // A press during the flash is honoured when it ends.
        SetAlpha(_playState ? OnAlpha : 0f);
    }

    void SetAlpha(float alpha)
    {
        var g = Group;
        if (g is not null) g.Alpha = alpha;
    }
}
