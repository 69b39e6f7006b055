namespace Tapjam.Platform.Rendering;

/// <summary>Something drawn before the retained UI, such as a camera's view of the 3-D world.</summary>
public interface IDrawLayer
{
    void Draw(IRenderer renderer);
}
