namespace Vexmoor.App.Studio;

/// <summary>The game's daily level: the day's seed and difficulty through the level factory.</summary>
public static class DailyFactory
{
    /// <summary>Two cores stay with the player's frames and the window.</summary>
    public static int Threads => Math.Max(1, Environment.ProcessorCount - 2);

    /// <summary>Tomorrow's level is made while the player plays: it takes a few cores only, and is not waited for.</summary>
    public const int AHEAD_THREADS = 2;

    public static string? Make(DateOnly date, string folder) => With(InProcessRuns.PlayOne)(date, folder);

    public static string? MakeAhead(DateOnly date, string folder) => With(InProcessRuns.PlayOne, AHEAD_THREADS)(date, folder);

    /// <summary>The daily maker with the runs played by <paramref name="play"/>, on <paramref name="threads"/> (all but two cores when null).</summary>
    public static DailyMaker With(PlayRun play, int? threads = null) => (date, folder) =>
    {
        var factory = new LevelFactory(new SubSeedRace(play, threads ?? Threads), TextWriter.Null);
        if (factory.Make(DailyLevel.Seed(date), DailyLevel.Difficulty(date), folder) is not { } level) return null;
        string path = Path.Combine(folder, DailyLevel.FileName(date));
        File.Move(level.file, path, overwrite: true);
        return path;
    };
}
