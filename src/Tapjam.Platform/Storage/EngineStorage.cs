using Tapjam.Platform.Core;

namespace Tapjam.Platform.Storage;

public static class EngineStorage
{
    extension(Engine engine)
    {
        /// <summary>The folders this engine keeps its preferences, data and log in.</summary>
        public DataPaths Paths => engine.Parts.Get<DataPaths>();

        public Prefs Prefs => engine.Parts.Get<Prefs>();
    }
}
