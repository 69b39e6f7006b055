/*
 * Times two painters on the same camera and renderer: the camera's own Draw, and a baseline that
 * rebuilds and sorts a triangle list on each call. Setup loads a scene, runs it and opens one
 * frame before anything is measured. Both benchmarks then draw into that frame without stepping
 * the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tapjam.Assets;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.World;
using Tapjam.Scenes;

namespace Tapjam.Bench.Visual;

/// <summary>
/// Painting the lab's 3-D view (floor, ring, tiny cubes and their reflections) into one batch: ours against
/// a plain version that builds a list of faces and sorts it with LINQ every frame.
/// </summary>
[MemoryDiagnoser]
public class WorldPaintBench
{
    HeadlessHost _host = null!;
    Camera _camera = null!;
    readonly NullRenderer _renderer = new(1520, 720);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(AppScenes.All, assets: BuiltInAssets.Shared);
        _host.LoadScene(4);
        _host.Run(1.0);
        _camera = _host.Scene!.FindFirst<Camera>()!;
        _renderer.BeginFrame(1520, 720);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int Naive() => NaivePainter.Paint(_renderer, World3D.Of(_camera.Object.Scene), _camera);

    [Benchmark]
    public void Ours() => _camera.Draw(_renderer);
}

static class NaivePainter
{
    public static int Paint(IRenderer renderer, World3D world, Camera camera)
    {
        var view = camera.ViewMatrix;
        var proj = camera.ProjectionMatrix(renderer.Width / (float)renderer.Height);
        var faces = new List<(double key, UiVertex[] tri)>();
        foreach (var mr in world.MeshRenderers.Where(r => r.IsActiveAndEnabled))
        {
            var toView = mr.Object.Transform.WorldMatrix * view;
            var v = mr.Mesh.Positions.Select(p => Vector3.Transform(p, toView)).ToArray();
            for (int t = 0; t < mr.Mesh.Triangles.Length; t += 3)
            {
                var idx = mr.Mesh.Triangles.Skip(t).Take(3).ToArray();
                var n = Vector3.Normalize(Vector3.Cross(v[idx[1]] - v[idx[0]], v[idx[2]] - v[idx[0]]));
                // In view space the camera sits at the origin looking along -Z, so a normal
                // pointing the same way as the vertex faces away. A triangle with even one corner
                // nearer than the near plane is dropped whole, not clipped, so no corner behind
                // the camera reaches the division by W.
                if (Vector3.Dot(n, v[idx[0]]) >= 0 || idx.Any(i => -v[i].Z < camera.NearPlane)) continue;
                float shade = world.Ambient + (1 - world.Ambient) * MathF.Max(0, -Vector3.Dot(n, Vector3.TransformNormal(world.LightDirection, view)));
                var c = mr.Material.Color;
                var col = new Color32((byte)(c.R * shade), (byte)(c.G * shade), (byte)(c.B * shade), c.A);
                var tri = idx.Select(i =>
                {
                    var p = Vector4.Transform(new Vector4(v[i], 1), proj);
                    // Y is flipped on the way to pixels: at 1520 x 720, (-1, 1) becomes (0, 0) and
                    // (1, -1) becomes (1520, 720).
                    return new UiVertex((p.X / p.W * 0.5f + 0.5f) * renderer.Width, (0.5f - p.Y / p.W * 0.5f) * renderer.Height, col);
                }).ToArray();
                // Ascending keys paint far faces first, since farther means more negative Z. The
                // layer outweighs depth: layer 1 at Z -50 gives 9,999,950, after layer 0 at Z -2.
                faces.Add((mr.Layer * 1e7 + idx.Average(i => v[i].Z), tri));
            }
        }
        var all = faces.OrderBy(f => f.key).SelectMany(f => f.tri).ToArray();
        renderer.DrawGeometry(null, all, Enumerable.Range(0, all.Length).ToArray());
        return all.Length;
    }
}
