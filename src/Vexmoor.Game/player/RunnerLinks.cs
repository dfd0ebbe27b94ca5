using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// The runner's calls into components wired elsewhere (combo meter, kill counter, start point, kill rules, navigation
/// AI, interstitials). Each hook is filled by the part that answers it; an empty hook is skipped.
/// </summary>
public static class RunnerLinks
{
    /// <summary>A landing after a long flight: the combo meter's big-jump cause with this fill value.</summary>
    public static Action<float>? fillBigJump;

    /// <summary>Civilians still to catch in a cop level.</summary>
    public static Func<int>? currentEnemies;

    /// <summary>Where a level without a player start puts the runner.</summary>
    public static Func<Map, Transform?>? startingPos;

    /// <summary>Resets the kill rules on a unit's object.</summary>
    public static Action<SceneObject>? resetObstacleCollision;

    /// <summary>Tells the kill rules on a unit's object that it climbs.</summary>
    public static Action<SceneObject, bool>? setObstacleClimbing;

    /// <summary>True when the unit's object is driven by the navigation AI.</summary>
    public static Func<SceneObject, bool>? hasAi;

    /// <summary>Stops the navigation AI on a unit's object.</summary>
    public static Action<SceneObject>? stopAi;

    /// <summary>Resumes the navigation AI on a unit's object after a delay.</summary>
    public static Action<SceneObject, float>? launchAi;

    /// <summary>Stands in for the advertisement scheduler's interstitial when set; the callback runs when it is over.</summary>
    public static Action<Action>? showInterstitial;

    /// <summary>No longer read: the runner empties its detector's table itself now that the detector exists.</summary>
    public static Action<Component>? resetComboCollider;

    /// <summary>Forgets every hook (tests build a fresh scene each time).</summary>
    public static void Clear()
    {
        fillBigJump = null;
        currentEnemies = null;
        startingPos = null;
        resetObstacleCollision = null;
        setObstacleClimbing = null;
        hasAi = null;
        stopAi = null;
        launchAi = null;
        showInterstitial = null;
        resetComboCollider = null;
    }
}
