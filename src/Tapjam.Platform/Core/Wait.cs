namespace Tapjam.Platform.Core;

/// <summary>What a timed routine yields. <c>yield return null</c> also waits for the next frame.</summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new NextFrameWait();
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait For(IAsyncOperation operation) => new UntilWait(() => operation.IsDone);

    internal sealed class NextFrameWait : Wait { }
    internal sealed class SecondsWait(double seconds) : Wait { public readonly double Duration = seconds; }
    internal sealed class UntilWait(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}
