/*
 * Sends the runner at an obstacle box, once as a giant and once plain, and checks that the giant
 * passes it alive and still playing while the plain runner does not get through.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Tests.Players;

[Collection("Game")]
public sealed class GiantTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_giant_runs_through_an_obstacle_box_that_stops_a_plain_runner(bool giant)
    {
        using var s = RunnerScene.Start(k =>
        {
            RunnerScene.FlatRoof(k);
            // An obstacle box as level files place it, across the runner's way.
            var box = new SceneObject("Box", k.Level.Transform) { Tag = LevelTags.OBSTACLE };
            box.Transform.Position = new Vector3(0f, 0f, 6f);
            BoxCollider c = box.AddComponent<BoxCollider>();
            c.Size = new Vector3(10f, 1.2f, 1f);
            c.Center = new Vector3(0f, 0.6f, 0f);
            box.AddComponent<NavObstacle>();
        }, bonuses: giant ? [Bonus.Giant] : []);
        s.Play();
        // Ends on reaching z = 12, well past the box's far face at 6.5, on leaving play, or after
        // 5 seconds.
        for (int i = 0; i < 250 && s.Game.state == States.Playing && s.Runner.Transform.Position.Z < 12f; i++) s.Step();

        Assert.Equal(giant, s.Runner.Transform.Position.Z > 12f);
        Assert.Equal(giant, s.Game.state == States.Playing && s.Runner.isAlive);
    }
}
