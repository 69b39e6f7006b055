namespace Tapjam.Platform;

/// <summary>
/// A template object: an object design of the scene data that code clones. The scene data gives it as
/// a builder, and every clone runs the builder on a fresh object, so no reflection-based copying is needed.
/// </summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>A new object built from the design, as the last child of <paramref name="parent"/>, or a root of <paramref name="scene"/>.</summary>
    public SceneObject Instantiate(Scene scene, SceneObject? parent = null)
    {
        var o = scene.CreateObject(Name, parent);
        build(o);
        return o;
    }
}
