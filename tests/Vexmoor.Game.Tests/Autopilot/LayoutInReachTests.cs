using System.Numerics;
using Vexmoor.App.Autopilot;

namespace Vexmoor.Tests.Autopilot;

/// <summary>The part of the layout within a runner's reach answers as the whole layout does, for points in reach.</summary>
public sealed class LayoutInReachTests
{
    private const float REACH = DangerModel.SPEED * DangerModel.HORIZON;

    [Fact]
    public void EveryPointInReachMeetsTheSameRoofsRouteAndHazardsAsInTheWholeLevel()
    {
        var request = new LevelGenerator.Request(20261226, 0.77f);
        LevelLayout layout = LevelLayout.From(LevelFile.Parse(LevelGenerator.Generate(request), LevelGenerator.FileName(request)));
        var near = new LayoutInReach();
        int checkedPoints = 0, offRoute = 0, overRoof = 0, nearHazard = 0;

        for (float along = 0f; along < layout.RouteLength; along += 3f)
        {
            Vector3 runner = layout.PointAt(along) + new Vector3(along % 5f - 2.5f, 0f, 0f);
            near.Around(layout, runner, REACH, 1.5f, static (_, _) => true);
            // Points round the runner out to the edge of its reach, on rings and spokes.
            for (float r = 0f; r <= REACH; r += 1.5f)
            {
                for (int spoke = 0; spoke < 24; spoke++)
                {
                    Vector2 p = LevelLayout.Flat(runner) + r * new Vector2(MathF.Cos(spoke * MathF.PI / 12f), MathF.Sin(spoke * MathF.PI / 12f));
                    layout.Progress(new Vector3(p.X, 0f, p.Y), out float lateral);
                    bool hazard = layout.Hazards.Any(h => LevelLayout.DistanceTo(h, p) < 1.1f);

                    Assert.Equal(layout.OverRoof(p, 0.6f), near.OverRoof(p, 0.6f));
                    Assert.Equal(lateral > 1.5f, near.OffRoute(p, 1.5f));
                    Assert.Equal(hazard, near.Hazards.ToArray().Any(h => LevelLayout.DistanceTo(h, p) < 1.1f));
                    checkedPoints++;
                    if (lateral > 1.5f) offRoute++;
                    if (layout.OverRoof(p, 0.6f)) overRoof++;
                    if (hazard) nearHazard++;
                }
            }
        }

        // Each answer came out both ways many times, and the part in reach is a small part of the level.
        Assert.All(new[] { offRoute, overRoof, nearHazard }, n => Assert.InRange(n, 50, checkedPoints - 50));
        Assert.True(near.Hazards.Length < layout.Hazards.Length / 2, $"{near.Hazards.Length} of {layout.Hazards.Length} hazards in reach");
    }
}
