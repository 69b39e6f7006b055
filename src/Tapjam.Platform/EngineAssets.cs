using Tapjam.Platform.Core;

namespace Tapjam.Platform;

public static class EngineAssets
{
    extension(Engine engine)
    {
        /// <summary>The built-in clips and pictures, by path name.</summary>
        public AssetLibrary Assets => engine.Parts.Get<AssetLibrary>();
    }
}
