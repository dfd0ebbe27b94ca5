using System.Numerics;

namespace Vexmoor.Engine;

public enum PointerEventKind
{
    Down,
    Move,
    Up,
}

/// <summary>One pointer sample in screen pixels, origin at the top left.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, int PointerId = 0);

/// <summary>
/// The pointer (the finger; the mouse's left button on a desktop). Hosts queue events before a frame; the
/// input step hands them to the systems, then they are cleared.
/// </summary>
public sealed class PointerInput
{
    private readonly List<PointerEvent> _pending = [];
    private readonly List<PointerEvent> _frame = [];

    /// <summary>This frame's events, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> Events => _frame;

    public Vector2 Position { get; private set; }

    public bool IsDown { get; private set; }

    public void Down(Vector2 position, int pointerId = 0) => _pending.Add(new PointerEvent(PointerEventKind.Down, position, pointerId));

    public void Move(Vector2 position, int pointerId = 0) => _pending.Add(new PointerEvent(PointerEventKind.Move, position, pointerId));

    public void Up(Vector2 position, int pointerId = 0) => _pending.Add(new PointerEvent(PointerEventKind.Up, position, pointerId));

    internal void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_pending);
        _pending.Clear();
        foreach (PointerEvent e in _frame)
        {
            Position = e.Position;
            IsDown = e.Kind switch
            {
                PointerEventKind.Down => true,
                PointerEventKind.Up => false,
                _ => IsDown,
            };
        }
    }
}
