using System.Diagnostics;

namespace Tapjam.Platform.Audio.Devices;

/// <summary>
/// A real-time output with no device behind it: a thread renders blocks at the pace of the wall clock
/// and drops them, so the audio clock, scheduled starts and end reports work as with a sound card.
/// It is also the stream a device output keeps time on while it has no device.
/// </summary>
internal sealed class SilentOutput : IAudioOutput, IPlaybackStream
{
    readonly float[] _buffer;
    Thread? _thread;
    volatile bool _stop;
    RenderCallback? _render;
    long _delivered;

    public SilentOutput(int sampleRate = 48000, int blockFrames = 256)
    {
        SampleRate = sampleRate;
        BlockFrames = Math.Clamp(blockFrames, 16, 4096);
        _buffer = new float[BlockFrames * 2];
    }

    public string DeviceName => "silent output";
    public int SampleRate { get; }
    public int BlockFrames { get; }
    public int BufferFrames => BlockFrames;
    public string Describe => "";
    public string Priority => "";
    public bool Lost => false;
    public long LastAccepted => Stopwatch.GetTimestamp();
    public long Delivered => Volatile.Read(ref _delivered);
    public int Dropouts => 0;

    public bool Resize(int frames) => false;

    public void Start(RenderCallback render)
    {
        if (_thread is not null || _stop) return;
        _render = render;
        _thread = new Thread(Run) { IsBackground = true, Name = "Tapjam silent audio", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    void Run()
    {
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        var render = _render!;
        while (!_stop)
        {
            long due = (long)(clock.Elapsed.TotalSeconds * SampleRate);
            while (rendered + BlockFrames <= due && !_stop)
            {
                render(_buffer);
                rendered += BlockFrames;
                Volatile.Write(ref _delivered, rendered);
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Stops the thread; it has rendered its last block when this returns.</summary>
    public void Dispose()
    {
        _stop = true;
        _thread?.Join();
        _thread = null;
    }
}
