using Tapjam.Platform.Core;

namespace Tapjam.Platform.Rendering;

/// <summary>The renderer frames are drawn with, and what is drawn under the retained UI (3-D views), in list order.</summary>
internal sealed class RenderingSystem(IRenderer renderer)
{
    public IRenderer Renderer { get; set; } = renderer;

    public List<IDrawLayer> WorldLayers { get; } = new();

    internal void DrawWorldLayers()
    {
        for (int i = 0; i < WorldLayers.Count; i++) WorldLayers[i].Draw(Renderer);
    }
}

public static class EngineRendering
{
    extension(Engine engine)
    {
        /// <summary>The renderer this engine's frames are drawn with (a host may hand it another for one frame).</summary>
        public IRenderer Renderer
        {
            get => engine.Parts.Get<RenderingSystem>().Renderer;
            set => engine.Parts.Get<RenderingSystem>().Renderer = value;
        }

        /// <summary>What is drawn under the retained UI (3-D views), in list order.</summary>
        public List<IDrawLayer> WorldLayers => engine.Parts.Get<RenderingSystem>().WorldLayers;
    }
}
