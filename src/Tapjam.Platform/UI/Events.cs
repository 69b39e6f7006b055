using System.Numerics;

namespace Tapjam.Platform.UI;

/// <summary>What the platform hands a pointer handler: which pointer, where (pixels, origin bottom-left).</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public Vector2 Position;
    public Vector2 Delta;
    /// <summary>Game time at which the pointer went down: the input event's own time where the host has it, else the frame's.</summary>
    public double DownTime;
    /// <summary>The object that received the pointer-down of this pointer, if any.</summary>
    public SceneObject? PressObject;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>Binds pointer events of its object to actions set by the scene data.</summary>
public sealed class PointerTrigger : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action<PointerEventData>? Down;
    public Action<PointerEventData>? Up;
    public void OnPointerDown(PointerEventData e) => Down?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => Up?.Invoke(e);
}

/// <summary>Rewrites the vertex colours (or positions) of its element's mesh whenever the mesh is rebuilt.</summary>
public interface IMeshModifier
{
    void ModifyMesh(MeshData mesh);
}
