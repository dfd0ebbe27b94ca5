using System.Numerics;
using Vexmoor.App.Autopilot;
using Vexmoor.Engine.Resources;

namespace Vexmoor.Tests.Look;

/// <summary>
/// The packaged levels load and build, name a decor set that exists, and (for levels 7 to 12) stay inside what
/// the runner can do: every step up has a wall or a ramp, every gap can be jumped, every spot and piece stands on
/// a roof, and a good run takes 20 to 60 seconds.
/// </summary>
public sealed class LevelEnvelopeTests
{
    // What the runner's jump clears from an edge (the ground probe fires a little past it).
    private const float GAP_SAME_HEIGHT = 3.5f;
    private const float GAP_WITH_DROP = 5f;
    private const float DROP_FOR_LONG_GAP = 2f;
    private const float HIGHEST_LANDING = 1.83f;

    public static TheoryData<string> AllLevels() => [.. Files(_ => true)];

    public static TheoryData<string> OurLevels() => [.. Files(IsOurs)];

    private static bool IsOurs(string file) => int.TryParse(file[..2], out int n) && n >= 7 && n <= 12;

    private static IEnumerable<string> Files(Func<string, bool> keep) =>
        AssetLibrary.Default.List(LevelLibrary.FOLDER, [".json"], recursive: false).Select(Path.GetFileName).OfType<string>().Where(keep);

    private static LevelData Load(string file) => LevelFile.Load(AssetLibrary.Default.Resolve(LevelLibrary.FOLDER + "/" + file));

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Loads_builds_and_names_an_existing_decor_set(string file)
    {
        LevelData level = Load(file);
        Map map = LevelBuilder.Build(level);
        Assert.Equal(level.DecorsName, map.decorsName);
        if (level.DecorsName.Length > 0) Assert.Contains(level.DecorsName, DecorSets.Names);
    }

    [Fact]
    public void Levels_seven_to_twelve_are_all_there_with_two_cop_levels_among_them()
    {
        List<LevelData> ours = [.. Files(IsOurs).Select(Load)];
        Assert.Equal(6, ours.Count);
        Assert.True(ours.Count(l => l.IsCop) >= 2);
        Assert.True(ours.Select(l => l.DecorsName).Distinct().Count() >= 3, "our levels show at least three backdrops");
    }

    [Theory]
    [MemberData(nameof(OurLevels))]
    public void Every_step_of_the_route_is_one_the_runner_can_take(string file)
    {
        LevelData level = Load(file);
        List<BuildingData> route = Route(level);
        for (int i = 0; i + 1 < route.Count; i++)
        {
            BuildingData from = route[i], to = route[i + 1];
            float gap = Start(to) - End(from);
            float rise = Top(to) - Top(from);
            string where = $"{from.Label} → {to.Label}";
            Assert.True(gap >= 0f, $"{where}: the roofs overlap");
            if (rise > 0f)
            {
                Assert.True(gap == 0f || rise <= HIGHEST_LANDING, $"{where}: a landing {rise} m higher cannot be reached");
                if (rise > 0.01f && gap == 0f)
                    Assert.True(HasClimbOrRamp(level, from, to), $"{where}: {rise} m up with neither a wall to climb nor a ramp");
            }
            else
            {
                float reach = -rise >= DROP_FOR_LONG_GAP ? GAP_WITH_DROP : GAP_SAME_HEIGHT;
                Assert.True(gap <= reach, $"{where}: a gap of {gap} m with a drop of {-rise} m (at most {reach})");
            }
        }
    }

