namespace Tapjam.Platform.Core;

/// <summary>Something a timed routine can wait for (a file load, a scene load).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
