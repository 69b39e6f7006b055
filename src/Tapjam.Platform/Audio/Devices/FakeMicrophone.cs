namespace Tapjam.Platform.Audio.Devices;

/// <summary>A scripted capture device for tests: delivers the samples it is fed.</summary>
public sealed class FakeMicrophone : IMicrophoneDevice
{
    readonly Queue<float> _pending = new();
    public List<string> DeviceList { get; } = new() { "Fake microphone" };
    public IReadOnlyList<string> Devices => DeviceList;
    public int NativeRate { get; set; } = 48000;
    public bool Refuse { get; set; }
    public bool Lost { get; set; }
    public bool IsOpen { get; private set; }
    public int OpenedRate { get; private set; }
    /// <summary>Produces the samples of one frame (argument: the capture rate), e.g. a sine. It is asked once
    /// per frame: the read that empties the queue is followed by one that returns nothing.</summary>
    public Func<int, float[]>? Generator { get; set; }
    bool _drained;

    public bool Open(int rate, out string error)
    {
        error = "";
        if (DeviceList.Count == 0) { error = "no capture device"; return false; }
        if (Refuse) { error = "permission to record was refused"; return false; }
        IsOpen = true;
        OpenedRate = rate;
        return true;
    }

    public void Feed(ReadOnlySpan<float> samples) { foreach (var s in samples) _pending.Enqueue(s); }

    public int Read(Span<float> into)
    {
        if (!IsOpen) return 0;
        if (Lost) { IsOpen = false; return -1; }
        if (_pending.Count == 0)
        {
            if (_drained || Generator is null) { _drained = false; return 0; }
            Feed(Generator(OpenedRate));
        }
        int n = 0;
        while (n < into.Length && _pending.Count > 0) into[n++] = _pending.Dequeue();
        if (_pending.Count == 0) _drained = true;
        return n;
    }

    public void Close() { IsOpen = false; _pending.Clear(); }
    public void Dispose() => Close();
}
