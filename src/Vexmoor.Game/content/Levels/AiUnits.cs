using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>The level's AI units, assembled from the figures and the AI unit's components.</summary>
public static class AiUnits
{
    /// <summary>A cop for a "cop" piece: the cop figure (its baton is the lethal weapon).</summary>
    public static SceneObject Cop(PieceBuild build)
    {
        _ = build;
        return CopFigure.Build().Root;
    }
}
