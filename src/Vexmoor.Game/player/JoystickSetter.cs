using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>Turns the in-game stick's direction, seen through the camera, into the runner's heading.</summary>
public sealed class JoystickSetter : VxBehaviour
{
    public void UpdateAngle(Vector2 input)
    {
        if (PLAYER?.character is not { } runner) return;
        runner.Move(HeadingFor(input, CAM?.vxCamera?.Transform.Rotation ?? Quaternion.Identity));
    }

    public void Press() => PLAYER?.character?.PressPan();

    public void Release() => PLAYER?.character?.ReleasePan();

    /// <summary>Yaw in degrees (−180..180, 0 along +Z, 90 along +X) of a stick direction turned by the camera.</summary>
    public static float HeadingFor(Vector2 input, Quaternion camera)
    {
        Vector3 v = new(input.X, 0f, input.Y);
        if (v.LengthSquared() == 0f) return 0f;
        v = Vector3.Normalize(v);
        Vector3 w = Vector3.Transform(v, camera);
        Vector2 flat = new(w.X, w.Z);
        if (flat.LengthSquared() == 0f) return 0f;
        float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(flat), Vector2.UnitY), -1f, 1f);
        float angle = MathF.Acos(cos) * 180f / MathF.PI;
        return w.X < 0f ? -angle : angle;
    }
}
