using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Tests.Hazards;

public sealed class MovingTrapTests
{
    private static Piston AddPiston(SceneObject level, float timing, float speed)
    {
        var root = new SceneObject("Piston", level.Transform);
        root.Transform.Position = new Vector3(0f, 0f, 10f);
        var cylinders = new SceneObject("Cylinders", root.Transform);
        var plate = new SceneObject("Plate", root.Transform);
        Rigidbody body = plate.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        plate.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 0.5f);
        Piston p = root.AddComponent<Piston>();
        p.timing = timing;
        p.speed = speed;
        p.cylinders = cylinders.Transform;
        p.pusher = body;
        return p;
    }

    [Fact]
    public void APistonStrokesOutInItsSpeedAndReturnsInTwiceThat()
    {
        using var f = new TrapFixture();
        AddPiston(f.RioterLevel, timing: 3f, speed: 0.5f);
        f.Start();
        var piston = f.Find<Piston>();
        Transform plate = piston.pusher!.Transform, cylinders = piston.cylinders!;
        float restZ = plate.Position.Z;

        f.World.StepSeconds(2.9f);
        Assert.Equal(restZ, plate.Position.Z, 3);
        f.World.StepSeconds(0.62f); // 3.5 s: fully out
        Assert.Equal(restZ + Piston.PISTON_RANGE, plate.Position.Z, 1);
        Assert.Equal(0.8f, cylinders.LocalScale.Z, 1);
        f.World.StepSeconds(0.5f); // halfway back
        Assert.Equal(restZ + Piston.PISTON_RANGE / 2f, plate.Position.Z, 0);
        f.World.StepSeconds(0.55f); // 4.5 s: home
        Assert.Equal(restZ, plate.Position.Z, 2);
        Assert.Equal(0.1f, cylinders.LocalScale.Z, 2);
    }

    [Fact]
    public void APistonFasterThanItsStrokeNeverLeavesThePlateOut()
    {
        using var f = new TrapFixture();
        AddPiston(f.RioterLevel, timing: 1f, speed: 0.5f); // a stroke takes 1.5 s, one starts every 1 s
        f.Start();
        var piston = f.Find<Piston>();
        Transform plate = piston.pusher!.Transform;
        float restZ = plate.Position.Z;
        for (int i = 0; i < 500; i++)
        {
            f.World.Step();
            Assert.InRange(plate.Position.Z, restZ + Piston.PISTON_RANGE - 0.01f, restZ + 0.01f);
        }
        piston.CancelInvoke(nameof(Piston.Activate));
        f.World.StepSeconds(2f);
        Assert.Equal(restZ, plate.Position.Z, 2);
    }

    [Fact]
    public void ARollRunsBothLegsEndlesslyAndSpinsHalfATurnASecond()
    {
        using var f = new TrapFixture();
        var root = new SceneObject("Roll", f.RioterLevel.Transform);
        var body = new SceneObject("Body", root.Transform);
        Rigidbody rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var cylinder = new SceneObject("Cylinder", body.Transform);
        Roll roll = root.AddComponent<Roll>();
        roll.timing = 1f;
        roll.speed = 2f;
        roll.roll = rb;
        roll.cylinder = cylinder.Transform;
        f.Start();
        roll = f.Find<Roll>();
        Transform moving = roll.roll!.Transform;
        float startZ = moving.Position.Z;

        f.World.StepSeconds(1.5f); // half a second into the first leg
        Assert.Equal(90f, MathF.Abs(MathX.DeltaAngle(0f, roll.cylinder!.LocalEulerAngles.Y)), 0);
        f.World.StepSeconds(1.5f); // 3 s: end of the first leg
        Assert.Equal(startZ + Roll.RANGE, moving.Position.Z, 1);
        f.World.StepSeconds(2f); // 5 s: back
        Assert.Equal(startZ, moving.Position.Z, 1);
        f.World.StepSeconds(6f); // 11 s: out again after three more legs
        Assert.Equal(startZ + Roll.RANGE, moving.Position.Z, 1);
    }

    [Fact]
    public void ABallThatSlowsTwiceBecomesInertInTheSecondSlowPhase()
    {
        using var f = new TrapFixture();
        f.Start();
        SceneObject ball = f.World.Runtime.Clone(f.Ball, new Vector3(0f, 50f, 0f), Quaternion.Identity, f.Game.trash!.Transform);
        Rigidbody rb = ball.Get<Rigidbody>()!;
        rb.UseGravity = false;
        CannonBall cb = ball.Get<CannonBall>()!;

        void Hold(float speed, int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                rb.Velocity = new Vector3(speed, 0f, 0f);
                f.World.Step();
            }
        }

        Hold(1f, 5);   // 0.1 s slow
        Hold(10f, 10); // fast again
        Assert.True(cb.IsActive);
        Assert.Equal("Obstacle", ball.Tag);
        Hold(1f, 7);   // 0.14 s more: 0.24 s slow in all
        Assert.True(cb.IsActive);
        Hold(1f, 2);   // past 0.25 s
        Assert.False(cb.IsActive);
        Assert.Equal(SceneObject.DefaultTag, ball.Tag);
        Assert.False(cb.Enabled);
    }
}
