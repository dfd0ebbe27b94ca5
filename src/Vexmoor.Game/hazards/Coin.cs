using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Tweening;

namespace Vexmoor;

/// <summary>A coin picked up by the player's runner: one more coin in the store, a sparkle, a little hop, gone.</summary>
public class Coin : VxBehaviour, ITriggerHandler
{
    private const string PLAYER_TAG = "Player";
    private const float HOP = 0.1f;
    private const float HOP_TIME = 0.1f;
    private const float REMOVE_DELAY = 0.15f;

    // A runner with several colliders enters once per collider: the coin counts once.
    private bool _picked;

    public void OnTriggerEnter(Collider other)
    {
        if (_picked || !IsPlayer(other)) return;
        _picked = true;
        if (GAME.trash is { } trash && RESOURCESMANAGER.GetTemplate(ResourcesManager.PICK_COIN_EFFECT) is { } effect)
            EffectPool.Play(Runtime, effect, Transform.Position, Quaternion.Identity, trash);
        DATAMANAGER.AddCoin();
        Transform.TweenLocalPositionY(HOP, HOP_TIME).SetRelative();
        After(REMOVE_DELAY, () => Runtime.Destroy(Object));
    }

    private static bool IsPlayer(Collider other) =>
        other.Object.CompareTag(PLAYER_TAG) || other.AttachedRigidbody?.Object.CompareTag(PLAYER_TAG) == true;
}