    [Theory]
    [MemberData(nameof(OurLevels))]
    public void Spots_and_pieces_stand_on_a_roof(string file)
    {
        LevelData level = Load(file);
        var spots = new List<(string What, Vector3 At)> { ("playerStart", level.PlayerStart.Position), ("finish", level.Finish.Position), ("endSpot", level.Finish.EndSpot) };
        spots.AddRange(level.CopStarts.Select((s, i) => ($"copStarts[{i}]", s.Position)));
        spots.AddRange(level.Waypoints.Select((w, i) => ($"waypoints[{i}]", w)));
        spots.AddRange(level.AiSpots.Select((a, i) => ($"aiSpots[{i}]", a)));
        // Water sits in gaps or sinks into a roof, and the fall catcher is below everything.
        spots.AddRange(level.Pieces.Where(p => p.Type is not ("water" or "fallCatcher")).Select(p => (p.Label, p.Position)));
        foreach ((string what, Vector3 at) in spots)
            Assert.True(level.Buildings.Any(b => OnRoof(b, at)), $"{what} at {at} stands on no roof");
    }

    [Theory]
    [MemberData(nameof(OurLevels))]
    public void A_good_run_takes_twenty_to_sixty_seconds(string file)
    {
        // Good runs are the autopilot's, played through the pointer on three seeds: the middle win is the measure.
        int level = int.Parse(file[..2], System.Globalization.CultureInfo.InvariantCulture);
        double[] wins =
        [
            .. Enumerable.Range(1, 3)
                .Select(seed => LevelRun.Play(new SessionSettings { Level = level, Seed = seed }, new Pilot(Modes.LevelFiles, new PilotOptions { Continue = false })))
                .Where(r => r.outcome == "win")
                .Select(r => r.playSeconds)
                .Order(),
        ];
        Assert.True(wins.Length >= 2, $"the autopilot wins level {level} on at least two of three seeds");
        Assert.InRange(wins[wins.Length / 2], 20.0, 60.0);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void No_unit_starts_on_the_finish_line(string file)
    {
        // A unit placed in the finish volume counts as finished at once and never plays.
        LevelData level = Load(file);
        FinishData f = level.Finish;
        Vector3 half = f.Size / 2f + new Vector3(1f);
        Vector3 centre = f.Position + new Vector3(0f, f.Size.Y / 2f, 0f);
        IEnumerable<(string what, Vector3 at)> units =
            level.Pieces.Where(p => p.Type == "cop").Select(p => (p.Label, p.Position))
                .Concat(level.CopStarts.Select(s => ("cop start", s.Position)))
                .Append(("player start", level.PlayerStart.Position));
        foreach ((string what, Vector3 at) in units)
        {
            Vector3 d = Vector3.Abs(at - centre);
            Assert.False(d.X < half.X && d.Y < half.Y && d.Z < half.Z, $"{what} at {at} starts on the finish line");
        }
    }

    // The roofs along the run, in order: the plaza pieces of the finish lie off to the side.
    private static List<BuildingData> Route(LevelData level) =>
        [.. level.Buildings.Where(b => MathF.Abs(b.Position.X) < 1f && Start(b) < level.Finish.Position.Z + 5f).OrderBy(Start)];

    private static bool HasClimbOrRamp(LevelData level, BuildingData from, BuildingData to) =>
        level.Pieces.Any(p =>
            (p.Type == "wall" && MathF.Abs(p.Position.Z + p.Size.Z / 2f - Start(to)) < 0.05f && p.Position.Y + p.Size.Y >= Top(to) - 0.05f)
            || (p.Type == "ramp" && MathF.Abs(p.Position.Z + p.Size.Z / 2f - Start(to)) < 0.05f && MathF.Abs(p.Position.Y + p.Size.Y - Top(to)) < 0.05f));

    private static bool OnRoof(BuildingData b, Vector3 at) =>
        MathF.Abs(at.Y - Top(b)) < 0.05f
        && MathF.Abs(at.X - b.Position.X) <= b.Size.X / 2f
        && at.Z >= Start(b) && at.Z <= End(b);

    private static float Start(BuildingData b) => b.Position.Z - b.Size.Z / 2f;

    private static float End(BuildingData b) => b.Position.Z + b.Size.Z / 2f;

    private static float Top(BuildingData b) => b.Position.Y + b.Size.Y;
}
