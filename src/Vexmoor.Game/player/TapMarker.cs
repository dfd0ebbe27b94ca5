using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>The tap marker of the in-game screen: a ring with a dot that stays within 100 units of its centre.</summary>
public sealed class TapMarker : VxBehaviour
{
    public const float MAX_RADIUS = 100f;

    /// <summary>The marker's dot.</summary>
    public Transform? tapPos;

    public void Display(Vector2 position)
    {
        Vector3 p = new(position.X, position.Y, 0f);
        if (!Object.ActiveSelf)
        {
            Object.SetActive(true);
            Transform.Position = p;
        }
        if (tapPos is null) return;
        tapPos.Position = p;
        Vector3 center = Transform.Position;
        Vector3 offset = tapPos.Position - center;
        if (offset.Length() > MAX_RADIUS) tapPos.Position = center + (Vector3.Normalize(offset) * MAX_RADIUS);
    }

    public void Released() => Object.SetActive(false);
}
