using System.Numerics;
using System.Text.Json.Nodes;
using Vexmoor.App.Autopilot;
using Vexmoor.Engine.Resources;

namespace Vexmoor.Tests.Autopilot;

/// <summary>What the pilot takes to be in its way on a roof with one piece on it.</summary>
public sealed class DangerModelTests
{
    [Theory]
    // A block cannot be climbed: a runner that meets one stands stuck behind it.
    [InlineData("block", 0f, true)]
    [InlineData("block", 5f, false)]
    [InlineData("ramp", 0f, false)]
    public void ARunTowardsAPieceIsWarnedOffOnlyWhenThePieceHoldsTheRunnerUp(string type, float aimX, bool inTheWay)
    {
        // The cop's first roof, the runner 6 m short of a 2 m piece on its straight line.
        JsonNode level = JsonNode.Parse(File.ReadAllText(AssetLibrary.Default.Resolve(LevelLibrary.FOLDER + "/05-night-patrol.json")))!;
        level["pieces"] = JsonNode.Parse($$"""[{"type": "{{type}}", "position": [0, 10, 6], "size": [2, 2, 2]}]""");
        LevelLayout layout = LevelLayout.From(LevelFile.Parse(level.ToJsonString(), "piece.json"));
        var view = new PlayerView();
        var danger = new DangerModel(watchesBeams: true);
        danger.Watch(view, layout);

        float weighed = danger.Danger(view, layout, new Vector3(0f, 10f, 0f), new Vector2(aimX, 12f), new Vector2(0f, 1f), DangerModel.SPEED);

        Assert.Equal(inTheWay, weighed > 0f);
    }
}
