using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Tests.Figures;

/// <summary>
/// The three figures side by side (columns: runner, cop, civilian) in three poses (rows from the front: run,
/// attack, and climbing a wall at the back), under a camera that looks down along +Z as the game's does.
/// </summary>
internal sealed class FigureLineup
{
    public static readonly Color CivilianColor = new(0.31f, 220f / 255f, 0.47f);
    public const float Spacing = 1.5f;
    public const float RowDepth = 2.1f;
    public const int RunRow = 0, AttackRow = 1, ClimbRow = 2;

    public FigureLineup(Runtime runtime)
    {
        Runtime = runtime;
        RunnerFigure runner = RunnerFigure.Build();
        CopFigure cop = CopFigure.Build();
        CivilianFigure civilian = CivilianFigure.Build();
        UnitFigure[] templates = [runner, cop, civilian];

        var world = RenderWorld.Of(runtime);
        world.ShadowQuality = ShadowQuality.HardOnly;
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0f, 4.4f, -3.9f);
        camObj.Transform.Rotation = Rotations.Euler(33f, 0f, 0f);
        Camera = camObj.AddComponent<Camera>();
        Camera.FieldOfView = 52f;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>().ShadowStrength = 0.6f;
        MeshRenderer ground = MeshRenderer.Create("Ground", Primitives.Plane10, new Material(Color.FromHex("#E6E0D4")));
        ground.Transform.Position = new Vector3(0f, 0f, 2f);
        MeshRenderer wall = MeshRenderer.Create("Wall", Primitives.Cube, new Material(Color.FromHex("#F5D29A")));
        wall.Transform.Position = new Vector3(0f, 1.5f, ClimbRow * RowDepth + 0.75f);
        wall.Transform.LocalScale = new Vector3(5f, 3f, 0.5f);
        runtime.AddToScene(camObj, sun, ground.Object, wall.Object);

        Figures = new SceneObject[3, 3];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var at = new Vector3((col - 1) * Spacing, row == ClimbRow ? 0.7f : 0f, row * RowDepth);
                float yaw = row == ClimbRow ? 0f : 180f + (col - 1) * 25f;
                SceneObject unit = runtime.Clone(templates[col].Root, at, Rotations.Euler(0f, yaw, 0f));
                Figures[row, col] = unit;
                if (col == 2)
                {
                    BodySkin[] skins = [.. unit.Transform.GetChild(0).Object.Components.OfType<BodySkin>()];
                    skins[0].SetColor(CivilianColor);
                    skins[1].SetColor(new Color(0.6f, 0.6f, 0.6f));
                }
                AnimationController a = unit.FindInChildren<AnimationController>()!;
                if (row == RunRow)
                {
                    a.SetBool(FigureAnimation.MOVING, true);
                    if (col == 2) a.SetFloat(FigureAnimation.RUN_ANIM, 1f);
                }
                if (row == ClimbRow) a.SetBool(FigureAnimation.CLIMBING, true);
            }
    }

    public Runtime Runtime { get; }

    public Camera Camera { get; }

    public SceneObject[,] Figures { get; }

    /// <summary>Where a figure's chest is on the screen.</summary>
    public Vector3 ScreenChest(int row, int col) =>
        Camera.WorldToScreenPoint(Figures[row, col].FindInChildren<Skeleton>()!.Bone(HumanBone.Chest).Position);

    /// <summary>Plays the poses to a readable moment: mid-stride, hands up the wall, baton at the top of the swing.</summary>
    public void Pose(Action<float> step)
    {
        step(0.5f);
        for (int col = 0; col < 3; col++)
        {
            AnimationController a = Figures[AttackRow, col].FindInChildren<AnimationController>()!;
            a.SetFloat(FigureAnimation.ATTACK_ANIM, 0f);
            a.SetTrigger(FigureAnimation.ATTACK);
        }
        step(0.2f);
    }
}
