namespace Tapjam.Platform.Core;

/// <summary>
/// The optional parts an engine was built with (input, storage, audio, the UI systems ...), one of each type,
/// registered by whoever builds the engine and found by type: the core knows none of them.
/// </summary>
internal sealed class EngineParts
{
    object?[] _parts = new object?[16];

    /// <summary>Registers <paramref name="part"/> as this engine's <typeparamref name="T"/>, replacing any before it.</summary>
    public void Set<T>(T part) where T : class
    {
        int slot = TypeSlots<EngineParts>.Of<T>.Index;
        if (slot >= _parts.Length) Array.Resize(ref _parts, Math.Max(slot + 1, _parts.Length * 2));
        _parts[slot] = part;
    }

    /// <summary>The registered <typeparamref name="T"/>, or null when the engine was built without one.</summary>
    public T? Find<T>() where T : class
    {
        int slot = TypeSlots<EngineParts>.Of<T>.Index;
        return slot < _parts.Length ? (T?)_parts[slot] : null;
    }

    /// <summary>The registered <typeparamref name="T"/>; an engine built without one is a fault of its builder.</summary>
    public T Get<T>() where T : class => Find<T>() ?? throw Missing(typeof(T));

    static InvalidOperationException Missing(Type type) => new($"this engine was built without a {type.Name}");
}
