using Vexmoor.App.Autopilot;
using Vexmoor.App.Studio;
using Vexmoor.Engine.Storage;
using Vexmoor.Tests.Publisher.Analytics;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Generator;

/// <summary>
/// Certification plays beside a player's game (the daily level) and in studio runs: its games keep out of the
/// player's data folder and report to no server. The process's analytics address is read by every game in the
/// process, so this runs on its own.
/// </summary>
[Collection(DeviceFacts.Name)]
public sealed class CertificationIsolationTests
{
    [Fact]
    public void Certification_runs_post_nothing_and_leave_the_player_s_data_folder_alone()
    {
        using var server = new LoopbackServer();
        string player = Path.Combine(Path.GetTempPath(), "vexmoor-player-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(player);
        Uri? given = GameSession.AnalyticsUrl;
        // As if the process had been started with an analytics address and the player's data folder.
        GameSession.AnalyticsUrl = new Uri(server.BaseUrl);
        DataPaths.Override(player);
        try
        {
            LevelData level = LevelFile.Parse(LevelGenerator.Generate(new LevelGenerator.Request(2, 0.5f)), "trial.json");
            IReadOnlyList<LevelResult> runs = new InProcessRuns(2).Play(level, PilotProfile.Expert, [1, 2]);
            Assert.Equal(2, runs.Count);
            Assert.False(server.WaitFor(1, 1000), $"{server.Received.Count} posts reached the server");
            Assert.Empty(Directory.EnumerateFileSystemEntries(player));
        }
        finally
        {
            GameSession.AnalyticsUrl = given;
            DataPaths.Override(null);
            Directory.Delete(player, recursive: true);
        }
    }
}
