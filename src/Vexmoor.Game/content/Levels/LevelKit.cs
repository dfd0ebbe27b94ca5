using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// What the level builder takes from outside the level data: how to make a cop unit. The default is the AI's own
/// cop template with the piece's brain settings.
/// </summary>
public sealed class LevelKit
{
    /// <summary>Makes one detached cop unit for a "cop" piece; the builder places and parents it.</summary>
    public Func<PieceBuild, SceneObject>? cop;

    public static LevelKit Default { get; } = new();

    public SceneObject MakeCop(PieceBuild build) => cop is not null ? cop(build) : Cop(build);

    private static SceneObject Cop(PieceBuild build)
    {
        Bot bot = AiUnitTemplates.Cop();
        IAPlayer ai = bot.Get<IAPlayer>()!;
        JsonFields f = build.Fields;
        ai.canChase = f.Bool("canChase", ai.canChase);
        if (f.Has("minDistanceToReact")) ai.minDistanceToReact = f.Float("minDistanceToReact");
        if (f.Has("distanceToWinLine")) ai.distanceToWinLine = f.Float("distanceToWinLine");
        return bot.Object;
    }
}
