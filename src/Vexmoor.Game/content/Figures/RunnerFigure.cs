using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Rendering;
using static Vexmoor.FigureKit;

namespace Vexmoor;

/// <summary>
/// The player's runner: a red suit (the one skin in <see cref="UnitFigure.Meshes"/>), bare head and hands, dark
/// shoes, and every piece the bonuses and the cop side show. Pieces start hidden except the step dust and the wind.
/// </summary>
public sealed class RunnerFigure : UnitFigure
{
    /// <summary>Height of the ground probe's origin above the feet.</summary>
    public const float CHECK_FALL_HEIGHT = 0.3f;

    private RunnerFigure() { }

    private static readonly Lazy<Mesh> PlayerRingMesh = new(static () =>
        new MeshBuilder().AddLathe([new(0.5f, 0f), new(0.68f, 0f), new(0.68f, 0.03f), new(0.5f, 0.03f), new(0.5f, 0f)], 28).Build("PlayerRing"));

    /// <summary>Helmet (Armor bonus, rioter side), on the head.</summary>
    public SceneObject HelmetSet { get; private set; } = null!;

    /// <summary>Both skates (Roller bonus), following the feet.</summary>
    public SceneObject RollerSet { get; private set; } = null!;

    /// <summary>The cop outfit's vest; its linked pieces (cap, baton) sit on the head and the right hand.</summary>
    public SceneObject CopSet { get; private set; } = null!;

    /// <summary>Pieces that belong with <see cref="CopSet"/> but live on other bones: shown and hidden with it.</summary>
    public Transform[] CopSetLinked { get; private set; } = [];

    /// <summary>Spikes on the cop baton (Armor bonus, cop side).</summary>
    public SceneObject BatSpikes { get; private set; } = null!;

    /// <summary>The glider over the back, shown only while the animation glides.</summary>
    public SceneObject Glider { get; private set; } = null!;

    /// <summary>Speed lines streaming behind the runner; emission 0 until steering raises it.</summary>
    public ParticleSystem Wind { get; private set; } = null!;

