namespace Tapjam.Platform.Core;

/// <summary>
/// The one registered component of type <typeparamref name="T"/> on this thread. Each engine runs on its own
/// main thread (tests run several at once), so each has its own. A destroyed holder reads as none.
/// </summary>
public static class SingleInstance<T> where T : Component
{
    [ThreadStatic] static T? _current;

    /// <summary>The registered component, or null when there is none or it has been destroyed.</summary>
    public static T? Current => Component.IsLive(_current) ? _current : null;

    /// <summary>First live one wins: <paramref name="candidate"/> is registered only when no live one is.</summary>
    public static void ClaimFirst(T candidate)
    {
        if (!Component.IsLive(_current)) _current = candidate;
    }

    /// <summary>Last started wins: <paramref name="candidate"/> replaces whichever was registered.</summary>
    public static void ClaimLast(T candidate) => _current = candidate;

    /// <summary>Lets go of <paramref name="holder"/> when it is the registered one (so it is not kept alive).</summary>
    public static void Release(T holder)
    {
        if (ReferenceEquals(_current, holder)) _current = null;
    }
}
