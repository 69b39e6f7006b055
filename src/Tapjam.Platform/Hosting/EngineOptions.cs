using Tapjam.Platform.Audio;
using Tapjam.Platform.Core;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Storage;

namespace Tapjam.Platform.Hosting;

/// <summary>What a host builds an engine from (see <see cref="EngineBuilder"/>): the scenes, the folders, the screen, the devices.</summary>
public sealed class EngineOptions
{
    public required IReadOnlyList<ISceneBuilder> Scenes { get; init; }
    public required DataPaths Paths { get; init; }
    public int ScreenWidth { get; init; } = 1520;
    public int ScreenHeight { get; init; } = 720;
    public IRenderer? Renderer { get; init; }
    /// <summary>Creates the audio system; null gives a manual (test) output at 48 kHz.</summary>
    public Func<Engine, AudioSystem>? Audio { get; init; }
    public bool LogToStderr { get; init; } = true;
    /// <summary>A shared asset library (built-in sounds are made once per process); null: a new one.</summary>
    public AssetLibrary? Assets { get; init; }
    /// <summary>A log the host owns (it outlives the engine); null: the engine opens its own in the data folder.</summary>
    public DebugLog? Log { get; init; }
}