    public static RunnerFigure Build(int layer = 0)
    {
        var f = new RunnerFigure();
        SkinSpec[] skins =
        [
            new("Suit", FigurePalette.Runner, [.. Torso, .. Legs]),
            new("Skin", FigurePalette.Skin, Bare),
            new("Shoes", FigurePalette.Shoes, Feet),
        ];
        Build(f, "Runner", FigureAnimation.UnitGraph, skins, colouredSkins: 1, BodyShape.Default, CHECK_FALL_HEIGHT, layer);
        Skeleton s = f.Skeleton;
        Transform head = s.Bone(HumanBone.Head), chest = s.Bone(HumanBone.Chest), hand = s.Bone(HumanBone.RightHand);

        f.HelmetSet = f.Add(Piece("HelmetSet", head, PieceMeshes.Helmet.Value, Mat(FigurePalette.Helmet, "Helmet"), Mat(FigurePalette.Visor, "Visor")));
        f.HelmetSet.SetActive(false);

        f.RollerSet = f.Add(new SceneObject("RollerSet", f.Body.Transform) { Layer = layer });
        Material skates = Mat(FigurePalette.Skates, "Skates"), wheels = Mat(FigurePalette.Wheels, "Wheels");
        Follower("SkateLeft", f.RollerSet.Transform, s.Bone(HumanBone.LeftFoot), PieceMeshes.Skate.Value, skates, wheels);
        Follower("SkateRight", f.RollerSet.Transform, s.Bone(HumanBone.RightFoot), PieceMeshes.Skate.Value, skates, wheels);
        f.RollerSet.SetActive(false);

        f.CopSet = f.Add(Follower("CopSet", f.Body.Transform, chest, PieceMeshes.Vest("CopVest"), Mat(FigurePalette.CopUniform, "CopVest"), Mat(FigurePalette.Gold, "CopStripe")));
        SceneObject cap = f.Add(Piece("CopSetCap", head, PieceMeshes.CopCap.Value, Mat(FigurePalette.CopCap, "CopCap"), Mat(FigurePalette.Gold, "Badge")));
        SceneObject baton = f.Add(Piece("CopSetBaton", hand, PieceMeshes.Baton.Value, Mat(FigurePalette.Baton, "Baton"), Mat(FigurePalette.BatonGrip, "Grip")));
        f.BatSpikes = f.Add(Piece("BatSpikes", baton.Transform, PieceMeshes.BatSpikes.Value, Mat(FigurePalette.Metal, "Spikes")));
        f.BatSpikes.SetActive(false);
        // A ring on the roof round the player's cop: picked out of a crowd of cops at a glance.
        SceneObject ring = f.Add(Piece("CopSetRing", f.Root.Transform, PlayerRingMesh.Value, Mat(FigurePalette.PlayerRing, "PlayerRing")));
        ring.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        ring.Get<MeshRenderer>()!.CastShadows = false;
        f.CopSetLinked = [cap.Transform, baton.Transform, ring.Transform];
        f.CopSet.SetActive(false);
        cap.SetActive(false);
        baton.SetActive(false);
        ring.SetActive(false);

        f.Glider = f.Add(Piece("Glider", chest, PieceMeshes.Glider.Value, Mat(FigurePalette.Glider, "Glider"), Mat(FigurePalette.GliderFrame, "GliderFrame")));
        f.Glider.SetActive(false);
        ShowInStates glide = f.Body.AddComponent<ShowInStates>();
        glide.controller = f.Animator;
        glide.target = f.Glider;
        glide.states = [FigureAnimation.FLYING_STATE];

        var windObj = new SceneObject("Wind", f.Root.Transform) { Layer = layer };
        windObj.Transform.LocalPosition = new Vector3(0f, 1.0f, 0.6f);
        windObj.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        ParticleSystem wind = windObj.AddComponent<ParticleSystem>();
        wind.EmissionRate = 0f;
        wind.StartLifetime = new MinMax(0.25f, 0.4f);
        wind.StartSpeed = new MinMax(5f, 8f);
        wind.StartSize = new MinMax(0.03f, 0.06f);
        wind.ShapeAngle = 8f;
        wind.ShapeRadius = 0.7f;
        wind.StartColor = new Color(1f, 1f, 1f, 0.7f);
        wind.MaxParticles = 120;
        f.Wind = f.Add(wind);

        f.Accessories = Accessory.Standard(f, layer);
        return f;
    }
}

/// <summary>The accessory items runners and civilians may wear, each hidden until chosen.</summary>
internal static class Accessory
{
    public const string CAP = "AccessoryCap";

    public static (SceneObject, int)[] Standard(UnitFigure f, int layer)
    {
        Transform head = f.Skeleton.Bone(HumanBone.Head), chest = f.Skeleton.Bone(HumanBone.Chest);
        (SceneObject, int)[] items =
        [
            (Piece(CAP, head, PieceMeshes.BaseballCap.Value, Mat(Color.FromHex("#37C55A"), "CapColour")), 3),
            (Piece("AccessoryHeadphones", head, PieceMeshes.Headphones.Value, Mat(Color.FromHex("#2B2B33"), "Headphones")), 2),
            (Piece("AccessorySunglasses", head, PieceMeshes.Sunglasses.Value, Mat(FigurePalette.Eyes, "Sunglasses")), 2),
            (Piece("AccessoryBackpack", chest, PieceMeshes.Backpack.Value, Mat(Color.FromHex("#F5A623"), "Backpack")), 3),
            (Piece("AccessoryCrown", head, PieceMeshes.Crown.Value, Mat(FigurePalette.Gold, "Crown")), 1),
        ];
        foreach ((SceneObject o, int _) in items)
        {
            o.Layer = layer;
            o.SetActive(false);
            f.Add(o);
        }
        return items;
    }
}
