/*
 * Holds an iterator body, the wait it last yielded, and the frame or game time when RoutineRunner
 * may resume it.
 */
namespace Tapjam.Platform.Core;

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait?> body) { Owner = owner; Body = body; }
    public Component Owner { get; }
    internal IEnumerator<Wait?> Body { get; }
    internal Wait? Current;
    internal long ResumeFrame;
    internal double ResumeTime;
    public bool IsDone { get; internal set; }
}
