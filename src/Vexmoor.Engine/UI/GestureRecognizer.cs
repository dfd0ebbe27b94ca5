using System.Numerics;

namespace Vexmoor.Engine.UI;

/// <summary>
/// Feeds the frame's pointer events to the registered gestures, right after the UI has seen them. Gestures see
/// every touch, over the UI or not; a gesture with a <see cref="PanGesture.View"/> only starts inside it.
/// </summary>
public sealed class GestureRecognizer : RuntimeSystem
{
    private readonly List<PanGesture> _gestures = [];
    private readonly List<PanGesture> _snapshot = [];
    private readonly Dictionary<int, Vector2> _touches = [];

    public GestureRecognizer(Runtime runtime) : base(runtime)
    {
    }

    public override int Order => -190;

    public static GestureRecognizer Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new GestureRecognizer(r));

    /// <summary>Draw a marker under every held pointer (the backend reads <see cref="Touches"/>).</summary>
    public bool ShowTouches { get; set; } = true;

    /// <summary>Held pointers and where they are, in pixels.</summary>
    public IReadOnlyDictionary<int, Vector2> Touches => _touches;

    /// <summary>Where the held pointers are; the concrete collection, so the backend walks it every frame without boxing an enumerator.</summary>
    public Dictionary<int, Vector2>.ValueCollection TouchPoints => _touches.Values;

    public IReadOnlyList<PanGesture> Gestures => _gestures;

    public void Add(PanGesture gesture)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        if (!_gestures.Contains(gesture))
        {
            _gestures.Add(gesture);
        }
    }

    /// <summary>Removes a gesture; a pan in progress is dropped without further reports.</summary>
    public bool Remove(PanGesture? gesture)
    {
        if (gesture == null || !_gestures.Remove(gesture))
        {
            return false;
        }

        gesture.Reset();
        return true;
    }

    protected internal override void OnInput()
    {
        var events = Runtime.Pointer.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    _touches[e.PointerId] = e.Position;
                    break;
                case PointerEventKind.Move when _touches.ContainsKey(e.PointerId):
                    _touches[e.PointerId] = e.Position;
                    break;
                case PointerEventKind.Up:
                    _touches.Remove(e.PointerId);
                    break;
            }

            if (_gestures.Count == 0)
            {
                continue;
            }

            // Callbacks may add or remove gestures.
            _snapshot.Clear();
            _snapshot.AddRange(_gestures);
            foreach (var g in _snapshot)
            {
                if (!_gestures.Contains(g))
                {
                    continue;
                }

                switch (e.Kind)
                {
                    case PointerEventKind.Down:
                        g.PointerDown(e.PointerId, e.Position, InsideView(g, e.Position));
                        break;
                    case PointerEventKind.Move:
                        g.PointerMove(e.PointerId, e.Position);
                        break;
                    case PointerEventKind.Up:
                        g.PointerUp(e.PointerId, e.Position);
                        break;
                }
            }
        }
    }

    private static bool InsideView(PanGesture g, Vector2 position) =>
        g.View is not { } view || (view.IsActiveAndEnabled && view.Object.ActiveInHierarchy && view.ContainsScreenPoint(position));
}
