using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// The whole-screen pan gesture: forwards its begin, movement and end to every <see cref="Movable"/> below the
/// game object. The runner only cares about begin and end.
/// </summary>
public sealed class PanController : VxBehaviour
{
    private Movable[] _movables = [];
    private PanGesture? _pan;

    internal IReadOnlyList<Movable> movables => _movables;

    internal PanGesture? pan => _pan;

    public void Reset()
    {
        base.OnCreate();
        _movables = [.. FindAllInChildren<Movable>()];
        GestureRecognizer recognizer = GestureRecognizer.Of(Runtime);
        recognizer.ShowTouches = false;
        if (_pan is not null)
        {
            _pan.StateUpdated -= OnPanStateUpdated;
            recognizer.Remove(_pan);
        }
        _pan = new PanGesture(0f);
        _pan.StateUpdated += OnPanStateUpdated;
        recognizer.Add(_pan);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_pan is null) return;
        _pan.StateUpdated -= OnPanStateUpdated;
        GestureRecognizer.Of(Runtime).Remove(_pan);
        _pan = null;
    }

    private void OnPanStateUpdated(PanGesture gesture)
    {
        float scale = ScreenScaleH();
        if (scale <= 0f) scale = 1f;
        switch (gesture.State)
        {
            case GestureState.Began:
                foreach (Movable m in _movables)
                {
                    m.GesturePanDown();
                    m.GesturePanDown(gesture);
                }
                break;
            case GestureState.Executing:
                float dx = gesture.DeltaX / scale, dy = gesture.DeltaY / scale;
                float distX = gesture.DistanceX / scale, distY = gesture.DistanceY / scale;
                foreach (Movable m in _movables)
                {
                    m.GesturePanDistance(distX, distY);
                    m.GesturePanDelta(dx, dy);
                    m.GesturePanDelta(dx, dy, gesture);
                    m.GesturePanDeltaX(dx);
                    m.GesturePanDeltaX(dx, gesture);
                    m.GesturePanDeltaY(dy);
                    m.GesturePanDeltaY(dy, gesture);
                }
                break;
            case GestureState.Ended:
                foreach (Movable m in _movables)
                {
                    m.GesturePanUp();
                    m.GesturePanUp(gesture);
                }
                break;
        }
    }
}
