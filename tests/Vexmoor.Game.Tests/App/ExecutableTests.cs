using System.Diagnostics;
using Vexmoor.App;
using Vexmoor.Engine.Resources;

namespace Vexmoor.Tests.App;

/// <summary>
/// The executable's doors from outside: its data folder, the level files it is shipped with, recordings handed
/// to it, and its top level. Every refusal is one line naming what was wrong, never a stack trace.
/// </summary>
[Collection(Support.DeviceFacts.Name)]
public sealed class ExecutableTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexmoor-exe-" + Guid.NewGuid().ToString("N"));

    public ExecutableTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public void Two_runs_with_one_data_folder_keep_the_first_runs_log_and_touch_no_home_folder()
    {
        string home = Path.Combine(_dir, "home");
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(home);

        (int first, _, string firstErrors) = Launch(home, "--headless", "--frames", "3", "--data-dir", data);
        Assert.True(first == 0, firstErrors);
        string firstLog = File.ReadAllText(Path.Combine(data, "vexmoor.log"));
        (int second, _, string secondErrors) = Launch(home, "--headless", "--frames", "3", "--data-dir", data);
        Assert.True(second == 0, secondErrors);

        Assert.NotEmpty(firstLog);
        Assert.Equal(firstLog, File.ReadAllText(Path.Combine(data, "vexmoor.log.1")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
    }

    [Fact]
    public void A_bad_option_value_in_the_real_process_is_one_line_and_exit_2()
    {
        (int code, string output, string errors) = Launch(Path.Combine(_dir, "home"), "--headless", "--frames", "abc");

        Assert.Equal(2, code);
        Assert.Equal("--frames 'abc' is not a whole number of at least 1. (--help lists the options)", errors.Trim());
        Assert.Empty(output);
    }

    [Fact]
    public void A_window_asked_for_without_a_display_is_one_line_and_nothing_is_started_beside_it()
    {
        string home = Path.Combine(_dir, "home");
        (int code, string output, string errors) = Launch(home, ["DISPLAY", "WAYLAND_DISPLAY"], "--frames", "3");

        Assert.Equal(1, code);
        Assert.Equal(Engine.Raylib.WindowHost.NoDisplay, errors.Trim());
        Assert.DoesNotContain("[Levels]", output);
        Assert.DoesNotContain("FONT", output);
        Assert.False(File.Exists(Path.Combine(home, ".local", "share", "Vexmoor", "prefs.json")), "no preferences should be written for a game that never opened");
    }

    public static TheoryData<string, string> BrokenLevels => new()
    {
        // level file text edit, what the one line must name
        { "\"size\": [1e39, 10, 12]", "03-broken.json: building[0] 'start': field 'size'" },
        { "\"size\": [30, 10, 12], \"oops\": 1", "03-broken.json: building[0] 'start': field 'oops'" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_file_stops_the_game_with_one_line_naming_file_piece_and_field(string size, string named)
    {
        string assets = AssetsWithBrokenLevel(size);

        foreach (string mode in new[] { "--headless --frames 3", "--autopilot --level 1" })
        {
            (int code, string errors) = RunWithAssets(assets, mode);
            Assert.Equal(2, code);
            Assert.StartsWith(named, errors.Trim(), StringComparison.Ordinal);
            AssertOneLine(errors);
        }
    }

    [WindowFact]
    public void A_broken_level_file_found_while_the_window_opens_stops_the_windowed_start_with_its_one_line()
    {
        (string size, string named) = BrokenLevels.Select(row => ((string)row[0], (string)row[1])).First();

        (int code, string errors) = RunWithAssets(AssetsWithBrokenLevel(size), "--windowed 360x780 --frames 3");

        Assert.Equal(2, code);
        Assert.StartsWith(named, errors.Trim(), StringComparison.Ordinal);
        AssertOneLine(errors);
    }

    [Fact]
    public void A_broken_level_file_read_while_the_window_opens_still_stops_the_start_before_the_scene_is_added()
    {
        (string size, string named) = ("\"size\": [1e39, 10, 12]", "03-broken.json: building[0] 'start': field 'size'");
        AssetLibrary.UseRoot(AssetsWithBrokenLevel(size));
        try
        {
            var runtime = new Engine.Runtime();
            var context = new Vexmoor.App.AppContext(runtime, new AppOptions { DataDir = Path.Combine(_dir, "data") }, windowed: true);
            var scene = new Vexmoor.App.Scenes.GameScene();

            // What the window's host does: the scene is prepared, the window opens, then the scene is built.
            scene.Prepare(context);
            LevelFormatException e = Assert.Throws<LevelFormatException>(() => scene.Build(context));

            Assert.StartsWith(named, e.Message, StringComparison.Ordinal);
            Assert.Empty(runtime.Scene.Roots);
        }
        finally
        {
            AssetLibrary.UseRoot(null);
        }
    }

    [Fact]
    public void A_folder_named_like_a_level_is_named_in_the_log_and_the_numbering_is_written_out()
    {
        string assets = CopyAssets();
        Directory.CreateDirectory(Path.Combine(assets, "levels", "02-b-folder.json"));
        using Engine.LogCapture log = Engine.Log.Capture();

        IReadOnlyList<string> files = LevelLibrary.Files(new AssetLibrary(assets));

        Assert.DoesNotContain(files, f => f.Contains("02-b-folder", StringComparison.Ordinal));
        Assert.Contains(log.Messages(Engine.LogLevel.Warning), m => m.Contains("levels/02-b-folder.json is a folder", StringComparison.Ordinal));
        Assert.Contains(log.Messages(Engine.LogLevel.Info), m => m.Contains("2 02-step-up.json, 3 03-long-drops.json", StringComparison.Ordinal));
    }

    [Theory]
    // level, whether its main button can be pressed on the first frame: Play at once; the bonus offer's no-thanks
    // only once it has shown up
    [InlineData("1", true)]
    [InlineData("2", false)]
    public void A_run_logs_once_where_its_start_went_up_to_the_first_frame_the_player_can_act_on(string level, bool atOnce)
    {
        (int code, string output, string errors) = Launch(Path.Combine(_dir, "home"), "--headless", "--frames", "200", "--level", level, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 0, errors);
        string line = Assert.Single(output.Split('\n'), l => l.StartsWith(StartupClock.LOG_PREFIX, StringComparison.Ordinal));
        int frame = int.Parse(System.Text.RegularExpressions.Regex.Match(line, "at frame ([0-9]+),").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(atOnce, frame == 1);
        string[] steps = [.. System.Text.RegularExpressions.Regex.Matches(line, @"(?:: |; )([a-z0-9 -]+) [0-9.]+ s \(compiling").Select(m => m.Groups[1].Value)];
        Assert.Equal(["runtime start", "command line", "data folder", "scene built", "scene added", atOnce ? "first frame" : $"frames 1-{frame}"], steps);
        Assert.InRange(StartupClock.SecondsIn(line), 0.01, 60);
    }

    [WindowFact]
    public void A_windowed_start_adds_the_scene_and_plays_its_first_frame_beside_the_window_and_says_when()
    {
        string report = Path.Combine(_dir, "window.json");
        (int code, string output, string errors) = Launch(Path.Combine(_dir, "home"), "--windowed", "360x780", "--frames", "30", "--level", "1",
            "--seed", "7", "--report", report, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 0, errors + output);
        string line = Assert.Single(output.Split('\n'), l => l.StartsWith(StartupClock.LOG_PREFIX, StringComparison.Ordinal));
        string[] steps = [.. System.Text.RegularExpressions.Regex.Matches(line, @"(?:: |; )([a-z0-9 -]+) [0-9.]+ s \(compiling").Select(m => m.Groups[1].Value)];
        Assert.Equal(["runtime start", "command line", "data folder", "window", "first draw warmed", "waiting for the scene", "first frame"], steps);
        string[] beside = [.. System.Text.RegularExpressions.Regex.Matches(line, @"(?:\(beside them: |s, )([a-z ]+) at [0-9.]+ s").Select(m => m.Groups[1].Value)];
        Assert.Equal(["scene built", "scene added", "first game frame"], beside);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, json.RootElement.GetProperty("callbackErrors").GetInt32());
        Assert.Equal("Home", json.RootElement.GetProperty("state").GetString());
    }

    [Fact]
    public void With_no_level_files_the_game_plays_its_built_in_levels_and_the_autopilot_says_why_it_cannot()
    {
        string assets = CopyAssets();
        foreach (string f in Directory.GetFiles(Path.Combine(assets, "levels"))) File.Delete(f);

        Assert.Equal(0, RunWithAssets(assets, "--headless --frames 3").Code);
        (int code, string errors) = RunWithAssets(assets, "--autopilot --level 1");
        Assert.Equal(2, code);
        Assert.Contains("No level files", errors, StringComparison.Ordinal);
        AssertOneLine(errors);
    }

    [Fact]
    public void Anything_unexpected_is_one_line_and_exit_1_with_the_trace_in_the_log_only()
    {
        // Standard output gone mid-run (a closed pipe): nothing a player hands the game, so not a usage error.
        var errors = new StringWriter();
        int code;
        try
        {
            code = Program.Run(["--headless", "--frames", "3", "--data-dir", Path.Combine(_dir, "data")], new ClosedWriter(), errors);
        }
        finally
        {
            Engine.Log.ToFile(null);
            Engine.Storage.DataPaths.Override(null);
        }

        Assert.Equal(1, code);
        AssertOneLine(errors.ToString());
        Assert.Contains("unexpected error: IOException: Broken pipe", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("   at ", File.ReadAllText(Path.Combine(_dir, "data", "vexmoor.log")), StringComparison.Ordinal);
    }

    private sealed class ClosedWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => throw new IOException("Broken pipe");
    }

    public static TheoryData<string, string> BadRecordings => new()
    {
        // recording text, words of the one line
        { "", "not a recording" },
        { "garbage", "not a recording" },
        { "{\"version\":1,\"level\":1,\"frameTimes\":[0.016", "not a recording" },
        { "{\"version\":1,\"frameTimes\":[NaN]}", "not a recording" },
        { "{\"version\":1,\"frameTimes\":null}", "\"frameTimes\" or \"events\" is missing" },
        { "{\"version\":1,\"frameTimes\":[0.016],\"events\":[null]}", "an event is null" },
        { "{\"version\":1,\"level\":0,\"frameTimes\":[0.016]}", "level 0 is not a level number" },
        { "null", "not a recording" },
    };

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void A_recording_that_cannot_be_replayed_is_refused_with_one_line_naming_it(string contents, string problem)
    {
        string file = Path.Combine(_dir, "run.json");
        File.WriteAllText(file, contents);

        (int code, string errors) = RunInProcess($"--replay {file} --data-dir {Path.Combine(_dir, "data")}");

        Assert.Equal(2, code);
        Assert.StartsWith(file + ": ", errors, StringComparison.Ordinal);
        Assert.Contains(problem, errors, StringComparison.Ordinal);
        AssertOneLine(errors);
        Assert.Equal(contents, File.ReadAllText(file));
    }

    [Fact]
    public void Run_folders_left_by_killed_runs_go_at_the_next_start_once_an_hour_old()
    {
        string old = Directory.CreateDirectory(Path.Combine(_dir, RunFolders.PREFIX + "old")).FullName;
        string young = Directory.CreateDirectory(Path.Combine(_dir, RunFolders.PREFIX + "young")).FullName;
        string other = Directory.CreateDirectory(Path.Combine(_dir, "someone-elses")).FullName;
        File.WriteAllText(Path.Combine(old, "prefs.json"), "{}");
        DateTime now = DateTime.UtcNow;
        foreach (string d in new[] { old, other }) Directory.SetLastWriteTimeUtc(d, now.AddHours(-2));
        Directory.SetLastWriteTimeUtc(young, now.AddMinutes(-50));

        Assert.Equal(1, RunFolders.RemoveStale(_dir, now));
        Assert.False(Directory.Exists(old));
        Assert.True(Directory.Exists(young));
        Assert.True(Directory.Exists(other));
    }

    private static void AssertOneLine(string errors)
    {
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", errors, StringComparison.Ordinal);
    }

    /// <summary>The asset folder without its sounds (the game goes on without them), in a folder of the test's own.</summary>
    private string CopyAssets()
    {
        string from = AssetLibrary.FindRoot();
        string to = Path.Combine(_dir, "assets");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith("Sounds", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, relative))!);
            File.Copy(file, Path.Combine(to, relative));
        }
        return to;
    }

    /// <summary>A copy of the assets with a level file whose first building's size is replaced by <paramref name="size"/>.</summary>
    private string AssetsWithBrokenLevel(string size)
    {
        string assets = CopyAssets();
        string level = File.ReadAllText(Path.Combine(assets, "levels", "01-first-roofs.json"));
        int at = level.IndexOf("\"size\"", level.IndexOf("\"buildings\"", StringComparison.Ordinal), StringComparison.Ordinal);
        int end = level.IndexOf(']', at) + 1;
        File.WriteAllText(Path.Combine(assets, "levels", "03-broken.json"), level[..at] + size + level[end..]);
        return assets;
    }

    private (int Code, string Errors) RunWithAssets(string assets, string args)
    {
        // The level list comes from the asset folder in use; the rest of the packaged assets stay as they are.
        AssetLibrary.UseRoot(assets);
        try
        {
            return RunInProcess($"{args} --data-dir {Path.Combine(_dir, "data")}");
        }
        finally
        {
            AssetLibrary.UseRoot(null);
        }
    }

    [WindowFact]
    public void The_autopilot_in_the_window_stops_after_the_seconds_of_play_asked_for()
    {
        string home = Path.Combine(_dir, "home");
        string report = Path.Combine(_dir, "watched.json");
        Directory.CreateDirectory(home);

        (int code, string output, string errors) = Launch(home, "--autopilot", "--in-window", "--windowed", "360x780", "--level", "1",
            "--seconds", "2", "--with-bonus", "Giant", "--report", report, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 0, errors + output);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        System.Text.Json.JsonElement run = json.RootElement.GetProperty("run");
        Assert.Equal("timeout", run.GetProperty("outcome").GetString());
        Assert.InRange(run.GetProperty("playSeconds").GetDouble(), 2.0, 2.5);
    }

    private static (int Code, string Errors) RunInProcess(string args)
    {
        var errors = new StringWriter();
        try
        {
            return (Program.Run(args.Split(' '), TextWriter.Null, errors), errors.ToString());
        }
        finally
        {
            Engine.Log.ToFile(null);
            Engine.Log.ConsoleEnabled = true;
            Engine.Storage.DataPaths.Override(null);
        }
    }

    /// <summary>The executable in a process of its own, with its home and data-home variables at <paramref name="home"/>.</summary>
    private static (int Code, string Output, string Errors) Launch(string home, params string[] args) => Launch(home, [], args);

    /// <summary>As <see cref="Launch(string, string[])"/>, with the environment's <paramref name="unset"/> variables taken away.</summary>
    private static (int Code, string Output, string Errors) Launch(string home, string[] unset, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(System.AppContext.BaseDirectory, "Vexmoor.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        foreach (string v in unset) start.Environment.Remove(v);
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
