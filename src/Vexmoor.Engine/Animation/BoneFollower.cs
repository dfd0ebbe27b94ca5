using System.Numerics;

namespace Vexmoor.Engine.Animation;

/// <summary>
/// Keeps an outfit piece on a bone without being its child (one piece set can then span several bones, and the
/// bone's children stay the skeleton's own). Follows after every frame step, so it sees this frame's pose.
/// </summary>
public sealed class BoneFollower : Component
{
    public Transform? bone;

    /// <summary>Offset in the bone's space.</summary>
    public Vector3 offset;

    public Quaternion rotationOffset = Quaternion.Identity;

    public void Snap()
    {
        if (bone is null || bone.Object.IsDestroyed) return;
        Quaternion r = bone.Rotation;
        Transform.SetPositionAndRotation(bone.TransformPoint(offset), Quaternion.Normalize(r * rotationOffset));
    }

    protected internal override void OnEnable() => Snap();

    protected internal override void OnLateFrame() => Snap();
}

/// <summary>Shows <see cref="target"/> only while its controller plays one of <see cref="states"/> (a glider while gliding).</summary>
public sealed class ShowInStates : Component
{
    public AnimationController? controller;

    public SceneObject? target;

    public string[] states = [];

    /// <summary>Whether the target should show now.</summary>
    public bool Wanted
    {
        get
        {
            string? s = controller is { IsActiveAndEnabled: true } c ? c.CurrentState : null;
            return s is not null && Array.IndexOf(states, s) >= 0;
        }
    }

    protected internal override void OnLateFrame()
    {
        if (target is null || controller is null) return;
        bool show = Wanted;
        if (target.ActiveSelf != show) target.SetActive(show);
    }
}
