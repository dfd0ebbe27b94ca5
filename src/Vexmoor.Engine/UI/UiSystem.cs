using System.Numerics;

namespace Vexmoor.Engine.UI;

/// <summary>One graphic to draw: its rectangle (own space), its space-to-screen matrix and the tint from above.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, UiRect Rect, Matrix3x2 ToScreen, Color Tint, bool CatchesPointer);

/// <summary>
/// Keeps the enabled canvases in drawing order and routes the frame's pointer events to the UI. A pointer going down
/// stops at the topmost raycast target under it (later siblings lie above earlier ones, higher canvases above
/// lower ones); the handlers on that graphic's object or its nearest ancestor that has one get the down, and the
/// same objects get every drag and the release, wherever the pointer goes. A release over the object that got the
/// press is a click. Inactive objects and disabled components neither draw nor catch the pointer.
/// </summary>
public sealed class UiSystem : RuntimeSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<UiDrawItem> _items = [];
    private readonly Dictionary<int, PointerState> _pointers = [];
    private int _enableSequence;

    public UiSystem(Runtime runtime) : base(runtime)
    {
    }

    /// <summary>Before the gesture recogniser, so that UI handlers see a touch first.</summary>
    public override int Order => -200;

    /// <summary>
    /// The runtime's UI system, created on first use together with the gesture recogniser: the runtime cannot take
    /// a new system while it runs the systems' hooks, and a button handler is a likely first user of the recogniser.
    /// </summary>
    public static UiSystem Of(Runtime runtime)
    {
        if (runtime.GetSystem<UiSystem>() is { } existing)
        {
            return existing;
        }

        GestureRecognizer.Of(runtime);
        return runtime.GetOrAddSystem(static r => new UiSystem(r));
    }

    /// <summary>Enabled canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            Sort();
            return _canvases;
        }
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
        {
            return;
        }

        canvas.EnableSequence = ++_enableSequence;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Every visible graphic, in drawing order (bottom first). The list is reused by the next call.</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        _items.Clear();
        Sort();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                Visit(canvas.Object, canvas.Rect, canvas.CanvasToScreen, Color.White, catches: true);
            }
        }

        return _items;
    }

    /// <summary>The topmost graphic that catches the pointer at a screen position, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var items = BuildDrawList();
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.CatchesPointer && Hits(item, screen))
            {
                return item.Graphic;
            }
        }

        return null;
    }

    /// <summary>True when the pointer at this position would land on the UI rather than the world.</summary>
    public bool IsOverUi(Vector2 screen) => Raycast(screen) != null;

    /// <summary>True while a pointer that went down on a UI handler is held.</summary>
    public bool IsPointerHeldByUi(int pointerId = 0) =>
        _pointers.TryGetValue(pointerId, out var p) && p.IsDown && (p.Down ?? p.Drag ?? p.Up ?? p.Click) != null;

    protected internal override void OnInput()
    {
        var events = Runtime.Pointer.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    Down(e.PointerId, e.Position);
                    break;
                case PointerEventKind.Move:
                    Move(e.PointerId, e.Position);
                    break;
                case PointerEventKind.Up:
                    Up(e.PointerId, e.Position, click: true);
                    break;
            }
        }
    }

    private void Down(int id, Vector2 position)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerState();
            _pointers[id] = p;
        }
        else if (p.IsDown)
        {
            // A release we never heard of: close the old press before the new one.
            Up(id, p.Data.Position, click: false);
        }

        var hit = Raycast(position);
        p.IsDown = true;
        p.Data.PointerId = id;
        p.Data.Position = p.Data.PressPosition = position;
        p.Data.Delta = Vector2.Zero;
        p.Data.PressedGraphic = hit;
        p.Down = FindHandler<IPointerDownHandler>(hit);
        p.Drag = FindHandler<IDragHandler>(hit);
        p.Up = FindHandler<IPointerUpHandler>(hit);
        p.Click = FindHandler<IPointerClickHandler>(hit);
        Send<IPointerDownHandler>(p.Down, p.Data, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(int id, Vector2 position)
    {
        if (!_pointers.TryGetValue(id, out var p) || !p.IsDown)
        {
            return;
        }

        p.Data.Delta = position - p.Data.Position;
        p.Data.Position = position;
        Send<IDragHandler>(p.Drag, p.Data, static (h, d) => h.OnDrag(d));
    }

    private void Up(int id, Vector2 position, bool click)
    {
        if (!_pointers.TryGetValue(id, out var p) || !p.IsDown)
        {
            return;
        }

        p.Data.Delta = position - p.Data.Position;
        p.Data.Position = position;
        if (p.Data.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(p.Drag, p.Data, static (h, d) => h.OnDrag(d));
        }

        p.IsDown = false;
        Send<IPointerUpHandler>(p.Up, p.Data, static (h, d) => h.OnPointerUp(d));
        if (click && p.Click != null && FindHandler<IPointerClickHandler>(Raycast(position)) == p.Click)
        {
            Send<IPointerClickHandler>(p.Click, p.Data, static (h, d) => h.OnPointerClick(d));
        }

        p.Down = p.Drag = p.Up = p.Click = null;
        p.Data.PressedGraphic = null;
    }

    private static SceneObject? FindHandler<T>(Graphic? hit) where T : class
    {
        for (var t = hit?.Object.Transform; t != null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return t.Object;
                }
            }

            if (t.Object.Get<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    private void Send<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is not { IsDestroyed: false, ActiveInHierarchy: true })
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T handler || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                call(handler, data);
            }
            catch (Exception ex) when (!Runtime.RethrowCallbackErrors)
            {
                Runtime.ReportCallbackError(c, ex);
            }
        }
    }

    private static bool Hits(in UiDrawItem item, Vector2 screen)
    {
        if (!Matrix3x2.Invert(item.ToScreen, out var inverse))
        {
            return false;
        }

        var local = Vector2.Transform(screen, inverse);
        return item.Graphic is Image image
            ? UiGeometry.ContainsRounded(item.Rect, image.CornerRadius, local)
            : item.Rect.Contains(local);
    }

    private void Visit(SceneObject obj, UiRect rect, Matrix3x2 toScreen, Color tint, bool catches)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    tint = tint with { A = tint.A * group.Alpha };
                    catches &= group.BlocksRaycasts;
                    break;
                case Button { IsActiveAndEnabled: true } button:
                    tint *= button.CurrentTint;
                    break;
                case Slider { IsActiveAndEnabled: true } slider:
                    slider.UpdateVisuals();
                    break;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                _items.Add(new UiDrawItem(graphic, rect, toScreen, tint, catches && graphic.RaycastTarget));
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf || child.Get<Canvas>() != null)
            {
                continue;
            }

            if (child.Get<RectTransform>() is { } rt)
            {
                rt.Place(rect, out var childRect, out var toParent);
                Visit(child, childRect, toParent * toScreen, tint, catches);
            }
            else
            {
                Visit(child, rect, toScreen, tint, catches);
            }
        }
    }

    // Insertion sort: a handful of canvases, almost always already in order, and no allocation.
    private void Sort()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.EnableSequence < b.EnableSequence;

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool IsDown;
        public SceneObject? Down;
        public SceneObject? Drag;
        public SceneObject? Up;
        public SceneObject? Click;
    }
}
