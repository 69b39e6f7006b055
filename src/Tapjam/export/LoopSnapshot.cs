using Tapjam.Pads;
using Tapjam.Platform.Audio;
using Tapjam.Sequencer;

namespace Tapjam.Export;

/// <summary>
/// What a loop export renders, copied on the main thread so the render can run on a worker while the
/// player goes on changing the pattern: which steps are on, the tempo and the sound of every channel.
/// </summary>
public sealed class LoopSnapshot
{
    public LoopSnapshot(bool[,] steps, int tempo, Clip?[] sounds)
    {
        if (tempo <= 0) throw new ArgumentOutOfRangeException(nameof(tempo));
        Steps = steps;
        Tempo = tempo;
        Sounds = sounds;
    }

    /// <summary>[channel, slot]: the step is on.</summary>
    public bool[,] Steps { get; }
    public int Tempo { get; }
    /// <summary>Per channel: its take, its built-in sound, or nothing.</summary>
    public Clip?[] Sounds { get; }

    public int Channels => Steps.GetLength(0);
    public int Slots => Steps.GetLength(1);

    public bool IsEmpty
    {
        get
        {
            foreach (var on in Steps) if (on) return false;
            return true;
        }
    }

    /// <summary>The drum screen as it is now: the grid's steps, the clock's tempo, the pads' sounds.</summary>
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
        return new LoopSnapshot(steps, clock.Tempo, sounds);
    }
}
