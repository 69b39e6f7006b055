namespace Tapjam.Tests.Support;

/// <summary>A fact that is skipped, with the reason, where no private PulseAudio server can be started.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        if (PulseServer.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A theory that is skipped, with the reason, where no private PipeWire server can be started.</summary>
public sealed class PipeWireTheoryAttribute : TheoryAttribute
{
    public PipeWireTheoryAttribute()
    {
        if (PipeWireServer.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A theory that is skipped, with the reason, where no private PulseAudio server can be started.</summary>
public sealed class PulseTheoryAttribute : TheoryAttribute
{
    public PulseTheoryAttribute()
    {
        if (PulseServer.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A fact that is skipped, with the reason, where no private PipeWire server can be started.</summary>
public sealed class PipeWireFactAttribute : FactAttribute
{
    public PipeWireFactAttribute()
    {
        if (PipeWireServer.Unavailable is { } why) Skip = why;
    }
}
