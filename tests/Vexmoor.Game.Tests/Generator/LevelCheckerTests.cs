/*
 * Feeds LevelChecker small hand-written levels of two roofs and reads the problems it lists.
 * TwoRoofs builds a level from a gap and a rise; one pair of values passes and the others each
 * break one rule of the route.
 */
using System.Text.Json.Nodes;

namespace Vexmoor.Tests.Generator;

public sealed class LevelCheckerTests
{
    // Two roofs of a generated level pulled apart, raised, or stripped of their wall.
    public static TheoryData<string, float, float, string> Faults() => new()
    {
        { "gap wider than the jump", 6f, 0f, "wider than the jump" },
        { "landing too high", 2f, 2.5f, "cannot be reached" },
        { "step up without a wall", 0f, 1f, "neither a wall" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_route_the_runner_cannot_take_is_refused(string what, float gap, float rise, string expected)
    {
        // The text only names the case in the test list; the discard counts as a use of the
        // parameter.
        _ = what;
        JsonObject level = TwoRoofs(gap, rise);
        IReadOnlyList<string> problems = LevelChecker.Check(level.ToJsonString(), "fault.json");
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_roofs_a_jump_apart_pass()
    {
        Assert.Empty(LevelChecker.Check(TwoRoofs(3f, 0f).ToJsonString(), "ok.json"));
    }

    [Fact]
    public void A_broken_file_is_one_problem_naming_the_field()
    {
        JsonObject level = TwoRoofs(3f, 0f);
        level.Remove("finish");
        // Assert.Single also returns the one problem, so the count and the field's name are
        // checked together.
        Assert.Contains("finish", Assert.Single(LevelChecker.Check(level.ToJsonString(), "broken.json")));
    }

    /// <summary>
    /// The first roof is centred at z 17 and 46 long, so it ends at 40 and the second begins at 40
    /// + gap: a gap of 3 gives 43 to 83. A building's y is its base, so the tops are at -20 + 30 =
    /// 10 and at 10 + rise. The waypoint, respawn and finish of the second roof move with it.
    /// </summary>
    internal static JsonObject TwoRoofs(float gap, float rise)
    {
        float second = 40f + gap;
        return JsonNode.Parse($$"""
        {
          "name": "Two roofs", "side": "rioter",
          "playerStart": { "position": [0, 10, 0] },
          "copStarts": [ { "position": [0, 10, 2] } ],
          "waypoints": [ [0, 10, 5], [0, {{10 + rise}}, {{second + 5}}] ],
          "buildings": [
            { "id": "start", "position": [0, -20, 17], "size": [12, 30, 46], "respawn": [0, 10, 30] },
            { "id": "last", "position": [0, -20, {{second + 20}}], "size": [12, {{30 + rise}}, 40], "respawn": [0, {{10 + rise}}, {{second + 26}}] }
          ],
          "pieces": [ { "type": "fallCatcher", "position": [0, -9, 50], "size": [80, 4, 200] } ],
          "finish": { "position": [0, {{10 + rise}}, {{second + 30}}], "size": [12, 4, 1], "endSpot": [0, {{10 + rise}}, {{second + 34}}] }
        }
        """)!.AsObject();
    }
}
