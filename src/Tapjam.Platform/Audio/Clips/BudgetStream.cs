using System.Diagnostics;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// A read-only view of a file that gives up with a <see cref="TimeoutException"/> once a look at it has read
/// more than its byte budget or taken longer than its time budget, so no file can hold up a probe for long.
/// </summary>
public sealed class BudgetStream(Stream inner, long maxBytes, TimeSpan maxTime) : ReadOnlyStreamView(inner)
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _read;

    public override int Read(Span<byte> buffer)
    {
        if (_read > maxBytes) throw new TimeoutException($"more than {maxBytes >> 20} MB read to find the sound");
        if (_clock.Elapsed > maxTime) throw new TimeoutException($"more than {maxTime.TotalSeconds:0} s spent looking for the sound");
        int n = Inner.Read(buffer);
        _read += n;
        return n;
    }
}
