/*
 * Builds a small JSON level with LevelBuilder and checks that its pieces become trap components.
 * One test inspects the built tree without playing it, looking at settings, tags, colliders and
 * linked parts. The other lifts the built beam out of its level, hangs it into the level of a
 * TrapFixture, plays that and measures how far the beam turns. Both parse the same Level text, so
 * editing a piece there can affect either test.
 */
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Tests.Hazards;

/// <summary>Trap pieces in a level file become working traps with the right lethal parts.</summary>
[Collection("Game")]
public sealed class TrapPieceTests
{
    /// <summary>
    /// Each trap type occurs once here, so the first component of a type found in the built tree
    /// comes from its one piece. Values such as timing 3, speed 0.5 and angle 2500 are repeated in
    /// the assertions and have to change together with them.
    /// </summary>
    private const string Level = """
    {
      "name": "Traps",
      "side": "rioter",
      "direction": [1, 0, 0],
      "playerStart": { "position": [0, 10, 0], "yaw": 90 },
      "copStarts": [ { "position": [2, 10, 0] } ],
      "waypoints": [ [10, 10, 0] ],
      "buildings": [ { "position": [20, 0, 0], "size": [60, 10, 14], "respawn": [5, 10, 0] } ],
      "pieces": [
        { "type": "piston", "group": "obstacles", "position": [10, 10, 4], "timing": 3, "speed": 0.5 },
        { "type": "roll", "position": [20, 10, -3], "timing": 0, "speed": 2 },
        { "type": "balancing", "position": [30, 10, 0], "size": [6, 0.6, 0.6], "angle": 2500, "axis": [0, 1, 0] },
        { "type": "cannon", "position": [40, 10, 6], "rotation": [0, 180, 0], "minDistanceToReact": 25 },
        { "type": "water", "position": [60, 0, 0], "size": [10, 2, 14], "scrollSpeed": [0.1, 0.1] },
        { "type": "coin", "position": [5, 10, 0] },
        { "type": "hideWall", "position": [45, 10, -6], "size": [8, 6, 1], "distance": 12 }
      ],
      "finish": { "position": [48, 10, 0], "size": [1, 4, 14], "endSpot": [55, 10, 0] }
    }
    """;

    [Fact]
    public void EveryTrapPieceCarriesItsBehaviourAndItsLethalParts()
    {
        SceneObject level = LevelBuilder.Build(LevelFile.Parse(Level, "traps.json")).Object;

        Piston piston = level.FindInChildren<Piston>(includeInactive: true)!;
        Assert.Equal((3f, 0.5f), (piston.timing, piston.speed));
        Assert.Equal("Obstacle", piston.pusher!.Object.Tag);
        Assert.True(piston.pusher.IsKinematic);

        Roll roll = level.FindInChildren<Roll>(includeInactive: true)!;
        Assert.Equal("Obstacle", roll.roll!.Object.Tag);
        Assert.NotNull(roll.cylinder);

        Balancing swing = level.FindInChildren<Balancing>(includeInactive: true)!;
        Assert.Equal("Obstacle", swing.Object.Tag);
        Assert.Equal(2500f, swing.angle);

        CannonBehaviour cannon = level.FindInChildren<CannonBehaviour>(includeInactive: true)!;
        Assert.Equal(25f, cannon.minDistanceToReact);
        Assert.NotNull(cannon.shootingSpot);
        Assert.NotNull(cannon.initialTarget);

        WaterBehaviour water = level.FindInChildren<WaterBehaviour>(includeInactive: true)!;
        Assert.NotNull(water.waterEffect);
        Assert.True(water.Object.Get<Collider>()!.IsTrigger);

        Coin coin = level.FindInChildren<Coin>(includeInactive: true)!;
        Assert.True(coin.Object.Get<Collider>()!.IsTrigger);

        HideWall hide = level.FindInChildren<HideWall>(includeInactive: true)!;
        // The level has one hideWall piece, which must register exactly one wall.
        Assert.Single(hide.wallsToInit);
    }

    [Fact]
    public void The_beam_of_a_level_file_swings_through_its_reach_once_played()
    {
        using var f = new TrapFixture();
        Map built = LevelBuilder.Build(LevelFile.Parse(Level, "traps.json"));
        // The component may sit deeper than the piece's root, so the loop climbs until the parent
        // is the level itself. The whole piece is then moved, with whatever parents the beam
        // depends on.
        Transform piece = built.Object.FindInChildren<Balancing>(includeInactive: true)!.Transform;
        while (piece.Parent != built.Transform) piece = piece.Parent!;
        piece.SetParent(f.RioterLevel.Transform);
        // The piece is under the rioter level before Start and Play, so it goes through both
        // together with that level.
        f.Start();
        f.Play();

        Balancing beam = f.Find<Balancing>();
        float rest = beam.Transform.EulerAngles.Y;
        // Both extremes start at 0, the rest angle, and DeltaAngle gives the signed shortest turn,
        // so passing 0 or 360 is no jump: from 10 to 350 counts as -20.
        float least = 0f, most = 0f;
        // At 0.02 s a step, 400 steps cover 8 seconds of swinging.
        for (int i = 0; i < 400; i++)
        {
            f.World.Step();
            float turned = MathX.DeltaAngle(rest, beam.Transform.EulerAngles.Y);
            least = MathF.Min(least, turned);
            most = MathF.Max(most, turned);
        }
        // 2500 × the 0.02 s step: 50 degrees each way about the vertical.
        Assert.InRange(most - least, 80f, 101f);
    }
}
