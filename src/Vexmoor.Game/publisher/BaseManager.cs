using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

/// <summary>
/// Base of every publisher manager: the registry of the publisher root and the cross-promotion box, and a
/// destruction hook that stays quiet while the application quits.
/// </summary>
[ExecutionOrder(-10)]
public abstract class BaseManager : Component
{
    private static VxManager? s_vxManager;
    private static Ads? s_crossPromo;

    public bool isQuitting;

    public static VxManager VXMANAGER => s_vxManager!;

    public static Ads CROSSPROMO => s_crossPromo!;

    public VxManager vxManager => VXMANAGER;

    public Ads crossPromo => CROSSPROMO;

    protected override void OnCreate() => FillRegistry(Runtime.Scene);

    protected override void OnQuit() => isQuitting = true;

    protected override void OnDestroyed()
    {
        if (!isQuitting) OnDestroyNotQuitting();
    }

    protected virtual void OnDestroyNotQuitting() { }

    internal static bool IsInit() => Live(s_vxManager) is not null && Live(s_crossPromo) is not null;

    /// <summary>Same scan as the game's service registry, over the publisher root and the cross-promotion box.</summary>
    internal static void FillRegistry(Scene scene)
    {
        if (IsInit()) return;
        foreach (SceneObject root in scene.Roots)
        {
            s_vxManager = Live(s_vxManager) ?? root.FindInChildren<VxManager>(includeInactive: true);
            s_crossPromo = Live(s_crossPromo) ?? root.FindInChildren<Ads>(includeInactive: true);
            if (IsInit()) return;
        }
    }

    private static T? Live<T>(T? c) where T : Component => c is { IsDestroyed: false } ? c : null;
}
