using Vexmoor.App.Autopilot;
using Vexmoor.App.Studio;
using Vexmoor.Engine.Storage;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Generator;

/// <summary>
/// Certification plays beside a player's game (the daily level) and in studio runs: its games keep out of the
/// player's data folder. The data folder is the process's, so this runs on its own.
/// </summary>
[Collection(DeviceFacts.Name)]
public sealed class CertificationIsolationTests
{
    [Fact]
    public void Certification_runs_leave_the_player_s_data_folder_alone()
    {
        string player = Path.Combine(Path.GetTempPath(), "vexmoor-player-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(player);
        DataPaths.Override(player);
        try
        {
            LevelData level = LevelFile.Parse(LevelGenerator.Generate(new LevelGenerator.Request(2, 0.5f)), "trial.json");
            IReadOnlyList<LevelResult> runs = new InProcessRuns(2).Play(level, PilotProfile.Expert, [1, 2]);
            Assert.Equal(2, runs.Count);
            Assert.Empty(Directory.EnumerateFileSystemEntries(player));
        }
        finally
        {
            DataPaths.Override(null);
            Directory.Delete(player, recursive: true);
        }
    }
}
