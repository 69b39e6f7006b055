using Tapjam.Platform.Core;

namespace Tapjam.Platform.UI;

/// <summary>Binds pointer events of its object to actions set by the scene data.</summary>
internal sealed class PointerTrigger : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action<PointerEventData>? Down;
    public Action<PointerEventData>? Up;
    public void OnPointerDown(PointerEventData e) => Down?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => Up?.Invoke(e);
}
