using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;

namespace Vexmoor;

/// <summary>
/// The near-miss detector: a sphere trigger carried by the runner. A cop or an obstacle that passes through the
/// sphere and leaves it again is one combo step. Active from the start of play in a rioter level until the next
/// return home.
/// </summary>
public sealed class ComboCollider : VxBehaviour, ITriggerHandler
{
    public const string TAG_COP = "Cop";
    public const string TAG_OBSTACLE = "Obstacle";

    public Character? character;

    /// <summary>Tagged objects inside the sphere, each with its closest distance to the sphere's centre so far.</summary>
    public Dictionary<SceneObject, float> dodgeObjects = [];

    private Game? _game;

    protected override void OnCreate()
    {
        base.OnCreate();
        _game = GAME;
        if (_game is not null) _game.onStateChanged += Launch;
    }

    protected override void OnDestroyNotQuitting()
    {
        base.OnDestroyNotQuitting();
        if (_game is not null) _game.onStateChanged -= Launch;
    }

    public void Launch(Game.States state)
    {
        switch (state)
        {
            case Game.States.Playing:
                Object.SetActive(_game?.map is not { isCop: true });
                break;
            case Game.States.Home:
                Object.SetActive(false);
                break;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!IsDodgeable(other)) return;
        dodgeObjects[other.Object] = Distance(other);
    }

    public void OnTriggerStay(Collider other)
    {
        if (!IsDodgeable(other)) return;
        if (dodgeObjects.TryGetValue(other.Object, out float closest))
            dodgeObjects[other.Object] = MathF.Min(closest, Distance(other));
    }

    public void OnTriggerExit(Collider other)
    {
        if (!IsDodgeable(other)) return;
        if (!dodgeObjects.Remove(other.Object, out float closest)) return;
        ComboMeter.Causes cause = other.Object.CompareTag(TAG_OBSTACLE) ? ComboMeter.Causes.Obstacle : ComboMeter.Causes.Cop;
        ComboMeter? meter = Meter();
        meter?.FillMeter(cause, Strength(closest));
        Runner()?.Vibrate(false);
    }

    private static bool IsDodgeable(Collider other) =>
        other.Object.CompareTag(TAG_OBSTACLE) || other.Object.CompareTag(TAG_COP);

    private float Distance(Collider other) => Vector3.Distance(other.Transform.Position, Transform.Position);

    /// <summary>How close the miss was: 1 through the centre, 0 at the sphere's edge.</summary>
    private float Strength(float closest)
    {
        float radius = Get<SphereCollider>()?.Radius ?? 0f;
        float scale = MathF.Max(Transform.LossyScale.X, MathF.Max(Transform.LossyScale.Y, Transform.LossyScale.Z));
        float r = radius * scale;
        return r <= 0f ? 0f : Math.Clamp(1f - (closest / r), 0f, 1f);
    }

    private Character? Runner() => character ?? PLAYER?.character;

    private ComboMeter? Meter() => (_game?.menuGame as MenuGame)?.comboMeter;
}
