using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Storage;
using Vexmoor.GameUtils;

namespace Vexmoor.App.Scenes;

/// <summary>The game itself: the whole scene, started on the level asked for, with preferences saved as it runs.</summary>
public sealed class GameScene : IAppScene
{
    private VexmoorScene? _scene;

    public string Name => "game";

    public VexmoorScene? Scene => _scene;

    public void Build(AppContext context)
    {
        Runtime runtime = context.Runtime;
        runtime.Random = new EngineRandom(context.Seed);
        // The game's own preferences, in the data folder it was given.
        runtime.Preferences = new PreferenceStore(Path.Combine(context.Options.DataDir, DataPaths.PreferencesFileName));
        PreferenceAutosave.Attach(runtime);
        GameServices.Of(runtime).AnalyticsBaseUrl = context.Options.AnalyticsUrl?.OriginalString;
        // The scene is built and stored into from outside the game's frames.
        using IDisposable current = runtime.MakeCurrent();
        ResourcesManager.MapList[] levels = VexmoorScene.DefaultLevels();
        StartupClock.Process.Mark("level files");
        // Headless runs have nobody to close an advertisement: ours close themselves there.
        _scene = VexmoorScene.Create(new SceneSettings
        {
            levels = levels,
            adNetwork = context.Windowed ? null : AdNetworkSettings.Unattended(),
            attended = context.Windowed,
            // The player in the window gets a daily level, made beside the game on threads of its own.
            dailyMaker = context.Windowed ? Studio.DailyFactory.Make : null,
        });
        if (context.Options.LevelGiven) _scene.DataManager.SetInt(DataManager.LEVEL, context.Options.Level);
        runtime.AddToScene(_scene.Roots);
    }

    public bool IsInteractive(AppContext context)
    {
        using IDisposable current = context.Runtime.MakeCurrent();
        return _scene?.Game is { } game && MenuKeys.HomeReady(game);
    }

    /// <summary>The player in the window looks at Home for a while: the level it shows is played hidden beside it meanwhile.</summary>
    public void BecameInteractive(AppContext context)
    {
        if (!context.Windowed || _scene is null) return;
        Runtime runtime = context.Runtime;
        using IDisposable current = runtime.MakeCurrent();
        _ = HomeWarmup.Start(_scene.DataManager.GetLevel(), () => runtime.IsQuitting);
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
