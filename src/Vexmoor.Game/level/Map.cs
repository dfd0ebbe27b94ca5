using System.Numerics;

namespace Vexmoor;

/// <summary>
/// The level instance as the core sees it: its side, decor set and camera offsets, and the unit count the kill
/// counter is sized from. Waypoints, spots and civilians build on this.
/// </summary>
public class Map : VxBehaviour
{
    /// <summary>Number of AI spots of the last created level.</summary>
    public static int aIAmount;

    /// <summary>Camera height of the last created level.</summary>
    public static float cameraYCop;

    public string decorsName = "";

    public Vector3 centeredCameraOffset;

    public Vector3 copCameraOffset;

    /// <summary>Stamped on the template by the level catalogue before it is cloned; not authored.</summary>
    public bool isCop;

    public bool IsCop() => isCop;

    public Vector3 GetCameraOffset() => isCop ? copCameraOffset : centeredCameraOffset;
}
