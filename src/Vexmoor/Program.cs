using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text.Json;
using Vexmoor.Engine;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Resources;
using Vexmoor.Engine.Storage;

namespace Vexmoor.App;

internal static class Program
{
    private const int EXIT_OK = 0;
    private const int EXIT_FAILED = 1;
    private const int EXIT_USAGE = 2;

    /// <summary>In the data folder: what the last start compiled on the fly.</summary>
    private const string START_PROFILE = "start.jitprofile";

    private static int Main(string[] args)
    {
        // The start's clock begins here; what came before it is the runtime's own start.
        _ = StartupClock.Process;
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// Parses the command line and runs; returns the process exit code. Nothing escapes as a stack trace: a bad
    /// option or input file is one line and exit 2, anything unexpected one line and exit 1 (the trace goes to the log).
    /// </summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            return Parse(args, output, errors);
        }
        catch (LevelFormatException e)
        {
            errors.WriteLine(e.Message);
            return EXIT_USAGE;
        }
        catch (Exception e)
        {
            return Unexpected(e, errors);
        }
    }

    private static int Parse(string[] args, TextWriter output, TextWriter errors)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, with fixed frame times, as fast as possible." };
        var frames = OptionValues.WholeNumber("--frames", "Stop after N frames.", 1, int.MaxValue);
        var seconds = OptionValues.Seconds("--seconds", "Stop after S seconds (game time headless, real time in a window).");
        var level = OptionValues.WholeNumber("--level", "Level to play, from 1; replaces the stored level (default: the stored level is played).", 1, DataManager.MAX_LEVEL);
        var seed = OptionValues.WholeNumber("--seed", "Seed of the random generator.", int.MinValue, int.MaxValue, "S");
        var dataDir = OptionValues.Text("--data-dir", "Folder for preferences, notifications, window size and the log (default: the user's data folder).", "DIR",
            "leave it out for the default folder");
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window after the last frame (windowed only).", HelpName = "FILE" };
        var report = new Option<string?>("--report") { Description = "Write a JSON summary of the run.", HelpName = "FILE" };
        var analytics = new Option<string?>("--analytics-url") { Description = "Address analytics are posted to (http or https).", HelpName = "URL" };
        var windowed = new Option<string?>("--windowed") { Description = "Window size, for example 540x1170.", HelpName = "WxH" };
        var testScene = new Option<bool>("--test-scene") { Description = "Show the renderer's test scene instead of the game." };
        var smoothEdges = new Option<bool>("--smooth-edges") { Description = "Smooth the edges of the scene in the window (costs frame time)." };

        analytics.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } u && Vexmoor.GameUtils.RequestManager.CheckAddress(u) is { } wrong)
            {
                r.AddError($"--analytics-url {wrong}.");
            }
        });
        windowed.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } w && ParseSize(w) == null)
            {
                r.AddError($"--windowed '{w}' is not a size like 540x1170 (each side 64 to 8192).");
            }
        });

        var root = new RootCommand("Vexmoor: a 3D arcade runner. Without options it opens the game window.")
        {
            headless, frames, seconds, level, seed, dataDir, screenshot, report, analytics, windowed, testScene, smoothEdges,
        };
        var autopilot = new Autopilot.AutopilotCommand(root);
        // Level generation and certification (the level designer's commands).
        var studio = new Studio.StudioCommand(root);

        var exit = EXIT_OK;
        root.SetAction(parse =>
        {
            StartupClock.Process.Mark("command line");
            var size = parse.GetValue(windowed) is { } w ? ParseSize(w)!.Value : (540, 1170);
            var options = new AppOptions
            {
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                Seconds = parse.GetValue(seconds),
                Level = parse.GetValue(level) ?? 1,
                LevelGiven = parse.GetValue(level) is not null,
                TestScene = parse.GetValue(testScene),
                Seed = parse.GetValue(seed),
                DataDir = parse.GetValue(dataDir) is { } d ? Path.GetFullPath(d) : AppOptions.DefaultDataDir(),
                Screenshot = parse.GetValue(screenshot) is { Length: > 0 } s ? Path.GetFullPath(s) : null,
                Report = parse.GetValue(report) is { Length: > 0 } rp ? Path.GetFullPath(rp) : null,
                AnalyticsUrl = parse.GetValue(analytics) is { } a ? ParseHttpUrl(a) : null,
                WindowWidth = size.Item1,
                WindowHeight = size.Item2,
                WindowSizeGiven = parse.GetValue(windowed) is not null,
                SmoothEdges = parse.GetValue(smoothEdges),
            };
            exit = studio.Wanted(parse)
                ? InDataFolder(options, processWide: true, errors, _ => studio.Run(parse, options, output, errors))
                : autopilot.Wanted(parse)
                ? InDataFolder(options, processWide: true, errors, _ => autopilot.Run(parse, options, output, errors))
                : Execute(options, output, errors);
            return exit;
        });

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // The first problem, on one line: the whole help would bury it.
            errors.WriteLine($"{result.Errors[0].Message} (--help lists the options)");
            return EXIT_USAGE;
        }

        return result.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
    }

    private static int Unexpected(Exception e, TextWriter errors)
    {
        // The trace is for us, in the log file; the player gets one line.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.Error("[App] stopped by an unexpected error: " + e);
        Log.ConsoleEnabled = console;
        var where = Log.FilePath is { } file ? $" (details in {file})" : "";
        errors.WriteLine($"Vexmoor stopped on an unexpected error: {e.GetType().Name}: {e.Message.Split('\n')[0]}{where}");
        return EXIT_FAILED;
    }

    /// <summary>Runs <paramref name="body"/> with the run's data folder set up; exit 1 when the folder cannot be used.</summary>
    /// <param name="processWide">Point the process's data folder and log file at it too (tests running beside
    /// others leave these process-wide settings alone and never touch the user's folder).</param>
    private static int InDataFolder(AppOptions options, bool processWide, TextWriter errors, Func<DataFolder, int> body)
    {
        using var folder = DataFolder.Open(options.DataDir, processWide, errors);
        return folder is null ? EXIT_FAILED : body(folder);
    }

    internal static int Execute(AppOptions options, TextWriter output, TextWriter errors, bool processWide = true)
    {
        if (options.Headless && options.Screenshot != null)
        {
            errors.WriteLine("--screenshot needs a window: leave out --headless.");
            return EXIT_USAGE;
        }

        return InDataFolder(options, processWide, errors, folder =>
        {
            if (processWide) CompileAheadFromLastStart(options.DataDir);
            return Play(options, folder.Store, output, errors);
        });
    }

    /// <summary>
    /// What the last start in this data folder compiled on the fly (the runtime writes it down once the start's
    /// compiling calms down) is compiled again now, on a background thread, before the start's own thread asks for
    /// it. A first start, or one after the game changed, just writes the list down.
    /// </summary>
    private static void CompileAheadFromLastStart(string dataDir)
    {
        ProfileOptimization.SetProfileRoot(dataDir);
        ProfileOptimization.StartProfile(START_PROFILE);
    }

    private static int Play(AppOptions options, PreferenceStore preferences, TextWriter output, TextWriter errors)
    {
        StartupClock.Process.Mark("data folder");
        LogSeed(options);
        var scene = SceneChoice.Create(options);
        var summary = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["scene"] = scene.Name,
            ["mode"] = options.Headless ? "headless" : "windowed",
            ["level"] = options.Level,
            ["seed"] = options.RunSeed,
        };
        var watch = Stopwatch.StartNew();
        var ok = options.Headless ? RunHeadless(options, preferences, scene, summary) : RunWindowed(options, preferences, scene, summary, errors);
        summary["realSeconds"] = Math.Round(watch.Elapsed.TotalSeconds, 3);
        summary["ok"] = ok;
        summary.TryAdd("frames", 0);
        summary.TryAdd("gameSeconds", 0.0);

        if (options.Report is { } reportPath && !WriteReport(reportPath, summary, errors))
        {
            return EXIT_FAILED;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene.Name}: {summary["frames"]} frames, {summary["gameSeconds"]} s of game time in {summary["realSeconds"]} s"));
        return ok ? EXIT_OK : EXIT_FAILED;
    }

    private static bool RunHeadless(AppOptions options, PreferenceStore preferences, IAppScene scene, Dictionary<string, object?> summary)
    {
        var host = new HeadlessHost(1080, 2340, AppOptions.HEADLESS_FRAME_TIME, rethrowErrors: false);
        host.Runtime.Preferences = preferences;
        var context = new AppContext(host.Runtime, options, windowed: false);
        scene.Build(context);
        StartupClock.Process.Mark("scene added");
        var limit = options.FrameLimit(AppOptions.HEADLESS_FRAME_TIME) ?? AppOptions.DEFAULT_HEADLESS_FRAMES;
        var n = 0;
        var interactive = false;
        while (n < limit && !host.Runtime.IsQuitting && !scene.IsFinished(context))
        {
            host.Step();
            n++;
            interactive = interactive || WhenInteractive(context, scene, n);
        }

        Finish(context, scene, summary, n);
        // Quitting runs the quit hooks: preferences written, the analytics session closed.
        host.Runtime.Quit();
        return host.Runtime.CallbackErrorCount == 0;
    }

    private static bool RunWindowed(AppOptions options, PreferenceStore preferences, IAppScene scene, Dictionary<string, object?> summary, TextWriter errors)
    {
        // Without a display nothing is started beside the window: no levels read, no services, no preferences touched.
        if (!WindowHost.HasDisplay())
        {
            errors.WriteLine(WindowHost.NoDisplay);
            return false;
        }

        // The glyphs need no window to be rasterised: they are ready by the time it is open.
        Vexmoor.Engine.Raylib.Text.FontCache.Shared.RasteriseAhead();
        var runtime = new Runtime { Preferences = preferences };
        var context = new AppContext(runtime, options, windowed: true);
        (int w, int h) = options.WindowSizeGiven ? (options.WindowWidth, options.WindowHeight) : WindowMemory.Load(options.DataDir, (options.WindowWidth, options.WindowHeight));
        var windowOptions = new WindowOptions { Width = w, Height = h, EdgeSmoothing = options.SmoothEdges, IconPath = AssetLibrary.Default.TryResolve("icon", AssetLibrary.ImageExtensions) };
        // The scene is added and its first frame played on a thread of its own while the window opens (the host
        // touches the runtime only from its first frame on, and no input can come before the window is up), laid
        // out for the size the window is opened at.
        runtime.ScreenWidth = w;
        runtime.ScreenHeight = h;
        scene.Prepare(context);
        Task firstFrame = Task.Run(() =>
        {
            scene.Build(context);
            StartupClock.Process.Mark("scene added");
            runtime.RunFrame(windowOptions.FirstFrameTime);
            StartupClock.Process.Mark("first game frame");
        });
        WindowHost host;
        try
        {
            host = new WindowHost(runtime, windowOptions);
            StartupClock.Process.Mark("window");
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine(e.Message);
            // Without a window the scene is never shown (its own failure no longer matters): what its first frame
            // started stops with it.
            Task.WaitAny(firstFrame);
            runtime.Quit();
            return false;
        }

        using (host)
        using (var ui = new Vexmoor.Engine.Raylib.UI.UiDrawer())
        {
            host.AddOverlay(ui);
            // What the first frame's drawing needs the first time (glyph atlases, the shaders' states) is made
            // while the scene is still being set up.
            host.WarmUp();
            StartupClock.Process.Mark("first draw warmed");
            // A broken level file stops the start here, with its own line.
            firstFrame.GetAwaiter().GetResult();
            StartupClock.Process.Mark("waiting for the scene");
            host.BackPressed += () => scene.Back(context);
            host.ConfirmPressed += () => scene.Confirm(context);
            host.SteersByKeys = () => scene.SteersByKeys(context);
            foreach (var o in context.Overlays)
            {
                host.AddOverlay(o);
            }

            var limit = options.FrameLimit(1f / 60f);
            var start = Stopwatch.StartNew();
            var screenshotAt = options.Screenshot == null ? -1 : limit ?? 60;
            bool? shot = null;
            var interactive = false;
            host.ScreenshotTaken += (_, written) => shot = written;
            while (!host.CloseRequested && !runtime.IsQuitting && !scene.IsFinished(context))
            {
                if (limit is { } l && host.FrameCount >= l)
                {
                    break;
                }

                if (options.Seconds is { } s && start.Elapsed.TotalSeconds >= s)
                {
                    break;
                }

                // The screenshot shows the last frame of a limited run (or frame 60 of an open-ended one).
                var isLast = limit is { } lim && host.FrameCount == lim - 1;
                if (options.Screenshot is { } path && shot == null && (host.FrameCount + 1 == screenshotAt || isLast))
                {
                    host.RequestScreenshot(path);
                }

                host.RunFrame(stepped: host.FrameCount == 0);
                interactive = interactive || WhenInteractive(context, scene, host.FrameCount);
            }

            Finish(context, scene, summary, host.FrameCount);
            runtime.Quit();
            if (!options.WindowSizeGiven) WindowMemory.Save(options.DataDir, host.WindowSize);
            summary["averageFps"] = host.FrameCount > 0 ? Math.Round(host.FrameCount / start.Elapsed.TotalSeconds, 1) : 0.0;
            if (options.Screenshot != null)
            {
                summary["screenshot"] = options.Screenshot;
                summary["screenshotWritten"] = shot == true;
                if (shot != true)
                {
                    errors.WriteLine($"The screenshot {options.Screenshot} was not written.");
                    return false;
                }
            }

            return runtime.CallbackErrorCount == 0;
        }
    }

    /// <summary>True from the first frame the player can act on, which ends the start's clock.</summary>
    private static bool WhenInteractive(AppContext context, IAppScene scene, int frame)
    {
        if (!scene.IsInteractive(context)) return false;
        StartupClock.Process.Interactive(frame);
        scene.BecameInteractive(context);
        return true;
    }

    private static void Finish(AppContext context, IAppScene scene, Dictionary<string, object?> summary, int frames)
    {
        summary["frames"] = frames;
        summary["gameSeconds"] = Math.Round(context.Runtime.Time.GameTime, 3);
        summary["callbackErrors"] = context.Runtime.CallbackErrorCount;
        scene.Report(context, summary);
    }

    private static bool WriteReport(string path, Dictionary<string, object?> summary, TextWriter errors)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Written beside the target and moved over it, so a reader never sees half a report.
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Cannot write the report '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>A run without --seed draws its own; the log says which, so the run can be repeated.</summary>
    internal static void LogSeed(AppOptions options) =>
        Log.Info(options.Seed is null ? $"[Run] seed {options.RunSeed} (drawn for this run; --seed {options.RunSeed} repeats it)" : $"[Run] seed {options.RunSeed}");

    internal static Uri? ParseHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    internal static (int, int)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X', '×');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
        {
            return (w, h);
        }

        return null;
    }
}
