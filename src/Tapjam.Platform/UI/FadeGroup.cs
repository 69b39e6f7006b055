using Tapjam.Platform.Core;

namespace Tapjam.Platform.UI;

/// <summary>
/// Group setting of a UI subtree: alpha multiplies down the tree; a group that does not block input
/// lets touches through to what is behind it; a non-interactable group gives its descendants no pointer events.
/// </summary>
public sealed class FadeGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksInput = true;
}
