/*
 * Binds the native PulseAudio client calls as raw handles, plain structs and integer codes. A
 * threaded mainloop supplies the API pointer a context is built on, and a context that has become
 * ready carries queries and playback streams. While the loop thread runs, other threads hold the
 * mainloop lock around context, stream and operation calls; callbacks arrive on the loop thread
 * with it held. Releasing the handles is left to the callers. PulseCapture shares the sample
 * format, buffer attributes and error text.
 */
using System.Runtime.InteropServices;

namespace Tapjam.Platform.Pulse;

/// <summary>The parts of libpulse (PulseAudio's client library, also PipeWire's pulse server) that Tapjam calls.</summary>
internal static unsafe class PulseNative
{
    public const string Library = "libpulse.so.0";

    public const int ContextNoAutospawn = 1;
    /// <summary>
    /// Connecting passes through lower states, so a wait for ready must also end on failed or
    /// terminated. Stream states are numbered apart: 4 is ready here but terminated there.
    /// </summary>
    public const int ContextReady = 4, ContextFailed = 5, ContextTerminated = 6;
    public const int StreamReady = 2, StreamFailed = 3, StreamTerminated = 4;
    public const int OperationRunning = 0;
    public const int SampleFloat32Le = 5;
    /// <summary>
    /// Combined with OR (0x2 | 0x8 | 0x2000 = 0x200A): latency is estimated between server reports,
    /// reports are requested periodically, and the device's own latency is fitted into the buffer
    /// asked for.
    /// </summary>
    public const int StreamInterpolateTiming = 0x2, StreamAutoTimingUpdate = 0x8, StreamAdjustLatency = 0x2000;
    public const int SeekRelative = 0;

    [StructLayout(LayoutKind.Sequential)]
    public struct SampleFormat { public int Format; public uint Rate; public byte Channels; }

    /// <summary>
    /// Sizes in bytes, not frames; uint.MaxValue leaves a value to the server. At 48000 Hz
    /// PulseCapture asks for a FragSize of 48000 / 100 * 4 = 1920, which is 10 ms of mono float.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr { public uint MaxLength, TLength, PreBuf, MinReq, FragSize; }

    /// <summary>The head of pa_server_info: four strings, the default sample format, the default sink's name.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ServerInfoHead
    {
        public IntPtr UserName, HostName, ServerVersion, ServerName;
        /// <summary>
        /// On 64-bit this spans bytes 32 to 44, and padding puts the next pointer at 48, so field
        /// order and widths must match the native struct.
        /// </summary>
        public SampleFormat Format;
        public IntPtr DefaultSinkName;
    }

    /// <summary>The head of pa_sink_info: its name, index, description and sample format.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SinkInfoHead { public IntPtr Name; public uint Index; public IntPtr Description; public SampleFormat Format; }

    /// <summary>
    /// Returns a pointer because libpulse owns the text; with a string return type the marshaller
    /// would try to free it.
    /// </summary>
    [DllImport(Library, EntryPoint = "pa_strerror")]
    public static extern IntPtr StrError(int error);

    public static string Error(int code) => Marshal.PtrToStringUTF8(StrError(code)) ?? $"PulseAudio error {code}";

    [DllImport(Library, EntryPoint = "pa_threaded_mainloop_new")] public static extern IntPtr MainloopNew();
    [DllImport(Library, EntryPoint = "pa_threaded_mainloop_start")] public static extern int MainloopStart(IntPtr m);
    /// <summary>
    /// Joins the loop thread, so calling it with the mainloop lock held would deadlock.
    /// </summary>
    [DllImport(Library, EntryPoint = "pa_threaded_mainloop_stop")] public static extern void MainloopStop(IntPtr m);
    [DllImport(Library, EntryPoint = "pa_threaded_mainloop_free")] public static extern void MainloopFree(IntPtr m);
    [DllImport(Library, EntryPoint = "pa_threaded_mainloop_lock")] public static extern void MainloopLock(IntPtr m);
    [DllImport(Library, EntryPoint = "pa_threaded_mainloop_unlock")] public static extern void MainloopUnlock(IntPtr m);
    [DllImport(Library, EntryPoint = "pa_threaded_mainloop_get_api")] public static extern IntPtr MainloopApi(IntPtr m);

