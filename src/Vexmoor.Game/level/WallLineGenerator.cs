using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;

namespace Vexmoor;

/// <summary>One wall line past the finish: two wall blocks and a gap, the gap at a random one of three places.</summary>
public sealed class WallLineGenerator : VxBehaviour
{
    public const float OFFSET = 2f;

    public void Init()
    {
        SceneObject? wall = RESOURCESMANAGER.GetTemplate(ResourcesManager.WALL_END);
        if (wall is null) return;
        int gap = EngineRandom.Current.Range(0, 3);
        Vector3 origin = Transform.Position;
        Transform? trash = GAME.trash?.Transform;
        for (int i = 0; i < 3; i++)
        {
            if (i == gap) continue;
            Runtime.Clone(wall, origin + new Vector3(0f, 0f, OFFSET * (i - 1)), Quaternion.Identity, trash);
        }
    }
}
