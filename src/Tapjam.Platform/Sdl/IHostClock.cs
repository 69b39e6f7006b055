namespace Tapjam.Platform.Sdl;

/// <summary>The frame loop's clock: seconds, and a wait that ends early when input arrives.</summary>
internal interface IHostClock
{
    double Now { get; }
    /// <summary>Waits up to <paramref name="seconds"/>, returning as soon as an SDL event is queued.</summary>
    void WaitForEvent(double seconds);
}
