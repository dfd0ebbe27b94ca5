using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// A swinging part. Each physics step sets its local rotation to <see cref="axis"/> × angle × sin(real time) × the
/// step length, so the swing's reach is angle × step length degrees: level data sizes the angle accordingly.
/// </summary>
public class Balancing : VxBehaviour
{
    public float angle = 45f;
    public Vector3 axis = new(0f, 0f, 1f);

    protected override void OnStart() => Transform.LocalRotation = Rotations.Euler(axis * -angle);

    protected override void OnPhysicsStep()
    {
        float u = (float)Time.RealTime;
        Transform.LocalRotation = Rotations.Euler(axis * (angle * MathF.Sin(u) * Time.FixedDeltaTime));
    }
}
