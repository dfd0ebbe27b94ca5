using Vexmoor.Engine.Resources;

namespace Vexmoor.Tests.Look;

/// <summary>
/// The packaged levels load and build, name a decor set that exists, and (for levels 7 to 12) stay inside what
/// the runner can do: every step up has a wall or a ramp, every gap can be jumped, every spot and piece stands on
/// a roof, and a good run takes 20 to 60 seconds.
/// </summary>
public sealed class LevelEnvelopeTests
{
    private const float GOOD_SPEED = 5f;
    private const float CLIMB_SPEED = 2.5f;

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
        LevelData level = Load(file);
        List<BuildingData> route = LevelChecker.Route(level);
        float length = level.Finish.Position.Z - level.PlayerStart.Position.Z;
        float climbed = 0f;
        for (int i = 0; i + 1 < route.Count; i++) climbed += MathF.Max(0f, LevelChecker.Top(route[i + 1]) - LevelChecker.Top(route[i]));
        float seconds = length / GOOD_SPEED + climbed / CLIMB_SPEED;
        Assert.InRange(seconds, 20f, 60f);
    }
}
