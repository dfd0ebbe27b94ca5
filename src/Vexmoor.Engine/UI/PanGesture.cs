using System.Numerics;

namespace Vexmoor.Engine.UI;

/// <summary>The life of one gesture, from the finger going down to it lifting.</summary>
public enum GestureState
{
    /// <summary>Waiting: no touch yet, or a touch that has not moved past the threshold.</summary>
    Possible,
    Began,
    Executing,
    Ended,
    /// <summary>
    /// Part of the recogniser's contract for gestures that must wait for another one to fail before ending;
    /// a pan on its own never enters it.
    /// </summary>
    EndPending,
    /// <summary>The touch lifted (or the gesture was switched off) before the pan began.</summary>
    Failed,
}

/// <summary>
/// A one-finger pan. It follows the first pointer that goes down (inside <see cref="View"/> when one is set),
/// begins once that pointer has moved <see cref="ThresholdPixels"/> from where it went down, reports every
/// movement while executing and ends when the pointer lifts. Positions and deltas are in screen pixels with the
/// origin at the top-left and y growing downwards, like the pointer. Register it with
/// <see cref="GestureRecognizer.Add"/>; the recogniser feeds it the frame's pointer events.
/// </summary>
public sealed class PanGesture
{
    private int _pointerId = -1;
    private Vector2 _last;
    private bool _enabled = true;

    public PanGesture(float thresholdPixels = 0f)
    {
        ThresholdPixels = thresholdPixels;
    }

    /// <summary>How far (pixels) the pointer must travel from where it went down before the pan begins; 0 begins at once.</summary>
    public float ThresholdPixels { get; set; }

    /// <summary>When set, only a pointer that goes down inside this element's rectangle starts the pan.</summary>
    public RectTransform? View { get; set; }

    public GestureState State { get; private set; } = GestureState.Possible;

    /// <summary>Current pointer position, in pixels.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Where the pointer went down, in pixels.</summary>
    public Vector2 StartPosition { get; private set; }

    /// <summary>Movement since the gesture's previous update.</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>Movement since the pointer went down.</summary>
    public Vector2 Distance => Position - StartPosition;

    public float DeltaX => Delta.X;
    public float DeltaY => Delta.Y;
    public float DistanceX => Distance.X;
    public float DistanceY => Distance.Y;

    /// <summary>True while a pointer is held for this gesture (Possible before the threshold, Began, Executing).</summary>
    public bool IsTracking => _pointerId >= 0;

    /// <summary>Switching off ends a running pan (Ended) or fails a pending one; later touches are ignored.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!value)
            {
                Cancel();
            }
        }
    }

    /// <summary>Called on every change of state and on every movement while the pan is executing.</summary>
    public event Action<PanGesture>? StateUpdated;

    /// <summary>Drops the tracked pointer without reporting anything and returns to Possible.</summary>
    public void Reset()
    {
        _pointerId = -1;
        Delta = Vector2.Zero;
        State = GestureState.Possible;
    }

    internal void PointerDown(int pointerId, Vector2 position, bool insideView = true)
    {
        if (!_enabled || _pointerId >= 0 || !insideView)
        {
            return;
        }

        _pointerId = pointerId;
        State = GestureState.Possible;
        StartPosition = Position = _last = position;
        Delta = Vector2.Zero;
        if (ThresholdPixels <= 0f)
        {
            Change(GestureState.Began);
        }
    }

    internal void PointerMove(int pointerId, Vector2 position)
    {
        if (pointerId != _pointerId || position == _last)
        {
            return;
        }

        Position = position;
        Delta = position - _last;
        _last = position;
        switch (State)
        {
            case GestureState.Possible:
                if (Distance.Length() >= ThresholdPixels)
                {
                    Change(GestureState.Began);
                }

                break;
            case GestureState.Began:
            case GestureState.Executing:
                Change(GestureState.Executing);
                break;
        }
    }

    internal void PointerUp(int pointerId, Vector2 position)
    {
        if (pointerId != _pointerId)
        {
            return;
        }

        // The last stretch of movement is reported before the end.
        PointerMove(pointerId, position);
        Delta = Vector2.Zero;
        _pointerId = -1;
        Change(State is GestureState.Began or GestureState.Executing ? GestureState.Ended : GestureState.Failed);
    }

    private void Cancel()
    {
        if (_pointerId < 0)
        {
            return;
        }

        _pointerId = -1;
        Delta = Vector2.Zero;
        Change(State is GestureState.Began or GestureState.Executing ? GestureState.Ended : GestureState.Failed);
    }

    private void Change(GestureState state)
    {
        State = state;
        StateUpdated?.Invoke(this);
    }
}
