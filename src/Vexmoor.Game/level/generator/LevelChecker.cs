using System.Numerics;

namespace Vexmoor;

/// <summary>
/// Checks a level file against the format and against what the runner can do along its route (the numbers of
/// the level design notes): every gap jumpable, every step up a climbable wall, every spot and piece on a roof.
/// The answer is the list of problems, one line each; empty means the level is fit to be played.
/// </summary>
public static class LevelChecker
{
    // What the runner's jump clears from an edge (the ground probe fires a little past it).
    public const float GAP_SAME_HEIGHT = 3.5f;
    public const float GAP_WITH_DROP = 5f;
    public const float DROP_FOR_LONG_GAP = 2f;
    public const float HIGHEST_LANDING = 1.83f;
    public const float LOWEST_CLIMB = 1.5f;

    public static IReadOnlyList<string> Check(string json, string file)
    {
        LevelData level;
        try
        {
            level = LevelFile.Parse(json, file);
        }
        catch (LevelFormatException e)
        {
            return [e.Message];
        }
        return Check(level);
    }

    public static IReadOnlyList<string> Check(LevelData level) => [.. CheckRoute(level), .. CheckSpots(level)];

    /// <summary>Every step from roof to roof along the route: a jumpable gap, a reachable landing, a climb up.</summary>
    public static IReadOnlyList<string> CheckRoute(LevelData level)
    {
        var problems = new List<string>();
        List<BuildingData> route = Route(level);
        for (int i = 0; i + 1 < route.Count; i++)
        {
            BuildingData from = route[i], to = route[i + 1];
            float gap = Start(to) - End(from);
            float rise = Top(to) - Top(from);
            string where = $"{level.File}: {from.Label} to {to.Label}";
            if (gap < -0.01f) problems.Add($"{where}: the roofs overlap");
            else if (rise > 0.01f && gap > 0.01f && rise > HIGHEST_LANDING) problems.Add($"{where}: a landing {rise:0.##} m higher cannot be reached");
            else if (rise > 0.01f && gap <= 0.01f && !HasClimb(level, from, to)) problems.Add($"{where}: {rise:0.##} m up with neither a wall to climb nor a ramp");
            else if (rise <= 0.01f && gap > (-rise >= DROP_FOR_LONG_GAP ? GAP_WITH_DROP : GAP_SAME_HEIGHT))
                problems.Add($"{where}: a gap of {gap:0.##} m with a drop of {-rise:0.##} m is wider than the jump");
        }
        return problems;
    }

    /// <summary>Every start, waypoint, AI spot and piece on a roof (water and the fall catcher excepted).</summary>
    public static IReadOnlyList<string> CheckSpots(LevelData level)
    {
        var problems = new List<string>();
        var spots = new List<(string What, Vector3 At)> { ("playerStart", level.PlayerStart.Position), ("finish", level.Finish.Position), ("endSpot", level.Finish.EndSpot) };
        spots.AddRange(level.Waypoints.Select((w, i) => ($"waypoints[{i}]", w)));
        spots.AddRange(level.AiSpots.Select((a, i) => ($"aiSpots[{i}]", a)));
        // Water sits in gaps, and the fall catcher is below everything.
        spots.AddRange(level.Pieces.Where(p => p.Type is not ("water" or "fallCatcher")).Select(p => (p.Label, p.Position)));
        foreach ((string what, Vector3 at) in spots)
            if (!level.Buildings.Any(b => OnRoof(b, at))) problems.Add($"{level.File}: {what} at {at} stands on no roof");
        return problems;
    }

    // The roofs along the run, in order: the plaza pieces of the finish lie off to the side.
    public static List<BuildingData> Route(LevelData level) =>
        [.. level.Buildings.Where(b => MathF.Abs(b.Position.X) < 1f && Start(b) < level.Finish.Position.Z + 5f).OrderBy(Start)];

    // A wall under the climbing height is a step the runner cannot take; a ramp must meet the higher roof's top.
    private static bool HasClimb(LevelData level, BuildingData from, BuildingData to) =>
        level.Pieces.Any(p => MathF.Abs(p.Position.Z + p.Size.Z / 2f - Start(to)) < 0.05f
            && ((p.Type == "wall" && Top(to) - Top(from) >= LOWEST_CLIMB && p.Position.Y + p.Size.Y >= Top(to) - 0.05f)
                || (p.Type == "ramp" && MathF.Abs(p.Position.Y + p.Size.Y - Top(to)) < 0.05f)));

    private static bool OnRoof(BuildingData b, Vector3 at) =>
        MathF.Abs(at.Y - Top(b)) < 0.05f
        && MathF.Abs(at.X - b.Position.X) <= b.Size.X / 2f
        && at.Z >= Start(b) && at.Z <= End(b);

    private static float Start(BuildingData b) => b.Position.Z - b.Size.Z / 2f;

    private static float End(BuildingData b) => b.Position.Z + b.Size.Z / 2f;

    public static float Top(BuildingData b) => b.Position.Y + b.Size.Y;
}
