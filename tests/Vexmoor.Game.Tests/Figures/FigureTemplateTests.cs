/*
 * Checks the runner, cop and civilian figures: the animation parameters and states driven by name,
 * the pieces shown at the start, colouring, the ragdoll and the baked ghost meshes. Tests of a
 * template read what Make returns. Tests of motion clone it into a headless host with Spawn, set a
 * parameter on the clone's AnimationController and step frames before asserting. Changes to a
 * template have to come before Spawn, since the clone is what runs. Several tests take child 0 of
 * the unit as the live body and child 1 as the ragdoll, so that order matters.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Tests.Figures;

/// <summary>Stands in for the game's footstep effect on the controller's object.</summary>
internal sealed class FootstepProbe : Component
{
    /// <summary>
    /// Foot indices in the order the steps came, so a test can check both their number and their
    /// alternation.
    /// </summary>
    public readonly List<int> feet = [];

    public void StepEffect(int index) => feet.Add(index);
}

public sealed class FigureTemplateTests
{
    /// <summary>
    /// Public because the public theory methods take it as a parameter. Theory rows carry this
    /// value rather than a figure, and the test builds the figure itself.
    /// </summary>
    public enum Kind { Runner, Cop, Civilian }

    /// <summary>
    /// Anything but Runner and Cop falls through to the civilian, so a new member of Kind would be
    /// tested as a civilian until it gets its own arm.
    /// </summary>
    private static UnitFigure Make(Kind kind) => kind switch
    {
        Kind.Runner => RunnerFigure.Build(),
        Kind.Cop => CopFigure.Build(),
        _ => CivilianFigure.Build(),
    };

    /// <summary>
    /// The unit stands away from the origin, so a mix-up of local and world positions shows in the
    /// tests that compare positions.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Unit) Spawn(UnitFigure template)
    {
        // At 60 frames a second, StepSeconds(0.5f) covers about 30 frames and a bare Step() one.
        var host = new HeadlessHost(frameTime: 1f / 60f);
        SceneObject unit = host.Runtime.Clone(template.Root, new Vector3(1f, 0f, 2f), Quaternion.Identity);
        return (host, unit);
    }

    // Every name the unit bodies, the AI and climbing drive.
    public static TheoryData<Kind, string, ParameterKind> Parameters()
    {
        // Crosses the 3 kinds with the 16 names into 48 rows, so a failure names both the figure
        // and the parameter.
        var data = new TheoryData<Kind, string, ParameterKind>();
        (string, ParameterKind)[] names =
        [
            ("Moving", ParameterKind.Bool), ("Falling", ParameterKind.Bool), ("IsCop", ParameterKind.Bool), ("Flying", ParameterKind.Bool),
            ("Climbing", ParameterKind.Bool), ("FearAnim", ParameterKind.Float), ("Dashing", ParameterKind.Float), ("JumpAnim", ParameterKind.Float),
            ("IdleAnim", ParameterKind.Float), ("RunAnim", ParameterKind.Float), ("AttackAnim", ParameterKind.Float),
            ("Jump", ParameterKind.Trigger), ("Lose", ParameterKind.Trigger), ("Win", ParameterKind.Trigger), ("Fear", ParameterKind.Trigger),
            ("Attack", ParameterKind.Trigger),
        ];
        foreach (Kind k in Enum.GetValues<Kind>())
            foreach ((string n, ParameterKind p) in names) data.Add(k, n, p);
        return data;
    }

    [Theory]
    [MemberData(nameof(Parameters))]
    public void EveryDrivenParameterExistsWithItsKind(Kind kind, string name, ParameterKind expected)
    {
        AnimationGraph g = Make(kind).Animator.graph!;
        // A missing parameter turns into null through the ?. and never equals a kind, so this one
        // assertion catches an absent name as well as a wrong type.
        Assert.Equal(expected, g.FindParameter(name)?.Kind);
    }

    [Theory]
    [InlineData("DodgeLeft")]
    [InlineData("DodgeRight")]
    [InlineData("Jumps")]
    public void StatesPlayedByNameExistAndHandBackToTheRun(string state)
    {
        (HeadlessHost host, SceneObject unit) = Spawn(RunnerFigure.Build());
        AnimationController a = unit.FindInChildren<AnimationController>()!;
        a.SetBool("Moving", true);
        // Lets the runner settle into its run first, so the state played next interrupts a run as
        // it would in play.
        host.StepSeconds(0.5f);
        a.Play(state);
        host.Step();
        Assert.Equal(state, a.CurrentState);
        // Nothing asks for Run here: the played state has to end and hand over by itself within
        // 1.2 seconds.
        host.StepSeconds(1.2f);
        Assert.Equal("Run", a.CurrentState);
    }

    [Fact]
    public void MovingTakesTheRunnerFromIdleToRunWithinTheCrossFade()
    {
        (HeadlessHost host, SceneObject unit) = Spawn(RunnerFigure.Build());
        AnimationController a = unit.FindInChildren<AnimationController>()!;
        host.Step(5);
        Assert.Equal("Idle", a.CurrentState);
        a.SetBool("Moving", true);
        // One frame after the bool is set, CurrentState must already name Run; it may not wait for
        // the blend to finish.
        host.Step();
        Assert.Equal("Run", a.CurrentState);
        host.StepSeconds(0.16f);
        Assert.False(a.IsInTransition);
    }

    [Theory]
    [InlineData(Kind.Runner)]
    [InlineData(Kind.Civilian)]
    public void TheRunsFootstepsReachTheStepEffectOnTheBody(Kind kind)
    {
        UnitFigure template = Make(kind);
        // Added to the template's body before cloning, so the clone carries a probe of its own.
        // The test reads that one.
        template.Body.AddComponent<FootstepProbe>();
        (HeadlessHost host, SceneObject unit) = Spawn(template);
        AnimationController a = unit.FindInChildren<AnimationController>()!;
        FootstepProbe probe = unit.FindInChildren<FootstepProbe>()!;
        a.SetBool("Moving", true);
        a.SetFloat("RunAnim", 0.5f);
        host.StepSeconds(3f);
        // Over 3 seconds this allows roughly 2.3 to 3.3 steps a second. The lower bound also keeps
        // the next check from passing on an empty list.
        Assert.InRange(probe.feet.Count, 7, 10);
        // Zipping the list with itself shifted by one pairs each step with the next: 0, 1, 0 gives
        // (0, 1) and (1, 0) and passes, while 0, 0 fails. The feet have to alternate.
        Assert.All(probe.feet.Zip(probe.feet.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
    }

    [Fact]
    public void ColouringAClonesMeshesColoursItsBodyAndItsRagdollOnly()
    {
        CivilianFigure template = CivilianFigure.Build();
        var host = new HeadlessHost();
        SceneObject a = host.Runtime.Clone(template.Root);
        SceneObject b = host.Runtime.Clone(template.Root);
        // The first two skins on the live body are the ones to colour; the first covers the shirt,
        // as the checks below on chest, arm and leg show.
        BodySkin[] meshes = [.. a.Transform.GetChild(0).Object.Components.OfType<BodySkin>().Take(2)];
        var shirt = new Color(0.1f, 0.86f, 0.5f);
        meshes[0].Material.Color = shirt;

        // Inactive objects are included so that the ragdoll's skeleton is found while the ragdoll
        // is switched off.
        Transform ragdollChest = a.Transform.GetChild(1).Object.FindInChildren<Skeleton>(includeInactive: true)!.Bone(HumanBone.Chest);
        Assert.Equal(shirt, ragdollChest.Object.Get<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(shirt, a.FindInChildren<Skeleton>()!.Bone(HumanBone.LeftLowerArm).Object.Get<MeshRenderer>()!.SharedMaterial!.Color);
        // The upper leg belongs to another colour group, so it must not follow the shirt.
        Assert.NotEqual(shirt, a.FindInChildren<Skeleton>()!.Bone(HumanBone.LeftUpperLeg).Object.Get<MeshRenderer>()!.SharedMaterial!.Color);
        // The second clone and the template are the controls: a colour written into a material
        // they share would show up in both.
        Assert.Equal(FigurePalette.CivilianShirt, b.FindInChildren<Skeleton>()!.Bone(HumanBone.Chest).Object.Get<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(FigurePalette.CivilianShirt, template.Meshes[0].SharedMaterial!.Color);

        // The surface changes colour; the outline drawn after it stays dark.
        Material[] chestMaterials = a.FindInChildren<Skeleton>()!.Bone(HumanBone.Chest).Object.Get<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(2, chestMaterials.Length);
        // Compared by reference: the outline must still be the shared material itself, not a
        // recoloured or per-clone copy of it.
        Assert.Same(HumanBody.Outline, chestMaterials[1]);
    }

    [Fact]
    public void MeshesAreWhatTheColouringRulesExpect()
    {
        // One mesh for the runner, none for the cop and two for the civilian; the colouring test
        // above relies on the civilian's two.
        Assert.Single(RunnerFigure.Build().Meshes);
        Assert.Empty(CopFigure.Build().Meshes);
        Assert.Equal(2, CivilianFigure.Build().Meshes.Length);
    }

    /// <summary>
    /// Each row gives the figure, the piece's name and whether it is switched on straight after
    /// Build, before any frame has run.
    /// </summary>
    public static TheoryData<Kind, string, bool> StartingPieces() => new()
    {
        { Kind.Runner, "HelmetSet", false },
        { Kind.Runner, "RollerSet", false },
        { Kind.Runner, "CopSet", false },
        { Kind.Runner, "CopSetCap", false },
        { Kind.Runner, "CopSetBaton", false },
        { Kind.Runner, "BatSpikes", false },
        { Kind.Runner, "Glider", false },
        { Kind.Runner, "Wind", true },
        { Kind.Runner, "StepDustLeft", true },
        { Kind.Runner, "AccessoryCap", false },
        { Kind.Cop, "CopCap", true },
        { Kind.Cop, "Baton", true },
        { Kind.Cop, "CopHiVis", true },
        { Kind.Civilian, "AccessoryBackpack", false },
        { Kind.Civilian, "StepDustRight", true },
    };

    [Theory]
    [MemberData(nameof(StartingPieces))]
    public void PiecesStartShownOrHidden(Kind kind, string piece, bool shown)
    {
        UnitFigure f = Make(kind);
        Assert.Equal(shown, f.GetPiece(piece).ActiveSelf);
    }

    [Fact]
    public void TheCopsBatonIsALethalTriggerInItsHand()
    {
        CopFigure f = CopFigure.Build();
        Assert.Equal("Obstacle", f.Baton.Tag);
        // Hanging from the hand bone, the baton moves with the hand and needs no code to follow
        // it.
        Assert.Same(f.Skeleton.Bone(HumanBone.RightHand), f.Baton.Transform.Parent);
        Assert.True(f.Baton.Get<CapsuleCollider>()!.IsTrigger);
        // The default is stored as a number even for a Bool, so any value other than zero means
        // true.
        Assert.True(f.Animator.graph!.FindParameter("IsCop")!.DefaultValue != 0f, "cops run holding the baton");
    }

    [Fact]
    public void TheGliderShowsOnlyWhileFlying()
    {
        RunnerFigure template = RunnerFigure.Build();
        (HeadlessHost host, SceneObject unit) = Spawn(template);
        AnimationController a = unit.FindInChildren<AnimationController>()!;
        Transform chest = unit.FindInChildren<Skeleton>()!.Bone(HumanBone.Chest);
        // Looked up once, while the glider is still hidden, and kept, so the later checks watch
        // the same object as it is switched on and off.
        SceneObject glider = chest.Find("Glider")!.Object;
        host.Step(3);
        Assert.False(glider.ActiveSelf);
        a.SetBool("Flying", true);
        // The animation shows the glider, not SetBool itself, so frames have to pass before the
        // change can be seen; the test allows two.
        host.Step(2);
        Assert.True(glider.ActiveSelf);
        a.SetBool("Flying", false);
        host.Step(2);
        Assert.False(glider.ActiveSelf);
    }

    [Fact]
    public void SkatesFollowTheFeet()
    {
        RunnerFigure template = RunnerFigure.Build();
        // The skates start hidden, so they are switched on in the template and the clone starts
        // with them shown.
        template.RollerSet.SetActive(true);
        (HeadlessHost host, SceneObject unit) = Spawn(template);
        unit.FindInChildren<AnimationController>()!.SetBool("Moving", true);
        host.StepSeconds(0.4f);
        Skeleton s = unit.FindInChildren<Skeleton>()!;
        // The skate sits under the body's RollerSet and not under a foot bone, so it matches the
        // foot only if something moves it there as the run plays.
        Transform skate = unit.Transform.GetChild(0).Find("RollerSet")!.Find("SkateLeft")!;
        Assert.True(Vector3.Distance(skate.Position, s.Bone(HumanBone.LeftFoot).Position) < 1e-4f);
        Assert.True(Rotations.Angle(skate.Rotation, s.Bone(HumanBone.LeftFoot).Rotation) < 0.1f);
    }

    [Theory]
    [InlineData(Kind.Runner)]
    [InlineData(Kind.Cop)]
    [InlineData(Kind.Civilian)]
    public void TheRagdollCopyTakesTheLivePoseBoneForBone(Kind kind)
    {
        UnitFigure template = Make(kind);
        // With all the pieces shown, the pose copy is tried on a figure wearing its accessories
        // and not just its starting set.
        foreach (SceneObject p in template.Pieces.Values) p.SetActive(true);
        (HeadlessHost host, SceneObject unit) = Spawn(template);
        unit.FindInChildren<AnimationController>()!.SetBool("Moving", true);
        host.StepSeconds(0.6f);

        // As the game's switch does it: the bone named like the root below the unit is the live one.
        Transform liveHips = FindDeep(unit.Transform, HumanBones.HipsName)!;
        SceneObject ragdoll = unit.Transform.GetChild(1).Object;
        ragdoll.SetActive(true);
        // The roots have to coincide before the pose is copied, because the loop below compares
        // world positions.
        ragdoll.Transform.Position = unit.Transform.Position;
        Transform copyHips = FindDeep(ragdoll.Transform, HumanBones.HipsName)!;
        Ragdoll.CopyPose(liveHips, copyHips);

        Skeleton live = unit.Transform.GetChild(0).Object.Get<Skeleton>()!, copy = ragdoll.Get<Skeleton>()!;
        // Both skeletons list their bones in the same order, so index i must mean the same bone in
        // each. The names are compared first, which keeps a mismatch from passing as a position
        // error.
        for (int i = 0; i < HumanBones.Count; i++)
        {
            Assert.Equal(live.bones[i].Object.Name, copy.bones[i].Object.Name);
            Assert.True(Vector3.Distance(live.bones[i].Position, copy.bones[i].Position) < 1e-4f, live.bones[i].Object.Name);
        }
        Assert.NotEmpty(copy.Object.FindAllInChildren<Rigidbody>());
        // The tag tells the two hierarchies apart: the ragdoll carries children tagged Finish, and
        // the live body must not.
        Assert.True(HasTagged(copy.Transform, "Finish"), "the ragdoll has its own extra children");
        Assert.False(HasTagged(live.Transform, "Finish"), "the live body has none");
    }

    [Fact]
    public void AGhostSnapshotKeepsThePoseWhileTheRunnerRunsOn()
    {
        RunnerFigure template = RunnerFigure.Build();
        (HeadlessHost host, SceneObject unit) = Spawn(template);
        unit.FindInChildren<AnimationController>()!.SetBool("Moving", true);
        host.StepSeconds(0.5f);
        BodySkin skin = unit.Transform.GetChild(0).Object.Get<BodySkin>()!;
        Mesh ghost = skin.BakeMesh();
        // ToArray takes a copy, so the check after more frames compares with the old values and
        // not with the mesh itself.
        Vector3[] then = ghost.Vertices.ToArray();
        int expected = HumanBody.PartMeshes().Sum(m => m.VertexCount);
        // With no part switched off, the snapshot holds the vertices of all the body's part
        // meshes.
        Assert.Equal(expected, ghost.VertexCount);

        host.StepSeconds(0.27f);
        Assert.Equal(then, ghost.Vertices.ToArray());
        Mesh later = skin.BakeMesh();
        // Vertices are paired by index, and the largest shift must pass 0.05. Without this, the
        // check above would also pass for a runner that had stopped moving.
        Assert.True(then.Zip(later.Vertices.ToArray(), Vector3.Distance).Max() > 0.05f, "the runner moved on, so a new snapshot differs");
    }

    [Fact]
    public void ASnapshotBakedAgainIntoItsMeshAllocatesNothingAndAPartSwitchedOffReshapesIt()
    {
        RunnerFigure template = RunnerFigure.Build();
        (HeadlessHost host, SceneObject unit) = Spawn(template);
        unit.FindInChildren<AnimationController>()!.SetBool("Moving", true);
        BodySkin skin = unit.Transform.GetChild(0).Object.Get<BodySkin>()!;
        var ghost = new PoseMesh();
        // Two bakes in different poses come before the measured one, so buffers made on first use
        // are not counted.
        skin.BakeMesh(ghost);
        host.StepSeconds(0.3f);
        skin.BakeMesh(ghost);
        host.StepSeconds(0.3f);

        // Counts this thread's allocations only, so work on other threads does not disturb the
        // figure. Nothing but the bake may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Mesh again = skin.BakeMesh(ghost);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(ghost.Mesh, again);
        Assert.Equal(0, allocated);
        // No frame runs between the two bakes, so a fresh snapshot shows the same pose and must
        // match the reused one vertex for vertex.
        Assert.Equal(skin.BakeMesh().Vertices.ToArray(), again.Vertices.ToArray());

        // Takes a part the snapshot is made from: snapshotParts when there are any, otherwise the
        // ordinary parts.
        MeshRenderer part = (skin.snapshotParts.Length > 0 ? skin.snapshotParts : skin.parts)[0];
        part.Object.SetActive(false);
        Mesh fewer = skin.BakeMesh(ghost);
        Mesh fresh = skin.BakeMesh();
        Assert.True(fewer.VertexCount < HumanBody.PartMeshes().Sum(m => m.VertexCount));
        Assert.Equal(fresh.Vertices.ToArray(), fewer.Vertices.ToArray());
        // The triangles are compared too, since indices left over from the larger mesh would not
        // show in the vertices.
        Assert.Equal(fresh.GetTriangles(0).ToArray(), fewer.GetTriangles(0).ToArray());
    }

    /// <summary>
    /// Looks at the descendants of t at any depth, but not at t itself.
    /// </summary>
    private static bool HasTagged(Transform t, string tag)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Object.CompareTag(tag) || HasTagged(t.GetChild(i), tag)) return true;
        return false;
    }

    /// <summary>
    /// Depth first, and t itself is not tested: a child's whole subtree is searched before its next
    /// sibling. Returns null when no descendant has the name.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            if (c.Object.Name == name) return c;
            if (FindDeep(c, name) is { } found) return found;
        }
        return null;
    }
}
