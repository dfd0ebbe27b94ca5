/*
 * Tests the glide that the DeltaPlane bonus gives, and the ragdoll that replaces a dead body. The
 * glide tests let the runner run off an edge, step until the flying behaviour reports a flight,
 * and then read the body's velocity, which shows the push, the lift and the limit on falling. The
 * ragdoll tests build small skeletons by hand or use the runner's own, call EnableRagdoll, and
 * compare the copy's bones with the pose taken before.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Tests.Players;

public sealed class GlideTests
{
    // A short roof, then a long drop onto a wide lower roof.
    private static void Cliff(LevelKit k)
    {
        // The upper roof runs from z = −7 to 3 with its surface at y = 0; the lower one starts
        // under it and has its surface at y = −20.
        k.Ground(new Vector3(0f, -0.5f, -2f), new Vector3(8f, 1f, 10f));
        k.Ground(new Vector3(0f, -20.5f, 40f), new Vector3(8f, 1f, 80f), "Below");
        k.Start(Vector3.Zero, 0f);
    }

    [Fact]
    public void WithoutTheBonusTheRunnerNeverGlides()
    {
        using var s = RunnerScene.Start(Cliff);
        Assert.False(s.Runner.Object.Get<FlyingBehaviour>()!.Enabled);
        s.Play();
        bool flew = false;
        for (int i = 0; i < 200; i++)
        {
            s.Step();
            // Flags are gathered over the whole fall, so a glide of a single frame would also be
            // caught.
            flew |= s.Runner.Animator!.GetBool("Flying") || s.Runner.Object.Get<CharacterStat>()!.IsFlying();
        }
        Assert.False(flew);
    }

    [Fact]
    public void EachGlideGetsOneForwardPushAndFallsSlowlyUntilItLands()
    {
        using var s = RunnerScene.Start(Cliff, bonuses: Game.Bonus.DeltaPlane);
        FlyingBehaviour fly = s.Runner.Object.Get<FlyingBehaviour>()!;
        Assert.True(fly.Enabled);
        s.Play();
        for (int i = 0; i < 100 && !fly.IsFlying(); i++) s.Step();
        Assert.True(fly.IsFlying());
        Assert.True(s.Runner.Animator!.GetBool("Flying"));
        // The push: 12 forward for one step against a mass of 1.
        Assert.Equal(0.24f, s.Body.Velocity.Z, 3);

        for (int i = 0; i < 100; i++)
        {
            s.Step();
            // The value stays at 0.24 for two seconds: a second push would raise it, and drag
            // would lower it.
            Assert.Equal(0.24f, s.Body.Velocity.Z, 3);
        }
        // Gravity less the lift, 9.81 − 7.5 = 2.31: two seconds after a 6 m/s take-off the runner still rises.
        Assert.InRange(s.Body.Velocity.Y, 6f - (2.31f * 2f) - 0.2f, 6f - (2.31f * 2f) + 0.2f);

        // With a net pull of 2.31 the runner rises about 7.8 above the roof and then falls about
        // 27.8, some 7.5 seconds in all. The 800 steps are 16 more seconds, so the loop normally
        // ends by landing.
        for (int i = 0; i < 800 && fly.IsFlying(); i++) s.Step();
        Assert.False(fly.IsFlying());
        Assert.False(s.Runner.IsFalling());
        Assert.False(s.Runner.Animator.GetBool("Flying"));
    }

    [Fact]
    public void ATakeOffCutsAFallFasterThanSeventy()
    {
        using var s = RunnerScene.Start(Cliff, bonuses: Game.Bonus.DeltaPlane);
        FlyingBehaviour fly = s.Runner.Object.Get<FlyingBehaviour>()!;
        s.Play();
        s.Step(3);
        // High enough that no roof comes within reach during the rest of the test.
        s.Body.Position = new Vector3(0f, 500f, 0f);
        s.Step(3);
        Assert.True(fly.IsFlying());
        // Switched off and on again while falling fast: the next frame takes off anew.
        fly.Enabled = false;
        Assert.False(fly.IsFlying());
        // Set while the behaviour is off, so that the take-off on the next frame meets the fast
        // fall.
        s.Body.Velocity = new Vector3(0f, -90f, 0f);
        fly.Enabled = true;
        s.Step();
        Assert.True(fly.IsFlying());
        // The fall is cut from 90 to 70; the range leaves room for one step of gravity, at most
        // 9.81 × 0.02, about 0.2.
        Assert.InRange(s.Body.Velocity.Y, -70.5f, -69f);
    }

    [Fact]
    public void AClimbEndsTheGlideAndTheNextFallTakesOffAgain()
    {
        using var s = RunnerScene.Start(k =>
        {
            // The upper surface is at y = 2 and ends at z = 3, and the wall's face stands at z =
            // 6. The runner is therefore still gliding when it meets the wall, which is 20 high
            // and too tall to fly over.
            k.Ground(new Vector3(0f, 1.5f, -2f), new Vector3(8f, 1f, 10f));
            k.Ground(new Vector3(0f, -0.5f, 30f), new Vector3(8f, 1f, 60f), "Below");
            k.Wall(6f, 20f, depth: 2f, width: 8f);
            k.Start(new Vector3(0f, 2f, 0f), 0f);
        }, bonuses: Game.Bonus.DeltaPlane);
        FlyingBehaviour fly = s.Runner.Object.Get<FlyingBehaviour>()!;
        ClimbBehaviour climb = s.Runner.Object.Get<ClimbBehaviour>()!;
        s.Play();
        for (int i = 0; i < 400 && !climb.IsClimbing(); i++) s.Step();
        Assert.True(climb.IsClimbing(), "the glide should end on the wall");
        // The glide is given one more step to notice the climb and end.
        s.Step();
        Assert.False(fly.IsFlying());
        for (int i = 0; i < 500 && climb.IsClimbing(); i++) s.Step();
        Assert.False(climb.IsClimbing());
        // Over the top and off the far side: a new take-off with a new push.
        for (int i = 0; i < 200 && !fly.IsFlying(); i++) s.Step();
        Assert.True(fly.IsFlying());
        Assert.Equal(0.24f, s.Body.Velocity.Z, 3);
    }
}

public sealed class RagdollTests
{
    /// <summary>
    /// The position is set after parenting and is a world position, so the tests can give every
    /// bone in the same coordinates whatever its parent.
    /// </summary>
    private static SceneObject Bone(string name, Transform parent, Vector3 at, string tag = SceneObject.DefaultTag)
    {
        var o = new SceneObject(name, parent) { Tag = tag };
        o.Transform.Position = at;
        return o;
    }

    [Fact]
    public void RagdollOnlyChildrenTaggedFinishAreSkippedWhenThePoseIsCopied()
    {
        using var world = new Support.TestWorld();
        var unit = new SceneObject("Unit");
        var body = new SceneObject("Body", unit.Transform);
        SceneObject hips = Bone("mixamorig:Hips", body.Transform, new Vector3(0f, 1f, 0f));
        SceneObject spine = Bone("Spine", hips.Transform, new Vector3(0f, 1.3f, 0f));
        SceneObject leg = Bone("Leg", hips.Transform, new Vector3(0.2f, 0.5f, 0.1f));
        Bone("Head", spine.Transform, new Vector3(0f, 1.7f, 0.2f));
        // This bone has no partner in the ragdoll, so the copy must also manage with a live bone
        // left over.
        Bone("Extra", hips.Transform, new Vector3(9f, 9f, 9f));

        var ragdoll = new SceneObject("Ragdoll", unit.Transform);
        SceneObject rHips = Bone("mixamorig:Hips", ragdoll.Transform, Vector3.Zero);
        // The tagged box comes first among the children, ahead of Spine. If it were not skipped,
        // pairing by order would give it Spine's pose and shift the bones after it.
        SceneObject box = Bone("Box", rHips.Transform, new Vector3(5f, 5f, 5f), "Finish");
        SceneObject rSpine = Bone("Spine", rHips.Transform, Vector3.Zero);
        SceneObject rBox = Bone("Box2", rSpine.Transform, new Vector3(6f, 6f, 6f), "Finish");
        SceneObject rHead = Bone("Head", rSpine.Transform, Vector3.Zero);
        SceneObject rLeg = Bone("Leg", rHips.Transform, Vector3.Zero);
        ragdoll.SetActive(false);

        RagdollBehaviour switcher = unit.AddComponent<RagdollBehaviour>();
        switcher.ragdoll = ragdoll;
        switcher.toDeactivate = body;
        world.Runtime.AddToScene([unit]);
        world.Step();

        // Read before the switch, since posing the parents carries the boxes along.
        Vector3 boxAt = box.Transform.Position, rBoxAt = rBox.Transform.Position;
        switcher.EnableRagdoll(true, null, false);
        Assert.True(ragdoll.ActiveSelf);
        Assert.False(body.ActiveSelf);
        Assert.Equal(new Vector3(0f, 1f, 0f), rHips.Transform.Position);
        Assert.Equal(new Vector3(0f, 1.3f, 0f), rSpine.Transform.Position);
        Assert.Equal(new Vector3(0f, 1.7f, 0.2f), rHead.Transform.Position);
        Assert.Equal(new Vector3(0.2f, 0.5f, 0.1f), rLeg.Transform.Position);
        // The tagged children were never paired: they only moved along with their parents.
        Assert.Equal(boxAt + new Vector3(0f, 1f, 0f), box.Transform.Position);
        // Spine goes from y = 0 to 1.3, so Box2 under it goes from (6, 6, 6) to (6, 7.3, 6).
        Assert.Equal(rBoxAt + new Vector3(0f, 1.3f, 0f), rBox.Transform.Position);
        switcher.Reset();
        Assert.False(ragdoll.ActiveSelf);
    }

    [Fact]
    public void TheRunnersRagdollTakesItsPoseAndIsThrownAwayFromTheKiller()
    {
        using var s = RunnerScene.Start(RunnerScene.FlatRoof);
        s.Play();
        // Half a second of running brings the skeleton into a running pose, so a ragdoll left in
        // its rest pose would not match by chance.
        s.Step(25);
        RagdollBehaviour switcher = s.Runner.Object.Get<RagdollBehaviour>()!;
        Transform liveHead = s.Runner.Object.GetChildObjectByNameRec("mixamorig:Head")!.Transform;
        // Taken before Die, as a value that does not follow the bone afterwards.
        Vector3 headAt = liveHead.Position;
        var killer = new SceneObject("Killer");
        killer.Transform.Position = s.Runner.Transform.Position + new Vector3(0f, 0f, 3f);
        s.World.Runtime.AddToScene([killer]);

        s.Runner.Die();
        switcher.EnableRagdoll(true, killer.Transform, true);
        Transform copyHead = switcher.ragdoll!.GetChildObjectByNameRec("mixamorig:Head")!.Transform;
        Assert.True(Vector3.Distance(headAt, copyHead.Position) < 0.01f);
        Rigidbody hips = switcher.ragdoll!.GetChildObjectByNameRec("mixamorig:Hips")!.Get<Rigidbody>()!;
        Assert.False(hips.IsKinematic);
        Assert.True(hips.UseGravity);
        // Away from the killer (−Z) and up.
        Assert.True(hips.Velocity.Z < -1f && hips.Velocity.Y > 1f, $"hips velocity {hips.Velocity}");
        float z = hips.Transform.Position.Z;
        // Half a second at more than 1 unit a second is enough for the 0.5 asked for below.
        s.Step(25);
        Assert.True(hips.Transform.Position.Z < z - 0.5f, "the body should fly away from the killer");
    }

    [Fact]
    public void ChangeColorLightensEveryRendererWithoutClamping()
    {
        using var world = new Support.TestWorld();
        var unit = new SceneObject("Unit");
        var hips = new SceneObject("mixamorig:Hips", unit.Transform);
        MeshRenderer r = MeshRenderer.Create("Part", Primitives.Cube, new Material(new Color(0.8f, 0.1f, 0.5f, 1f)), hips.Transform);
        var ragdoll = new SceneObject("Ragdoll", unit.Transform);
        _ = new SceneObject("mixamorig:Hips", ragdoll.Transform);
        ragdoll.SetActive(false);
        RagdollBehaviour switcher = unit.AddComponent<RagdollBehaviour>();
        switcher.ragdoll = ragdoll;
        switcher.changeColor = true;
        world.Runtime.AddToScene([unit]);
        world.Step();
        switcher.EnableRagdoll(true, null, false);
        Color c = r.Material.Color;
        // Each colour channel gains 0.3 and alpha gains 1: red goes from 0.8 to 1.1 and alpha from
        // 1 to 2, both kept above 1.
        Assert.Equal(1.1f, c.R, 4);
        Assert.Equal(0.4f, c.G, 4);
        Assert.Equal(0.8f, c.B, 4);
        Assert.Equal(2f, c.A, 4);
    }
}
