using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Tests.Hazards;

public sealed class PropTests
{
    [Fact]
    public void ACoinAddsExactlyOneCoinOnceAndOnlyForThePlayer()
    {
        using var f = new TrapFixture();
        var coin = new SceneObject("Coin", f.RioterLevel.Transform) { Layer = Layers.NameToLayer("Coin") };
        coin.Transform.Position = new Vector3(0, 1, 0);
        coin.AddComponent<SphereCollider>().IsTrigger = true;
        coin.AddComponent<Coin>();
        f.Start();
        int before = f.Scene.Data.GetCoin();

        SceneObject passer = Walker(f, "Civilian", "Untagged", new Vector3(0, 1, 0));
        f.World.Step(5);
        Assert.Equal(before, f.Scene.Data.GetCoin());
        f.World.Runtime.DestroyImmediate(passer);

        Walker(f, "Runner", "Player", new Vector3(0, 1, 0));
        f.World.Step(3);
        Assert.Equal(before + 1, f.Scene.Data.GetCoin());
        Assert.Equal(1, f.Game.trash!.Transform.ChildCount);
        f.World.StepSeconds(0.2f);
        Assert.Null(f.Level.FindInChildren<Coin>(includeInactive: true));
        Assert.Equal(before + 1, f.Scene.Data.GetCoin());
    }

    [Fact]
    public void WaterSplashesFastRagdollPartsOnlyAndFloatsThemUp()
    {
        using var f = new TrapFixture();
        var water = new SceneObject("Water", f.RioterLevel.Transform);
        water.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 20);
        water.Get<BoxCollider>()!.IsTrigger = true;
        WaterBehaviour w = water.AddComponent<WaterBehaviour>();
        w.waterEffect = new SceneObject("Splash");
        f.Start();

        Rigidbody slow = Part(f, new Vector3(-3, 0, 0), new Vector3(0, -1f, 0));
        Rigidbody fast = Part(f, new Vector3(3, 0, 0), new Vector3(0, -6f, 0));
        f.World.Step(3);
        Assert.Null(slow.Transform.Find("Splash"));
        Assert.NotNull(fast.Transform.Find("Splash"));
        Assert.Equal(2f, slow.Velocity.Y, 1);
        Assert.Equal(2f, fast.Velocity.Y, 1);
    }

    [Fact]
    public void AHiddenWallAtHalfItsDistanceLosesHalfTheFade()
    {
        using var f = new TrapFixture();
        var holder = new SceneObject("Hider", f.RioterLevel.Transform);
        MeshRenderer wall = MeshRenderer.Create("Wall", Primitives.Cube, new Material(new Color(0.5f, 0.6f, 0.7f, 1f)), holder.Transform);
        HideWall h = holder.AddComponent<HideWall>();
        h.init = true;
        h.distance = 10f;
        h.wallsToInit = [wall.Transform];
        f.Start();
        var hide = f.Find<HideWall>();
        hide.walls[0].transform!.Position = f.Scene.Player.Transform.Position + new Vector3(5f, 0f, 0f);
        f.World.Step();
        Color c = hide.walls[0].renderer!.Material.Color;
        Assert.Equal(0.6f, c.A, 3);
        Assert.Equal(0.5f, c.R, 3);
    }

    private static SceneObject Walker(TrapFixture f, string name, string tag, Vector3 at)
    {
        SceneObject o = f.World.Runtime.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        o.AddComponent<CapsuleCollider>();
        return o;
    }

    private static Rigidbody Part(TrapFixture f, Vector3 at, Vector3 velocity)
    {
        SceneObject o = f.World.Runtime.CreateObject("Bone");
        o.Tag = "Ragdoll";
        o.Transform.Position = at;
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        rb.Velocity = velocity;
        return rb;
    }
}
