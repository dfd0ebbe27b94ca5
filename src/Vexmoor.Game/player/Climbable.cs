namespace Vexmoor;

/// <summary>Marks level geometry that units climb instead of bouncing off.</summary>
public sealed class Climbable : VxBehaviour
{
}
