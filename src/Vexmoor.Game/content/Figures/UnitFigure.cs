using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Rendering;
using static Vexmoor.FigureKit;

namespace Vexmoor;

/// <summary>One surface of a figure: its name, its colour and the bones it covers.</summary>
internal sealed record SkinSpec(string Name, Color Color, HumanBone[] Bones);

/// <summary>
/// A unit's figure as built: the unit object with the live body as its first child (skeleton, animation
/// controller, body skins) and the inactive ragdoll copy after it. The game adds its own components to
/// <see cref="Root"/> (unit, rigid body, rules) and to <see cref="Body"/> (footstep effects, which the run's events
/// call by name on the controller's object).
/// </summary>
public class UnitFigure
{
    internal UnitFigure() { }

    /// <summary>The unit object (a template: in no scene, no callbacks until cloned).</summary>
    public SceneObject Root { get; internal set; } = null!;

    /// <summary>The live, animated body: the unit's first child.</summary>
    public SceneObject Body { get; internal set; } = null!;

    public Skeleton Skeleton { get; internal set; } = null!;

    public AnimationController Animator { get; internal set; } = null!;

    /// <summary>The ragdoll copy: same bone names, jointed bodies, inactive.</summary>
    public SceneObject Ragdoll { get; internal set; } = null!;

    public Ragdoll RagdollRig { get; internal set; } = null!;

    /// <summary>The foot point for the ground probe and the jump effects.</summary>
    public Transform CheckFall { get; internal set; } = null!;

    /// <summary>The skins the game colours, in the order its colouring rules expect.</summary>
    public BodySkin[] Meshes { get; internal set; } = [];

    /// <summary>Every skin of the live body by name ("Suit", "Shirt", "Trousers", "Uniform", "Skin", "Shoes").</summary>
    public IReadOnlyDictionary<string, BodySkin> Skins { get; internal set; } = new Dictionary<string, BodySkin>();

    /// <summary>The skin whose snapshot shows the whole body (for the ghost trail).</summary>
    public BodySkin Silhouette { get; internal set; } = null!;

    /// <summary>Footstep dust: 0 under the left foot, 1 under the right (the run's event numbers).</summary>
    public ParticleSystem[] StepDust { get; internal set; } = [];

    /// <summary>Accessory items with their weights, all hidden at first.</summary>
    public (SceneObject Item, int Chance)[] Accessories { get; internal set; } = [];

    /// <summary>Every outfit piece by name.</summary>
    public IReadOnlyDictionary<string, SceneObject> Pieces => _pieces;

    private readonly Dictionary<string, SceneObject> _pieces = [];

    public SceneObject GetPiece(string name) => _pieces.TryGetValue(name, out SceneObject? o) ? o : throw new KeyNotFoundException($"{Root.Name} has no piece '{name}'");

    internal T Add<T>(T piece) where T : class
    {
        SceneObject o = piece as SceneObject ?? (piece as Component)!.Object;
        _pieces[o.Name] = o;
        return piece;
    }

    internal static readonly HumanBone[] Torso = [HumanBone.Spine, HumanBone.Chest, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.RightUpperArm, HumanBone.RightLowerArm];
    internal static readonly HumanBone[] Legs = [HumanBone.Hips, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg];
    internal static readonly HumanBone[] Bare = [HumanBone.Neck, HumanBone.Head, HumanBone.LeftHand, HumanBone.RightHand];
    internal static readonly HumanBone[] Feet = [HumanBone.LeftFoot, HumanBone.RightFoot];

    /// <summary>Builds the shared parts: live body, skins, face, ragdoll copy with linked skins, foot dust, foot point.</summary>
    internal static void Build(UnitFigure f, string name, AnimationGraph graph, SkinSpec[] skins, int colouredSkins, BodyShape shape, float checkFallHeight, int layer)
    {
        var root = new SceneObject(name) { Layer = layer };
        f.Root = root;
        var live = BuildBody("Body", root.Transform, skins, shape, layer, out Skeleton skeleton, out BodySkin[] liveSkins);
        f.Body = live;
        f.Skeleton = skeleton;
        AnimationController animator = live.AddComponent<AnimationController>();
        animator.graph = graph;
        animator.skeleton = skeleton;
        f.Animator = animator;

        var copy = BuildBody("Ragdoll", root.Transform, skins, shape, layer, out Skeleton ragdollSkeleton, out BodySkin[] ragdollSkins);
        f.RagdollRig = RagdollBuilder.Build(ragdollSkeleton, shape: shape);
        copy.Tag = "Ragdoll";
        copy.SetActive(false);
        f.Ragdoll = copy;
        for (int i = 0; i < liveSkins.Length; i++) liveSkins[i].linked = [ragdollSkins[i]];

        var all = new List<MeshRenderer>();
        foreach (Transform b in skeleton.bones) all.Add(b.Object.Get<MeshRenderer>()!);
        liveSkins[0].snapshotParts = [.. all];
        f.Silhouette = liveSkins[0];
        f.Meshes = liveSkins[..colouredSkins];
        f.Skins = skins.Select((s, i) => (s.Name, liveSkins[i])).ToDictionary(x => x.Name, x => x.Item2);

        f.StepDust = [f.Add(StepDust("StepDustLeft", skeleton.Bone(HumanBone.LeftFoot))), f.Add(StepDust("StepDustRight", skeleton.Bone(HumanBone.RightFoot)))];
        var foot = new SceneObject("CheckFall", root.Transform) { Layer = layer };
        foot.Transform.LocalPosition = new Vector3(0f, checkFallHeight, 0.05f);
        f.CheckFall = foot.Transform;
    }

    private static SceneObject BuildBody(string name, Transform parent, SkinSpec[] skins, BodyShape shape, int layer, out Skeleton skeleton, out BodySkin[] bodySkins)
    {
        var body = new SceneObject(name, parent) { Layer = layer };
        skeleton = Skeleton.BuildHumanoid(body);
        var materials = skins.Select(s => Mat(s.Color, s.Name)).ToArray();
        MeshRenderer[] parts = HumanBody.AddParts(skeleton, bone =>
        {
            for (int i = 0; i < skins.Length; i++)
                if (Array.IndexOf(skins[i].Bones, bone) >= 0) return materials[i];
            throw new InvalidOperationException($"no skin covers {bone}");
        }, shape: shape);
        bodySkins = new BodySkin[skins.Length];
        for (int i = 0; i < skins.Length; i++)
        {
            BodySkin skin = body.AddComponent<BodySkin>();
            skin.parts = [.. skins[i].Bones.Select(b => parts[(int)b])];
            bodySkins[i] = skin;
        }
        Piece("Face", skeleton.Bone(HumanBone.Head), PieceMeshes.Face.Value, Mat(FigurePalette.Hair, "Hair"), Mat(FigurePalette.Eyes, "Eyes"));
        return body;
    }
}
