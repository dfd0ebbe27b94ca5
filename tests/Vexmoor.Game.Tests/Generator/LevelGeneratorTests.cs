using System.Globalization;

namespace Vexmoor.Tests.Generator;

public sealed class LevelGeneratorTests
{
    public static TheoryData<int, float> Requests() => new()
    {
        { 1, 0f }, { 2, 0.2f }, { 3, 0.5f }, { 4, 0.9f }, { 5, 1f }, { 20261225, 0.35f }, { -7, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void The_same_seed_and_difficulty_give_the_same_file_in_any_culture(int seed, float difficulty)
    {
        var request = new LevelGenerator.Request(seed, difficulty);
        string first = LevelGenerator.Generate(request);
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // A decimal comma would show up in every number written through the culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(first, LevelGenerator.Generate(request));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        Assert.NotEqual(first, LevelGenerator.Generate(request with { SubSeed = 1 }));
    }

    [Fact]
    public void Every_generated_level_passes_the_checker()
    {
        var problems = new List<string>();
        for (int seed = 1; seed <= 60; seed++)
        {
            var request = new LevelGenerator.Request(seed, (seed % 11) / 10f, seed % 3);
            problems.AddRange(LevelChecker.Check(LevelGenerator.Generate(request), LevelGenerator.FileName(request)));
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Harder_levels_carry_more_traps_and_cops()
    {
        static int Dangers(float d) => Enumerable.Range(1, 20)
            .Select(s => LevelFile.Parse(LevelGenerator.Generate(new LevelGenerator.Request(s, d)), "x.json"))
            .Sum(l => l.Pieces.Count(p => p.Type is not ("coin" or "arrow" or "wall" or "fallCatcher")));
        Assert.True(Dangers(0.9f) > Dangers(0.1f) * 1.3f);
    }
    // The farthest a steering runner (6 m/s) lands past the edge, by how far the landing is below the take-off.
    private static readonly (float Drop, float Reach)[] Landing = [(0f, 7.3f), (2f, 9f), (4f, 10.2f), (8f, 12.2f)];

    [Fact]
    public void No_trap_stands_where_a_jump_lands()
    {
        const float steer = 2.5f;
        var problems = new List<string>();
        for (int seed = 1; seed <= 80; seed++)
        {
            var request = new LevelGenerator.Request(seed, (seed % 11) / 10f);
            LevelData level = LevelFile.Parse(LevelGenerator.Generate(request), LevelGenerator.FileName(request));
            List<BuildingData> route = LevelChecker.Route(level);
            for (int i = 1; i < route.Count; i++)
            {
                BuildingData from = route[i - 1], to = route[i];
                float start = to.Position.Z - to.Size.Z / 2f;
                float gap = start - (from.Position.Z + from.Size.Z / 2f);
                if (gap <= 0.01f) continue;
                float drop = LevelChecker.Top(from) - LevelChecker.Top(to);
                float clear = start + Landing.First(l => l.Drop >= drop).Reach - gap + steer;
                problems.AddRange(level.Pieces
                    .Where(p => p.Type is not ("coin" or "arrow" or "fallCatcher" or "water" or "wall" or "cop"))
                    .Where(p => MathF.Abs(p.Position.Y - LevelChecker.Top(to)) < 0.05f && p.Position.Z >= start && p.Position.Z < clear)
                    .Select(p => $"{level.File}: {p.Label} at {p.Position.Z:0.#} m, landings reach {clear - steer:0.#} m"));
            }
        }
        Assert.Empty(problems);
    }
}
