namespace Tapjam.Platform.Core;

/// <summary>
/// A small number per type, handed out the first time a type is asked for and then read from a static field:
/// an array indexed by it finds a thing by its type in constant time, without hashing or allocating.
/// Each <typeparamref name="TFamily"/> counts on its own, so its arrays stay as short as the kinds it holds.
/// </summary>
internal static class TypeSlots<TFamily>
{
    static int _count;

    /// <summary>How many types of this family have a slot.</summary>
    public static int Count => Volatile.Read(ref _count);

    public static class Of<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _count) - 1;
    }
}
