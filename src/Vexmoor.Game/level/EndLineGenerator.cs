using System.Globalization;
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// Lays out the scenery past the finish when the level is created: up to six wall lines, each with a random gap,
/// and a row of numbered finish areas coloured along <see cref="gradient"/>. Everything goes under the trash.
/// </summary>
public sealed class EndLineGenerator : VxBehaviour
{
    public const float OFFSET_X = 10f;
    public const float OFFSET_Z = -0.8f;

    /// <summary>Wall lines are capped at this many, whatever the number of areas.</summary>
    private const int MAX_WALL_LINE_INDEX = 5;

    /// <summary>Number of finish areas.</summary>
    public int nbWalls;

    public Gradient gradient = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        Vector3 origin = Transform.Position;
        Transform? trash = GAME.trash?.Transform;
        SceneObject? wallLine = nbWalls > 0 ? RESOURCESMANAGER.GetTemplate(ResourcesManager.WALL_LINE) : null;
        SceneObject? endArea = nbWalls > 0 ? RESOURCESMANAGER.GetTemplate(ResourcesManager.END_AREA) : null;
        for (int i = 0; i < nbWalls; i++)
        {
            Color c = gradient.Evaluate(i / (float)nbWalls);
            if (i <= MAX_WALL_LINE_INDEX && wallLine is not null)
            {
                SceneObject line = Runtime.Clone(wallLine, origin + new Vector3(OFFSET_X * i, 0f, OFFSET_Z), Quaternion.Identity, trash);
                line.Get<WallLineGenerator>()?.Init();
            }
            if (endArea is not null)
            {
                var at = new Vector3(2f * OFFSET_X + 6f * OFFSET_X + 0.5f * OFFSET_X * i, -2f, 0f);
                SceneObject area = Runtime.Clone(endArea, origin + at, Quaternion.Identity, trash);
                area.Get<EndArea>()?.Init("X" + (i + 1).ToString(CultureInfo.InvariantCulture), c);
            }
        }
    }
}
