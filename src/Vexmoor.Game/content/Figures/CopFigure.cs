using Vexmoor.Engine;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Physics;
using static Vexmoor.FigureKit;

namespace Vexmoor;

/// <summary>
/// A cop: navy uniform, dark cap, a light baton in the right hand (tagged "Obstacle", with a trigger capsule: the
/// weapon whose contact kills) and optional clothes shuffled by the game. Cops keep their uniform colour: their
/// <see cref="UnitFigure.Meshes"/> is empty, so a random body colour paints nothing.
/// </summary>
public sealed class CopFigure : UnitFigure
{
    public const float CHECK_FALL_HEIGHT = 0.2f;

    public const string WEAPON_TAG = "Obstacle";

    private CopFigure() { }

    public SceneObject Cap { get; private set; } = null!;

    public SceneObject Baton { get; private set; } = null!;

    /// <summary>Optional pieces (sunglasses, hi-vis vest, radio, moustache), all shown in the template.</summary>
    public SceneObject[] Clothes { get; private set; } = [];

    public static CopFigure Build(int layer = 0)
    {
        var f = new CopFigure();
        SkinSpec[] skins =
        [
            new("Uniform", FigurePalette.CopUniform, [.. Torso, .. Legs]),
            new("Skin", FigurePalette.Skin, Bare),
            new("Shoes", FigurePalette.Shoes, Feet),
        ];
        Build(f, "Cop", FigureAnimation.CopGraph, skins, colouredSkins: 0, BodyShape.Broad, CHECK_FALL_HEIGHT, layer);
        Skeleton s = f.Skeleton;
        Transform head = s.Bone(HumanBone.Head), chest = s.Bone(HumanBone.Chest);

        f.Cap = f.Add(Piece("CopCap", head, PieceMeshes.CopCap.Value, Mat(FigurePalette.CopCap, "CopCap"), Mat(FigurePalette.Gold, "Badge")));
        f.Baton = f.Add(Piece("Baton", s.Bone(HumanBone.RightHand), PieceMeshes.Baton.Value, Mat(FigurePalette.Baton, "Baton"), Mat(FigurePalette.BatonGrip, "Grip")));
        f.Baton.Tag = WEAPON_TAG;
        CapsuleCollider blade = f.Baton.AddComponent<CapsuleCollider>();
        blade.Direction = CapsuleDirection.Z;
        blade.Radius = 0.06f;
        blade.Height = 0.62f;
        blade.Center = new System.Numerics.Vector3(0f, -0.06f, 0.25f);
        blade.IsTrigger = true;

        f.Clothes =
        [
            f.Add(Piece("CopSunglasses", head, PieceMeshes.Sunglasses.Value, Mat(FigurePalette.Eyes, "Sunglasses"))),
            f.Add(Follower("CopHiVis", f.Body.Transform, chest, PieceMeshes.Vest("HiVis"), Mat(FigurePalette.HiVis, "HiVis"), Mat(FigurePalette.Metal, "Reflector"))),
            f.Add(Piece("CopRadio", chest, PieceMeshes.Radio.Value, Mat(FigurePalette.Shoes, "Radio"))),
            f.Add(Piece("CopMoustache", head, PieceMeshes.Moustache.Value, Mat(FigurePalette.Hair, "Moustache"))),
        ];
        return f;
    }
}

/// <summary>A civilian: a shirt that takes the random body colour, grey trousers, and accessory items.</summary>
public sealed class CivilianFigure : UnitFigure
{
    public const float CHECK_FALL_HEIGHT = 0.2f;

    private CivilianFigure() { }

    public static CivilianFigure Build(int layer = 0)
    {
        var f = new CivilianFigure();
        SkinSpec[] skins =
        [
            new("Shirt", FigurePalette.CivilianShirt, Torso),
            new("Trousers", FigurePalette.Trousers, Legs),
            new("Skin", FigurePalette.Skin, Bare),
            new("Shoes", FigurePalette.Shoes, Feet),
        ];
        Build(f, "Civilian", FigureAnimation.UnitGraph, skins, colouredSkins: 2, BodyShape.Default, CHECK_FALL_HEIGHT, layer);
        f.Accessories = Accessory.Standard(f, layer);
        return f;
    }
}
