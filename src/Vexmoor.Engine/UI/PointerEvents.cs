using System.Numerics;

namespace Vexmoor.Engine.UI;

/// <summary>
/// What a UI handler learns about a pointer. Positions are screen pixels, origin top-left, y down (as the pointer
/// reports them); use <see cref="RectTransform.ScreenToLocal"/> for canvas units. One instance per pointer is
/// reused from event to event, so keep the values, not the object.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where it went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The raycast target that was hit when the pointer went down (the handler may sit on a parent).</summary>
    public Graphic? PressedGraphic { get; internal set; }
}

/// <summary>Receives the pointer going down over this object (or a child without a handler of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

/// <summary>Receives every move of a pointer that went down on this object, wherever the pointer is now.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

/// <summary>Receives the release of a pointer that went down on this object, wherever it is released.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>Receives a release over the same object that got the press.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}
