using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tapjam.Platform.Pulse;

/// <summary>Sleeps to a point on the monotonic clock Stopwatch reads, to a fraction of a millisecond.</summary>
internal static class PreciseSleep
{
    [StructLayout(LayoutKind.Sequential)]
    struct Instant { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    static extern int ClockNanosleep(int clock, int flags, ref Instant until, IntPtr remaining);

    const int Monotonic = 1, Absolute = 1;

    // Stopwatch reads CLOCK_MONOTONIC in nanoseconds on Linux; anywhere else a plain sleep does.
    static readonly bool Precise = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

    public static void Until(long timestamp)
    {
        long wait = timestamp - Stopwatch.GetTimestamp();
        if (wait <= 0) return;
        if (!Precise)
        {
            Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
            return;
        }
        var at = new Instant { Seconds = timestamp / 1_000_000_000, Nanoseconds = timestamp % 1_000_000_000 };
        while (ClockNanosleep(Monotonic, Absolute, ref at, IntPtr.Zero) == 4) { }   // EINTR: sleep on
    }
}
