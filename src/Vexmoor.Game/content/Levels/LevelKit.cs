using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// What the level builder takes from outside the level data: how to make a cop unit. The default assembles one
/// from the cop figure and the AI unit's components.
/// </summary>
public sealed class LevelKit
{
    /// <summary>Makes one detached cop unit for a "cop" piece; the builder places and parents it.</summary>
    public Func<PieceBuild, SceneObject>? cop;

    public static LevelKit Default { get; } = new();

    public SceneObject MakeCop(PieceBuild build) => cop is not null ? cop(build) : AiUnits.Cop(build);
}
