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
    /// <remarks>Only the camera's yaw turns the stick: a pitched camera must not bend a diagonal push further sideways.</remarks>
    public static float HeadingFor(Vector2 input, Quaternion camera)
    {
        if (input.LengthSquared() == 0f) return 0f;
        // The way "up the screen" points on the ground; a camera looking straight down reads it from its up.
        Vector3 ahead = Vector3.Transform(Vector3.UnitZ, camera);
        if ((ahead.X * ahead.X) + (ahead.Z * ahead.Z) < 1e-6f) ahead = Vector3.Transform(Vector3.UnitY, camera);
        float degrees = (MathF.Atan2(input.X, input.Y) + MathF.Atan2(ahead.X, ahead.Z)) * 180f / MathF.PI;
        return Wrap(degrees);
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees <= -180f) degrees += 360f;
        return degrees;
    }
}
