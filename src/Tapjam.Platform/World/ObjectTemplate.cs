using Tapjam.Platform.Core;

namespace Tapjam.Platform.World;

/// <summary>
/// An object design in the scene data that code clones: cloning runs the design's builder on a fresh root
/// object of the current scene, so every clone gets its own components (and its own material).
/// </summary>
public sealed class ObjectTemplate(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>A new root object built from the design, placed and activated as the design leaves it.</summary>
    public SceneObject Clone(Scene scene)
    {
        var o = scene.CreateObject(Name + "(Clone)");
        build(o);
        return o;
    }
}
