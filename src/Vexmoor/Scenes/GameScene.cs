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
        EngineRandom.Default.SetSeed(context.Seed);
        PreferenceAutosave.Attach(runtime);
        RequestManager.UseAnalyticsAddress(context.Options.AnalyticsUrl);
        // Headless runs have nobody to close an advertisement: ours close themselves there.
        _scene = VexmoorScene.Create(new SceneSettings { adNetwork = context.Windowed ? null : AdNetworkSettings.Unattended() });
        if (context.Options.LevelGiven) _scene.DataManager.SetInt(DataManager.LEVEL, context.Options.Level);
        runtime.AddToScene(_scene.Roots);
    }

    /// <summary>Escape: the way back of the screen in front (through its advertisement gate, as a tap would be).</summary>
    public void Back(AppContext context)
    {
        if (_scene?.Game is { } game) MenuKeys.Back(game);
    }

    public void Confirm(AppContext context)
    {
        if (_scene?.Game is { } game) MenuKeys.Confirm(game);
    }

    public bool SteersByKeys(AppContext context) => _scene?.Game is { } game && MenuKeys.Steers(game);

    public void Report(AppContext context, IDictionary<string, object?> report)
    {
        if (_scene is null) return;
        report["state"] = _scene.Game.state.ToString();
        report["storedLevel"] = _scene.DataManager.GetLevel();
        report["map"] = _scene.Game.map?.Object.Name;
        report["isCop"] = _scene.Game.map?.isCop;
    }
}
