using System.Numerics;
using System.Runtime.CompilerServices;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.World;

/// <summary>
/// The 3-D contents of one scene: its mesh renderers, colliders and physics bodies, and its light.
/// Components register here when created and leave when destroyed, so the world ends with its scene.
/// </summary>
public sealed class World3D
{
    static readonly ConditionalWeakTable<Scene, World3D> Worlds = new();

    internal readonly List<MeshRenderer> Renderers = new();

    World3D(Scene scene)
    {
        Scene = scene;
        Physics = new PhysicsWorld(scene);
    }

    public static World3D Of(Scene scene) => Worlds.GetValue(scene, s => new World3D(s));

    public Scene Scene { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>Direction the light travels (towards the scene), world space.</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.55f));
    /// <summary>Share of a surface's colour it shows with no light on it.</summary>
    public float Ambient = 0.42f;
    /// <summary>Faces farther than <see cref="FogStart"/> fade toward <see cref="FogColor"/>, fully at <see cref="FogEnd"/>; 0 turns fog off.</summary>
    public float FogEnd;
    public float FogStart;
    public Rendering.Color32 FogColor = Rendering.Color32.Black;
    /// <summary>How strongly the ground (y = 0) mirrors the meshes of layer 0 and up; 0 turns the mirror off.</summary>
    public float Reflection;
    /// <summary>The colour a reflection fades into: the ground's own.</summary>
    public Rendering.Color32 ReflectionGround = Rendering.Color32.Black;

    public IReadOnlyList<MeshRenderer> MeshRenderers => Renderers;

    internal void Add(MeshRenderer r) { if (!Renderers.Contains(r)) Renderers.Add(r); }
    internal void Remove(MeshRenderer r) => Renderers.Remove(r);
}
