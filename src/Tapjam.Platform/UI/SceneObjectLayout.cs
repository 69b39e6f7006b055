using Tapjam.Platform.Core;

namespace Tapjam.Platform.UI;

public static class SceneObjectLayout
{
    extension(SceneObject obj)
    {
        /// <summary>The layout rectangle of a UI object (added on first use).</summary>
        public LayoutRect Rect => obj.GetRemembered<LayoutRect>() ?? obj.Add<LayoutRect>();

        public bool HasRect => obj.GetRemembered<LayoutRect>() is not null;
    }
}
