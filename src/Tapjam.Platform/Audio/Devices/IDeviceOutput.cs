namespace Tapjam.Platform.Audio.Devices;

/// <summary>An output on a real sound device: its buffer follows the device, and it recovers a lost device.</summary>
internal interface IDeviceOutput : IAudioOutput
{
    /// <summary>The buffer asked of the device for the current stream, in frames.</summary>
    int AskedFrames { get; }
    /// <summary>True when the buffer size was fixed by an option (it then never changes).</summary>
    bool Pinned { get; }
    /// <summary>Dropouts heard on the current stream.</summary>
    int Dropouts { get; }
    /// <summary>Streams opened again because the device was lost or stalled (not buffer steps).</summary>
    int Restarts { get; }
    /// <summary>True while the mixer plays through the device (false on the silent output or while reopening).</summary>
    bool OnDevice { get; }
    /// <summary>Main thread: told each size the buffer moves to, so the next start can begin there.</summary>
    Action<int>? BufferGrown { get; set; }
}
