using System.Numerics;

namespace Vexmoor.Engine.Tweening;

/// <summary>
/// Something whose position must be moved through its own mover rather than written to its transform: a rigid
/// body moved by physics, so that the move pushes what it meets. Tweens of a mover read <see cref="Position"/>
/// once, when they start, and from then on only call <see cref="MovePosition"/>.
/// </summary>
public interface IPositionMover
{
    Vector3 Position { get; }

    void MovePosition(Vector3 position);
}
