using Tapjam.Platform.Core;

namespace Tapjam.Platform.Gui;

public static class EngineGui
{
    extension(Engine engine)
    {
        /// <summary>The immediate-mode GUI that components draw in their GUI pass.</summary>
        public GuiSystem Gui => engine.Parts.Get<GuiSystem>();
    }
}
