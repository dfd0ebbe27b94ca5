using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor.App.Autopilot;

/// <summary>
/// The pilot's one finger: a tap is down on one frame and up on the next, then a short pause before the next
/// tap; during play it is held down and dragged.
/// </summary>
internal sealed class Finger
{
    public const int TAP_GAP = 12;

    private Vector2? _tapUp;
    private Vector2 _last;

    /// <summary>No tap before this frame.</summary>
    public int QuietUntil { get; private set; }

    /// <summary>Held down (dragging), not tapping.</summary>
    public bool IsDown { get; private set; }

    /// <summary>Lifts the finger of last frame's tap; true when it did (nothing else happens this frame).</summary>
    public bool FinishTap(int frame, List<PointerEvent> events)
    {
        if (_tapUp is not { } up) return false;
        events.Add(new PointerEvent(PointerEventKind.Up, up));
        _tapUp = null;
        QuietUntil = frame + TAP_GAP;
        return true;
    }

    public void Tap(VisibleButton b, int frame, List<PointerEvent> events)
    {
        if (frame < QuietUntil) return;
        Lift(events);
        events.Add(new PointerEvent(PointerEventKind.Down, b.Centre));
        _tapUp = b.Centre;
    }

    public void Lift(List<PointerEvent> events)
    {
        if (!IsDown) return;
        events.Add(new PointerEvent(PointerEventKind.Up, _last));
        IsDown = false;
    }

    public void Press(Vector2 at, List<PointerEvent> events)
    {
        _last = at;
        events.Add(new PointerEvent(PointerEventKind.Down, at));
        IsDown = true;
    }

    public void Drag(Vector2 to, List<PointerEvent> events)
    {
        events.Add(new PointerEvent(PointerEventKind.Move, to));
        _last = to;
    }
}
