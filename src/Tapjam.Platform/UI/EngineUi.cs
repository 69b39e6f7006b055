using Tapjam.Platform.Core;

namespace Tapjam.Platform.UI;

public static class EngineUi
{
    extension(Engine engine)
    {
        /// <summary>The retained UI: canvases, their elements and the pointer events they get.</summary>
        public UiSystem Ui => engine.Parts.Get<UiSystem>();
    }
}
