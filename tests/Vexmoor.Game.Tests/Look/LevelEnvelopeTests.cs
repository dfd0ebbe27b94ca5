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
        Assert.Empty(LevelChecker.CheckRoute(Load(file)));
    }

    [Theory]
    [MemberData(nameof(OurLevels))]
    public void Spots_and_pieces_stand_on_a_roof(string file)
    {
        Assert.Empty(LevelChecker.CheckSpots(Load(file)));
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
}
