using System.Numerics;

namespace Vexmoor.Engine.Input;

/// <summary>
/// Steering keys and a gamepad stick played as a finger: while a direction is held the pointer is down on an
/// anchor low in the middle of the screen and dragged towards the direction, so the game reads them exactly as
/// a drag. Releasing every key lifts the finger.
/// </summary>
public sealed class StickPointer
{
    /// <summary>Where the finger goes down, as a share of the screen (origin top left).</summary>
    public static readonly Vector2 Anchor = new(0.5f, 0.7f);

    /// <summary>How far a full tilt drags it, as a share of the screen's width.</summary>
    public const float Reach = 0.2f;

    /// <summary>A stick tilted less than this counts as centred.</summary>
    public const float DeadZone = 0.25f;

    private bool _down;
    private Vector2 _last;

    /// <summary>True while the keys or the stick hold the pointer down.</summary>
    public bool IsDown => _down;

    /// <summary>
    /// The direction the keys and the stick ask for (y up, at most 1 long): arrows and WASD give the eight
    /// directions, the stick adds its tilt beyond the dead zone.
    /// </summary>
    public static Vector2 Direction(bool left, bool right, bool up, bool down, Vector2 stick)
    {
        var keys = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        if (stick.Length() < DeadZone) stick = Vector2.Zero;
        Vector2 d = keys + stick;
        return d.Length() > 1f ? Vector2.Normalize(d) : d;
    }

    /// <summary>Feeds this frame's finger to <paramref name="pointer"/> for a screen of <paramref name="size"/> pixels.</summary>
    public void Feed(PointerInput pointer, Vector2 direction, Vector2 size)
    {
        Vector2 anchor = Anchor * size;
        Vector2 at = anchor + (new Vector2(direction.X, -direction.Y) * (Reach * size.X));
        bool held = direction != Vector2.Zero;
        if (held && !_down) pointer.Down(anchor);
        if (held && at != _last) pointer.Move(at);
        if (!held && _down) pointer.Up(_last);
        _down = held;
        _last = held ? at : anchor;
    }
}
