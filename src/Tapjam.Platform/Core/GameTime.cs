namespace Tapjam.Platform.Core;

/// <summary>Game time: advances by each frame's delta. Musical time comes from the audio clock instead.</summary>
public sealed class GameTime
{
    /// <summary>Seconds of game time since the engine started.</summary>
    public double Now { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(double dt)
    {
        DeltaTime = (float)dt;
        Now += dt;
        FrameCount++;
    }
}
