namespace Tapjam.Fuzz;

/// <summary>One thing we fuzz: what it does with an input, and the inputs a campaign starts from.</summary>
public abstract class FuzzTarget
{
    /// <summary>Feeds one input to the code under test; throws when an invariant breaks.</summary>
    public abstract void Run(Stream input);

    public abstract IEnumerable<(string name, byte[] bytes)> Seeds();

    protected static byte[] ReadAll(Stream input)
    {
        using var ms = new MemoryStream();
        input.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Raised for a broken invariant, so a crash says which one.</summary>
    protected static void Check(bool condition, string what)
    {
        if (!condition) throw new InvariantBroken(what);
    }
}

public sealed class InvariantBroken(string message) : Exception(message);

public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, FuzzTarget> All = new Dictionary<string, FuzzTarget>
    {
        ["wav"] = new WavTarget(),
        ["url"] = new UrlTarget(),
        ["state"] = new StateTarget(),
        ["songprobe"] = new SongProbeTarget(),
    };
}
