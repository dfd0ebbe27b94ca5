using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

/// <summary>
/// Base of every publisher manager: the publisher root and the cross-promotion box of its own game, and a
/// destruction hook that stays quiet while the application quits.
/// </summary>
[ExecutionOrder(-10)]
public abstract class BaseManager : Component
{
    private GameServices? _services;

    public bool isQuitting;

    // The static names answer for the game whose code is running (Runtime.Current).
    public static VxManager VXMANAGER => GameServices.Current?.vxManager!;

    public static Ads CROSSPROMO => GameServices.Current?.crossPromo!;

    /// <summary>This manager's own game: its runtime's once it is in a scene, else the current one.</summary>
    public GameServices? services => _services ?? (InScene ? _services = GameServices.Of(Runtime) : GameServices.Current);

    public VxManager vxManager => services?.vxManager!;

    public Ads crossPromo => services?.crossPromo!;

    protected override void OnCreate() => GameServices.Of(Runtime).FillPublisherRegistry();

    protected override void OnQuit() => isQuitting = true;

    protected override void OnDestroyed()
    {
        if (!isQuitting) OnDestroyNotQuitting();
    }

    protected virtual void OnDestroyNotQuitting() { }
}
