using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// Moves a unit that may have a rigid body, through the body: a teleport puts body and transform there at once,
/// where a transform write would reach the body only at the next physics step.
/// </summary>
public static class UnitMoves
{
    /// <summary>Puts the unit at <paramref name="position"/> at once.</summary>
    public static void Teleport(Component unit, System.Numerics.Vector3 position)
    {
        if (unit.Get<Vexmoor.Engine.Physics.Rigidbody>() is { IsActiveAndEnabled: true } rb) rb.Position = position;
        else unit.Transform.Position = position;
    }

    /// <summary>Shifts the unit during this physics step, keeping its velocity.</summary>
    public static void Shift(Component unit, System.Numerics.Vector3 position)
    {
        if (unit.Get<Vexmoor.Engine.Physics.Rigidbody>() is { IsActiveAndEnabled: true, IsKinematic: false } rb) rb.MovePosition(position);
        else unit.Transform.Position = position;
    }
}
