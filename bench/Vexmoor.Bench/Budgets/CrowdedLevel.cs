using System.Numerics;

namespace Vexmoor.Bench.Budgets;

/// <summary>
/// A packaged level with its units and moving traps multiplied: each extra copy stands a little beside the
/// original (far enough that copies do not start inside each other), so the crowd is where the play is and the
/// runner meets all of it.
/// </summary>
internal static class CrowdedLevel
{
    private static readonly HashSet<string> Moving = ["cop", "roll", "piston", "cannon", "balancing"];

    private const float Step = 1.4f;

    // Copy k of a unit or trap stands at the k-th of these, in metres (the original at the first).
    private static readonly Vector3[] Offsets =
    [
        Vector3.Zero, new(Step, 0f, 0f), new(-Step, 0f, 0f), new(0f, 0f, Step),
        new(0f, 0f, -Step), new(Step, 0f, Step), new(-Step, 0f, -Step), new(Step, 0f, -Step),
    ];

    public static LevelData Times(LevelData level, int times)
    {
        if (times is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(times), times, "from 1 to 8 copies");
        var spots = new List<Vector3>();
        var pieces = new List<PieceData>();
        for (int k = 0; k < times; k++)
        {
            foreach (Vector3 spot in level.AiSpots) spots.Add(spot + Offsets[k]);
        }
        foreach (PieceData piece in level.Pieces)
        {
            pieces.Add(piece);
            if (!Moving.Contains(piece.Type)) continue;
            for (int k = 1; k < times; k++) pieces.Add(piece with { Position = piece.Position + Offsets[k], Label = $"{piece.Label}~{k}" });
        }
        return level with { AiSpots = spots, Pieces = pieces };
    }

    /// <summary>The packaged level list with level <paramref name="number"/> (from 1) crowded.</summary>
    public static (List<LevelData> Files, ResourcesManager.MapList[] Maps) ListWith(IReadOnlyList<LevelData> levels, int number, int times)
    {
        var files = levels.ToList();
        files[number - 1] = Times(levels[number - 1], times);
        return (files, [.. files.Select(l => new ResourcesManager.MapList { map = LevelBuilder.Build(l), isCop = l.IsCop })]);
    }
}