    [DllImport(Library, EntryPoint = "pa_context_new")]
    public static extern IntPtr ContextNew(IntPtr api, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Library, EntryPoint = "pa_context_connect")]
    public static extern int ContextConnect(IntPtr c, [MarshalAs(UnmanagedType.LPUTF8Str)] string? server, int flags, IntPtr spawnApi);
    [DllImport(Library, EntryPoint = "pa_context_get_state")] public static extern int ContextState(IntPtr c);
    [DllImport(Library, EntryPoint = "pa_context_errno")] public static extern int ContextErrno(IntPtr c);
    [DllImport(Library, EntryPoint = "pa_context_disconnect")] public static extern void ContextDisconnect(IntPtr c);
    [DllImport(Library, EntryPoint = "pa_context_unref")] public static extern void ContextUnref(IntPtr c);
    [DllImport(Library, EntryPoint = "pa_context_get_server_info")]
    public static extern IntPtr GetServerInfo(IntPtr c, delegate* unmanaged<IntPtr, ServerInfoHead*, IntPtr, void> cb, IntPtr userdata);
    /// <summary>
    /// The callback's int is 0 with a sink, positive at the end of the list and negative on error;
    /// in the last two cases the info pointer is null.
    /// </summary>
    [DllImport(Library, EntryPoint = "pa_context_get_sink_info_by_name")]
    public static extern IntPtr GetSinkInfo(IntPtr c, [MarshalAs(UnmanagedType.LPUTF8Str)] string name,
                                            delegate* unmanaged<IntPtr, SinkInfoHead*, int, IntPtr, void> cb, IntPtr userdata);
    [DllImport(Library, EntryPoint = "pa_operation_get_state")] public static extern int OperationState(IntPtr o);
    [DllImport(Library, EntryPoint = "pa_operation_unref")] public static extern void OperationUnref(IntPtr o);

    [DllImport(Library, EntryPoint = "pa_stream_new")]
    public static extern IntPtr StreamNew(IntPtr c, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, ref SampleFormat format, IntPtr map);
    [DllImport(Library, EntryPoint = "pa_stream_connect_playback")]
    public static extern int StreamConnectPlayback(IntPtr s, IntPtr device, ref BufferAttr attr, int flags, IntPtr volume, IntPtr sync);
    [DllImport(Library, EntryPoint = "pa_stream_get_state")] public static extern int StreamState(IntPtr s);
    /// <summary>
    /// Counts bytes and reports failure as nuint.MaxValue, so test for that before converting to
    /// frames.
    /// </summary>
    [DllImport(Library, EntryPoint = "pa_stream_writable_size")] public static extern nuint StreamWritable(IntPtr s);
    /// <summary>
    /// With a zero freeCb libpulse copies the data, so the caller may reuse its buffer at once. The
    /// length must be whole frames: 256 stereo float frames are 256 * 2 * 4 = 2048 bytes.
    /// </summary>
    [DllImport(Library, EntryPoint = "pa_stream_write")]
    public static extern int StreamWrite(IntPtr s, void* data, nuint bytes, IntPtr freeCb, long offset, int seek);
    /// <summary>
    /// Fails with a negative result until a first timing report has arrived; a nonzero negative
    /// flag means the microseconds lie below zero.
    /// </summary>
    [DllImport(Library, EntryPoint = "pa_stream_get_latency")]
    public static extern int StreamLatency(IntPtr s, out ulong microseconds, out int negative);
    /// <summary>The head of pa_timing_info: the system time (struct timeval) at which it was current.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct TimingInfoHead { public long Seconds, Microseconds; }

    [DllImport(Library, EntryPoint = "pa_stream_get_timing_info")] public static extern TimingInfoHead* StreamTimingInfo(IntPtr s);
    [DllImport(Library, EntryPoint = "pa_stream_get_buffer_attr")] public static extern BufferAttr* StreamBufferAttr(IntPtr s);
    [DllImport(Library, EntryPoint = "pa_stream_set_buffer_attr")]
    public static extern IntPtr StreamSetBufferAttr(IntPtr s, ref BufferAttr attr, IntPtr callback, IntPtr userdata);
    [DllImport(Library, EntryPoint = "pa_stream_get_device_name")] public static extern IntPtr StreamDeviceName(IntPtr s);
    [DllImport(Library, EntryPoint = "pa_stream_set_underflow_callback")]
    public static extern void StreamOnUnderflow(IntPtr s, delegate* unmanaged<IntPtr, IntPtr, void> cb, IntPtr userdata);
    /// <summary>
    /// The context holds its own reference to a connected stream, so StreamUnref without this would
    /// leave it playing.
    /// </summary>
    [DllImport(Library, EntryPoint = "pa_stream_disconnect")] public static extern int StreamDisconnect(IntPtr s);
    [DllImport(Library, EntryPoint = "pa_stream_unref")] public static extern void StreamUnref(IntPtr s);
}
