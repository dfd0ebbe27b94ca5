using System.Numerics;

namespace Vexmoor.Bench.Budgets;

/// <summary>
/// A packaged level with its units and moving traps multiplied, as a crowded level of the game would have them:
/// copy k of each stands k/n of the run further along (wrapping round to the start), on the roof found there at
/// the height it had over its own roof. The crowd is spread over the whole run, not packed where the originals
/// stand, so that more units mean more of the level busy rather than denser heaps.
/// </summary>
internal static class CrowdedLevel
{
    private static readonly HashSet<string> Moving = ["cop", "roll", "piston", "cannon", "balancing"];

    // Copies keep this far from the start, the finish and a roof's edges, in metres.
    private const float Margin = 4f;
    private const float EdgeMargin = 1.5f;

    public static LevelData Times(LevelData level, int times)
    {
        if (times is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(times), times, "from 1 to 8 copies");
        var run = new Run(level);
        var spots = new List<Vector3>(level.AiSpots);
        var pieces = new List<PieceData>(level.Pieces);
        for (int k = 1; k < times; k++)
        {
            float along = k * run.Length / times;
            foreach (Vector3 spot in level.AiSpots) spots.Add(run.Shift(spot, along));
            foreach (PieceData piece in level.Pieces)
            {
                if (Moving.Contains(piece.Type)) pieces.Add(piece with { Position = run.Shift(piece.Position, along), Label = $"{piece.Label}~{k}" });
            }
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

    /// <summary>The stretch of roofs from the start to the finish, along +Z.</summary>
    private sealed class Run
    {
        private readonly List<BuildingData> _roofs;
        private readonly float _from;

        public Run(LevelData level)
        {
            _from = level.PlayerStart.Position.Z + Margin;
            float to = level.Finish.Position.Z - Margin;
            Length = MathF.Max(to - _from, 1f);
            _roofs = [.. level.Buildings.Where(b => b.Position.Z + b.Size.Z / 2 > _from && b.Position.Z - b.Size.Z / 2 < to)];
            if (_roofs.Count == 0) _roofs = [.. level.Buildings];
        }

        public float Length { get; }

        /// <summary>The point <paramref name="along"/> metres further along the run, on the roof there.</summary>
        public Vector3 Shift(Vector3 p, float along)
        {
            float z = _from + Wrap(p.Z - _from + along, Length);
            BuildingData roof = RoofAt(z);
            float overOwnRoof = p.Y - Top(RoofAt(p.Z));
            float halfZ = MathF.Max(roof.Size.Z / 2 - EdgeMargin, 0f);
            float halfX = MathF.Max(roof.Size.X / 2 - EdgeMargin, 0f);
            return new Vector3(
                Math.Clamp(p.X, roof.Position.X - halfX, roof.Position.X + halfX),
                Top(roof) + overOwnRoof,
                Math.Clamp(z, roof.Position.Z - halfZ, roof.Position.Z + halfZ));
        }

        /// <summary>The roof over <paramref name="z"/>, or the nearest one across a gap.</summary>
        private BuildingData RoofAt(float z) =>
            _roofs.MinBy(b => MathF.Max(MathF.Abs(z - b.Position.Z) - b.Size.Z / 2, 0f))!;

        private static float Top(BuildingData b) => b.Position.Y + b.Size.Y;

        private static float Wrap(float v, float length) => ((v % length) + length) % length;
    }
}
