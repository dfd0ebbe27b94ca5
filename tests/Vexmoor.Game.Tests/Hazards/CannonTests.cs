using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Constraints;

namespace Vexmoor.Tests.Hazards;

public sealed class CannonTests
{
    private const float RANGE = 20f;

    private static void AddCannon(SceneObject level, float timeToBegin = 1f)
    {
        var root = new SceneObject("Cannon", level.Transform);
        var barrel = new SceneObject("Barrel", root.Transform);
        barrel.AddComponent<LookAtConstraint>();
        var rear = new SceneObject("Rear", barrel.Transform);
        var muzzle = new SceneObject("Muzzle", barrel.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 1.5f);
        var aim = new SceneObject("InitialTarget", root.Transform);
        aim.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        CannonBehaviour c = root.AddComponent<CannonBehaviour>();
        c.timeToBegin = timeToBegin;
        c.minDistanceToReact = RANGE;
        c.cannonSpot = rear.Transform;
        c.shootingSpot = muzzle.Transform;
        c.initialTarget = aim.Transform;
    }

    private static int Balls(TrapFixture f) => f.Game.trash!.FindAllInChildren<CannonBall>(includeInactive: true).Count;

    [Fact]
    public void ItPicksTheNearestNonCopInRangeAndFiresTwoSecondsLater()
    {
        using var f = new TrapFixture();
        AddCannon(f.RioterLevel);
        Dummy.Place(f.RioterLevel.Transform, "cop", new Vector3(0, 0, 3), Unit.UnitTypes.Cop);
        Dummy.Place(f.RioterLevel.Transform, "far", new Vector3(0, 0, 15), Unit.UnitTypes.Civilian);
        Dummy.Place(f.RioterLevel.Transform, "near", new Vector3(0, 0, 8), Unit.UnitTypes.Civilian);
        f.Start();
        f.Play();
        var cannon = f.Find<CannonBehaviour>();

        f.World.StepSeconds(1.1f); // first search at timeToBegin
        Assert.Equal("near", cannon.Target!.Name);
        f.World.StepSeconds(1.8f);
        Assert.Equal(0, Balls(f));
        f.World.StepSeconds(0.3f); // 2 s after the pick
        Assert.Equal(1, Balls(f));
        // The barrel has cross-faded onto the target's aiming point.
        ConstraintSource aim = cannon.LookAt!.GetSource(1);
        Assert.Equal("Chest", aim.SourceTransform!.Object.Name);
        Assert.Equal(1f, aim.Weight, 2);
    }

    [Fact]
    public void ATargetAtExactlyTheRangeIsKeptButNeverPicked()
    {
        using var f = new TrapFixture();
        AddCannon(f.RioterLevel);
        Dummy edge = Dummy.Place(f.RioterLevel.Transform, "edge", new Vector3(0, 0, RANGE), Unit.UnitTypes.Civilian);
        Dummy inside = Dummy.Place(f.RioterLevel.Transform, "inside", new Vector3(0, 0, RANGE - 1f), Unit.UnitTypes.Civilian);
        f.Start();
        f.Play();
        var cannon = f.Find<CannonBehaviour>();
        SceneObject edgeClone = f.Level.FindAllInChildren<Dummy>().Single(d => d.Name == "edge").Object;
        edgeClone.Transform.Position = new Vector3(0, 0, 50f);

        f.World.StepSeconds(1.1f);
        Assert.Equal("inside", cannon.Target!.Name);
        cannon.Target.Transform.Position = new Vector3(0, 0, RANGE); // exactly at the range: still valid
        f.World.StepSeconds(2f);
        Assert.Equal("inside", cannon.Target!.Name);
        Assert.True(cannon.HasValidTarget());

        // A new search finds nothing strictly inside: the edge unit is not picked, and the cannon fires on.
        cannon.Target.Transform.Position = new Vector3(0, 0, 60f);
        edgeClone.Transform.Position = new Vector3(0, 0, RANGE);
        int before = Balls(f);
        f.World.StepSeconds(2f);
        Assert.False(cannon.HasValidTarget());
        Assert.NotEqual("edge", cannon.Target?.Name);
        f.World.StepSeconds(4f);
        Assert.True(Balls(f) >= before + 2);
        _ = edge;
        _ = inside;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADeadOrFinishedTargetIsReplacedByTheNextNearest(bool dies)
    {
        using var f = new TrapFixture();
        AddCannon(f.RioterLevel);
        Dummy.Place(f.RioterLevel.Transform, "first", new Vector3(0, 0, 5), Unit.UnitTypes.Civilian);
        Dummy.Place(f.RioterLevel.Transform, "second", new Vector3(0, 0, 9), Unit.UnitTypes.Civilian);
        f.Start();
        f.Play();
        var cannon = f.Find<CannonBehaviour>();
        f.World.StepSeconds(1.1f);
        if (dies) ((Dummy)cannon.Target!).Kill();
        else cannon.Target!.isDone = true;
        f.World.StepSeconds(2f);
        Assert.Equal("second", cannon.Target!.Name);
    }

    [Fact]
    public void ACannonInACopLevelSwitchesItselfOff()
    {
        using var f = new TrapFixture();
        AddCannon(f.Scene.Levels[1].Object);
        f.Scene.Data.NextLevel();
        f.Start();
        Assert.True(f.Level.isCop);
        var cannon = f.Find<CannonBehaviour>();
        Assert.False(cannon.Object.ActiveSelf);
        Dummy.Place(f.Level.Transform, "civ", new Vector3(0, 0, 5), Unit.UnitTypes.Civilian);
        f.Play();
        f.World.StepSeconds(6f);
        Assert.Equal(0, Balls(f));
    }

    [Fact]
    public void ACannonInAGroupHiddenAtPlayStaysQuiet()
    {
        using var f = new TrapFixture();
        var group = new SceneObject("Traps", f.RioterLevel.Transform);
        AddCannon(group);
        Dummy.Place(f.RioterLevel.Transform, "civ", new Vector3(0, 0, 5), Unit.UnitTypes.Civilian);
        f.Start();
        f.World.Step();
        f.Level.Object.Transform.Find("Traps")!.Object.SetActive(false);
        f.Play();
        f.World.StepSeconds(6f);
        Assert.Equal(0, Balls(f));
    }
}
