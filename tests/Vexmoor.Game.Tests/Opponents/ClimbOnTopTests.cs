using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Tests.Opponents;

public sealed class ClimbOnTopTests
{
    private static readonly Vector3 FarAway = new(0f, 0f, -300f);

    /// <summary>
    /// A low roof up to z = 10, a 3 high climbable wall on it from z = 9.4, a high roof beyond; a civilian on each
    /// spot. The climb up the wall nearest the middle starts at (0.625, 8.875).
    /// </summary>
    private static OpponentScene WallLevel(ulong seed, params Spot[] spots)
    {
        OpponentScene s = OpponentScene.Start(k =>
        {
            k.Building(FarAway, new Vector3(4f, 4f, 4f), "Parking");
            k.Start(FarAway);
            k.Building(new Vector3(0f, 0f, 0f), new Vector3(12f, 4f, 20f), "Low");
            k.Building(new Vector3(0f, 3f, 20f), new Vector3(12f, 4f, 20f), "High");
            var wall = new SceneObject("Wall", k.Level.Transform) { Layer = Layers.Ground };
            wall.Transform.Position = new Vector3(0f, 1.5f, 9.7f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 3f, 0.6f);
            wall.AddComponent<Climbable>();
            k.WinLine(new Vector3(0f, 3f, 28f));
            k.Waypoint(new Vector3(0f, 3f, 25f));
            foreach (Spot spot in spots) k.AiSpot(new Vector3(spot.X, 0f, spot.Z), spot.Yaw);
        }, seed: seed);
        s.ParkRunner(FarAway);
        s.Play();
        return s;
    }

    /// <summary>Where a civilian starts on the low roof, and which way it faces.</summary>
    private readonly record struct Spot(float X, float Z, float Yaw = 0f);

    private static bool OnTop(Bot unit) => unit.Transform.Position is { Y: > 2.8f, Z: > 10.5f };

    /// <summary>
    /// A civilian's capsule sits above its origin; the climb ends with the body put on the wall top while its
    /// collider stops being a trigger. It must stay up there and run on, not drop back in front of the wall.
    /// </summary>
    [Fact]
    public void ACivilianThatClimbsAWallStaysOnTopAndRunsOn()
    {
        using OpponentScene s = WallLevel(1, new Spot(0f, 2f));
        Bot civilian = s.Civilians[0];
        ClimbBehaviour climb = civilian.Get<ClimbBehaviour>()!;
        bool climbed = false;
        for (int i = 0; i < 400 && !climbed; i++)
        {
            s.Step();
            climbed = climb.IsClimbing();
        }
        Assert.True(climbed, $"no climb; the civilian is at {civilian.Transform.Position}");
        for (int i = 0; i < 200 && climb.IsClimbing(); i++) s.Step();
        Assert.False(climb.IsClimbing());

        s.StepSeconds(1.5f);
        Vector3 p = civilian.Transform.Position;
        Assert.True(p.Y > 2.8f, $"fell back down: {p}");
        Assert.True(p.Z > 10.5f, $"not past the wall: {p}");
    }

    /// <summary>
    /// A civilian's climb stops its navigation agent until it is on top, then hands it back; the runner turning
    /// away meanwhile (which cuts the runner's own climb) leaves the civilian's climb alone.
    /// </summary>
    [Fact]
    public void ACivilianClimbStopsItsAgentUntilTheTopAndIgnoresTheRunnersHeading()
    {
        using OpponentScene s = WallLevel(1, new Spot(0f, 2f));
        Bot civilian = s.Civilians[0];
        ClimbBehaviour climb = civilian.Get<ClimbBehaviour>()!;
        Engine.Navigation.NavAgent agent = civilian.Get<IAPlayer>()!.agent!;
        for (int i = 0; i < 400 && !climb.IsClimbing(); i++) s.Step();
        Assert.True(climb.IsClimbing());
        Assert.False(agent.Enabled);

        s.Runner.Move(180f);
        s.Step();
        Assert.True(climb.IsClimbing());

        for (int i = 0; i < 200 && climb.IsClimbing(); i++) s.Step();
        Assert.False(climb.IsClimbing());
        s.StepSeconds(1.5f);
        Assert.True(agent.Enabled);
    }

    private static readonly Spot[][] Arrivals =
    [
        // Standing at the foot of the climb, turned along the wall one way or the other.
        [new(0.4f, 9.1f, 90f)],
        [new(-0.6f, 9.1f, -90f)],
        // Two side by side, and three in a wedge, running up to it together.
        [new(-0.4f, 6f), new(0.4f, 6f)],
        [new(-0.4f, 6f), new(0.4f, 6f), new(0f, 6.8f)],
        // Three pressing round the spot where it starts, two at the wall and one behind.
        [new(0.325f, 9f), new(0.925f, 9f), new(0.625f, 8.4f)],
        [new(0.1f, 8f), new(1.15f, 8f), new(0.625f, 7.2f)],
    ];

    /// <summary>
    /// However civilians come to one climb (turned aside at its foot, or several at once pressing on each other
    /// there, pushed past where it starts and turned away from the wall), every one of them gets on top.
    /// </summary>
    [Theory]
    [InlineData(0, 1ul)]
    [InlineData(1, 1ul)]
    [InlineData(2, 2ul)]
    [InlineData(2, 12ul)]
    [InlineData(3, 12ul)]
    [InlineData(4, 1ul)]
    [InlineData(5, 1ul)]
    public void CiviliansAtOneClimbAllGetOnTop(int arrival, ulong seed)
    {
        using OpponentScene s = WallLevel(seed, Arrivals[arrival]);
        List<Bot> civilians = s.Civilians;
        s.StepSeconds(6f);
        Assert.True(civilians.All(OnTop), "not all on top after 6 s: " + string.Join(", ", civilians.Select(static c => c.Transform.Position)));
    }
}
