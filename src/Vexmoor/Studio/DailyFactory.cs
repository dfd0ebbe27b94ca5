namespace Vexmoor.App.Studio;

/// <summary>The game's daily level: the day's seed and difficulty through the level factory.</summary>
public static class DailyFactory
{
    // Two cores stay with the player's frames and the window.
    private static int Threads => Math.Max(1, Environment.ProcessorCount - 2);

    public static string? Make(DateOnly date, string folder)
    {
        var factory = new LevelFactory(new SubSeedRace(InProcessRuns.PlayOne, Threads), TextWriter.Null);
        if (factory.Make(DailyLevel.Seed(date), DailyLevel.Difficulty(date), folder) is not { } level) return null;
        string path = Path.Combine(folder, DailyLevel.FileName(date));
        File.Move(level.file, path, overwrite: true);
        return path;
    }
}
