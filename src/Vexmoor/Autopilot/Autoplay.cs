namespace Vexmoor.App.Autopilot;

/// <summary>
/// The autopilot for code that wants a level played (a certifier, a tool): one level, one profile, one seed, in
/// a data folder of the caller's, headless, from a fresh game to its win or loss. Each run is a game of its own
/// (its own runtime, preferences and random generator), so runs on separate threads may go side by side; give
/// each its own folder.
/// </summary>
public static class Autoplay
{
    /// <summary>
    /// Plays <paramref name="level"/> (a level file not in the game's list) as the only level of the game.
    /// The report row holds the outcome ("win", "lose", "timeout", "stuck"), play seconds, deaths by cause and
    /// exceptions.
    /// </summary>
    /// <param name="dataFolder">Where the run's preference file goes; created when missing, never deleted.</param>
    /// <param name="stop">Ends the run where it is (its result then says nothing): for a run nobody waits for any more.</param>
    public static LevelResult PlayLevel(LevelData level, PilotProfile profile, int seed, string dataFolder,
        float maxPlaySeconds = LevelRun.MAX_PLAY_SECONDS, CancellationToken stop = default)
    {
        var settings = new SessionSettings
        {
            Level = 1,
            Seed = seed,
            Folder = dataFolder,
            Levels = [new ResourcesManager.MapList { map = LevelBuilder.Build(level), isCop = level.IsCop }],
            LevelFiles = [level],
        };
        return LevelRun.Play(settings, NewPilot([level], profile, seed), maxPlaySeconds: maxPlaySeconds,
            closed: stop.CanBeCanceled ? () => stop.IsCancellationRequested : null);
    }

    /// <summary>Plays the game's own level <paramref name="level"/> (from 1, as the level list numbers them).</summary>
    public static LevelResult PlayLevel(int level, PilotProfile profile, int seed, string dataFolder,
        float maxPlaySeconds = LevelRun.MAX_PLAY_SECONDS)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        // The pilot finds its way by the level files; the built-in levels have none.
        if (Modes.LevelFiles.Count == 0) throw new InvalidOperationException($"no level files in assets/{LevelLibrary.FOLDER} for the autopilot to read");
        var settings = new SessionSettings { Level = level, Seed = seed, Folder = dataFolder };
        return LevelRun.Play(settings, NewPilot(Modes.LevelFiles, profile, seed), maxPlaySeconds: maxPlaySeconds);
    }

    private static Pilot NewPilot(IReadOnlyList<LevelData> files, PilotProfile profile, int seed) =>
        new(files, new PilotOptions { Continue = false, Profile = profile, Seed = seed });
}
