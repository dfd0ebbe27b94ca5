using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Storage;
using Vexmoor.GameUtils;
using LanguageTables = System.Collections.Generic.Dictionary<string, System.Collections.Generic.Dictionary<string, string>>;

namespace Vexmoor.App.Scenes;

/// <summary>The game itself: the whole scene, started on the level asked for, with preferences saved as it runs.</summary>
public sealed class GameScene : IAppScene
{
    private VexmoorScene? _scene;
    private Task<ResourcesManager.MapList[]>? _levels;
    private Task<(VxConfig, AdNetworkSettings?, LanguageTables)>? _configuration;
    private Task<VexmoorScene>? _building;

    public string Name => "game";

    public VexmoorScene? Scene => _scene;

    public void Prepare(AppContext context)
    {
        Runtime runtime = context.Runtime;
        runtime.Random = new EngineRandom(context.Seed);
        // The game's own preferences, in the data folder it was given.
        runtime.Preferences = new PreferenceStore(Path.Combine(context.Options.DataDir, DataPaths.PreferencesFileName));
        PreferenceAutosave.Attach(runtime);
        GameServices.Of(runtime).AnalyticsBaseUrl = context.Options.AnalyticsUrl?.OriginalString;
        // The level files are read and checked beside the scene's construction, and in a window all of it beside
        // the window's opening: the roots are only built here (nothing in the runtime changes until Build adds them).
        AppOptions options = context.Options;
        _levels = Task.Run(() =>
        {
            using IDisposable current = runtime.MakeCurrent();
            ResourcesManager.MapList[] levels = VexmoorScene.DefaultLevels();
            // The level Home opens on is built here too, instead of in the first frame.
            ResourcesManager.Entry(levels, options.LevelGiven ? options.Level : new DataManager().GetLevel());
            return levels;
        });
        bool windowed = context.Windowed;
        // The first JSON a start reads costs the most: the configurations and the language tables are read beside
        // the roots, not before them.
        _configuration = Task.Run(() =>
        {
            using IDisposable current = runtime.MakeCurrent();
            // Headless runs have nobody to close an advertisement: ours close themselves there.
            return (VxConfig.Load(), windowed ? null : AdNetworkSettings.Unattended(), I18nResourcesManager.LoadTables());
        });
        _building = Task.Run(() =>
        {
            using IDisposable current = runtime.MakeCurrent();
            return VexmoorScene.Create(new SceneSettings
            {
                // Filled in by Build once the files are read.
                levels = [],
                attended = windowed,
                // The player in the window gets a daily level, made beside the game on threads of its own.
                dailyMaker = windowed ? Studio.DailyFactory.Make : null,
                dailyAheadMaker = windowed ? Studio.DailyFactory.MakeAhead : null,
            });
        });
    }

    public void Build(AppContext context)
    {
        if (_building is null) Prepare(context);
        Runtime runtime = context.Runtime;
        // A broken level file stops the start here, with its own message, before anything is played.
        ResourcesManager.MapList[] levels = _levels!.GetAwaiter().GetResult();
        (VxConfig config, AdNetworkSettings? adNetwork, LanguageTables languages) = _configuration!.GetAwaiter().GetResult();
        _scene = _building!.GetAwaiter().GetResult();
        _scene.ResourcesManager.mapList = levels;
        _scene.VxManager.vxConfig = config;
        if (adNetwork is not null) _scene.UseAdNetwork(adNetwork);
        _scene.VxManager.Object.FindInChildren<I18nResourcesManager>(includeInactive: true)?.UseTables(languages);
        StartupClock.Process.Mark("scene built");
        // The scene is stored into from outside the game's frames.
        using IDisposable current = runtime.MakeCurrent();
        if (context.Options.LevelGiven) _scene.DataManager.SetInt(DataManager.LEVEL, context.Options.Level);
        runtime.AddToScene(_scene.Roots);
    }

    public bool IsInteractive(AppContext context)
    {
        using IDisposable current = context.Runtime.MakeCurrent();
        return _scene?.Game is { } game && MenuKeys.HomeReady(game);
    }

    /// <summary>
    /// The player in the window looks at Home for a while: the level it shows is played hidden beside it meanwhile,
    /// until the player goes on from that Home.
    /// </summary>
    public void BecameInteractive(AppContext context)
    {
        if (!context.Windowed || _scene is null) return;
        Runtime runtime = context.Runtime;
        using IDisposable current = runtime.MakeCurrent();
        var left = new HomeLeft(_scene.Game, runtime);
        _ = HomeWarmup.Start(_scene.DataManager.GetLevel(), () => left.IsLeft);
    }

    /// <summary>Escape: the way back of the screen in front (through its advertisement gate, as a tap would be).</summary>
    public void Back(AppContext context)
    {
        using IDisposable current = context.Runtime.MakeCurrent();
        if (_scene?.Game is { } game) MenuKeys.Back(game);
    }

    public void Confirm(AppContext context)
    {
        using IDisposable current = context.Runtime.MakeCurrent();
        if (_scene?.Game is { } game) MenuKeys.Confirm(game);
    }

    public bool SteersByKeys(AppContext context)
    {
        using IDisposable current = context.Runtime.MakeCurrent();
        return _scene?.Game is { } game && MenuKeys.Steers(game);
    }

    public void Report(AppContext context, IDictionary<string, object?> report)
    {
        if (_scene is null) return;
        using IDisposable current = context.Runtime.MakeCurrent();
        report["state"] = _scene.Game.state.ToString();
        report["storedLevel"] = _scene.DataManager.GetLevel();
        report["map"] = _scene.Game.map?.Object.Name;
        report["isCop"] = _scene.Game.map?.isCop;
    }
}
