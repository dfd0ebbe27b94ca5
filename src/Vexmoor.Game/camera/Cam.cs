using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// The follow camera as the state machine sees it: a rig offset per level, a target to follow and the camera
/// whose field of view others read and tween. The rig, its constraints and the death look build on this.
/// </summary>
public class Cam : VxBehaviour
{
    public Camera? vxCamera;

    public Vector3 Offset { get; private set; }

    public Transform? Target { get; private set; }

    /// <summary>Neutral look and a new rig offset for a freshly built level.</summary>
    public virtual void Reset(Vector3 offset) => Offset = offset;

    public virtual void Follow(Transform target) => Target = target;
}
