/*
 * Shared helpers for the visual tests: a host around a scene built by a callback, a bar template
 * and a sine clip. Host wraps the callback in a LambdaScene and loads it, so objects the callback
 * creates are ready to use when it returns. The caller disposes the host.
 */
using Tapjam.Assets;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.World;

namespace Tapjam.Tests.Visual;

sealed class LambdaScene(Action<Scene> build) : ISceneBuilder
{
    public string Name => "Test";
    public void Build(Scene scene) => build(scene);
}

static class VisualFixture
{
    public static HeadlessHost Host(Action<Scene> build, int width = 1520, int height = 720, IMicrophoneDevice? mic = null, int rate = 48000)
    {
        var host = new HeadlessHost(new ISceneBuilder[] { new LambdaScene(build) }, width: width, height: height,
                                    sampleRate: rate, microphone: mic, assets: BuiltInAssets.Shared);
        // Index 0 is the callback's scene, the only one in the list.
        host.LoadScene(0);
        return host;
    }

    /// <summary>The bar design: a standing unit cube that collides, at the given scale.</summary>
    public static ObjectTemplate Cube(float scale = 1f) => new("Cube", o =>
    {
        // Renderer and collider use the same mesh, so the collision box matches what is drawn.
        var mesh = Mesh3D.StandingCube();
        o.Add<MeshRenderer>().Mesh = mesh;
        o.Add<BoxCollider>().FitTo(mesh);
        o.Transform.LocalScale = new System.Numerics.Vector3(scale);
    });

    /// <summary>A clip of a steady sine.</summary>
    public static Clip Sine(double hz, double seconds, int rate = 48000, float amp = 0.5f)
    {
        // The cast drops any fraction of a frame; the clip has one channel, so frames and samples
        // are equal in number.
        int n = (int)(seconds * rate);
        var clip = Clip.Create("sine", n, 1, rate, false);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = amp * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        clip.SetData(data);
        return clip;
    }
}
