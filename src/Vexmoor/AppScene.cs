using Vexmoor.Engine;
using Vexmoor.Engine.Raylib;

namespace Vexmoor.App;

/// <summary>
/// What the executable runs. The game provides its own implementation and returns it from
/// <see cref="SceneChoice.Create"/>; until then a small test scene stands in.
/// </summary>
public interface IAppScene
{
    string Name { get; }

    /// <summary>
    /// Starts building what needs neither the window nor the runtime's scene, on threads of its own, while the
    /// host opens the window. Called once, before <see cref="Build"/>; a scene may do it all in Build instead.
    /// </summary>
    void Prepare(AppContext context)
    {
    }

    /// <summary>Fills the runtime's scene (waiting for what <see cref="Prepare"/> started). Called once, before the first frame.</summary>
    void Build(AppContext context);

    /// <summary>Whether the run is over by the scene's own measure (a level finished, an autopilot done).</summary>
    bool IsFinished(AppContext context) => false;

    /// <summary>Whether the player can act now (the game: Play can be pressed); the start is timed to the first such frame.</summary>
    bool IsInteractive(AppContext context) => false;

    /// <summary>Called once, at the first frame <see cref="IsInteractive"/> is true.</summary>
    void BecameInteractive(AppContext context)
    {
    }

    /// <summary>The desktop's back key (Escape).</summary>
    void Back(AppContext context)
    {
    }

    /// <summary>The desktop's confirm key (Enter, Space): the main button of the screen in front.</summary>
    void Confirm(AppContext context)
    {
    }

    /// <summary>Whether the steering keys and the gamepad's stick steer now.</summary>
    bool SteersByKeys(AppContext context) => false;

    /// <summary>Adds the scene's own facts to the JSON report.</summary>
    void Report(AppContext context, IDictionary<string, object?> report)
    {
    }
}

/// <summary>What a scene gets from the executable.</summary>
public sealed class AppContext
{
    private readonly List<IOverlayDrawer> _overlays = [];

    internal AppContext(Runtime runtime, AppOptions options, bool windowed)
    {
        Runtime = runtime;
        Options = options;
        Windowed = windowed;
    }

    public Runtime Runtime { get; }

    public AppOptions Options { get; }

    /// <summary>True with a window (drawing, audio); false headless.</summary>
    public bool Windowed { get; }

    /// <summary>The seed to use: the one asked for, else the one drawn for this run.</summary>
    public int Seed => Options.RunSeed;

    public IReadOnlyList<IOverlayDrawer> Overlays => _overlays;

    /// <summary>Draws over the scene in the window (the UI); ignored headless.</summary>
    public void AddOverlay(IOverlayDrawer drawer) => _overlays.Add(drawer);
}

/// <summary>The one place that picks the scene the executable runs.</summary>
public static class SceneChoice
{
    public static IAppScene Create(AppOptions options) => options.TestScene ? new Scenes.TestScene() : new Scenes.GameScene();
}
