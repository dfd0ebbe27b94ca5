/*
 * Tests what the runner shows besides its movement: random accessories, the ghosts of the dash
 * trail, the cop outfit, the colours and the dust of the footsteps. The accessory tests begin with
 * the bare draw, go on to many draws on a single unit and end with whole games under different
 * seeds. The other tests start a RunnerScene, set the effect's fields by hand and read the
 * resulting objects, as Ghosts does by searching the scene's roots.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Randomness;

namespace Vexmoor.Tests.Players;

public sealed class CosmeticsTests
{
    private static Item[] ThreeItems(out SceneObject[] objects)
    {
        objects = [new SceneObject("A"), new SceneObject("B"), new SceneObject("C")];
        return
        [
            new Item { item = objects[0], chance = 0 },
            new Item { item = objects[1], chance = 1 },
            new Item { item = objects[2], chance = 1 },
        ];
    }

    /// <summary>
    /// The weights 0, 1, 1 add up to running weights 0, 1, 2. Draw 0 is reached by the first item
    /// already, despite its chance of 0, and draw 1 by the second; the third would need a draw of
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void TheDrawPicksTheFirstItemWhoseRunningWeightReachesIt(int draw, int picked)
    {
        Item[] items = ThreeItems(out SceneObject[] objects);
        // Switched on beforehand, so that the last assertion shows Pick hiding them all, the
        // picked one included; showing it is left to the caller.
        foreach (SceneObject o in objects) o.SetActive(true);
        Assert.Same(items[picked], Accesories.Pick(items, draw));
        Assert.All(objects, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void EachOfTheFirstTwoItemsShowsOnAboutOneUnitInFourteenAndTheThirdNever()
    {
        using var world = new Support.TestWorld(seed: 7);
        var unit = new SceneObject("Unit");
        Item[] items = ThreeItems(out SceneObject[] objects);
        foreach (SceneObject o in objects) o.SetParent(unit.Transform);
        Accesories acc = unit.AddComponent<Accesories>();
        acc.items = items;
        world.Runtime.AddToScene([unit]);
        var shown = new int[3];
        const int draws = 14000;
        for (int i = 0; i < draws; i++)
        {
            // The same unit draws again and again, so an item left on from an earlier draw would
            // be counted too often and break the ranges below.
            acc.SelectRandomAccesory();
            for (int k = 0; k < 3; k++)
                if (objects[k].ActiveSelf) shown[k]++;
        }
        // One in 14 of 14000 draws is 1000; the range allows 200 either way.
        Assert.InRange(shown[0], 800, 1200);
        Assert.InRange(shown[1], 800, 1200);
        Assert.Equal(0, shown[2]);
    }

    [Fact]
    public void AtTheStartOfPlayTheRunnerWearsAtMostOneAccessoryAndNoneWithArmour()
    {
        int worn = 0;
        for (ulong seed = 1; seed <= 30; seed++)
        {
            using var s = RunnerScene.Start(RunnerScene.FlatRoof, seed: seed);
            Accesories acc = s.Runner.Object.Get<Accesories>()!;
            s.Play();
            int on = acc.items.Count(i => i.item!.ActiveSelf);
            Assert.InRange(on, 0, 1);
            worn += on;
        }
        // The lower bound catches a draw that never shows anything, which the check for each seed
        // would let pass.
        Assert.InRange(worn, 1, 12);

        using var armoured = RunnerScene.Start(RunnerScene.FlatRoof, bonuses: Game.Bonus.Armor);
        Accesories a = armoured.Runner.Object.Get<Accesories>()!;
        // Put on by hand, so that the check after Play proves armour takes an accessory off and
        // does not depend on a lucky draw.
        a.items[0].item!.SetActive(true);
        armoured.Play();
        Assert.All(a.items, i => Assert.False(i.item!.ActiveSelf));
        Assert.True(armoured.Runner.helmetSet!.ActiveSelf);
    }

    [Fact]
    public void AGhostKeepsThePoseItWasTakenInAndTheFirstComesAfterOneCoolDown()
    {
        using var s = RunnerScene.Start(RunnerScene.FlatRoof);
        s.Play();
        s.Step(10);
        DashEffect trail = s.Runner.DashEffect!;
        trail.coolDown = 0.1f;
        s.Step();
        trail.emit = true;
        // A cool-down of 0.1 s is 5 steps: after 4 there is no ghost yet, after 7 there is one,
        // and a second would be due after about 10.
        s.Step(4);
        Assert.Empty(Ghosts(s));
        s.Step(3);
        DashEffect ghost = Assert.Single(Ghosts(s));
        Assert.False(ghost.emit);
        Assert.NotNull(ghost.baked);
        // ToArray copies the vertices, so the later comparison would notice if the ghost's mesh
        // were baked again.
        Vector3[] taken = ghost.baked!.Vertices.ToArray();
        Assert.True(ghost.Get<ParticleSystem>()!.IsPlaying);
        // At a speed of 4 the runner covers 0.48 in 6 steps, enough for the distance of 0.3 asked
        // for below.
        s.Step(6);
        Assert.Equal(taken, ghost.baked.Vertices.ToArray());
        Assert.True(Vector3.Distance(ghost.Transform.Position, s.Runner.Transform.Position) > 0.3f, "the ghost stays where it was left");
        Engine.Rendering.Mesh kept = ghost.baked;
        s.Step(30);
        Assert.True(ghost.IsDestroyed);

        // The next ghost bakes into the mesh of the one that is gone.
        s.Step(8);
        Assert.Contains(Ghosts(s), g => ReferenceEquals(g.baked, kept));
    }

    /// <summary>
    /// A ghost is a root of the scene and not a child of the runner, which is why it stays behind
    /// when the runner moves on.
    /// </summary>
    private static List<DashEffect> Ghosts(RunnerScene s) =>
        [.. s.World.Runtime.Scene.Roots.Where(r => r.Name == RunnerTemplate.DASH_EFFECT).Select(r => r.Get<DashEffect>()!)];

    [Fact]
    public void TheStepDustNeverTakesTheVideoColourAndTheCopOutfitIsShownOnlyOnTheCopSide()
    {
        using var s = RunnerScene.Start(RunnerScene.FlatRoof);
        s.Game.videoMode = true;
        s.Runner.SetColor();
        AnimationEffects dust = s.Runner.FindInChildren<AnimationEffects>()!;
        Color c = s.Runner.color;
        // The dust has the runner's own colour with 0.5 less alpha, while the mesh takes the video
        // colour.
        Assert.All(dust.stepParticle, p => Assert.Equal(c with { A = c.A - 0.5f }, p.StartColor));
        Assert.Equal(s.Runner.videoColor, s.Runner.meshes[0].Color);
        Assert.False(s.Runner.copSet!.ActiveSelf);
        ActivateOther outfit = s.Runner.copSet.Get<ActivateOther>()!;
        Assert.All(outfit.toActivate, t => Assert.False(t.Object.ActiveSelf));
    }

    [Theory]
    // video mode, footsteps make dust, foot, the dust that plays (-1: none)
    [InlineData(false, true, 1, 1)]
    [InlineData(false, true, 0, 0)]
    [InlineData(true, true, 1, -1)]
    [InlineData(false, false, 1, -1)]
    [InlineData(false, true, 7, -1)]
    public void FootstepsRaiseDustOnlyOutsideVideoModeAndOnlyUnderTheFootThatStepped(bool video, bool emit, int foot, int plays)
    {
        using var s = RunnerScene.Start(RunnerScene.FlatRoof);
        AnimationEffects dust = s.Runner.FindInChildren<AnimationEffects>()!;
        Assert.True(dust.stepParticle.Length >= 2, "the runner has a dust for each foot");
        // Silenced first, so that a dust found playing below was started by StepEffect.
        foreach (ParticleSystem p in dust.stepParticle) p.Stop(clear: true);
        s.Game.videoMode = video;
        dust.emit = emit;
        dust.StepEffect(foot);
        // No index equals −1, so those rows expect silence from every dust; foot 7 has no dust in
        // its row and must not throw.
        for (int i = 0; i < dust.stepParticle.Length; i++) Assert.Equal(i == plays, dust.stepParticle[i].IsPlaying);
    }
}
