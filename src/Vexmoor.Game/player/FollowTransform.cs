using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>Copies another object's position, rotation and scale every frame.</summary>
public sealed class FollowTransform : Component
{
    public Transform? follow;

    protected override void OnFrame()
    {
        if (follow is null) return;
        Transform.SetPositionAndRotation(follow.Position, follow.Rotation);
        Transform.LocalScale = follow.LocalScale;
    }
}
