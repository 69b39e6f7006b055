using Tapjam.Pads;
using Tapjam.Platform.Audio;
using Tapjam.Sequencer;

namespace Tapjam.Export;

/// <summary>
/// What a loop export renders, copied on the main thread so the render can run on a worker while the
/// player goes on changing the pattern: which steps are on, the tempo, the swing, and the sound, volume
/// and mute of every channel.
/// </summary>
public sealed class LoopSnapshot
{
    public LoopSnapshot(bool[,] steps, int tempo, Clip?[] sounds, int swing = StepTiming.SwingStraight,
                        float[]? volumes = null, bool[]? mutes = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tempo);
        Steps = steps;
        Tempo = tempo;
        Sounds = sounds;
        Swing = Math.Clamp(swing, StepTiming.SwingMin, StepTiming.SwingMax);
        _volumes = volumes ?? Array.Empty<float>();
        _mutes = mutes ?? Array.Empty<bool>();
    }

    readonly float[] _volumes;
    readonly bool[] _mutes;

    /// <summary>[channel, slot]: the step is on.</summary>
    public bool[,] Steps { get; }
    public int Tempo { get; }
    /// <summary>Per channel: its take, its built-in sound, or nothing.</summary>
    public Clip?[] Sounds { get; }

    /// <summary>Swing in percent, 50 (straight) to 75.</summary>
    public int Swing { get; }

    /// <summary>The row's volume, 0..1 (full when none was given).</summary>
    public float VolumeOf(int channel) => (uint)channel < (uint)_volumes.Length ? _volumes[channel] : 1f;

    public bool IsMuted(int channel) => (uint)channel < (uint)_mutes.Length && _mutes[channel];

    public int Channels => Steps.GetLength(0);
    public int Slots => Steps.GetLength(1);

    public bool IsEmpty
    {
        get
        {
            for (int c = 0; c < Channels; c++)
                for (int s = 0; s < Slots; s++)
                    if (Steps[c, s] && !IsMuted(c)) return false;
            return true;
        }
    }

    /// <summary>The drum screen as it is now: the grid's steps, the clock's tempo, the swing, the pads' sounds
    /// and the rows' volumes and mutes.</summary>
    public static LoopSnapshot? FromDrumScreen()
    {
        var grid = TileManager.Instance;
        var clock = PlaybackManager.Instance;
        var bank = SampleManager.Instance;
        if (grid is null || clock is null || bank is null) return null;
        var steps = (bool[,])grid.tileStates.Clone();
        var sounds = new Clip?[steps.GetLength(0)];
        for (int c = 0; c < sounds.Length && c < bank.soundSources.Length; c++)
        {
            var clip = bank.soundSources[c].Clip;
            sounds[c] = clip is { IsReady: true } ? clip : null;
        }
        var rows = ChannelManager.Instance;
        var volumes = new float[sounds.Length];
        var mutes = new bool[sounds.Length];
        for (int c = 0; c < sounds.Length; c++)
        {
            volumes[c] = rows?.VolumeOf(c) ?? 1f;
            mutes[c] = rows?.IsMuted(c) ?? false;
        }
        int swing = GrooveManager.Instance?.Swing ?? StepTiming.SwingStraight;
        return new LoopSnapshot(steps, clock.Tempo, sounds, swing, volumes, mutes);
    }
}
