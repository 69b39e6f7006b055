using System.Reflection;
using System.Runtime.InteropServices;
using NetArchTest.Rules;
using Tapjam.Platform.Audio;

namespace Tapjam.Platform.Tests.Architecture;

/// <summary>The engine's layers as rules: the audio core knows no device backend, the backends do not know each
/// other, each native library is reached from its own folder only, and the engine knows nothing of the app.</summary>
public class LayerTests
{
    static readonly Assembly Engine = typeof(Mixer).Assembly;

    static void Holds(TestResult result, string rule) =>
        Assert.True(result.IsSuccessful, $"{rule}: {string.Join(", ", result.FailingTypeNames ?? [])}");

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
