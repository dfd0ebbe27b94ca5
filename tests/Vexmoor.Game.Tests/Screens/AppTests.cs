/*
 * Runs the program inside the test process, headless for 30 frames on a fresh temporary data
 * folder, then checks the exit code, the JSON report and the files left behind. The exit code
 * comes first, so a failed run shows its own error text and not a missing report. Log file and
 * data path are set through static calls, so the cleanup resets both before it deletes the folder.
 */
using System.Text.Json;
using Vexmoor.App;

namespace Vexmoor.Tests.Screens;

/// <summary>The executable runs the game: headless, on the level asked for, with its preferences and log in the data folder.</summary>
[Collection(Support.DeviceFacts.Name)]
public sealed class AppTests
{
    [Theory]
    [InlineData("", 1)]
    [InlineData("--level 5", 5)]
    public void Headless_run_enters_home_on_the_level_asked_for_and_keeps_its_files_in_the_data_folder(string extra, int level)
    {
        string dir = Path.Combine(Path.GetTempPath(), "vexmoor-app-" + Guid.NewGuid().ToString("N"));
        string report = Path.Combine(dir, "report.json");
        Directory.CreateDirectory(dir);
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            // With an empty extra, Trim drops the trailing space that Split would turn into an
            // empty last argument.
            string args = $"--headless --frames 30 --data-dir {dir} --report {report} {extra}".Trim();
            int code = Program.Run(args.Split(' '), output, errors);
            Assert.True(code == 0, errors.ToString());

            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
            JsonElement r = doc.RootElement;
            Assert.Equal("game", r.GetProperty("scene").GetString());
            Assert.Equal("Home", r.GetProperty("state").GetString());
            Assert.Equal(level, r.GetProperty("storedLevel").GetInt32());
            IReadOnlyList<LevelData> files = LevelLibrary.LoadAll();
            // Level numbers start at 1 and wrap round the packaged list: level 1 reads index 0.
            Assert.Equal(files[(level - 1) % files.Count].IsCop, r.GetProperty("isCop").GetBoolean());
            Assert.Equal(0, r.GetProperty("callbackErrors").GetInt32());

            // The quit at the end writes the preferences; the log goes beside them.
            string prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));
            Assert.Contains("VX_PLAYER_LAUNCH_COUNT", prefs);
            // The quotes in the search keep longer key names from matching.
            Assert.Equal(level != 1, prefs.Contains("\"LEVEL1\"", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(dir, "vexmoor.log")));
        }
        finally
        {
            Engine.Log.ToFile(null);
            Engine.Storage.DataPaths.Override(null);
            // A file still held open makes the delete throw; swallowing that keeps the cleanup
            // from hiding the test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
