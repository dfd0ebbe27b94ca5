using System.Numerics;

namespace Vexmoor.App.Autopilot;

/// <summary>Headings on the ground plane: yaw in degrees, 0 along +Z, 90 along +X.</summary>
internal static class Compass
{
    public static float Yaw(Vector2 d) => MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;

    public static Vector2 Dir(float yaw) => new(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));

    /// <summary>The signed turn from <paramref name="b"/> to <paramref name="a"/>, within ±180.</summary>
    public static float Delta(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
