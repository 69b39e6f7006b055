using Tapjam.Platform.Core;

namespace Tapjam.Platform.World;

public static class SceneObjectPlacement
{
    extension(SceneObject obj)
    {
        /// <summary>The 3-D placement of a world object (added on first use).</summary>
        public Transform3D Transform => obj.GetRemembered<Transform3D>() ?? obj.Add<Transform3D>();

        /// <summary>Makes this object the last child of <paramref name="parent"/> (null: a root); a world object
        /// keeps its world placement when <paramref name="keepWorldPlacement"/> is set.</summary>
        public void SetParent(SceneObject? parent, bool keepWorldPlacement)
        {
            var placement = keepWorldPlacement ? obj.GetRemembered<Transform3D>() : null;
            var world = placement is not null ? placement.WorldMatrix : default;
            obj.SetParent(parent);
            placement?.SetWorldMatrix(world);
        }
    }
}
