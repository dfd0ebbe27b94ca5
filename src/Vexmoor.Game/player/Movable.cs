using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>Anything the whole-screen pan gesture may drive. Every callback is empty until a subclass wants it.</summary>
public abstract class Movable : VxBehaviour
{
    public virtual void GesturePanDelta(float x, float y) { }

    public virtual void GesturePanDelta(float x, float y, PanGesture gesture) { }

    public virtual void GesturePanDeltaX(float x) { }

    public virtual void GesturePanDeltaX(float x, PanGesture gesture) { }

    public virtual void GesturePanDeltaY(float y) { }

    public virtual void GesturePanDeltaY(float y, PanGesture gesture) { }

    public virtual void GesturePanDown() { }

    public virtual void GesturePanDown(PanGesture gesture) { }

    public virtual void GesturePanUp() { }

    public virtual void GesturePanUp(PanGesture gesture) { }

    public virtual void GesturePanDistance(float distanceX, float distanceY) { }
}
