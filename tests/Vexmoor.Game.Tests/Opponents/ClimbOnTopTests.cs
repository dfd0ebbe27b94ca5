using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Tests.Opponents;

[Collection("Game")]
public sealed class ClimbOnTopTests
{
    private static readonly Vector3 FarAway = new(0f, 0f, -300f);

    /// <summary>
    /// A civilian's capsule sits above its origin; the climb ends with the body put on the wall top while its
    /// collider stops being a trigger. It must stay up there and run on, not drop back in front of the wall.
    /// </summary>
    [Fact]
    public void ACivilianThatClimbsAWallStaysOnTopAndRunsOn()
    {
        using OpponentScene s = OpponentScene.Start(k =>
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
            k.AiSpot(new Vector3(0f, 0f, 2f));
        });
        s.ParkRunner(FarAway);
        s.Play();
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
}
