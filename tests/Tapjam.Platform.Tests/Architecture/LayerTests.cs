using System.Reflection;
using System.Runtime.InteropServices;
using NetArchTest.Rules;

namespace Tapjam.Platform.Tests.Architecture;

/// <summary>The engine's layers as rules: the core knows nothing above it, the audio core knows no device backend, the backends do not know each
/// other, each native library is reached from its own folder only, and the engine knows nothing of the app.</summary>
public class LayerTests
{
    static readonly Assembly Engine = typeof(Mixer).Assembly;

    static void Holds(TestResult result, string rule) =>
        Assert.True(result.IsSuccessful, $"{rule}: {string.Join(", ", result.FailingTypeNames ?? [])}");

    const string Core = "Tapjam.Platform.Core";

    /// <summary>Every part of the engine outside the core, as the start of the names a dependency on it has: a
    /// namespace, or a type's full name for the few at the top (the asset library).</summary>
    static string[] AboveTheCore() =>
        Engine.GetTypes()
              .Where(t => t.DeclaringType is null && t.Namespace is { } ns && ns.StartsWith("Tapjam.Platform", StringComparison.Ordinal)
                          && ns != Core && !ns.StartsWith(Core + ".", StringComparison.Ordinal))
              .Select(t => t.Namespace == "Tapjam.Platform" ? t.FullName! : t.Namespace!)
              .Distinct().Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_core_depends_on_nothing_above_it()
    {
        var above = AboveTheCore();
        // The rule is only as good as its list: the layers the core sits under must all be in it.
        foreach (var layer in new[] { "Input", "Storage", "Rendering", "Audio", "UI", "Gui", "World", "Hosting", "Sdl", "Pulse", "Threading" })
            Assert.Contains("Tapjam.Platform." + layer, above);
        Holds(Types.InAssembly(Engine).That().ResideInNamespace(Core).ShouldNot().HaveDependencyOnAny(above).GetResult(),
              "the core depends on a layer above it");
    }

    [Theory]
    [InlineData("Tapjam.Platform.Audio", "Tapjam.Platform.Sdl")]
    [InlineData("Tapjam.Platform.Audio", "Tapjam.Platform.Pulse")]
    [InlineData("Tapjam.Platform.Sdl", "Tapjam.Platform.Pulse")]
    [InlineData("Tapjam.Platform.Pulse", "Tapjam.Platform.Sdl")]
    public void A_layer_does_not_reach_into_another(string layer, string forbidden) =>
        Holds(Types.InAssembly(Engine).That().ResideInNamespace(layer).ShouldNot().HaveDependencyOn(forbidden).GetResult(),
              $"{layer} depends on {forbidden}");

    [Fact]
    public void Only_the_sdl_folder_touches_sdl() =>
        Holds(Types.InAssembly(Engine).That().DoNotResideInNamespace("Tapjam.Platform.Sdl").ShouldNot().HaveDependencyOn("SDL").GetResult(),
              "SDL is used outside Sdl/");

    /// <summary>The native libraries each type calls into, by its P/Invoke declarations.</summary>
    static IEnumerable<(Type Type, string Library)> NativeCalls() =>
        from t in Engine.GetTypes()
        from m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        let import = m.GetCustomAttribute<DllImportAttribute>()?.Value ?? m.GetCustomAttribute<LibraryImportAttribute>()?.LibraryName
        where import is not null
        select (t, import);

    [Fact]
    public void Only_the_pulse_folder_touches_libpulse()
    {
        var outside = NativeCalls().Where(c => c.Library.StartsWith("libpulse", StringComparison.Ordinal)
                                               && c.Type.Namespace != "Tapjam.Platform.Pulse").Select(c => c.Type.FullName).Distinct().ToList();
        Assert.True(NativeCalls().Any(c => c.Library.StartsWith("libpulse", StringComparison.Ordinal)), "no libpulse call found at all: the rule sees nothing");
        Assert.True(outside.Count == 0, "libpulse is called outside Pulse/: " + string.Join(", ", outside));
    }

    [Fact]
    public void The_engine_never_references_the_app()
    {
        Assert.DoesNotContain(Engine.GetReferencedAssemblies(), a => a.Name == "Tapjam");
        Holds(Types.InAssembly(Engine).ShouldNot().HaveDependencyOn("Tapjam.Scenes").GetResult(), "the engine uses the app's scenes");
    }
}
