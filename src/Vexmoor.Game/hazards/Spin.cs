using System.Numerics;

namespace Vexmoor;

/// <summary>Turns its object steadily about its own up axis (coins, pick-ups).</summary>
public class Spin : VxBehaviour
{
    public float degreesPerSecond = 180f;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
}
