using System.Runtime.InteropServices;
using Tapjam.Platform.Audio.Devices;

namespace Tapjam.Platform.Pulse;

/// <summary>
/// Records the default PulseAudio source (also PipeWire's pulse server) through libpulse-simple on a thread
/// of its own, into a ring that <see cref="Read"/> empties on the main thread.
/// SDL's PulseAudio recording takes one chunk of the server's per wake-up of its shared main loop; once the
/// playback buffer has grown, it wakes less often than a source on a short clock sends chunks, falls behind
/// real time and the server drops the rest (a 2.5 s take held 0.9 s). A blocking reader of its own keeps up.
/// </summary>
internal sealed unsafe class PulseCapture : ICaptureReader
{
    const string Simple = "libpulse-simple.so.0";
    const int StreamRecord = 2;        // PA_STREAM_RECORD

    [DllImport(Simple, EntryPoint = "pa_simple_new")]
    static extern IntPtr SimpleNew([MarshalAs(UnmanagedType.LPUTF8Str)] string? server, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int dir,
                                   [MarshalAs(UnmanagedType.LPUTF8Str)] string? dev, [MarshalAs(UnmanagedType.LPUTF8Str)] string streamName,
                                   ref PulseNative.SampleFormat format, IntPtr channelMap, ref PulseNative.BufferAttr attr, out int error);

    [DllImport(Simple, EntryPoint = "pa_simple_read")]
    static extern int SimpleRead(IntPtr s, void* data, nuint bytes, out int error);

    [DllImport(Simple, EntryPoint = "pa_simple_free")]
    static extern void SimpleFree(IntPtr s);

    readonly float[] _ring;
    long _written;   // capture thread writes, main thread reads
    long _read;      // main thread only
    volatile bool _stop;
    volatile bool _failed;

    PulseCapture(int rate) => _ring = new float[rate * 2];

    /// <summary>True when libpulse-simple can be loaded here.</summary>
    public static bool Available { get; } = NativeLibrary.TryLoad(Simple, out _);

    /// <summary>Connects to the default source as mono float at <paramref name="rate"/>; null (with the reason) when it cannot.</summary>
    public static PulseCapture? Open(int rate, out string error)
    {
        error = "";
        var format = new PulseNative.SampleFormat { Format = PulseNative.SampleFloat32Le, Rate = (uint)rate, Channels = 1 };
        // Chunks of about 10 ms: the server delivers promptly and a frame step finds them waiting.
        var attr = new PulseNative.BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = uint.MaxValue,
            PreBuf = uint.MaxValue,
            MinReq = uint.MaxValue,
            FragSize = (uint)(rate / 100 * 4)
        };
        IntPtr s;
        int code;
        try { s = SimpleNew(null, "Tapjam", StreamRecord, null, "Microphone", ref format, IntPtr.Zero, ref attr, out code); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "libpulse-simple is missing";
            return null;
        }
        if (s == IntPtr.Zero)
        {
            error = PulseNative.Error(code);
            return null;
        }
        var capture = new PulseCapture(rate);
        new Thread(() => capture.Run(s)) { IsBackground = true, Name = "Tapjam microphone" }.Start();
        return capture;
    }

    void Run(IntPtr s)
    {
        var chunk = new float[Math.Max(64, _ring.Length / 200)];   // 5 ms
        try
        {
            while (!_stop)
            {
                fixed (float* p = chunk)
                    if (SimpleRead(s, p, (nuint)(chunk.Length * 4), out _) < 0) { _failed = true; return; }
                long at = Volatile.Read(ref _written);
                for (int i = 0; i < chunk.Length; i++) _ring[(at + i) % _ring.Length] = chunk[i];
                Volatile.Write(ref _written, at + chunk.Length);
            }
        }
        finally { SimpleFree(s); }
    }

    /// <summary>Main thread: copies what was recorded since the last call; -1 once the server is gone.</summary>
    public int Read(Span<float> into)
    {
        long written = Volatile.Read(ref _written);
        // Samples older than the ring were overwritten: a frame step that took over two seconds loses them.
        if (written - _read > _ring.Length) _read = written - _ring.Length;
        int n = (int)Math.Min(into.Length, written - _read);
        for (int i = 0; i < n; i++) into[i] = _ring[(_read + i) % _ring.Length];
        _read += n;
        if (n == 0 && _failed) return -1;
        return n;
    }

    /// <summary>Stops the capture; the thread ends with its next chunk (at once when the server is gone).</summary>
    public void Close() => _stop = true;
}
