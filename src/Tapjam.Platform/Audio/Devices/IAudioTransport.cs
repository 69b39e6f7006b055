namespace Tapjam.Platform.Audio.Devices;

/// <summary>
/// A way to a sound server or device (SDL's audio, or Tapjam's own PulseAudio stream): it opens playback
/// streams and knows its server, nothing of retries or buffer sizes, which <see cref="DeviceSupervisor"/> keeps.
/// Every call may wait for the server, so it is made on a worker, never on the main thread.
/// </summary>
internal interface IAudioTransport : IDisposable
{
    /// <summary>The driver, as the log names it ("pulseaudio", "pipewire", "alsa").</summary>
    string Driver { get; }

    /// <summary>Opens a paused stream of interleaved stereo at <paramref name="rate"/> that holds about
    /// <paramref name="bufferFrames"/>; null, with the reason, when it cannot.</summary>
    IPlaybackStream? Open(int rate, int bufferFrames, out string error);

    /// <summary>Lets go of the server, so that the next <see cref="Open"/> finds one afresh (a server that
    /// died and came back, or another default device). False, with the reason, when none is there.</summary>
    bool Reconnect(out string error);
}

/// <summary>
/// One playback stream. Its own thread (or the device's) calls the render callback from <see cref="Start"/>
/// on; the health figures are written there and read on the main thread.
/// </summary>
internal interface IPlaybackStream : IDisposable
{
    /// <summary>The device as a desktop's sound settings name it.</summary>
    string DeviceName { get; }
    /// <summary>Frames the device holds for the stream (what it granted of the size asked for).</summary>
    int BufferFrames { get; }
    /// <summary>Frames rendered per callback or wake-up.</summary>
    int BlockFrames { get; }
    /// <summary>How the stream hands audio over, for the start line ("" when there is nothing to say).</summary>
    string Describe { get; }

    /// <summary>Moves a playing stream to a buffer of <paramref name="frames"/> without opening it again (nothing
    /// queued is lost); false when the stream cannot, and must be replaced by one opened at that size.</summary>
    bool Resize(int frames);

    /// <summary>Starts calling <paramref name="render"/>; once only.</summary>
    void Start(RenderCallback render);

    /// <summary>True once the device or the server is gone.</summary>
    bool Lost { get; }
    /// <summary>Stopwatch time at which the device last took audio (the start, before it took any).</summary>
    long LastAccepted { get; }
    /// <summary>Frames the device has taken.</summary>
    long Delivered { get; }
    /// <summary>Dropouts a listener heard (the server ran dry, or the device waited longer than it held audio)
    /// since the stream played steadily.</summary>
    int Dropouts { get; }
    /// <summary>The device's period in frames when it plays longer periods than the stream fills (silent for the
    /// rest of each, a dropout every period): only a buffer that long is heard whole. 0 while it does not.</summary>
    int LongerPeriod => 0;
    /// <summary>What the stream's thread was granted ("real-time priority 10", "nice -11"); "" when the device owns the thread.</summary>
    string Priority { get; }
}
