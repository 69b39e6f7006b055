using Tapjam.Platform.Hosting;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;

namespace Tapjam.Platform.Tests.Support;

/// <summary>A scene whose data is a lambda.</summary>
public sealed class LambdaScene(string name, Action<Scene> build) : ISceneBuilder
{
    public string Name => name;
    public void Build(Scene scene) => build(scene);
}

/// <summary>Writes every lifecycle call as "name.Hook" into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "";
    public int Frames;
    public int Guis;
    public Action<Probe>? OnStart;
    string Tag => Label.Length > 0 ? Label : Object.Name;

    public override void OnCreate() => Journal.Add(Tag + ".Create");
    public override void OnSceneStart() { Journal.Add(Tag + ".Start"); OnStart?.Invoke(this); }
    public override void OnFrame() { Frames++; Journal.Add(Tag + ".Frame"); }
    public override void OnGui() => Guis++;
    public override void OnDestroy() => Journal.Add(Tag + ".Destroy");
}

/// <summary>Records pointer events it receives.</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler
{
    public readonly List<string> Events = new();
    public double LastDownTime = double.NaN;
    public void OnPointerDown(PointerEventData e) { Events.Add($"down {Object.Name} #{e.PointerId}"); LastDownTime = e.DownTime; }
    public void OnPointerUp(PointerEventData e) => Events.Add($"up {Object.Name} #{e.PointerId}");
}

public static class Hosts
{
    /// <summary>A headless host over the given scenes, scene 0 loaded.</summary>
    public static HeadlessHost With(params Action<Scene>[] scenes)
    {
        var builders = scenes.Select((b, i) => (ISceneBuilder)new LambdaScene("S" + i, b)).ToArray();
        var host = new HeadlessHost(builders);
        host.LoadScene(0);
        return host;
    }

    /// <summary>A canvas at the window size (scale 1), so canvas units are pixels.</summary>
    public static SceneObject Canvas(Scene scene, string name = "Canvas")
    {
        var o = scene.CreateObject(name);
        o.Add<Canvas>();
        return o;
    }

    /// <summary>A hit-testable box at (x, y) from the canvas's lower-left corner, size (w, h), in pixels.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.CreateChild(name);
        o.Rect.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(w, h), System.Numerics.Vector2.Zero);
        o.Add<Image>().Color = Color32.White;
        return o;
    }
}
