using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>Templates the traps clone at run time: the cannon ball and the water splash.</summary>
public static class TrapTemplates
{
    private static readonly Color BallColor = Color.FromHex("#23252B");
    private static readonly Color SplashColor = Color.FromHex("#BFF6FF");

    /// <summary>The cannon ball: heavy, round, lethal until it rests ("Obstacle" is what the kill rules judge).</summary>
    public static SceneObject CannonBall()
    {
        var ball = new SceneObject(ResourcesManager.CANNON_BALL) { Tag = "Obstacle" };
        Rigidbody rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        rb.Drag = 0.05f;
        SphereCollider c = ball.AddComponent<SphereCollider>();
        c.Radius = 0.35f;
        ball.AddComponent<CannonBall>();
        MeshRenderer look = MeshRenderer.Create("Look", Primitives.Sphere1, new Material(BallColor, "CannonBall"), ball.Transform);
        look.Transform.LocalScale = new Vector3(0.7f);
        return ball;
    }

    /// <summary>A short burst of white-blue drops, for a body that hits the water.</summary>
    public static SceneObject Splash()
    {
        var splash = new SceneObject("Splash");
        ParticleSystem p = splash.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = 0.6f;
        p.EmissionRate = 0f;
        p.BurstCount = 24;
        p.StartLifetime = new MinMax(0.4f, 0.8f);
        p.StartSpeed = new MinMax(3f, 6f);
        p.StartSize = new MinMax(0.12f, 0.28f);
        p.StartColor = SplashColor;
        p.GravityModifier = 1f;
        p.Shape = ParticleShape.Cone;
        p.ShapeAngle = 35f;
        p.ShapeRadius = 0.3f;
        p.EndSizeFactor = 0.3f;
        return splash;
    }

    /// <summary>A rippled cyan texture the water's wobble moves.</summary>
    public static Texture WaterTexture() => Texture.Checker(4, Color.FromHex("#19D3F0"), Color.FromHex("#4FE3F7"), 16);

    /// <summary>The templates the scene registers by name.</summary>
    public static IEnumerable<(string Name, SceneObject Template)> All()
    {
        yield return (ResourcesManager.CANNON_BALL, CannonBall());
    }
}
