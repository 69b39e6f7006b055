using Tapjam.Pads;
using Tapjam.Platform;
using Tapjam.Sequencer;

namespace Tapjam.Export;

/// <summary>
/// What a loop export renders, copied on the main thread so the render can run on a worker while the
/// player goes on changing the pattern: the patterns with the level of every step, the order in which
/// their passes play (one pattern for a loop, the chain for a song), the tempo, the swing, and the sound,
/// volume and mute of every channel.
/// </summary>
public sealed class LoopSnapshot
{
    /// <summary>One pattern of on/off steps, every lit step at full level.</summary>
    public LoopSnapshot(bool[,] steps, int tempo, Clip?[] sounds, int swing = StepTiming.SwingStraight,
                        float[]? volumes = null, bool[]? mutes = null)
        : this([LevelsOf(steps)], [0], tempo, sounds, swing, volumes, mutes) { }

    /// <summary><paramref name="patterns"/>: [channel, slot] levels (<see cref="PatternBank.Off"/> ..
    /// <see cref="PatternBank.Soft"/>), all of one size; <paramref name="sequence"/>: the pattern of each pass.</summary>
    public LoopSnapshot(byte[][,] patterns, int[] sequence, int tempo, Clip?[] sounds, int swing = StepTiming.SwingStraight,
                        float[]? volumes = null, bool[]? mutes = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tempo);
        ArgumentOutOfRangeException.ThrowIfZero(patterns.Length);
        ArgumentOutOfRangeException.ThrowIfZero(sequence.Length);
        foreach (var k in sequence) ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)k, (uint)patterns.Length, nameof(sequence));
        _patterns = patterns;
        Sequence = sequence;
        Tempo = tempo;
        Sounds = sounds;
        Swing = Math.Clamp(swing, StepTiming.SwingMin, StepTiming.SwingMax);
        _volumes = volumes ?? Array.Empty<float>();
        _mutes = mutes ?? Array.Empty<bool>();
    }

    static byte[,] LevelsOf(bool[,] steps)
    {
        var levels = new byte[steps.GetLength(0), steps.GetLength(1)];
        for (int c = 0; c < steps.GetLength(0); c++)
            for (int s = 0; s < steps.GetLength(1); s++)
                levels[c, s] = steps[c, s] ? PatternBank.Full : PatternBank.Off;
        return levels;
    }

    readonly byte[][,] _patterns;
    readonly float[] _volumes;
    readonly bool[] _mutes;

    /// <summary>The pattern of each pass, in order; an export plays it once for a song, or over and over for a loop.</summary>
    public IReadOnlyList<int> Sequence { get; }
    public int Tempo { get; }
    /// <summary>Per channel: its take, its built-in sound, or nothing.</summary>
    public Clip?[] Sounds { get; }

    /// <summary>Swing in percent, 50 (straight) to 75.</summary>
    public int Swing { get; }

    /// <summary>The row's volume, 0..1 (full when none was given).</summary>
    public float VolumeOf(int channel) => (uint)channel < (uint)_volumes.Length ? _volumes[channel] : 1f;

    public bool IsMuted(int channel) => (uint)channel < (uint)_mutes.Length && _mutes[channel];

    public int Channels => _patterns[0].GetLength(0);
    public int Slots => _patterns[0].GetLength(1);

    /// <summary>Steps in one run through <see cref="Sequence"/>.</summary>
    public long SequenceSteps => (long)Slots * Sequence.Count;

    /// <summary>
    /// The level at which channel <paramref name="channel"/> sounds on step <paramref name="step"/> counted from
    /// the export's start (the sequence repeats): <see cref="PatternBank.Off"/> for no hit, a muted row included.
    /// </summary>
    public byte LevelAt(long step, int channel)
    {
        if (IsMuted(channel)) return PatternBank.Off;
        var pattern = _patterns[Sequence[(int)(step / Slots % Sequence.Count)]];
        return pattern[channel, (int)(step % Slots)];
    }

    /// <summary>The melody lane played over every pass, with the sound of its instrument; null for none.</summary>
    public MelodyLane? Melody { get; private set; }
    public Clip? MelodyClip { get; private set; }

    /// <summary>This loop with <paramref name="melody"/> played on <paramref name="clip"/> over it.</summary>
    public LoopSnapshot WithMelody(MelodyLane? melody, Clip? clip)
    {
        Melody = melody?.Clone();
        MelodyClip = clip;
        return this;
    }

    public bool HasMelody => Melody is { Mute: false, Notes.Count: > 0 } && MelodyClip is not null;

    public bool IsEmpty
    {
        get
        {
            if (HasMelody) return false;
            for (long step = 0; step < SequenceSteps; step++)
                for (int c = 0; c < Channels; c++)
                    if (LevelAt(step, c) != PatternBank.Off) return false;
            return true;
        }
    }

    /// <summary>The drum screen as it is now: its patterns and levels, the current pattern (or with
    /// <paramref name="song"/> the chain, empty when the chain is), the clock's tempo, the swing, the pads'
    /// sounds and the rows' volumes and mutes.</summary>
    public static LoopSnapshot? FromDrumScreen(bool song = false)
    {
        var grid = TileManager.Instance;
        var clock = PlaybackManager.Instance;
        var bank = SampleManager.Instance;
        if (grid is null || clock is null || bank is null) return null;
        int channels = grid.tileStates.GetLength(0);
        var sounds = new Clip?[channels];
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

        var patterns = PatternManager.Instance;
        if (patterns is null || channels != PatternBank.Channels || grid.tileStates.GetLength(1) != PatternBank.Slots)
            return new LoopSnapshot((bool[,])grid.tileStates.Clone(), clock.Tempo, sounds, swing, volumes, mutes);
        var levels = new byte[PatternBank.Count][,];
        for (int k = 0; k < levels.Length; k++) levels[k] = (byte[,])patterns.bank.Steps(k).Clone();
        int[] sequence = song ? [.. patterns.Chain] : [patterns.CurrentPattern];
        if (sequence.Length == 0) return null;
        return new LoopSnapshot(levels, sequence, clock.Tempo, sounds, swing, volumes, mutes).WithMelody(MelodyManager.Instance?.lane, InstrumentClip());
    }

    /// <summary>The sound of the melody lane's instrument: the piano's own clip for it.</summary>
    static Clip? InstrumentClip()
    {
        var lane = MelodyManager.Instance?.lane;
        if (lane is null || lane.Notes.Count == 0) return null;
        var engine = MelodyManager.Instance!.Engine;
        var clip = engine.Assets.LoadClip(MelodyManager.AssetOf(lane.Instrument));
        return clip is { IsReady: true } ? clip : null;
    }
}
