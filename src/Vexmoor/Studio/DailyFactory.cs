namespace Vexmoor.App.Studio;

/// <summary>The game's daily level: the day's seed and difficulty through the level factory, certified in child processes.</summary>
public static class DailyFactory
{
    public static string? Make(DateOnly date, string folder)
    {
        using var runs = new ChildProcessRuns(Environment.ProcessorCount);
        var factory = new LevelFactory(new Certifier(runs), TextWriter.Null);
        if (factory.Make(DailyLevel.Seed(date), DailyLevel.Difficulty(date), folder) is not { } level) return null;
        string path = Path.Combine(folder, DailyLevel.FileName(date));
        File.Move(level.file, path, overwrite: true);
        return path;
    }
}
