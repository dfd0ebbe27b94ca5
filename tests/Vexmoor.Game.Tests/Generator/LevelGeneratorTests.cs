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
}
